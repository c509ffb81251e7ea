using System.Numerics;
using Clearfield.Game.Cameras;
using Clearfield.Game.Core;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Storage;

namespace Clearfield.Tests.Game;

[Collection("Game")]
public class VehicleTests
{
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

        var script = Clearfield.Platform.Input.ScriptedInput.Parse("0 stick 0 1");
        g.Loop.InputSource = script;
        g.Seconds(1);
        Assert.InRange(pc.transform.position.Z - start.Z, pc.currentSpeed * 0.95f, pc.currentSpeed * 1.05f);
        Assert.True(pc.hitCollisions!.enabled);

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
        float fill = pc.hFill!.fillAmount = (pc.heightsIndex + 1) * PlayerController.FillStep;
        pc.UpgradeHeight();
        Assert.Equal(pc.SpadeHeights.Length - 1, pc.heightsIndex);
        Assert.Equal(before + pc.SpadeHeights[^1], pc._spadeBody.transform.localScale);
        Assert.Equal(fill, pc.hFill.fillAmount);
        Assert.Equal(0.99995f, fill, 5);

        float speed = pc.currentSpeed;
        pc.UpgradeSpeed();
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
        pc.Upgrade(UpgradeZoneManger.UpType.width, 2);
        Assert.Equal(pc.SpadeWidths.Length, pc.widthsIndex);
        Assert.Equal(scale + pc.SpadeWidths[2], pc._spadeBody.transform.localScale);
        Assert.Equal(pc._spadeBody.transform.localScale.X, pc.paintSphere!.radius);

        int lv = pc.lv;
        float speed = pc.currentSpeed;
        pc.Upgrade(UpgradeZoneManger.UpType.speed, 0);
        Assert.Equal(lv, pc.lv);
        Assert.Equal(speed + pc.SpadeSpeeds[0], pc.currentSpeed);
        pc.Upgrade((UpgradeZoneManger.UpType)7, 0);
        Assert.Equal(speed + pc.SpadeSpeeds[0], pc.currentSpeed);
    }

    [Fact]
    public void RangeControl_raises_the_arrow_beyond_the_limit_and_drops_it_within_a_fifth()
    {
        var (g, pc) = Start();
        using var _ = g;
        var arrow = TargetIndicatorController.instanceLand!;
        var origin = g.Gm.currentDay!.dayRef!.position;
        void At(float d) { pc.transform.position = origin + new Vector3(d, 0, 0); pc.RangeControl(); }

        At(pc.rangeLimit);
        Assert.False(pc.rangerAlert);
        Assert.False(arrow.IsShowing);
        At(pc.rangeLimit + 0.01f);
        Assert.True(pc.rangerAlert);
        Assert.True(arrow.IsShowing);
        At(pc.rangeLimit * 0.5f);
        Assert.True(arrow.IsShowing);
        At(pc.rangeLimit * 0.2f);
        Assert.True(pc.rangerAlert);
        At(pc.rangeLimit * 0.2f - 0.01f);
        Assert.False(pc.rangerAlert);
        Assert.False(arrow.IsShowing);
        At(pc.rangeLimit * 0.5f);
        Assert.False(arrow.IsShowing);
    }

    [Fact]
    public void The_blade_and_speed_are_saved_and_restored()
    {
        var store = new Clearfield.Platform.Storage.MemoryKeyValueStore();
        using (var g = new GameHarness(s => { foreach (var (k, v) in store.Snapshot()) s.Set(k, v); s.SetInt("dayIndex", 1); }))
        {
            g.Step(2);
            var pc = PlayerController.instance!;
            pc.UpgradeWidth();
            pc.UpgradeSpeed();
            pc.lv = 3;
            g.Gm.SaveGame();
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
