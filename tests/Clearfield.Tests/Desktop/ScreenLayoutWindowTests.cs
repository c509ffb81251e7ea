/*
 * Plays a short scripted session at a given screen size, draws one frame in the real window and
 * checks what the renderer recorded about it. Draw does the shared work: it steps the game, posts
 * two notices, records the layout of a single frame and lets the caller read the screen before the
 * frame ends. The tests then compare the recorded rectangles with each other, with the screen's
 * edges and with the pixels. Drawing and measuring go through window.Run, and the tests skip when
 * the fixture gives a reason.
 */
using Clearfield.Desktop;
using Clearfield.Desktop.Rendering;
using Clearfield.Game.Core;
using Clearfield.Platform.Input;
using Clearfield.Platform.Storage;
using Clearfield.Tests.Platform;
using Raylib_cs;

namespace Clearfield.Tests.Desktop;

/// <summary>
/// The screen as the window draws it, at 800×600, 1280×720 and 1920×1080: a new game, the pause
/// menu, the settings, each with notices up: no text runs into another or is cut by the screen's
/// edge; the headless layout measures the font as the window does; and in the pixels, a notice is
/// drawn where the layout put it and never over the menu.
/// </summary>
[Collection("Window")]
public class ScreenLayoutWindowTests(WindowFixture window)
{
    /// <summary>
    /// Three sizes times three states give nine rows.
    /// </summary>
    public static TheoryData<int, int, string> Screens()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (800, 600), (1280, 720), (1920, 1080) })
            foreach (var state in new[] { "play", "pause", "settings" })
                data.Add(w, h, state);
        return data;
    }

    /// <summary>
    /// The settings are reached through the pause menu, so that script presses Escape first and
    /// clicks 0.3 later. In play there is no input at all.
    /// </summary>
    private static string Script(string state) => state switch
    {
        "pause" => "1 key Escape\n",
        "settings" => "1 key Escape\n1.3 click SettingsButton\n",
        _ => "",
    };

    /// <summary>Runs a new game told a screen of <paramref name="w"/> by <paramref name="h"/> for 2 s of the run, posts two notices, then draws a frame with its layout recorded.</summary>
    private static (List<Renderer.LaidOutText> texts, List<(string Name, Rectangle Rect)> panels, T extra) Draw<T>(WindowFixture window, int w, int h, string state, Func<T> read)
    {
        // The store is in memory; the path only fills the options. The fixed seed keeps the runs
        // alike.
        using var dir = new TempDir();
        var options = new Options { StorePath = dir.File("unused.db"), SkipIntro = true, Seed = 3 };
        var session = GameSession.Start(new RunSetup(options, new MemoryKeyValueStore()), ScriptedInput.Parse(Script(state)), () => (w, h));
        using var _ = session;
        var renderer = window.Renderer!;
        for (int frame = 0; frame < 120; frame++)
        {
            // Repeated before each step, because a scene loaded on the way brings its own screen
            // record.
            GameSession.SetScreen(session.World, (w, h));
            session.Loop.Frame(WindowLoop.FixedFrameTime);
            // With 120 frames for 2 s, the click at 1.3 falls near frame 78, so the menu is
            // already open when the notices arrive. The 19 frames left let them take their place
            // before the drawing.
            if (frame == 100)
            {
                session.Services.Notices.Post("Your progress cannot be saved right now; the game keeps trying.");
                session.Services.Notices.Post("A data file was damaged and put aside.");
            }
        }
        renderer.RecordLayout = true;
        try
        {
            Raylib.BeginDrawing();
            renderer.Draw(session.World, session.World.Input);
            // Raylib gathers draw calls in a batch. Without this flush, a read of the screen could
            // miss the last of them.
            Rlgl.DrawRenderBatchActive();
            // Must come before EndDrawing, which swaps the buffers and so ends the time when this
            // frame can be read back.
            var extra = read();
            Raylib.EndDrawing();
            // Guards against a script that missed: the settings count as paused too, since they
            // open from the pause menu.
            Assert.Equal(state != "play", PauseMenu.instance!.paused);
            return (renderer.LastTexts.ToList(), renderer.LastPanels.ToList(), extra);
        }
        finally
        {
            // The renderer belongs to the fixture and outlives this call, so recording is switched
            // off even when a check above throws.
            renderer.RecordLayout = false;
        }
    }

    /// <summary>
    /// True when the rectangles share more than the slack on both axes. With a from 0 to 10 and b
    /// starting at 9, 10 &gt; 9 + 1 is false, so a touch of one pixel passes; b starting at 8.5
    /// would count as an overlap.
    /// </summary>
    private static bool Overlap(Rectangle a, Rectangle b, float slack = 1f) =>
        a.X + slack < b.X + b.Width && a.X + a.Width > b.X + slack && a.Y + slack < b.Y + b.Height && a.Y + a.Height > b.Y + slack;

    private static string Show(Rectangle r) => $"({r.X:0},{r.Y:0} {r.Width:0}×{r.Height:0})";

    [SkippableTheory]
    [MemberData(nameof(Screens))]
    public void No_text_runs_into_another_or_is_cut_by_the_edge_with_notices_up_in_play_in_the_pause_menu_and_the_settings(int w, int h, string state)
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        var (texts, panels, _) = window.Run(() => Draw(window, w, h, state, () => 0));
        string where = $"at {w}×{h} in {state}";
        // An empty recording would pass the checks below without testing anything.
        Assert.True(texts.Count >= 5, $"{where}: only {texts.Count} texts drawn");
        if (state == "settings") Assert.Contains(texts, t => t.Text == "Settings");
        if (state == "pause") Assert.Contains(texts, t => t.Text == "Paused");
        // In the settings a notice may be absent, but one that is drawn must still keep off the
        // panel, as the last loop checks.
        if (state != "settings") Assert.Contains(panels, p => p.Name == "notice");
        foreach (var t in texts)
            Assert.True(t.Rect.X >= 0 && t.Rect.Y >= 0 && t.Rect.X + t.Rect.Width <= w && t.Rect.Y + t.Rect.Height <= h, $"{where}: '{t.Text}' {Show(t.Rect)} is cut by the screen's edge");
        // Starting j at i + 1 compares each pair once and never a text with itself.
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
                Assert.False(Overlap(texts[i].Rect, texts[j].Rect), $"{where}: '{texts[i].Text}' {Show(texts[i].Rect)} runs into '{texts[j].Text}' {Show(texts[j].Rect)}");
        foreach (var n in panels.Where(p => p.Name == "notice"))
            foreach (var m in panels.Where(p => p.Name is "PausePanel" or "SettingsPanel"))
                Assert.False(Overlap(n.Rect, m.Rect), $"{where}: a notice {Show(n.Rect)} covers the {m.Name} {Show(m.Rect)}");
    }

    [SkippableFact]
    public void The_headless_layout_measures_the_font_as_the_window_draws_it()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        var metrics = FontMetrics.Load(Path.Combine(AppContext.BaseDirectory, "Assets", "DejaVuSans-Bold.ttf"));
        Assert.NotNull(metrics);
        // Six strings at four sizes give 24 measurements, with characters beyond ASCII and a size
        // that is not whole among them. ToList matters: without it the lazy query would call
        // MeasureText later, outside window.Run.
        var pairs = window.Run(() => new[] { "Taller blade", "%52", "Drag to drive and follow the arrow", "bricks to go 163", "Größe × 3 → “ok”", "tab\u4e00" }
            .SelectMany(s => new[] { 12f, 17f, 24.5f, 40f }.Select(size => (s, size, window.Renderer!.MeasureText(s, size)))).ToList());
        foreach (var (s, size, drawn) in pairs)
        {
            var m = metrics!.Measure(s, size);
            Assert.True(Math.Abs(m.X - drawn.X) < 0.01f && Math.Abs(m.Y - drawn.Y) < 0.01f, $"'{s}' at {size}: measured {m}, drawn {drawn}");
        }
    }

    [SkippableFact]
    public void In_the_pixels_the_notices_are_drawn_where_the_layout_put_them_and_not_over_the_pause_menu()
    {
        Skip.If(window.SkipReason != null, window.SkipReason);
        // The window's own size, so that every pixel the layout names can be read back.
        var (_, panels, pixels) = window.Run(() =>
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            Image img = default;
            // The image is taken inside the callback, while the frame is still open, and kept in
            // img for the count that follows.
            var drawn = Draw(window, w, h, "pause", () =>
            {
                img = Raylib.LoadImageFromScreen();
                return 0;
            });
            try
            {
                return (drawn.texts, drawn.panels, Gold(img, drawn.panels));
            }
            finally
            {
                // The image is unmanaged memory, so it is freed here even if counting throws.
                Raylib.UnloadImage(img);
            }
        });
        var notices = panels.Where(p => p.Name == "notice").ToList();
        Assert.NotEmpty(notices);
        // The threshold only has to tell a drawn rim from a few stray pixels.
        Assert.True(pixels.inNotices > 20, $"only {pixels.inNotices} pixels of the notices' gold rims on the screen where the layout put them");
        Assert.Equal(0, pixels.inMenu);
    }

    /// <summary>Pixels of the notices' gold rim: along the rims the layout gave them, and anywhere inside the pause panel.</summary>
    private static (int inNotices, int inMenu) Gold(Image img, List<(string Name, Rectangle Rect)> panels)
    {
        // Strong red, middling green and little blue: (230, 180, 60) counts, while white fails on
        // green and blue.
        static bool IsGold(Raylib_cs.Color c) => c.R > 200 && c.G is > 150 and < 225 && c.B < 110;
        int inNotices = 0, inMenu = 0;
        // Looks at four rows around the top edge, leaving out 10 pixels at either end. A notice at
        // X 100 and 300 wide is read from x 110 to 389, which is 280 columns or 1120 pixels. The
        // bounds test skips positions off the image.
        foreach (var (_, r) in panels.Where(p => p.Name == "notice"))
            for (int x = (int)r.X + 10; x < (int)(r.X + r.Width) - 10; x++)
                for (int y = (int)r.Y - 1; y <= (int)r.Y + 2; y++)
                    if (y >= 0 && y < img.Height && x >= 0 && x < img.Width && IsGold(Raylib.GetImageColor(img, x, y))) inNotices++;
        // A step of 2 both ways reads about a quarter of the panel; the caller expects to find no
        // gold there.
        foreach (var (_, r) in panels.Where(p => p.Name == "PausePanel"))
            for (int x = (int)r.X; x < (int)(r.X + r.Width); x += 2)
                for (int y = (int)r.Y; y < (int)(r.Y + r.Height); y += 2)
                    if (y >= 0 && y < img.Height && x >= 0 && x < img.Width && IsGold(Raylib.GetImageColor(img, x, y))) inMenu++;
        return (inNotices, inMenu);
    }
}
