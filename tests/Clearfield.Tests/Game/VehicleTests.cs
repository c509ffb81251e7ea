/*
 * Runs the game in a GameHarness and checks the player's vehicle: movement, blade direction,
 * upgrades, the land it may drive on, and saving. Most tests call Start, which builds the harness,
 * steps two frames and hands back the controller from the static PlayerController.instance; the
 * test then sets fields or input, calls a method or steps frames, and reads the result. The save
 * test builds two harnesses in turn and carries the stored keys from one to the other. Each test
 * disposes its harness when it ends.
 */
using System.Numerics;
using Clearfield.Game.Cameras;
using Clearfield.Game.Core;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Storage;

namespace Clearfield.Tests.Game;

/// <summary>
/// The controller is reached through a static, so these tests must not overlap with others that use
/// it; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("Game")]
public class VehicleTests
{
    /// <summary>
    /// The seed goes to the harness so that keys can be in the store before the game reads them.
    /// The two frames must run before the instance is read. The caller owns the harness and has to
    /// dispose it.
    /// </summary>
    private static (GameHarness g, PlayerController pc) Start(Action<Clearfield.Platform.Storage.MemoryKeyValueStore>? seed = null)
    {
        var g = new GameHarness(seed);
        g.Step(2);
        return (g, PlayerController.instance!);
    }

    [Fact]
    public void The_vehicle_moves_only_while_the_pointer_is_held_and_not_locked()
    {
        var (g, pc) = Start();
        using var _ = g;
        var start = pc.transform.position;
        g.World.Input.SetAxes(0, 1); // the stick is pushed but the screen is not touched
        g.Step(30);
        Assert.Equal(start, pc.transform.position);

        // A scripted stick counts as a touch, unlike the bare axes above, so the same push now
        // moves the vehicle.
        var script = Clearfield.Platform.Input.ScriptedInput.Parse("0 stick 0 1");
        g.Loop.InputSource = script;
        g.Seconds(1);
        // One second of driving should cover about currentSpeed units; the 5% either way leaves
        // room for how the time falls into steps.
        Assert.InRange(pc.transform.position.Z - start.Z, pc.currentSpeed * 0.95f, pc.currentSpeed * 1.05f);
        Assert.True(pc.hitCollisions!.enabled);

        // The script still holds the stick forward here, so only the lock can be what stops the
        // vehicle.
        pc.lockMoving = true;
        var locked = pc.transform.position;
        g.Seconds(0.5);
        Assert.Equal(locked, pc.transform.position);
        Assert.Equal(0f, pc._animator!.GetFloat("Blend"));
    }

    [Fact]
    public void The_blade_part_turns_toward_the_travel()
    {
        var (g, pc) = Start();
        using var _ = g;
        g.Loop.InputSource = Clearfield.Platform.Input.ScriptedInput.Parse("0 stick 1 0");
        g.Seconds(2);
        var fwd = pc._spade!.transform.forward;
        // For a forward of length 1, an X above 0.95 means within about 18 degrees of the
        // direction of travel; the two seconds give the blade time to turn.
        Assert.True(fwd.X > 0.95f, $"blade faces {fwd}");
    }

    [Theory]
    [InlineData(1, 3, 2)]   // (1 + 1) × 0.5 = 1 ≤ 1
    [InlineData(2, 2, 2)]   // 1.5 > 1
    [InlineData(0, 1, 0)]   // the first blade step leaves the level
    [InlineData(0, 2, 1)]
    public void LevelUp_compares_half_the_next_level_with_the_blade_steps(int lv, int sum, int expected)
    {
        var (g, pc) = Start();
        using var _ = g;
        pc.lv = lv;
        // Integer division gives height the smaller share, and width takes the rest so that the
        // two still add up to sum: 3 becomes 1 and 2.
        pc.heightsIndex = sum / 2;
        pc.widthsIndex = sum - sum / 2;
        pc.LevelUp();
        Assert.Equal(expected, pc.lv);
    }

    [Fact]
    public void Step_upgrades_stay_at_the_last_index_and_add_the_last_entry_again()
    {
        var (g, pc) = Start();
        using var _ = g;
        pc.heightsIndex = pc.SpadeHeights.Length - 1;
        var before = pc._spadeBody!.transform.localScale;
        // The bar shows index + 1 steps. The chained assignment sets it to that and keeps the same
        // number for the check after the upgrade.
        float fill = pc.hFill!.fillAmount = (pc.heightsIndex + 1) * PlayerController.FillStep;
        pc.UpgradeHeight();
        Assert.Equal(pc.SpadeHeights.Length - 1, pc.heightsIndex);
        Assert.Equal(before + pc.SpadeHeights[^1], pc._spadeBody.transform.localScale);
        Assert.Equal(fill, pc.hFill.fillAmount);
        Assert.Equal(0.99995f, fill, 5);

        float speed = pc.currentSpeed;
        pc.UpgradeSpeed();
        // The first speed step adds entry 0 and leaves the index at 1, so the bar stands at two
        // steps.
        Assert.Equal(speed + pc.SpadeSpeeds[0], pc.currentSpeed);
        Assert.Equal(1, pc.speedIndex);
        Assert.Equal(2 * PlayerController.FillStep, pc.sFill!.fillAmount, 5);
    }

    [Fact]
    public void Pad_upgrades_apply_their_entry_and_may_push_a_counter_to_the_table_length()
    {
        var (g, pc) = Start();
        using var _ = g;
        pc.widthsIndex = pc.SpadeWidths.Length - 1;
        var scale = pc._spadeBody!.transform.localScale;
        // The second argument picks the table entry, here 2, whatever the counter says. The
        // counter still goes up by one, from Length - 1 to Length, which is no longer a valid
        // index into SpadeWidths.
        pc.Upgrade(UpgradeZoneManger.UpType.width, 2);
        Assert.Equal(pc.SpadeWidths.Length, pc.widthsIndex);
        Assert.Equal(scale + pc.SpadeWidths[2], pc._spadeBody.transform.localScale);
        // The paint radius has to follow the blade's X scale, or the painted strip would no longer
        // match the blade.
        Assert.Equal(pc._spadeBody.transform.localScale.X, pc.paintSphere!.radius);

        int lv = pc.lv;
        float speed = pc.currentSpeed;
        pc.Upgrade(UpgradeZoneManger.UpType.speed, 0);
        Assert.Equal(lv, pc.lv);
        Assert.Equal(speed + pc.SpadeSpeeds[0], pc.currentSpeed);
        // The cast value 7 must leave the speed as the previous upgrade set it.
        pc.Upgrade((UpgradeZoneManger.UpType)7, 0);
        Assert.Equal(speed + pc.SpadeSpeeds[0], pc.currentSpeed);
    }

    /// <summary>Points relative to a day's land: a share of the way from its centre to each edge (1 is on the edge), and whether that is off the land.</summary>
    [Theory]
    [InlineData(0, 0f, 0f, false)]
    [InlineData(0, 0f, -1f, false)] // the start point's side, beyond where a circle round it would end
    [InlineData(0, 1f, 1f, false)] // a corner, on the fence
    [InlineData(0, -1f, 0.5f, false)]
    [InlineData(0, 1.01f, 0f, true)]
    [InlineData(0, 0f, 1.01f, true)] // out on the way to the next land
    [InlineData(0, 0f, -1.02f, true)]
    [InlineData(1, 0.9f, 0.9f, false)] // the far corner, by the cottage
    [InlineData(1, -1.01f, 0f, true)]
    [InlineData(1, 0f, -1.05f, true)] // back on the day before
    public void The_way_back_arrow_shows_exactly_while_the_vehicle_is_off_the_current_days_land(int day, float fx, float fz, bool off)
    {
        var (g, pc) = Start(s => s.SetInt("dayIndex", day));
        using var _ = g;
        var arrow = TargetIndicatorController.instanceLand!;
        var land = pc.DayLands[day];
        Assert.Equal(day, g.Gm.currentDay!.dayIndex);
        float cx = (land.xmin + land.xmax) / 2f, cz = (land.zmin + land.zmax) / 2f;
        // The land's maximum minus its centre is half its size, so a share of 1 lands on the edge
        // and 1.01 lies one hundredth of that half beyond it.
        pc.transform.position = new Vector3(cx + fx * (land.xmax - cx), 0, cz + fz * (land.zmax - cz));
        pc.RangeControl();
        Assert.Equal(off, pc.rangerAlert);
        Assert.Equal(off, arrow.IsShowing);
        if (off) Assert.Same(g.Gm.currentDay.dayRef, arrow.target);

        // Back on the land from out there: the arrow goes at once, however near the edge.
        pc.transform.position = new Vector3(cx + 0.999f * (land.xmax - cx), 0, cz);
        pc.RangeControl();
        Assert.False(arrow.IsShowing);
    }

    [Fact]
    public void Each_days_land_is_its_layouts_rectangle()
    {
        var (g, pc) = Start();
        using var _ = g;
        var layouts = Clearfield.Game.Data.DayLayout.LoadAll(g.Gm.economy);
        Assert.Equal(layouts.Length, pc.DayLands.Length);
        foreach (var l in layouts)
        {
            var land = pc.DayLands[l.index];
            // A layout's origin is the centre of its land, and size.Y is the depth along Z: a
            // width of 10 round X = 0 would start at -5.
            Assert.Equal(l.origin.X - l.size.X / 2f, land.xmin);
            Assert.Equal(l.origin.Z + l.size.Y / 2f, land.zmax);
            // The arrow points at dayRef, so it has to lie on the land for following the arrow to
            // lead back there.
            Assert.True(land.Contains(l.dayRef));
        }
    }

    [Fact]
    public void The_blade_and_speed_are_saved_and_restored()
    {
        var store = new Clearfield.Platform.Storage.MemoryKeyValueStore();
        // The day is set after the copy so that it wins over a copied value. The outer store is
        // still empty in this first run.
        using (var g = new GameHarness(s => { foreach (var (k, v) in store.Snapshot()) s.Set(k, v); s.SetInt("dayIndex", 1); }))
        {
            g.Step(2);
            var pc = PlayerController.instance!;
            pc.UpgradeWidth();
            pc.UpgradeSpeed();
            // Set after the upgrades, so the saved level is 3 whatever they did to it.
            pc.lv = 3;
            g.Gm.SaveGame();
            // The keys are copied out before the harness is disposed, since the second run starts
            // from this store alone.
            foreach (var (k, v) in g.Store.Snapshot()) store.Set(k, v);
        }
        using (var g = new GameHarness(s => { foreach (var (k, v) in store.Snapshot()) s.Set(k, v); }))
        {
            g.Step(2);
            var pc = PlayerController.instance!;
            Assert.Equal(3, pc.lv);
            Assert.Equal(store.GetFloat("ScaleX"), pc._spadeBody!.transform.localScale.X);
            Assert.Equal(store.GetFloat("Speed"), pc.currentSpeed);
        }
    }
}
