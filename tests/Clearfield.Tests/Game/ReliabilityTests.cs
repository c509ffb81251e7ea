/*
 * Plays whole games in a GameHarness over an in-memory store and checks what a player keeps: day
 * progress, stars and their money, pad purchases and stored vehicle values. A test seeds the store
 * in the harness callback, lets game time pass with Step, Seconds or RunUntil, then compares live
 * objects with the store. Tests of a stop take Store.Snapshot from one harness, dispose it and
 * seed the next with the copy through From. Live objects are reached through static instances such
 * as PlayerController.instance, so one game has to end before another begins.
 */
using System.Numerics;
using Clearfield.Game.Cameras;
using Clearfield.Game.Core;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Storage;

namespace Clearfield.Tests.Game;

/// <summary>What a player must never lose or see go wrong: progress across a stop at any moment, stars, pads, stored values.</summary>
[Collection("Game")]
public class ReliabilityTests
{
    /// <summary>
    /// Turns a snapshot into a seeding callback. Each StoreValue carries its own kind, so one Set
    /// call copies ints, floats, text and blobs alike.
    /// </summary>
    private static Action<MemoryKeyValueStore> From(IReadOnlyList<KeyValuePair<string, StoreValue>> saved) =>
        s => { foreach (var (k, v) in saved) s.Set(k, v); };

    [Fact]
    public void A_game_stopped_at_any_second_of_a_clearing_show_comes_back_and_reaches_the_next_day()
    {
        var saves = new List<(double at, IReadOnlyList<KeyValuePair<string, StoreValue>> save)>();
        using (var g = new GameHarness(s => s.SetInt("dayIndex", 1)))
        {
            g.Seconds(1.5);
            var d = g.Gm.currentDay!;
            // Zeroing the remaining count makes the day count as cleaned without driving the
            // vehicle over every piece.
            d.totalScrapCount = 0;
            Assert.True(g.Host.RunUntil(() => d.focusClean, 120));
            double start = g.World.Clock.time;
            // The show: clearing (4 s), the move on (1 s), the new day's opening (5 s), the ground's last grass.
            for (int second = 0; second <= 14; second++)
            {
                // The snapshot is taken before the second passes, so the first save is from the
                // moment focusClean turned true and the last from about 14 s later, beyond the 10
                // s the show needs.
                saves.Add((g.World.Clock.time - start, g.Store.Snapshot()));
                g.Seconds(1);
            }
            Assert.Equal(2, g.Gm.dayIndex);
        }
        foreach (var (at, save) in saves)
        {
            using var g = new GameHarness(From(save));
            // Reaching day 2 is not enough: its opening must also have finished and the camera
            // have no sequence left, or the lockMoving check below would run in the middle of the
            // show.
            bool moved = g.Host.RunUntil(() => g.Gm.dayIndex == 2 && g.Gm.currentDay!.opened && CameraManager.instance!.Sequence == "", 30 * 60);
            Assert.True(moved, $"stopped {at:0.0} s into the show: still on day {g.Gm.dayIndex}");
            Assert.Equal(2, g.Store.GetInt("dayIndex"));
            Assert.Equal(1, g.Store.GetInt("clearedDay01"));
            Assert.False(PlayerController.instance!.lockMoving);
        }
    }

    [Fact]
    public void Stars_a_day_already_earned_show_again_without_paying_again()
    {
        IReadOnlyList<KeyValuePair<string, StoreValue>> save;
        float paid;
        using (var g = new GameHarness(s => s.SetInt("dayIndex", 1)))
        {
            g.Seconds(1);
            var d = g.Gm.currentDay!;
            // Take pieces out of the field for real, so that the group counts know it.
            foreach (var s in d.AllGroups.SelectMany(gr => gr.Scraps).Take(d.totalScrapCountFirst / 2 + 1).ToList()) s.BacktoPool();
            // Just over half the pieces are gone (21 of 40, for instance), which earns the first
            // star and not the second.
            g.Seconds(0.5);
            Assert.True(g.Gm.Stars[0].activeSelf);
            paid = g.Gm.currentMoney;
            Assert.True(paid > 0);
            save = g.Store.Snapshot();
        }
        using (var g = new GameHarness(From(save)))
        {
            g.Seconds(2);
            Assert.True(g.Gm.Stars[0].activeSelf);
            Assert.False(g.Gm.Stars[1].activeSelf);
            // Money must match exactly: a star shown again through the paying path would leave
            // more than was saved.
            Assert.Equal(paid, g.Gm.currentMoney);
        }
    }

    [Fact]
    public void Clearing_the_last_day_pays_its_stars_once()
    {
        using var g = new GameHarness(s => s.SetInt("dayIndex", 12));
        g.Seconds(1);
        var d = g.Gm.currentDay!;
        d.totalScrapCount = 0;
        g.Seconds(2);
        float after = g.Gm.currentMoney;
        Assert.True(d.focusClean);
        Assert.All(g.Gm.Stars, s => Assert.True(s.activeSelf));
        g.Seconds(20);
        // Twenty more seconds on a cleaned last day would expose a star reward that is paid again,
        // and day 12 has no successor to move to.
        Assert.Equal(after, g.Gm.currentMoney);
        Assert.Equal(12, g.Store.GetInt("dayIndex"));
    }

    [Fact]
    public void A_paid_pad_closes_its_panel_when_it_completes_with_the_vehicle_on_it_and_stores_what_it_sold()
    {
        using var g = new GameHarness(s => s.SetFloat("Money", 500));
        g.Seconds(1);
        var pad = g.Gm.currentDay!._upgradeZone.First(z => z.paid && z.gameObject.activeInHierarchy);
        var player = PlayerController.instance!;
        // Copied before the vehicle reaches the pad, so that the stored scale can be shown to
        // differ from it.
        var before = player._spadeBody!.transform.localScale;
        player.transform.position = pad.transform.position;
        Assert.True(g.Host.RunUntil(() => !pad.gameObject.activeSelf, 60 * 60), "the pad was never paid");
        g.Seconds(0.6);
        Assert.False(g.Gm.UpgradeSpaneTab!.activeSelf);
        Assert.False(g.Gm.UpgradePlayerTab!.activeSelf);
        // What the pad sold is stored with it: a stop now keeps both.
        Assert.Equal(1, g.Store.GetInt(pad.savekey));
        var scale = new Vector3(g.Store.GetFloat("ScaleX"), g.Store.GetFloat("ScaleY"), g.Store.GetFloat("ScaleZ"));
        Assert.NotEqual(before, scale);
        g.Seconds(1); // the blade's pop is over
        // The stored scale is the final one, while the visible blade is still animating at the
        // purchase; the two agree only once the pop has ended.
        Assert.Equal(player._spadeBody.transform.localScale, scale);
    }

    [Fact]
    public void The_hop_onto_a_money_stack_moves_the_visible_item()
    {
        using var g = new GameHarness();
        g.Step();
        var item = ItemPool.instance!.ItemPools[0].GetObjectFromPool().GetComponent<ItemController>()!;
        var form = item._currentForm!;
        Assert.Equal("Form", form.name);
        item.Place(new Vector3(3, 1, 3), null);
        g.Seconds(0.25);
        // A quarter of a second falls within the hop, so the visible child is raised while the
        // Solid child stays at its own height.
        Assert.True(form.transform.localPosition.Y > 0.2f);
        Assert.Equal(0f, item.transform.Find("Solid")!.localPosition.Y);
    }

    [Theory]
    [InlineData("ScaleX", 0f)]
    [InlineData("ScaleX", -3f)]
    [InlineData("ScaleX", 1e38f)]
    [InlineData("Speed", 1e38f)]
    [InlineData("Speed", 0f)]
    [InlineData("Speed", -1e38f)]
    public void A_stored_vehicle_value_past_what_the_upgrades_reach_is_put_right_and_written_back(string key, float stored)
    {
        using var g = new GameHarness(s =>
        {
            s.SetFloat("ScaleX", 1.8f);
            s.SetFloat("ScaleY", 0.5f);
            s.SetFloat("ScaleZ", 0.25f);
            s.SetFloat("Speed", 3.6f);
            // Written last, so it replaces one of the four sound values above and leaves only that
            // one out of reach.
            s.SetFloat(key, stored);
        });
        g.Step();
        var pc = PlayerController.instance!;
        float now = key == "Speed" ? pc.currentSpeed : pc._spadeBody!.transform.localScale.X;
        Assert.True(float.IsFinite(now));
        // 1e38 is still a finite float, so the check above lets it through; only this range shows
        // that the value was really brought back.
        Assert.InRange(now, key == "Speed" ? 3.6f : 1.8f, key == "Speed" ? 6f : 6f);
        Assert.Equal(now, g.Store.GetFloat(key));
        Assert.Contains(g.Log.Recent(50), l => l.StartsWith("Stored " + key));
        g.Seconds(2);
        Assert.InRange(pc.transform.position.Length(), 0, 100);
    }

    [Theory]
    [InlineData("dayIndex", -5, 0)]
    [InlineData("dayIndex", 40, 12)]
    [InlineData("indexWidth", -2, 0)]
    [InlineData("indexSpeed", 99, 7)]
    public void A_stored_counter_out_of_range_is_put_right_and_written_back(string key, int stored, int expected)
    {
        using var g = new GameHarness(s => s.SetInt(key, stored));
        g.Step();
        // The nearest end of the range is expected: -5 becomes day 0, 40 becomes day 12 and a
        // speed index of 99 becomes 7.
        Assert.Equal(expected, g.Store.GetInt(key));
    }
}
