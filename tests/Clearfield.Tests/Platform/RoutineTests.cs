/*
 * Pins down when a routine's code runs relative to the frames of a world stepped by hand. Each
 * test starts local iterator bodies on a Host component, steps a TestWorld of known frame time,
 * and counts or logs how far the bodies got. The part before the first yield runs inside
 * StartRoutine, so the counts below are one higher than the number of steps wherever a body counts
 * before it yields.
 */
using System.Collections;
using Clearfield.Platform.Routines;

namespace Clearfield.Tests.Platform;

public class RoutineTests
{
    [Fact]
    public void A_routine_runs_at_once_up_to_its_first_wait()
    {
        using var t = new TestWorld();
        var h = t.Create("h").AddComponent<Host>();
        var steps = new List<int>();
        IEnumerator Body() { steps.Add(1); yield return null; steps.Add(2); }
        h.StartRoutine(Body());
        Assert.Equal([1], steps);
        t.Step();
        Assert.Equal([1, 2], steps);
    }

    /// <summary>
    /// Three frames are needed for 0.04 s at 1/60 s, since two reach only 0.033 s. The float 0.2f
    /// lies a hair above 0.2, yet twelve frames must still count as reaching it. A wait of zero
    /// still costs one frame.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 0.2f, 12)]
    [InlineData(0.02, 0.04f, 2)]
    [InlineData(1.0 / 60, 0.04f, 3)]
    [InlineData(0.02, 0.02f, 1)]
    [InlineData(0.02, 0f, 1)]
    public void A_game_time_wait_resumes_on_the_first_frame_that_reaches_it(double frame, float wait, int frames)
    {
        using var t = new TestWorld(frameTime: frame);
        var h = t.Create("h").AddComponent<Host>();
        bool done = false;
        IEnumerator Body() { yield return Wait.Seconds(wait); done = true; }
        h.StartRoutine(Body());
        for (int i = 1; i < frames; i++)
        {
            t.Step();
            Assert.False(done, $"resumed early, after {i} frames");
        }
        t.Step();
        Assert.True(done);
    }

    [Fact]
    public void A_repeating_tick_keeps_its_grain_over_many_periods()
    {
        // The construction tick: wait 0.04 s, do one thing, repeat. At 0.02 s frames that is every second frame.
        using var t = new TestWorld(frameTime: 0.02);
        var h = t.Create("h").AddComponent<Host>();
        int ticks = 0;
        // Rounding must not pile up over 1000 frames: if each wait slipped by one frame, the count
        // would be 333 instead of 500.
        IEnumerator Body() { while (true) { yield return Wait.Seconds(0.04f); ticks++; } }
        h.StartRoutine(Body());
        t.Step(1000);
        Assert.Equal(500, ticks);
    }

    [Fact]
    public void A_real_time_wait_ends_while_game_time_stands_still()
    {
        using var t = new TestWorld(frameTime: 0.01);
        var h = t.Create("h").AddComponent<Host>();
        bool real = false, game = false;
        IEnumerator Real() { yield return Wait.Realtime(0.05f); real = true; }
        IEnumerator Game() { yield return Wait.Seconds(0.05f); game = true; }
        t.World.Clock.timeScale = 0f;
        h.StartRoutine(Real());
        h.StartRoutine(Game());
        // Four frames of 0.01 s make 0.04 s of real time, short of the 0.05 s wait; the fifth
        // reaches it although the time scale is zero.
        t.Step(4);
        Assert.False(real);
        t.Step(1);
        Assert.True(real);
        t.Step(100);
        Assert.False(game);
        Assert.Equal(0, t.World.Clock.time);
    }

    [Fact]
    public void Deactivating_an_object_stops_its_routines_but_not_those_of_others()
    {
        using var t = new TestWorld();
        var item = t.Create("item").AddComponent<Host>();
        var pool = t.Create("pool").AddComponent<Host>();
        int itemTicks = 0, poolTicks = 0;
        IEnumerator Count(Action a) { while (true) { a(); yield return null; } }
        var r1 = item.StartRoutine(Count(() => itemTicks++));
        pool.StartRoutine(Count(() => poolTicks++));
        t.Step(3);
        item.gameObject.SetActive(false);
        Assert.False(r1.IsRunning);
        t.Step(3);
        item.gameObject.SetActive(true);
        t.Step(3);
        // One tick at the start and three from the first steps make 4. Switching the object on
        // again does not revive its routine, while the pool's runs on through all nine steps.
        Assert.Equal(4, itemTicks);
        Assert.Equal(10, poolTicks);
    }

    [Fact]
    public void Disabling_a_component_keeps_its_routines_running()
    {
        using var t = new TestWorld();
        var h = t.Create("h").AddComponent<Host>();
        int n = 0;
        IEnumerator Body() { while (true) { n++; yield return null; } }
        h.StartRoutine(Body());
        h.enabled = false;
        t.Step(2);
        Assert.Equal(3, n);
    }

    [Fact]
    public void Stop_nested_until_and_fixed_step_waits()
    {
        using var t = new TestWorld(frameTime: 0.02);
        var h = t.Create("h").AddComponent<Host>();
        var log = new List<string>();
        bool flag = false;
        IEnumerator Inner() { log.Add("inner"); yield return Wait.Seconds(0.04f); log.Add("inner done"); }
        IEnumerator Outer()
        {
            // A yielded enumerator runs to its end before the outer body goes on. The inner wait
            // of 0.04 s ends in the second step, and the outer body continues in that same step.
            yield return Inner();
            log.Add("after inner");
            yield return Wait.Until(() => flag);
            log.Add("after flag");
            yield return Wait.FixedStep;
            log.Add("after step " + t.World.Clock.fixedStepCount);
        }
        h.StartRoutine(Outer());
        t.Step(2);
        Assert.Equal(["inner", "inner done", "after inner"], log);
        t.Step(5);
        flag = true;
        t.Step();
        Assert.Equal("after flag", log[^1]);
        // Eight steps have run when the flag is seen. The fixed-step wait then lasts until the
        // next step, which brings the fixed step count to 9.
        t.Step();
        Assert.Equal("after step 9", log[^1]);

        var r = h.StartRoutine(Outer());
        h.StopRoutine(r);
        Assert.False(r.IsRunning);
        t.Step(5);
        // The second run logged "inner" at once and was stopped during the nested wait, so the
        // only "inner done" comes from the first run. Stopping the outer routine stops the nested
        // one with it.
        Assert.Equal(1, log.Count(l => l == "inner done"));
    }

    [Fact]
    public void A_routine_may_stop_itself_and_start_another()
    {
        using var t = new TestWorld();
        var h = t.Create("h").AddComponent<Host>();
        Routine? self = null;
        int second = 0;
        IEnumerator Second() { second++; yield break; }
        // The first yield lets StartRoutine return, so self is set before it is used. After
        // stopping itself the body still runs on to its next yield, but is not resumed, so the 100
        // is not added.
        IEnumerator First() { yield return null; h.StartRoutine(Second()); h.StopRoutine(self); yield return null; second += 100; }
        self = h.StartRoutine(First());
        t.Step(3);
        Assert.Equal(1, second);
    }
}
