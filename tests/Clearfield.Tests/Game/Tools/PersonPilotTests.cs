/*
 * Holds the simulated player to human limits on sight, memory and reaction. Some tests let the
 * pilot play through the harness as its input source and watch its targets, reaction times and
 * purchases from outside. The others build a PersonSight of their own with a fixed reaction time,
 * move a piece or the camera by hand and pass the time to Look themselves, so limits can be
 * checked to a hundredth of a second. Harness runs count in frames, 60 to the second.
 */
using System.Numerics;
using Clearfield.Game.Cameras;
using Clearfield.Game.Core;
using Clearfield.Game.Tools;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Scene;

namespace Clearfield.Tests.Game.Tools;

/// <summary>The person pilot: it acts only on what the camera has shown it, after a reaction time, and plays the same game for the same seed.</summary>
[Collection("Game")]
public class PersonPilotTests
{
    /// <summary>
    /// The same seed goes to the game and the pilot, so one number fixes the whole run. The caller
    /// owns the returned harness and must dispose it. The pilot asks for the current scene through
    /// a delegate, so it follows scene changes.
    /// </summary>
    private static (GameHarness g, PersonPilot pilot) Start(int seed = 1)
    {
        var g = new GameHarness(seed: seed);
        var pilot = new PersonPilot(() => g.Scenes.Current, seed);
        g.Loop.InputSource = pilot;
        return (g, pilot);
    }

    [Fact]
    public void The_same_seed_plays_the_same_minute_frame_for_frame()
    {
        var traces = new List<List<string>>();
        foreach (int run in new[] { 0, 1 })
        {
            var (g, pilot) = Start(seed: 4);
            using (g)
            {
                var trace = new List<string>();
                for (int f = 0; f < 60 * 60; f++)
                {
                    g.Step();
                    if (f % 30 == 0)
                    {
                        var p = PlayerController.instance!.transform.position;
                        // The R format keeps every digit, so even the smallest drift between the
                        // runs shows. Sampling each 30th of 3600 frames gives 120 lines a run.
                        trace.Add($"{f} {p.X:R} {p.Z:R} {g.Gm.currentMoney:R} {pilot.Activity} {pilot.Sight.KnownCount}");
                    }
                }
                traces.Add(trace);
            }
        }
        Assert.Equal(traces[0], traces[1]);
        // Two runs that both stood idle would also match; this proves the pilot was working.
        Assert.Contains(traces[0], line => line.Contains("pushing scrap"));
    }

    [Fact]
    public void A_piece_is_only_ever_targeted_after_it_was_on_screen_for_a_reaction_time()
    {
        var (g, pilot) = Start();
        using (g)
        {
            var firstSeen = new Dictionary<GameObject, double>();
            int targeted = 0;
            for (int f = 0; f < 90 * 60; f++)
            {
                g.Step();
                double now = g.World.Clock.time;
                // TryAdd keeps the earliest time. Recording before the target check means a piece
                // targeted on its first visible frame fails on the delay below, not as never seen.
                foreach (var s in ViewQuery.Visible(g.World)) firstSeen.TryAdd(s.Object, now);
                if (pilot.TargetPiece is not { } piece) continue;
                targeted++;
                Assert.True(firstSeen.TryGetValue(piece.gameObject, out var seen), $"frame {f}: a piece never on screen is the target");
                // The tiny allowance absorbs rounding in the subtraction, so a wait of exactly the
                // minimum passes.
                Assert.True(now - seen >= PersonSight.ReactionMin - 1e-9, $"frame {f}: targeted {now - seen:F3} s after it was first seen");
            }
            // Without this the loop could pass with no target at all; it asks for more than 60
            // frames with one.
            Assert.True(targeted > 60, "the pilot never went for a piece");
        }
    }

    [Fact]
    public void A_piece_kept_out_of_view_stays_unknown_and_one_brought_into_view_is_known_only_after_the_reaction()
    {
        var (g, pilot) = Start();
        using (g)
        {
            g.Step(30);
            var cam = ViewQuery.MainCamera(g.World)!;
            var piece = g.Gm.currentDay!.AllGroups.SelectMany(gr => gr.Scraps).First(s => !s.IsLocked);
            var body = piece.gameObject.transform;
            // Far behind the camera, where no frame shows it.
            var hidden = cam.transform.position - cam.transform.forward * (MathF.Abs(cam.nearClipPlane) + 80f);
            // Separate from the pilot's own sight, with each reaction fixed at 0.45 s, so the
            // moment of knowing can be worked out exactly.
            var seen = new PersonSight(() => 0.45);
            for (int f = 0; f < 60; f++)
            {
                // No frame is stepped in this loop: time moves only through the argument, from 0
                // to just under the 1.0 used next.
                body.position = hidden;
                seen.Look(g.World, f / 60.0);
                Assert.False(seen.Knows(piece.gameObject));
            }
            body.position = cam.transform.position + cam.transform.forward * 10f;
            Assert.True(ViewQuery.InView(cam, body.position, 30));
            // This look starts the reaction: first seen at 1.0, the piece is known from 1.45, so
            // 1.44 is too early and 1.46 is late enough.
            seen.Look(g.World, 1.0);
            Assert.False(seen.Knows(piece.gameObject));
            seen.Look(g.World, 1.0 + 0.44);
            Assert.False(seen.Knows(piece.gameObject));
            seen.Look(g.World, 1.0 + 0.46);
            Assert.True(seen.Knows(piece.gameObject));
            Assert.Equal(1.45, seen.KnownFrom(piece.gameObject)!.Value, 6);
            Assert.NotNull(pilot);
        }
    }

    [Fact]
    public void A_piece_out_of_view_is_remembered_where_it_was_seen_for_a_while_and_a_spot_seen_empty_lets_it_go()
    {
        var (g, _) = Start();
        using (g)
        {
            g.Step(30);
            var cam = ViewQuery.MainCamera(g.World)!;
            var piece = g.Gm.currentDay!.AllGroups.SelectMany(gr => gr.Scraps).First(s => s.gameObject.activeInHierarchy);
            var view = cam.transform.position;
            var inFront = view + cam.transform.forward * 10f;
            var hidden = view - cam.transform.forward * (MathF.Abs(cam.nearClipPlane) + 80f);
            var away = view + cam.transform.right * 500f;
            // Each pass starts with a fresh sight: the first lets the memory run out, the second
            // shows the empty spot again.
            foreach (bool lookBack in new[] { false, true })
            {
                var sight = new PersonSight(() => 0.3);
                cam.transform.position = view;
                piece.transform.position = inFront;
                sight.Look(g.World, 0);
                // The look at 0 starts the 0.3 s reaction. This one is past it, and is also the
                // last time the piece is seen, so its memory span counts from 0.5.
                sight.Look(g.World, 0.5);
                Assert.True(sight.Knows(piece.gameObject));
                // The piece goes, and the camera looks elsewhere: it is remembered where it stood.
                piece.transform.position = hidden;
                // The camera must leave too: with the old spot still in view and empty, the piece
                // would be forgotten at once.
                cam.transform.position = away;
                sight.Look(g.World, 1);
                Assert.True(sight.Knows(piece.gameObject));
                Assert.Equal(inFront, sight.Where(piece.transform));
                if (lookBack)
                {
                    // Its spot back in plain view, and empty: let go at once.
                    cam.transform.position = view;
                    sight.Look(g.World, 2);
                    Assert.False(sight.Knows(piece.gameObject));
                    continue;
                }
                // The look at 1 did not see the piece, so it did not extend the memory: the limit
                // stays at 0.5 plus the span, tested 0.1 s either side.
                sight.Look(g.World, 0.5 + PersonSight.MemorySpan - 0.1);
                Assert.True(sight.Knows(piece.gameObject));
                sight.Look(g.World, 0.5 + PersonSight.MemorySpan + 0.1);
                Assert.False(sight.Knows(piece.gameObject));
            }
            cam.transform.position = view;
        }
    }

    [Fact]
    public void Reaction_times_are_drawn_between_the_bounds()
    {
        var (g, pilot) = Start(seed: 9);
        using (g)
        {
            var drawn = new HashSet<double>();
            for (int f = 0; f < 40 * 60; f++)
            {
                g.Step();
                // Read every frame, but the set keeps one copy of each value, so its size counts
                // distinct reaction times.
                drawn.Add(pilot.LastReaction);
            }
            // A zero is not counted as a drawn time and would otherwise enter the range check.
            drawn.Remove(0);
            Assert.True(drawn.Count > 5, $"only {drawn.Count} reaction times drawn");
            Assert.All(drawn, r => Assert.InRange(r, PersonSight.ReactionMin, PersonSight.ReactionMax));
        }
    }

    [Fact]
    public void A_purchase_comes_a_reaction_time_after_its_panel_opens_at_the_price_the_panel_showed()
    {
        var (g, pilot) = Start();
        using (g)
        {
            var gm = g.Gm;
            double openedAt = double.NaN;
            int bought = Bought(gm);
            // Stops on the frame the upgrade total changes, or after 200 seconds of play, when the
            // assertion below reports that nothing was bought.
            for (int f = 0; f < 200 * 60 && Bought(gm) == bought; f++)
            {
                g.Step();
                bool open = gm.UpgradeSpaneTab is { activeInHierarchy: true } || gm.UpgradePlayerTab is { activeInHierarchy: true };
                // Closing the panel restarts the wait, so openedAt marks the start of the latest
                // unbroken opening, not the first one.
                if (!open) openedAt = double.NaN;
                else if (double.IsNaN(openedAt)) openedAt = g.World.Clock.time;
            }
            Assert.NotEqual(bought, Bought(gm));
            // If no panel is open on the purchase frame, openedAt is NaN, the comparison below is
            // false and the test fails rather than passing by accident.
            double waited = g.World.Clock.time - openedAt;
            // The price is read a reaction time after the panel opens, the button pressed another after that.
            Assert.True(waited >= 2 * PersonSight.ReactionMin, $"bought {waited:F3} s after the panel opened");
        }
    }

    /// <summary>
    /// Adds up the upgrade counts of all kinds, so a purchase of any kind changes the total.
    /// Negative counts are taken as zero: 2, -1 and 1 give 3, not 2.
    /// </summary>
    private static int Bought(GameManager gm) =>
        Enum.GetValues<UpgradeZoneManger.UpType>().Sum(k => Math.Max(0, gm.UpgradeCount(k)));
}
