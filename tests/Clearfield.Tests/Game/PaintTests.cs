/*
 * Checks how ground is painted clean and how that paint is kept, wiped or reported. Tests build a
 * running game through Start, move it on by steps or seconds, and read the outcome from the
 * strokes a world's PaintRegistry announces or from the mask cells of a day's single painted
 * ground. Paint comes from the painter's queue, from a knocked piece at rest and from the
 * vehicle's blade. The later tests follow saved masks across openings and restarts, then the
 * opened and cleared records in store and analytics, and last the JSON state report.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Clearfield.Game.Core;
using Clearfield.Game.Days;
using Clearfield.Game.Stations;
using Clearfield.Game.Tools;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Input;
using Clearfield.Platform.Painting;
using Clearfield.Platform.Services;
using Clearfield.Platform.Storage;

namespace Clearfield.Tests.Game;

/// <summary>
/// Tests reach the game through static instances such as PlayerController.instance, and xUnit does
/// not run tests of one collection in parallel, so two games do not overwrite each other's
/// instances.
/// </summary>
[Collection("Game")]
public class PaintTests
{
    /// <summary>
    /// The seed writes saved values into the store the game starts from; without one it is a new
    /// game at day 0. The caller owns the harness and disposes it.
    /// </summary>
    private static GameHarness Start(Action<MemoryKeyValueStore>? seed = null)
    {
        var g = new GameHarness(seed);
        g.Step(2);
        return g;
    }

    /// <summary>
    /// Input scripts are plain text, so the decimal point must not turn into a comma on a machine
    /// with another culture.
    /// </summary>
    private static string At(double t) => t.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The list is live: it keeps growing while the game runs, and strokes made before this call
    /// are not in it. Subscribe before the steps whose paint the test wants to see.
    /// </summary>
    private static List<PaintStroke> Strokes(GameHarness g)
    {
        var list = new List<PaintStroke>();
        PaintRegistry.Of(g.World).Stroked += list.Add;
        return list;
    }

    // ---- the painter --------------------------------------------------------------------------

    [Fact]
    public void Three_pieces_queued_at_once_are_painted_in_queue_order_a_step_apart_with_the_radius_of_the_third()
    {
        using var g = Start();
        var painter = PainterController.instance!;
        var pieces = g.Gm.currentDay!.ScrapGroups1[0].Scraps.Take(3).ToArray();
        var strokes = Strokes(g);
        // Three different radii show which one counts: the strokes of all three positions must
        // carry 1.3, so the radius belongs to the painter and the last AddScrap sets it for the
        // pieces still waiting.
        float[] radii = [0.6f, 0.9f, 1.3f];
        for (int i = 0; i < 3; i++) painter.AddScrap(pieces[i].transform, radii[i]);
        g.Seconds(0.5);

        // Each position is painted from the step it is reached until the next jump.
        var firsts = new List<PaintStroke>();
        // Several strokes may fall on one position, so only a change of place starts a new entry.
        // Strokes at A, A, B, C leave A, B, C, which can be compared with the queue one to one.
        foreach (var s in strokes)
            if (firsts.Count == 0 || Flat(firsts[^1].Center) != Flat(s.Center)) firsts.Add(s);
        Assert.Equal(pieces.Select(p => Flat(p.transform.position)), firsts.Select(s => Flat(s.Center)));
        // No step ran between the three AddScrap calls, so even the first piece is painted with
        // the last radius.
        Assert.All(strokes, s => Assert.Equal(1.3f, s.Radius));
        // The step numbers must rise strictly: two positions in the same physics step would give a
        // difference of 0.
        for (int i = 1; i < 3; i++)
            Assert.True(firsts[i].FixedStep - firsts[i - 1].FixedStep >= 1, "one position per physics step");
        // 0.02 s or more apart: the painter waits that long after each jump.
        Assert.True((firsts[2].FixedStep - firsts[0].FixedStep) * 0.02 >= 0.04 - 1e-9);
        Assert.Empty(painter.Scraps);
    }

    /// <summary>
    /// Drops the height, because the painter stays at its own Y while the pieces lie at theirs;
    /// only X and Z can match.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Fact]
    public void A_piece_that_moved_after_it_was_queued_is_painted_where_it_lies_at_its_turn()
    {
        using var g = Start();
        var painter = PainterController.instance!;
        var piece = g.Gm.currentDay!.ScrapGroups1[0].Scraps[0];
        painter.AddScrap(piece.transform, 0.8f);
        // Moved after queueing and before a step runs: a painter that had copied the position in
        // AddScrap would paint 2 units off in X and 1 in Z.
        piece.transform.position += new Vector3(2, 0, 1);
        var strokes = Strokes(g);
        g.Step(3);
        Assert.NotEmpty(strokes);
        Assert.Equal(Flat(piece.transform.position), Flat(strokes[0].Center));
        // The painter keeps its own height.
        Assert.Equal(painter.transform.position.Y, strokes[0].Center.Y);
    }

    [Fact]
    public void With_an_empty_queue_the_painter_switches_its_hit_collisions_off_at_the_next_physics_step()
    {
        using var g = Start();
        var painter = PainterController.instance!;
        var hits = painter.hitCollisions!;
        // The painter is already idle after the two steps of Start, so the collisions begin
        // switched off and the queued piece has to switch them on.
        Assert.False(hits.enabled);
        var strokes = Strokes(g);
        painter.AddScrap(g.Gm.currentDay!.ScrapGroups1[0].Scraps[0].transform, 0.8f);
        // Stops as soon as the first stroke arrives, so that the queue and the step number are
        // read right at the jump.
        Assert.True(g.Host.RunUntil(() => strokes.Count > 0, 10));
        Assert.Empty(painter.Scraps);
        // Every stroke collected over the following 0.2 s must still carry this step number; one
        // painted a step later would show that the collisions stayed on too long.
        long painted = strokes[0].FixedStep;
        g.Seconds(0.2);
        // Painted in the step of the jump only: the step after it found the queue empty.
        Assert.All(strokes, s => Assert.Equal(painted, s.FixedStep));
        Assert.False(hits.enabled);
    }

    /// <summary>
    /// The piece's painted flag is set by hand in place of a real knock; the piece itself then has
    /// to notice that it rests and get the ground below it painted.
    /// </summary>
    [Fact]
    public void A_knocked_piece_that_comes_to_rest_leaves_a_clean_patch_under_it()
    {
        using var g = Start();
        var day = g.Gm.currentDay!;
        var piece = day.ScrapGroups1[0].Scraps[0];
        var texture = day.PaintedGround.Single();
        float before = texture.PaintedFraction;
        piece.painted = true; // a knock at more than 0.5 units/s set it
        g.Seconds(0.5);
        Assert.True(texture.PaintedFraction > before);
        var local = texture.transform.InverseTransformPoint(piece.transform.position);
        // Local coordinates run from -0.5 to 0.5 across the ground, so adding 0.5 and multiplying
        // by the mask size gives the cell. On a mask 300 wide, a local X of 0.1 lands in column
        // 180.
        int x = (int)((local.X + 0.5f) * texture.Mask.Width), y = (int)((local.Z + 0.5f) * texture.Mask.Height);
        // 255 is a fully painted cell, so the piece must lie inside the patch and not merely near
        // it.
        Assert.Equal(255, texture.Mask[x, y]);
    }

    // ---- the vehicle --------------------------------------------------------------------------

    [Fact]
    public void The_blade_paints_a_clean_track_while_the_vehicle_drives_and_nothing_while_it_stands()
    {
        using var g = Start();
        var pc = PlayerController.instance!;
        var texture = g.Gm.currentDay!.PaintedGround.Single();
        // The axes alone must not drive the vehicle; a whole second of them leaves the mask
        // untouched.
        g.World.Input.SetAxes(0, 1); // pushed, but the screen is not touched
        g.Seconds(1);
        Assert.Equal(0, texture.Mask.PaintedCells);

        var from = pc.transform.position;
        // Script times are on the game clock, which has already run, so they start from the
        // current time: stick forward for 2 s, then release.
        g.Loop.InputSource = ScriptedInput.Parse($"{At(g.World.Clock.time)} stick 0 1\n{At(g.World.Clock.time + 2)} release");
        // Half a second longer than the script, so the vehicle has been released and stands before
        // the area is measured.
        g.Seconds(2.5);
        // A track about the blade's width along the 7 units driven.
        float area = texture.PaintedFraction * 30 * 30;
        // The ground is 30 by 30 units, so a painted share of 0.02 is 18 square units. The lower
        // bound is 90 % of a 7 unit track as wide as the blade, the upper one a track 10 units
        // long and 2.4 wide, 24 square units.
        Assert.InRange(area, 7 * pc._spadeBody!.transform.localScale.X * 0.9f, 10 * 2.4f);
        // Four units ahead of the start lies inside the 7 units driven, so this cell checks where
        // the track is, which the area alone cannot tell.
        var mid = from + new Vector3(0, 0, 4);
        var local = texture.transform.InverseTransformPoint(mid);
        Assert.Equal(255, texture.Mask[(int)((local.X + 0.5f) * 300), (int)((local.Z + 0.5f) * 300)]);

        // Compared exactly after one more second: a blade that went on painting while standing
        // would raise the share.
        float painted = texture.PaintedFraction;
        g.Seconds(1);
        Assert.Equal(painted, texture.PaintedFraction);
    }

    [Fact]
    public void The_paint_radius_follows_the_blade_width()
    {
        // Enough money for the first width step, which Buy takes from the balance.
        using var g = Start(s => s.SetFloat("Money", 5000));
        var pc = PlayerController.instance!;
        float before = pc.paintSphere!.WorldRadius;
        g.Gm.Buy(UpgradeZoneManger.UpType.width);
        // The sphere's local radius must equal the blade's X scale after the purchase; the world
        // radius is checked apart, since that is what reaches the ground.
        Assert.Equal(pc._spadeBody!.transform.localScale.X, pc.paintSphere.radius, 4);
        Assert.True(pc.paintSphere.WorldRadius > before);
    }

    // ---- dirty areas ---------------------------------------------------------------------------

    [Fact]
    public void Painting_is_off_until_the_day_is_set_up_and_the_closed_area_mesh_is_nudged()
    {
        using var g = Start();
        var area = g.Gm.currentDay!.AreaDirty[0].gameObject.GetComponent<DirtyAreaManager>()!;
        Assert.True(area.paintable!.enabled);
        Assert.NotNull(area._closedArea!.GetChild(0).gameObject.GetComponent<DangerAreaManager>());
        float z = area._closedAreaMesh!.localPosition.Z;
        // The nudge is between 10 and 32 times 0.0001, so 0.0010 to 0.0032 units; the 1e-7 on both
        // sides only absorbs float rounding.
        Assert.InRange(z, 10 * 0.0001f - 1e-7f, 32 * 0.0001f + 1e-7f);
        // A day not yet set up does not take paint.
        var fresh = g.World.Instantiate(g.Gm.DayPrefabs[1]);
        Assert.False(fresh.GetComponent<DayManager>()!.AreaDirty[0].gameObject.GetComponent<DirtyAreaManager>()!.paintable!.enabled);
    }

    /// <summary>Paint saved by an earlier game for day 0: a disc in the middle of its ground.</summary>
    private static byte[] OldPaint()
    {
        // Encode gives the bytes that the store holds under a day's paint key, so the seeded blob
        // looks like one the game wrote itself.
        var m = new PaintMask(300, 300);
        m.Stamp(150, 150, 4f, 0.1f, 0.1f);
        return m.Encode();
    }

    /// <summary>
    /// Two values decide: paint is wiped only when the day index is 0 and day 0 is not marked as
    /// opened. Either a later day or the opened mark is enough to keep it.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]  // a new game on a store that still had paint: wiped
    [InlineData(0, true, false)]  // day 0 in progress: its paint is its progress
    [InlineData(1, false, false)] // from day 1 on the paint stays
    [InlineData(1, true, false)]
    public void At_day_0_a_game_that_starts_over_wipes_the_paint(int dayIndex, bool day0Opened, bool wiped)
    {
        using var g = Start(s =>
        {
            // Written in all four cases, so an empty mask afterwards can only come from the wipe
            // and not from missing paint.
            s.SetBlob("paintDay00", OldPaint());
            if (dayIndex > 0) s.SetInt("dayIndex", dayIndex);
            if (day0Opened) s.SetInt("openedDay00", 1);
        });
        var texture = g.Gm.Days[0].PaintedGround.Single();
        // The mask in memory and the key in the store are checked separately, because clearing
        // just one would bring the old paint back or leave it on screen.
        Assert.Equal(wiped, texture.Mask.PaintedCells == 0);
        Assert.Equal(wiped, !g.Store.HasKey("paintDay00"));
    }

    [Fact]
    public void Opening_a_day_at_day_index_0_wipes_its_paint_and_later_openings_keep_it()
    {
        using var g = Start();
        var day0 = g.Gm.Days[0].AreaDirty[0].gameObject.GetComponent<DirtyAreaManager>()!;
        var texture = g.Gm.Days[0].PaintedGround.Single();
        texture.Paint(texture.transform.position, 2f);
        // The same call is made twice with fresh paint before each; only dayIndex differs, so it
        // alone decides between wiping and keeping.
        day0.OpenArea();
        Assert.Equal(0, texture.Mask.PaintedCells);
        texture.Paint(texture.transform.position, 2f);
        g.Gm.dayIndex = 1;
        day0.OpenArea();
        Assert.True(texture.Mask.PaintedCells > 0);
    }

    [Fact]
    public void Paint_survives_a_restart_of_the_game_on_the_same_store()
    {
        // Each harness has its own store, so this one carries the saved values from the first game
        // to the second.
        var store = new MemoryKeyValueStore();
        float painted;
        using (var g = new GameHarness(s => CopyInto(store, s)))
        {
            g.Step(2);
            var texture = g.Gm.currentDay!.PaintedGround.Single();
            texture.Paint(new Vector3(5, 0, 5), 2f);
            painted = texture.PaintedFraction;
            // Runs the game on so that the paint gets written to its store; the copy on the next
            // line sees only what was stored by then.
            g.Seconds(1.1);
            CopyInto(g.Store, store);
        }
        using var again = Start(s => CopyInto(store, s));
        // Compared without a tolerance: the mask must come back cell for cell in share, not
        // roughly.
        Assert.Equal(painted, again.Gm.currentDay!.PaintedFraction);
    }

    /// <summary>
    /// Overwrites keys that both stores have and leaves alone those that only the target has; here
    /// the target starts empty or freshly seeded.
    /// </summary>
    private static void CopyInto(MemoryKeyValueStore from, MemoryKeyValueStore to)
    {
        foreach (var (k, v) in from.Snapshot()) to.Set(k, v);
    }

    [Theory]
    [InlineData(true, true)]   // a piece of the day itself is taken out of the field
    [InlineData(false, false)] // a neighbouring day's piece pushed over stays in the field
    public void A_days_catch_area_takes_only_its_own_pieces(bool own, bool taken)
    {
        // On day index 1 both day 0 and day 1 have pieces in the field, so a piece of day 1 can
        // end up in day 0's catch area.
        using var g = Start(s => s.SetInt("dayIndex", 1));
        var day0 = g.Gm.Days[0];
        var piece = (own ? day0 : g.Gm.Days[1]).ScrapGroups1[0].Scraps[0];
        var catcher = day0.transform.Find("Areas")!.GetChild(0);
        int before = (own ? day0 : g.Gm.Days[1]).totalScrapCount;
        // Placed half a unit above the catcher; the three steps after it let the contact be
        // noticed.
        piece.transform.position = catcher.position + new Vector3(0, 0.5f, 0);
        g.Step(3);
        Assert.Equal(!taken, piece.gameObject.activeSelf);
        // The count is read from the day that owns the piece: it drops by one when the piece is
        // taken and must stay as it was for a neighbour's piece.
        Assert.Equal(before - (taken ? 1 : 0), (own ? day0 : g.Gm.Days[1]).totalScrapCount);
    }

    // ---- records -------------------------------------------------------------------------------

    private static IReadOnlyList<string> Events(GameHarness g) => ((LocalAnalytics)g.Services.Analytics).Events;

    [Fact]
    public void A_new_day_records_its_opening_then_its_clearing_once_each_with_an_analytics_event()
    {
        using var g = Start();
        // Moves from day 0 to day 1, which writes day 1's opening at once, before a further step
        // runs.
        g.Gm.NewDay();
        var day1 = g.Gm.Days[1];
        Assert.Equal(1, g.Store.GetInt("Day01Opened"));
        Assert.Equal(["Day01Opened"], Events(g));
        day1.ClearArea();
        Assert.Equal(1, g.Store.GetInt("Day01Cleared"));
        // A second clearing must add no second event; the list below still holds one opening and
        // one clearing.
        day1.ClearArea();
        Assert.Equal(["Day01Opened", "Day01Cleared"], Events(g));
        Assert.Contains("Day01Cleared", g.Log.Recent(50));
    }

    /// <summary>
    /// Day 0 is marked as the tutorial area, so its opening is not recorded. Calling SetAreaOpen
    /// after the clearing must add nothing either, which leaves a single event.
    /// </summary>
    [Fact]
    public void The_tutorial_days_first_record_is_its_clearing()
    {
        using var g = Start();
        var records = g.Gm.Days[0].GetComponent<OpenArea>()!;
        Assert.True(records.tutArea);
        g.Gm.Days[0].ClearArea();
        Assert.Equal(0, g.Store.GetInt("Day00Opened"));
        Assert.Equal(1, g.Store.GetInt("Day00Cleared"));
        records.SetAreaOpen();
        Assert.Equal(["Day00Cleared"], Events(g));
    }

    [Fact]
    public void On_the_desktop_each_event_is_one_json_line_beside_the_save_and_an_unwritable_file_is_said_once()
    {
        var dir = Directory.CreateTempSubdirectory("clearfield-events").FullName;
        try
        {
            var log = new MemoryLog();
            var path = Clearfield.Desktop.FileAnalytics.BesideSave(Path.Combine(dir, "save.db"));
            Assert.Equal(Path.Combine(dir, "events.jsonl"), path);
            var events = new Clearfield.Desktop.FileAnalytics(path, log);
            events.DesignEvent("Day01Opened");
            // The quotes in the name would break the line if it were put together without JSON
            // escaping; parsing it back gives the name unchanged.
            events.DesignEvent("Day01 \"Cleared\"");
            var lines = File.ReadAllLines(path);
            Assert.Equal(["Day01Opened", "Day01 \"Cleared\""], lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));

            // The folders in this path do not exist, so writing fails for both events, yet the log
            // may hold only one message about it.
            var blocked = new Clearfield.Desktop.FileAnalytics(Path.Combine(dir, "no", "such", "events.jsonl"), log);
            blocked.DesignEvent("a");
            blocked.DesignEvent("b");
            Assert.Single(log.Recent(50), l => l.StartsWith("Analytics events cannot be written", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // ---- the state dump -------------------------------------------------------------------------

    [Fact]
    public void The_state_report_gives_each_days_painted_share_and_the_planted_grass()
    {
        using var g = Start(s => s.SetInt("dayIndex", 1));
        var texture = g.Gm.Days[1].PaintedGround.Single();
        // Ten discs of radius 1.5, set 3 units apart from X -14 to 13, make a band across the
        // ground that is well over the 5 % asked for next.
        for (int i = 0; i < 10; i++) texture.Paint(texture.transform.position + new Vector3(i * 3 - 14, 0, 0), 1.5f);
        Assert.True(texture.PaintedFraction > 0.05f);
        using var ms = new MemoryStream();
        // The inner using ends the writer before the stream is read; without that, buffered JSON
        // could be missing from ToArray.
        using (var w = new Utf8JsonWriter(ms))
        {
            // StateReport.Write adds only properties, so the caller has to open and close the
            // object around it.
            w.WriteStartObject();
            StateReport.Write(g.World, w);
            w.WriteEndObject();
        }
        using var doc = JsonDocument.Parse(ms.ToArray());
        var paint = doc.RootElement.GetProperty("paint");
        Assert.Equal(0, paint.GetProperty("Day00").GetDouble());
        // The report is matched to four decimals, which leaves room for a rounded share.
        Assert.Equal(texture.PaintedFraction, paint.GetProperty("Day01").GetDouble(), 4);
        Assert.Equal(GrassManager.instance!.transform.childCount, doc.RootElement.GetProperty("grass").GetProperty("tufts").GetInt32());
    }
}
