/*
 * Runs the game without a window at chosen screen sizes and measures the boxes that ScreenLayout
 * computes from the world. Start writes the size into the world's ScreenInfo, tests step the game
 * until the HUD or menu they need is up, and LayOut then takes the boxes for that moment. A layout
 * does not follow later steps, so it is taken again after each change. Boxes are in pixels with y
 * growing downwards, and AssertReadable holds the checks that several tests share.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Clearfield.Game.Cameras;
using Clearfield.Game.Core;
using Clearfield.Game.Tools;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Input;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Ui;

namespace Clearfield.Tests.Game;

/// <summary>
/// The screen as a window of each size lays it out (the layout the window draws and the state dump
/// reports): texts inside the screen and their panels and clear of each other, the hint bar and the
/// notices sized with the HUD and clear of the menus, world labels inside the screen and of the day
/// being played, the stars beside the percentage, the frame counter as the window counts it.
/// </summary>
[Collection("Game")]
public class ScreenLayoutTests
{
    /// <summary>
    /// One 4:3 size and two 16:9 sizes, so both the shape and the scale of the screen vary.
    /// </summary>
    public static TheoryData<int, int> Sizes() => new() { { 800, 600 }, { 1280, 720 }, { 1920, 1080 } };

    private static GameHarness Start(int w, int h, string? script = null, Action<Clearfield.Platform.Storage.MemoryKeyValueStore>? seed = null)
    {
        var g = new GameHarness(seed);
        if (script != null) g.Loop.InputSource = new RunTimeInput(ScriptedInput.Parse(script), g.Scenes.Clock);
        SetScreen(g.World, w, h);
        // ScreenInfo belongs to a world, so each newly loaded world needs the size again. The
        // harness has its first world before this handler is attached, which is why the size is
        // also set directly above.
        g.Scenes.Loaded += world => SetScreen(world, w, h);
        return g;
    }

    private static void SetScreen(World world, int w, int h)
    {
        var info = world.Feature<ScreenInfo>();
        info.Width = w;
        info.Height = h;
    }

    private static ScreenLayout LayOut(GameHarness g)
    {
        // A fresh layout each time, so no boxes carry over from an earlier measurement.
        var layout = new ScreenLayout();
        layout.LayOut(g.World);
        return layout;
    }

    private static string Show(LayoutBox b) => $"({b.X:0},{b.Y:0} {b.Width:0}×{b.Height:0})";

    /// <summary>A little slack, as drawn letters of neighbouring boxes may touch.</summary>
    private static bool Overlap(LayoutBox a, LayoutBox b) => a.X + 1 < b.Right && a.Right > b.X + 1 && a.Y + 1 < b.Bottom && a.Bottom > b.Y + 1;

    private static void AssertReadable(ScreenLayout layout, string where)
    {
        var texts = layout.Texts;
        // Without this an empty layout would pass the loops below unchecked.
        Assert.NotEmpty(texts);
        foreach (var t in texts)
            Assert.True(t.Box.Within(layout.Width, layout.Height), $"{where}: '{t.Text}' {Show(t.Box)} is cut by the edge of the {layout.Width}×{layout.Height} screen");
        // Each pair is compared once, HUD and world texts together. Overlap needs more than one
        // pixel on both axes: a box ending at 10 and one starting at 9 still pass.
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
                Assert.False(Overlap(texts[i].Box, texts[j].Box), $"{where}: '{texts[i].Text}' {Show(texts[i].Box)} runs into '{texts[j].Text}' {Show(texts[j].Box)}");
    }

    public static TheoryData<int, int, bool> SizesAndPanel()
    {
        var data = new TheoryData<int, int, bool>();
        // Three sizes, each with the blade panel closed and open, make six cases.
        foreach (var (w, h) in new[] { (800, 600), (1280, 720), (1920, 1080) })
            foreach (bool panel in new[] { false, true })
                data.Add(w, h, panel);
        return data;
    }

    [Theory]
    [MemberData(nameof(SizesAndPanel))]
    public void A_new_games_texts_lie_inside_the_screen_and_their_panels_and_clear_of_each_other(int w, int h, bool bladePanel)
    {
        using var g = Start(w, h);
        g.Step(60);
        if (bladePanel)
        {
            // On the blade pad by the grinder: its purchase panel opens with its prices.
            var pad = g.Gm.currentDay!._upgradeZone.First(z => z._zoneType == UpgradeZoneManger.Type.spaneUpgrade && !z.paid);
            // The pad must still be unpaid to open its panel. The vehicle is set down on it and
            // left there for three seconds, and the panel is then checked to be open before
            // anything is measured.
            PlayerController.instance!.transform.position = pad.transform.position;
            g.Seconds(3);
            Assert.True(g.Gm.UpgradeSpaneTab!.activeSelf);
        }
        var layout = LayOut(g);
        AssertReadable(layout, $"{w}×{h}");
        // Every HUD text fits the panel it is on.
        var hud = RenderRegistryTexts(g);
        foreach (var (text, panel) in hud)
        {
            // First throws when a text that is active in the world has no drawn counterpart, so a
            // HUD text left out of the layout fails here too.
            var drawn = layout.Texts.First(t => !t.InWorld && t.Text == text.text);
            var (min, size) = panel.ScreenRect;
            var box = new LayoutBox(min.X, min.Y, size.X, size.Y);
            // Up to half a pixel of overrun is allowed on each side, enough for fractions left by
            // scaling.
            Assert.True(drawn.Box.X >= box.X - 0.5f && drawn.Box.Right <= box.Right + 0.5f && drawn.Box.Y >= box.Y - 0.5f && drawn.Box.Bottom <= box.Bottom + 0.5f,
                $"{w}×{h}: '{text.text}' {Show(drawn.Box)} spills out of its panel {panel.gameObject.name} {Show(box)}");
        }
    }

    /// <summary>The texts shown on a HUD panel, each with its nearest panel.</summary>
    private static List<(UiText text, UiPanel panel)> RenderRegistryTexts(GameHarness g)
    {
        // Walks up from each visible, non-empty text and stops at the first ancestor with a panel.
        // The walk starts at the parent, so a panel on the text's own object does not count, and
        // texts with no panel above them are left out of the list.
        var list = new List<(UiText, UiPanel)>();
        foreach (var e in Clearfield.Platform.Rendering.RenderRegistry.Of(g.World).UiElements)
        {
            if (e is not UiText t || !t.isActiveAndEnabled || t.text.Length == 0) continue;
            for (var p = t.transform.parent; p != null; p = p.parent)
                if (p.gameObject.GetComponent<UiPanel>() is { } panel)
                {
                    list.Add((t, panel));
                    break;
                }
        }
        return list;
    }

    [Theory]
    [InlineData("")]
    [InlineData("1.5 click SettingsButton\n")]
    public void At_each_size_notices_keep_clear_of_the_pause_menu_and_the_settings(string more)
    {
        foreach (var (w, h) in new[] { (800, 600), (1280, 720), (1920, 1080) })
        {
            using var g = Start(w, h, "1 key Escape\n" + more);
            // Past both scripted inputs, Escape at 1 s and the settings click at 1.5 s, so the
            // menu is already open when the notices are posted.
            g.Seconds(1.8);
            g.Services.Notices.Post("Your progress cannot be saved right now; the game keeps trying.");
            g.Services.Notices.Post("The screenshot could not be saved: the folder cannot be made.");
            g.Step();
            var layout = LayOut(g);
            // Menus are recognised by the panel's menu flag, not by name, so the same check covers
            // the pause menu and the settings.
            var menus = layout.Panels.Where(p => p.Element is UiPanel { menu: true }).ToList();
            Assert.NotEmpty(menus);
            var notices = layout.Panels.Where(p => p.Name == "notice").ToList();
            // Where the menu leaves room they show; where it leaves none they wait.
            if (more.Length == 0) Assert.NotEmpty(notices);
            foreach (var n in notices)
                foreach (var m in menus)
                    Assert.False(n.Box.Overlaps(m.Box), $"{w}×{h}: a notice {Show(n.Box)} covers the menu {m.Name} {Show(m.Box)}");
            AssertReadable(layout, $"{w}×{h} paused");
        }
    }

    [Fact]
    public void The_hint_bar_and_the_notices_grow_with_the_window_as_the_rest_of_the_HUD()
    {
        (float hint, float notice, float money) Heights(int w, int h)
        {
            // Each size gets its own game, disposed before the next starts, so nothing from the
            // small screen carries over to the large one.
            using var g = Start(w, h);
            g.Step(60);
            g.Services.Notices.Post("A notice for the player.");
            g.Step();
            var layout = LayOut(g);
            var bar = layout.Panels.Single(p => p.Element?.GetComponent<HintBar>() != null);
            var notice = layout.Panels.Single(p => p.Name == "notice");
            var money = layout.Panels.Single(p => p.Name == "MoneyPanel");
            return (bar.Box.Height, notice.Box.Height, money.Box.Height);
        }
        var small = Heights(800, 600);
        var large = Heights(1920, 1080);
        // The money panel is the yardstick. If it grew 1.8 times, the hint bar would have to grow
        // between 1.79 and 1.81 times, while a notice only has to reach 1.5 times.
        float grown = large.money / small.money;
        Assert.True(large.hint >= 1.5f * small.hint, $"the hint bar is {small.hint:0} px high at 800×600 and {large.hint:0} at 1920×1080");
        Assert.Equal(grown, large.hint / small.hint, 0.01f);
        Assert.True(large.notice >= 1.5f * small.notice, $"a notice is {small.notice:0} px high at 800×600 and {large.notice:0} at 1920×1080");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_world_label_cut_by_the_edge_is_moved_in_whole_and_one_wholly_off_the_screen_is_not_drawn(int w, int h)
    {
        using var g = Start(w, h);
        g.Step(60);
        var cam = g.World.Feature<CameraBrain>().Main!;
        WorldUi Label(string text, Vector2 at)
        {
            // The vehicle's depth is borrowed so that a wanted pixel can be turned into a world
            // position; the label placed there projects back onto that pixel.
            var sp = cam.WorldToScreenPoint(PlayerController.instance!.transform.position);
            var go = g.World.CreateObject("TestLabel " + text);
            go.transform.position = cam.ScreenToWorldPoint(new Vector3(at.X, at.Y, sp.Z));
            var l = go.AddComponent<WorldUi>();
            l.kind = WorldUiKind.Text;
            l.title = "A long pad caption";
            l.text = text;
            return l;
        }
        // Its place a few pixels from the right edge, half way down: half the plate would be off the
        // screen; another with its place past the top edge, so that only its lower part would show.
        Label("edge 40", new Vector2(w - 3, h / 2f));
        // The offsets scale with the height: at 1080 the label sits 180 pixels right of the middle
        // and 18 above the top edge, at 600 it is 100 and 10.
        Label("top 40", new Vector2(w / 2f + 120f * h / 720f, -12f * h / 720f));
        // 400 pixels past the right edge, too far for any of the label to show, so it must be
        // dropped rather than pulled in.
        Label("gone 40", new Vector2(w + 400, h / 2f));
        g.Step();
        var layout = LayOut(g);
        var edge = Assert.Single(layout.Texts, t => t.Text == "edge 40");
        Assert.True(edge.Box.Within(w, h), $"{Show(edge.Box)} is cut by the {w}×{h} screen's edge");
        Assert.Contains(layout.Texts, t => t.Text == "A long pad caption" && t.Box.Within(w, h));
        // Moved down by what the edge would cut, it stays under the top edge unless the HUD is there.
        if (layout.Texts.Find(t => t.Text == "top 40") is { Text: not null } top) Assert.True(top.Box.Within(w, h));
        Assert.DoesNotContain(layout.Texts, t => t.Text == "gone 40");
        AssertReadable(layout, $"{w}×{h}");
    }

    [Fact]
    public void Labels_of_another_day_are_drawn_only_while_the_vehicle_stands_on_that_days_land()
    {
        // Day 1 is the day being played, which makes day 0 an earlier one whose labels should stay
        // hidden.
        using var g = Start(1280, 720, seed: s => s.SetInt("dayIndex", 1));
        g.Step(60);
        var gm = g.Gm;
        Assert.Equal(1, gm.dayIndex);
        var cam = g.World.Feature<CameraBrain>().Main!;
        var pc = PlayerController.instance!;
        var sp = cam.WorldToScreenPoint(pc.transform.position);
        // Labels of day 0 and of day 1 at the same place on the screen, off the vehicle.
        WorldUi Label(Clearfield.Game.Days.DayManager day, string text, float dx)
        {
            // The parent ties the label to its day; apart from wording and sideways place the two
            // labels are made alike.
            var go = g.World.CreateObject("TestLabel " + text, day.transform);
            // Both sit 150 pixels below the vehicle and 160 to either side, so neither is missing
            // for being off the screen or under the other.
            go.transform.position = cam.ScreenToWorldPoint(new Vector3(sp.X + dx, sp.Y + 150, sp.Z));
            var l = go.AddComponent<WorldUi>();
            l.kind = WorldUiKind.Text;
            l.text = text;
            return l;
        }
        var before = gm.Days[0];
        var old = Label(before, "bricks to go 163", -160);
        Label(gm.Days[1], "this day 12", 160);
        g.Step();
        var texts = LayOut(g).Texts.Select(t => t.Text).ToList();
        Assert.Contains("this day 12", texts);
        Assert.DoesNotContain("bricks to go 163", texts);
        // Driven back onto day 0's land, its labels are the ones around the player.
        var land = pc.DayLands[0];
        Assert.False(gm.LabelShown(old));
        // The middle of day 0's land. LabelShown answers from the vehicle's present position, so
        // no step is needed between the move and the check.
        pc.transform.position = new Vector3((land.xmin + land.xmax) / 2, pc.transform.position.Y, (land.zmin + land.zmax) / 2);
        Assert.True(gm.LabelShown(old));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_stars_sit_beside_the_percentage_never_on_it(int w, int h)
    {
        using var g = Start(w, h);
        g.Step(10);
        var day = g.Gm.currentDay!;
        // Every share the text can show while a star stands at 40 %, 80 % and 100 % of the bar.
        foreach (float share in new[] { 0.41f, 0.52f, 0.81f, 0.99f })
        {
            // Rounded up so that the cleared share is never below the one asked for and the star's
            // threshold is passed. With 40 pieces, 0.41 gives 16.4, so 17 count as cleared and the
            // text reads %42, from 42.5 cut down.
            day.totalScrapCount = day.totalScrapCountFirst - (int)MathF.Ceiling(share * day.totalScrapCountFirst);
            // Gives the HUD time to follow the changed count before it is measured.
            g.Step(40);
            var layout = LayOut(g);
            var percent = layout.Texts.Single(t => t.Text.StartsWith('%'));
            Assert.Equal("%" + ((int)((float)(day.totalScrapCountFirst - day.totalScrapCount) / day.totalScrapCountFirst * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture), percent.Text);
            foreach (var star in g.Gm.Stars.Where(s => s.activeSelf))
            {
                var (min, size) = star.GetComponent<UiElement>()!.ScreenRect;
                // A star's points reach a quarter past its box; a clear gap of a few pixels beside them.
                float grow = size.X * 0.25f + 3f * layout.Scale;
                var footprint = new LayoutBox(min.X - grow, min.Y - grow, size.X + 2 * grow, size.Y + 2 * grow);
                Assert.False(footprint.Overlaps(percent.Box), $"{w}×{h} at {percent.Text}: a star {Show(footprint)} lies on the percentage {Show(percent.Box)}");
            }
        }
    }

    [Fact]
    public void The_frame_counter_shows_the_frames_the_window_drew_a_second_not_the_games_own_frames()
    {
        using var g = Start(1280, 720);
        g.Step(120);
        // Makes sure the counter does not read 17 already, so the later match can only come from
        // the value set next.
        Assert.NotEqual("17 FPS", g.Gm.fpsText!.text);
        // Stands in for the window's own measurement; a single step carries it into both the
        // number and the text.
        g.World.Feature<UiSystem>().DrawnFramesPerSecond = 17;
        g.Step();
        Assert.Equal(17, g.Gm.avgFrameRate);
        Assert.Equal("17 FPS", g.Gm.fpsText.text);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void The_state_dump_lists_every_text_and_panel_with_its_rectangle_and_names_the_hint_bar(int w, int h)
    {
        using var g = Start(w, h);
        g.Seconds(2);
        using var stream = new MemoryStream();
        // The writer is disposed before the stream is read, because it buffers and the last bytes
        // would otherwise be missing.
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            // Write adds its properties to an object that is already open, so the caller supplies
            // the enclosing start and end.
            StateReport.Write(g.World, writer);
            writer.WriteEndObject();
        }
        using var doc = JsonDocument.Parse(Encoding.UTF8.GetString(stream.ToArray()));
        var hud = doc.RootElement.GetProperty("hud");
        var labels = hud.GetProperty("labels").EnumerateArray().ToList();
        var panels = hud.GetProperty("panels").EnumerateArray().ToList();
        // The text counts days from 1, so a new game on day index 0 reads "Day 1".
        Assert.Contains(labels, l => l.GetProperty("text").GetString() == "Day 1");
        Assert.Contains(labels, l => l.GetProperty("world").GetBoolean());
        foreach (var l in labels)
        {
            // The rectangle is x, y, width, height. No slack is given here: x plus width may equal
            // the screen's width but not pass it.
            var r = l.GetProperty("rect").EnumerateArray().Select(v => v.GetDouble()).ToArray();
            Assert.Equal(4, r.Length);
            Assert.True(r[0] >= 0 && r[1] >= 0 && r[0] + r[2] <= w && r[1] + r[3] <= h, $"'{l.GetProperty("text").GetString()}' [{string.Join(", ", r)}] crosses the {w}×{h} screen's edge");
        }
        var hint = Assert.Single(panels, p => p.GetProperty("name").GetString() == "hint");
        // The least height follows the screen: about 33 pixels at 600 and 60 at 1080.
        Assert.True(hint.GetProperty("rect")[3].GetDouble() > 40 * h / 720.0);
        Assert.Contains(panels, p => p.GetProperty("name").GetString() == "MoneyPanel");
        Assert.Contains(panels, p => p.GetProperty("name").GetString() == "QuestTab");
    }
}
