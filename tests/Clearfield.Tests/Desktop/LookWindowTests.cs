/*
 * Runs game sessions against the window shared through WindowFixture and checks what a player
 * would see. The layout test has Draw play a session until a condition holds, record one drawn
 * frame, and return text boxes, panel boxes and projected object positions for overlap checks. The
 * Escape test steps a WindowLoop for a fixed number of frames under a scripted input and compares
 * game clocks. The F11 test starts the program as a child process and reads its state dump. Window
 * work goes through window.Run, and each test skips when the fixture gives a reason.
 */
using System.Numerics;
using System.Text.Json;
using Clearfield.Desktop;
using Clearfield.Desktop.Rendering;
using Clearfield.Game.Core;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Input;
using Clearfield.Platform.Storage;
using Clearfield.Tests.Platform;
using Raylib_cs;

namespace Clearfield.Tests.Desktop;

/// <summary>
/// The game as drawn in the shared test window: at three window sizes, on day 0 with the blade panel
/// open and on day 2 with locked groups, no text runs into another and no HUD panel covers the
/// vehicle, a machine or a pad; Escape pauses and resumes; F11 in a script puts the window in full
/// screen and back (run as the real program on the test window's X server).
/// </summary>
[Collection("Window")]
public class LookWindowTests(WindowFixture window)
{
    private static Options Opts(TempDir dir) => new() { StorePath = dir.File("unused.db"), SkipIntro = true, Seed = 3 };

    /// <summary>
    /// Three sizes by two days make six cases.
    /// </summary>
    public static TheoryData<int, int, int> Layouts()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (800, 600), (1280, 720), (1920, 1080) })
            foreach (int day in new[] { 0, 2 })
                data.Add(w, h, day);
        return data;
    }

    /// <summary>
    /// Runs the game at a screen of <paramref name="w"/> by <paramref name="h"/> (whatever the window's
    /// own size: the renderer lays out for the size the world is told) until <paramref name="ready"/>,
    /// then draws one frame with its layout recorded.
    /// </summary>
    private static (List<Renderer.LaidOutText> texts, List<Rectangle> panels, List<(string what, Vector2 at)> things, string panelsOpen)
        Draw(WindowFixture window, int w, int h, MemoryKeyValueStore store, Action<GameSession>? setUp, Func<GameSession, bool> ready)
    {
        using var dir = new TempDir();
        var session = GameSession.Start(new RunSetup(Opts(dir), store), null, () => (w, h));
        using var _ = session;
        var renderer = window.Renderer!;
        bool setDone = false;
        // An upper limit, not a failure: if ready never holds, the frame is drawn in whatever
        // state was reached, and the caller's asserts have to notice.
        for (int frame = 0; frame < 3000; frame++)
        {
            GameSession.SetScreen(session.World, (w, h));
            session.Loop.Frame(WindowLoop.FixedFrameTime);
            // Both setUp and ready dereference the current day, so neither may run before the main
            // scene has one.
            if (session.World.SceneName != GameInfo.MainScene || GameManager.instance?.currentDay == null) continue;
            if (!setDone)
            {
                setUp?.Invoke(session);
                setDone = true;
                // At least one more frame runs after setUp before ready is asked, so the game can
                // react to the change.
                continue;
            }
            if (ready(session)) break;
        }
        // The renderer is shared with other tests, so recording is switched on for this frame
        // alone and switched off in the finally block even when drawing throws.
        renderer.RecordLayout = true;
        try
        {
            Raylib.BeginDrawing();
            renderer.Draw(session.World, session.World.Input);
            Raylib.EndDrawing();
            var gm = GameManager.instance!;
            var day = gm.currentDay!;
            var cam = session.World.Feature<CameraBrain>().Main!;
            // Only active pads and machines count, plus the vehicle. Each is reduced to the screen
            // point of its position, and those outside the screen are dropped.
            var things = day._upgradeZone.Where(z => z.gameObject.activeInHierarchy).Select(z => ("pad " + z._zoneType, z.transform.position))
                .Concat(day.ScrapMachines.Where(m => m.activeInHierarchy).Select(m => ("machine " + m.name, m.transform.position)))
                .Append(("vehicle", PlayerController.instance!.transform.position))
                .Select(t => (t.Item1, Project(cam, t.Item2, w, h)))
                .Where(t => t.Item2 is not null)
                .Select(t => (t.Item1, t.Item2!.Value))
                .ToList();
            string open = string.Join(", ", new[] { gm.QuestTab, gm.UpgradeSpaneTab, gm.UpgradePlayerTab, gm.DayTab }.Where(p => p is { activeSelf: true }).Select(p => p!.name));
            // Copied to lists, so the results don't depend on the renderer's own collections after
            // this frame.
            return (renderer.LastTexts.ToList(), renderer.LastHudPanels.ToList(), things, open);
        }
        finally
        {
            renderer.RecordLayout = false;
        }
    }

    /// <summary>
    /// Null means outside the screen; a point exactly on the edge still counts as inside.
    /// </summary>
    private static Vector2? Project(Camera cam, Vector3 at, int w, int h)
    {
        var p = cam.WorldToScreenPoint(at);
        return p.X < 0 || p.Y < 0 || p.X > w || p.Y > h ? null : new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Boxes must overlap by more than the slack on both axes. With slack 1, a box spanning x 0 to
    /// 10 doesn't hit one starting at 9 (10 &gt; 10 is false), but does hit one starting at 8 (10
    /// &gt; 9).
    /// </summary>
    private static bool Overlap(Rectangle a, Rectangle b, float slack = 1f) =>
        a.X + slack < b.X + b.Width && a.X + a.Width > b.X + slack && a.Y + slack < b.Y + b.Height && a.Y + a.Height > b.Y + slack;

    [SkippableTheory]
    [MemberData(nameof(Layouts))]
    public void No_text_runs_into_another_and_no_HUD_panel_covers_the_vehicle_a_machine_or_a_pad(int w, int h, int day)
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        var store = new MemoryKeyValueStore();
        // Day 0 is played from an empty store, with no dayIndex set.
        if (day > 0) store.SetInt("dayIndex", day);
        var (texts, panels, things, open) = window.Run(() => Draw(window, w, h, store,
            s =>
            {
                if (day != 0) return;
                // Day 0: the vehicle stands on the blade pad by the grinder, and its panel opens.
                var pad = GameManager.instance!.currentDay!._upgradeZone.First(z => z._zoneType == UpgradeZoneManger.Type.spaneUpgrade && !z.paid);
                PlayerController.instance!.transform.position = pad.transform.position;
            },
            s => s.World.Clock.time > (day == 0 ? 3.5 : 2.5) && (day != 0 || GameManager.instance!.UpgradeSpaneTab!.activeSelf)));
        string where = $"at {w}×{h} on day {day} (open: {open})";
        // This and the next few asserts keep the overlap loops from passing on nothing: they
        // demand world labels, at least two pads or machines in view, and enough panels.
        if (day == 0) Assert.Contains("UpgradeSpaneTab", open);
        Assert.Contains(texts, t => t.InWorld);
        Assert.True(things.Count(t => t.what != "vehicle") >= 2, $"{where}: only {things.Count} things in view to check");
        Assert.True(panels.Count >= (day == 0 ? 3 : 2), $"{where}: only {panels.Count} HUD panels drawn");
        if (day == 2) Assert.Contains(texts, t => t.InWorld && t.Text.StartsWith("Lv ", StringComparison.Ordinal));
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
                Assert.False(Overlap(texts[i].Rect, texts[j].Rect), $"{where}: '{texts[i].Text}' {Show(texts[i].Rect)} runs into '{texts[j].Text}' {Show(texts[j].Rect)}");
        // Only world labels are held against the panels; HUD text is left out because it may
        // belong inside one.
        foreach (var t in texts.Where(t => t.InWorld))
            foreach (var p in panels)
                Assert.False(Overlap(t.Rect, p), $"{where}: the world label '{t.Text}' {Show(t.Rect)} is drawn inside a HUD panel {Show(p)}");
        // Tests the projected point, not the drawn outline, and a point exactly on a panel's
        // border passes.
        foreach (var (what, at) in things)
            foreach (var p in panels)
                Assert.False(at.X > p.X && at.X < p.X + p.Width && at.Y > p.Y && at.Y < p.Y + p.Height, $"{where}: a HUD panel {Show(p)} covers the {what} at {at}");
    }

    private static string Show(Rectangle r) => $"({r.X:0},{r.Y:0} {r.Width:0}×{r.Height:0})";

    [SkippableFact]
    public void Escape_in_the_window_stops_the_game_clock_and_a_second_Escape_starts_it_again()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var dir = new TempDir();
        var (once, paused, twice, resumed) = window.Run(() =>
        {
            (double, bool) RunWith(string script)
            {
                var session = GameSession.Start(new RunSetup(Opts(dir), new MemoryKeyValueStore()), ScriptedInput.Parse(script), () => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
                using var _ = session;
                var loop = new WindowLoop(session, window.Renderer!, new WindowCapture(session.Services), null, 600, fixedFrames: true, screenshot: null);
                while (!loop.Done) loop.Step();
                return (session.World.Clock.time, PauseMenu.instance is { paused: true });
            }
            var a = RunWith("2 key Escape\n");
            var b = RunWith("2 key Escape\n4 key Escape\n");
            return (a.Item1, a.Item2, b.Item1, !b.Item2);
        });
        // 600 frames are 10 s of the run: the game's own seconds stop at the first Escape and go on after the second.
        Assert.True(paused);
        // The clock stops at the Escape at 2 s and stays there for the remaining 8 s.
        Assert.Equal(2.0, once, 1);
        Assert.True(resumed);
        // Paused from 2 s to 4 s, the clock loses 2 of the 10 s and ends at 8.
        Assert.Equal(8.0, twice, 1);
    }

    [SkippableFact]
    public void F11_in_a_script_puts_the_window_in_full_screen_and_a_second_F11_brings_back_its_size()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        using var dir = new TempDir();
        JsonElement Run(string name, string script)
        {
            var input = dir.File(name + ".txt");
            File.WriteAllText(input, script);
            var dump = dir.File(name + ".json");
            // 640 by 480 differs from the 800 by 600 screen, so the dumped size tells full screen
            // from windowed.
            var r = ProcessRunner.Run("dotnet", [ProcessRunner.Dll, "--skip-intro", "--new-game", "--store", dir.File(name + ".db"), "--width", "640", "--height", "480",
                "--input", input, "--frames", "180", "--dump-state", dump, "--settings", dir.File(name + "-settings.json")],
                env: new Dictionary<string, string?> { ["DISPLAY"] = window.Display });
            Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);
            // Clone detaches the element from its JsonDocument, so it can be returned alone.
            return JsonDocument.Parse(File.ReadAllText(dump)).RootElement.Clone();
        }
        var full = Run("once", "1 key F11\n");
        Assert.True(full.GetProperty("window").GetProperty("fullscreen").GetBoolean());
        Assert.True(full.GetProperty("settings").GetProperty("fullscreen").GetBoolean());
        // The test window's X server is 800 by 600: full screen is the whole of it.
        Assert.Equal(800, full.GetProperty("window").GetProperty("width").GetInt32());
        Assert.Equal(600, full.GetProperty("window").GetProperty("height").GetInt32());
        // The switch must also reach the settings file, not just the running window.
        Assert.Contains("\"fullscreen\": true", File.ReadAllText(dir.File("once-settings.json")));

        // The name gives this run its own settings file, so the full screen saved by the first run
        // can't leak into it.
        var back = Run("twice", "1 key F11\n2 key F11\n");
        Assert.False(back.GetProperty("window").GetProperty("fullscreen").GetBoolean());
        Assert.Equal(640, back.GetProperty("window").GetProperty("width").GetInt32());
        Assert.Equal(480, back.GetProperty("window").GetProperty("height").GetInt32());
    }
}
