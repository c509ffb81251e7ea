/*
 * Runs tweens frame by frame in a TestWorld and checks the values they leave on transforms and
 * materials. Starting a tween only registers it with the world's Tweens; stepping the world
 * captures the start value, applies the eased value and drops the tween once it ends. The tests
 * pick frame times and step counts so that a known fraction of the duration has passed. End values
 * are mostly compared exactly, since a tween has to land on its target and not merely near it.
 */
using System.Collections;
using System.Numerics;
using Clearfield.Platform.Mathematics;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Routines;
using Clearfield.Platform.Tweens;

namespace Clearfield.Tests.Platform;

public class TweenTests
{
    [Fact]
    public void A_tween_lands_exactly_on_its_end_value_whatever_the_frame_times()
    {
        using var t = new TestWorld();
        var go = t.Create("a");
        go.transform.localPosition = new Vector3(0.1f, 0.2f, 0.3f);
        t.World.Tweens.LocalMove(go.transform, new Vector3(1.7f, -3.3f, 9.1f), 0.37f);
        // The first seven frames add up to 0.3591 and all eight to 0.3991, so the 0.37 tween ends
        // inside the last frame and has to be held at its end value.
        var frames = new[] { 0.013, 0.051, 0.0021, 0.1, 0.07, 0.033, 0.09, 0.04 };
        foreach (var f in frames) t.Loop.Frame(f);
        Assert.Equal(new Vector3(1.7f, -3.3f, 9.1f), go.transform.localPosition);
        Assert.Equal(0, t.World.Tweens.Count);
    }

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        using var t = new TestWorld(frameTime: 0.05);
        var go = t.Create("a");
        t.World.Tweens.LocalMoveAxis(go.transform, Axis.Y, 1f, 0.2f);
        t.Step(2); // the first frame captures at t = 0.05, the second is halfway
        // Halfway, out quad gives 1 - (1 - 0.5)² = 0.75, where a linear ease would give 0.5.
        Assert.Equal(0.75f, go.transform.localPosition.Y, 4);
    }

    /// <summary>
    /// Both tweens write the same scale in a frame. After 15 frames the first is at about 1.3, but
    /// the second, started later, writes its 0 over that.
    /// </summary>
    [Fact]
    public void Overlapping_tweens_apply_in_start_order_so_the_later_one_wins()
    {
        using var t = new TestWorld(frameTime: 0.02);
        var go = t.Create("a");
        t.World.Tweens.Scale(go.transform, 2f, 1f).SetEase(Ease.Linear);
        t.Step(10);
        t.World.Tweens.Scale(go.transform, 0f, 0.1f).SetEase(Ease.Linear);
        t.Step(5);
        Assert.Equal(Vector3.Zero, go.transform.localScale);
        // The first tween still runs and takes over once the second has ended.
        t.Step(10);
        // 25 frames of 0.02 are half of the first tween's duration, so its scale is about 1.5.
        Assert.True(go.transform.localScale.X > 1f);
        t.Step(50);
        Assert.Equal(new Vector3(2f), go.transform.localScale);
    }

    [Fact]
    public void A_pop_chained_by_a_routine_continues_from_where_the_first_step_ended()
    {
        using var t = new TestWorld();
        var go = t.Create("panel");
        var h = go.AddComponent<Host>();
        var seen = new List<Vector3>();
        IEnumerator Pop()
        {
            t.World.Tweens.Scale(go.transform, 1.4f, 0.2f);
            yield return Wait.Seconds(0.2f);
            t.World.Tweens.Scale(go.transform, 1f, 0.1f);
            yield return Wait.Seconds(0.1f);
            seen.Add(go.transform.localScale);
        }
        h.StartRoutine(Pop());
        float max = 0;
        for (int i = 0; i < 30; i++) { t.Step(); max = MathF.Max(max, go.transform.localScale.X); }
        // The peak shows that the first tween reached its full 1.4 before the routine started the
        // second, which then shrinks from there.
        Assert.Equal(1.4f, max, 5);
        Assert.Equal(Vector3.One, go.transform.localScale);
    }

    /// <summary>
    /// From 350 to 10 the short way is 20 degrees through 360, the long way 340 back. Halfway the
    /// short way is at 0, which may read as just under 360, hence the two-sided check; the long way
    /// would be at 180.
    /// </summary>
    [Fact]
    public void A_rotation_tween_takes_the_short_way_round()
    {
        using var t = new TestWorld(frameTime: 0.05);
        var go = t.Create("a");
        go.transform.localEulerAngles = new Vector3(0, 350, 0);
        t.World.Tweens.LocalRotate(go.transform, new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        t.Step(10); // halfway
        float yaw = go.transform.localEulerAngles.Y;
        Assert.True(yaw < 1f || yaw > 359f, $"yaw {yaw} went the long way");
        t.Step(20);
        Assert.Equal(10f, go.transform.localEulerAngles.Y, 3);
    }

    /// <summary>
    /// A killed tween leaves the target where it was, neither restored nor finished. For a
    /// destroyed target it takes a further step before the count is checked.
    /// </summary>
    [Fact]
    public void Killing_keeps_the_value_and_destroying_the_target_ends_the_tween()
    {
        using var t = new TestWorld(frameTime: 0.1);
        var a = t.Create("a");
        var tw = t.World.Tweens.LocalMoveAxis(a.transform, Axis.X, 10f, 1f).SetEase(Ease.Linear);
        t.Step(4);
        tw.Kill();
        float x = a.transform.localPosition.X;
        t.Step(10);
        Assert.Equal(x, a.transform.localPosition.X);

        var b = t.Create("b");
        t.World.Tweens.LocalMoveAxis(b.transform, Axis.X, 10f, 1f);
        t.Step();
        t.World.Destroy(b);
        t.Step();
        Assert.Equal(0, t.World.Tweens.Count);
    }

    [Fact]
    public void Material_offset_and_tiling_tween_to_their_end_values()
    {
        using var t = new TestWorld(frameTime: 0.1);
        var m = new Material("ground", Color.White).Instance();
        t.World.Tweens.TextureTiling(m, new Vector2(4, 4), 4f);
        t.World.Tweens.TextureOffset(m, new Vector2(-0.61f, -1f), 4f);
        // 39 frames of 0.1 make 3.9, just short of the duration of 4, and two more make 4.1. Frame
        // 40 is left out of the checks, as rounding could decide it either way.
        t.Step(39);
        Assert.NotEqual(new Vector2(4, 4), m.mainTextureScale);
        t.Step(2);
        Assert.Equal(new Vector2(4, 4), m.mainTextureScale);
        Assert.Equal(new Vector2(-0.61f, -1f), m.mainTextureOffset);
    }

    [Fact]
    public void OnComplete_runs_once_after_the_end_value_is_set()
    {
        using var t = new TestWorld();
        var go = t.Create("a");
        int calls = 0;
        float seen = 0;
        var tw = t.World.Tweens.ScaleAxis(go.transform, Axis.Y, 10f, 0.1f);
        // The scale is read inside the callback, so a callback run before the final value was
        // applied would see less than 10.
        tw.OnComplete = () => { calls++; seen = go.transform.localScale.Y; };
        t.Step(20);
        Assert.Equal(1, calls);
        Assert.Equal(10f, seen);
    }

    [Fact]
    public void Killing_a_tree_stops_the_tweens_of_the_object_and_everything_under_it_only()
    {
        using var t = new TestWorld();
        var root = t.Create("root");
        var form = t.Create("form", root.transform);
        var inner = t.Create("inner", form.transform);
        var other = t.Create("other");
        foreach (var go in new[] { root, form, inner, other })
            t.World.Tweens.LocalMoveAxis(go.transform, Axis.X, 10f, 1f);
        t.Step(5);
        t.World.Tweens.KillTree(root);
        // ToArray takes the values now. Left lazy, the query would run only at the comparison and
        // compare the later positions with themselves.
        var held = new[] { root, form, inner }.Select(go => go.transform.localPosition.X).ToArray();
        // Long enough for the untouched tween to finish, so the zero count also shows that the
        // killed ones were dropped.
        t.Step(120);
        Assert.Equal(held, new[] { root, form, inner }.Select(go => go.transform.localPosition.X));
        Assert.Equal(10f, other.transform.localPosition.X);
        Assert.Equal(0, t.World.Tweens.Count);
    }
}
