/*
 * Checks how the game loop turns frame time into phases, fixed steps and clock time, and how it
 * swaps scenes, with small tests of the seeded random numbers and the in-memory log. Most loop
 * tests step a TestWorld with a chosen frame time and read the clock or the loop's last step
 * count. The scene test instead builds a SceneLoader, a GameLoop and a HeadlessHost, because it
 * needs registered scenes. The numbers rest on a fixed step of 0.02 seconds and at most five steps
 * a frame.
 */
using System.Collections;
using Clearfield.Platform.Hosting;
using Clearfield.Platform.Routines;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Services;
using Clearfield.Platform.Storage;
using Clearfield.Platform.Tweens;

namespace Clearfield.Tests.Platform;

public class GameLoopTests
{
    private sealed class PhaseProbe : Component
    {
        public readonly List<string> Log = new();
        protected override void Start()
        {
            // The routine and the tween begin in Start, so both are under way well before the
            // frame that the test looks at.
            StartRoutine(Body());
            // A length of 10 keeps the tween running, and so logging, through the few short frames
            // of the test.
            World.Tweens.To(() => 0f, _ => Log.Add("tween"), 1f, 10f);
        }
        protected override void FixedUpdate() => Log.Add("fixed");
        protected override void Update() => Log.Add("update");
        protected override void LateUpdate() => Log.Add("late");
        /// <summary>
        /// It yields before it logs, so starting the routine adds no entry; each later resume adds
        /// one.
        /// </summary>
        private IEnumerator Body() { while (true) { yield return null; Log.Add("routine"); } }
    }

    [Fact]
    public void One_frame_runs_fixed_update_then_routines_tweens_and_late_update_in_order()
    {
        // A frame as long as one fixed step gives exactly one "fixed" entry in the frame under
        // test.
        using var t = new TestWorld(frameTime: 0.02);
        var p = t.Create("p").AddComponent<PhaseProbe>();
        t.World.AddAfterLateUpdate(() => p.Log.Add("brain"));
        t.Step(2);
        // The first two frames hold Start and the first runs of the routine and tween. Clearing
        // after them leaves one steady frame in the log.
        p.Log.Clear();
        t.Step();
        Assert.Equal(["fixed", "update", "routine", "tween", "late", "brain"], p.Log);
    }

    [Theory]
    [InlineData(0.02, 1)]
    [InlineData(0.04, 2)]
    [InlineData(1.0 / 60, 0)]
    [InlineData(0.1, 5)]
    [InlineData(1.0, 5)]
    public void Fixed_steps_per_frame_follow_the_accumulator_and_are_capped(double dt, int firstFrameSteps)
    {
        using var t = new TestWorld(frameTime: dt);
        t.Step();
        // Whole steps of 0.02 s are taken from the frame's time: 0.04 gives 2, while 1/60 is too
        // short and gives 0. A full second would ask for 50 and gets 5.
        Assert.Equal(firstFrameSteps, t.Loop.LastFixedSteps);
    }

    [Fact]
    public void A_long_run_of_frames_takes_exactly_one_step_per_0_02_seconds()
    {
        using var t = new TestWorld(frameTime: 1.0 / 60);
        t.Step(6000);
        // 6000 frames of 1/60 s make 100 s, and 100 / 0.02 = 5000. The count is exact, so rounding
        // over many frames may neither lose nor add a step.
        Assert.Equal(5000, t.World.Clock.fixedStepCount);
        Assert.Equal(100.0, t.World.Clock.time, 6);
        Assert.Equal(6000, t.World.Clock.frameCount);
    }

    [Fact]
    public void A_hitch_is_simulated_as_at_most_a_tenth_of_a_second()
    {
        using var t = new TestWorld();
        t.Loop.Frame(3.0);
        Assert.Equal(0.1, t.World.Clock.time, 9);
        // Real time takes the whole 3 seconds while game time takes 0.1, so the two clocks part
        // after a hitch.
        Assert.Equal(3.0, t.World.Clock.realtimeSinceStartup, 9);
        // A frame time that is not a number must add nothing; added to the clock it would turn all
        // later times into NaN.
        t.Loop.Frame(double.NaN);
        Assert.Equal(0.1, t.World.Clock.time, 9);
    }

    private sealed class Loader : Component
    {
        public bool Asked;
        protected override void Update()
        {
            if (Asked) return;
            Asked = true;
            World.Scenes!.LoadScene("MainScene");
        }
    }

    [Fact]
    public void A_scene_load_replaces_the_world_at_the_end_of_the_frame_and_keeps_store_and_clock()
    {
        var store = new MemoryKeyValueStore();
        var services = new GameServices(7);
        var scenes = new SceneLoader(store, services);
        Probe? old = null;
        // Scenes are numbered in the order they are registered, so this one is 0, which LoadNow
        // starts, and MainScene is 1.
        scenes.Register("Start", w => { old = w.CreateObject("old").AddComponent<Probe>(); w.CreateObject("loader").AddComponent<Loader>(); });
        scenes.Register("MainScene", w => w.CreateObject("new"));
        Assert.Equal(1, scenes.IndexOf("MainScene"));
        scenes.LoadNow(0);
        var host = new HeadlessHost(new GameLoop(scenes));
        var first = scenes.Current!;
        host.Step();
        Assert.NotSame(first, scenes.Current);
        Assert.Equal("MainScene", scenes.Current!.SceneName);
        Assert.Same(store, scenes.Current.Store);
        Assert.Same(services, scenes.Current.Services);
        // The old probe has both its Update and its OnDestroy after a single step: the world asked
        // to go still finishes its updates first.
        Assert.Contains("p.OnDestroy", old!.Calls);
        Assert.Contains("p.Update", old.Calls);
        Assert.NotNull(scenes.Current.Find("new"));
        host.Step(59);
        // The first step and these 59 make 60, so the frame count runs on across the scene change.
        Assert.Equal(60, scenes.Current.Clock.frameCount);
        Assert.Throws<ArgumentException>(() => scenes.LoadScene("Nope"));
    }

    [Fact]
    public void Seeded_random_is_repeatable_and_ranges_say_whether_the_top_is_included()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        for (int i = 0; i < 100; i++) Assert.Equal(a.NextUInt(), b.NextUInt());

        var r = new GameRandom(3);
        var inclusive = new HashSet<int>();
        var exclusive = new HashSet<int>();
        // With at most 20 possible values, 5000 draws reach each of them, and the fixed seed makes
        // every run draw the same numbers.
        for (int i = 0; i < 5000; i++)
        {
            inclusive.Add(r.RangeInclusive(10, 14));
            exclusive.Add(r.RangeExclusive(-10, 10));
        }
        Assert.Equal([10, 11, 12, 13, 14], inclusive.Order());
        Assert.Equal(Enumerable.Range(-10, 20), exclusive.Order());
        // An empty range gives back its lower bound instead of failing.
        Assert.Equal(5, r.RangeExclusive(5, 5));
        float f = r.Range(2f, 3f);
        Assert.InRange(f, 2f, 3f);
    }

    [Fact]
    public void The_log_keeps_the_last_lines()
    {
        var log = new MemoryLog(capacity: 3);
        foreach (var l in new[] { "a", "b", "c", "d" }) log.Info(l);
        // Asking for more lines than are held gives those that are there, oldest first.
        Assert.Equal(["b", "c", "d"], log.Recent(10));
        Assert.Equal(["d"], log.Recent(1));
    }

    [Theory]
    [InlineData(2.0, 0.05, 5)] // exactly the cap
    [InlineData(3.0, 0.1, 5)]  // 15 steps asked for, 5 run, the rest dropped
    [InlineData(1.5, 0.02, 1)] // 0.03 s a frame: one step, the half left for the next
    public void A_time_scale_above_1_asks_for_more_steps_but_never_more_than_the_cap(double scale, double frame, int steps)
    {
        using var t = new TestWorld(frameTime: frame);
        t.World.Clock.timeScale = (float)scale;
        t.Step();
        Assert.Equal(steps, t.Loop.LastFixedSteps);
        // What the cap dropped is not owed later: a frame worth one step then runs one step.
        t.World.Clock.timeScale = (float)(0.02 / frame);
        // In the 1.5 case 0.01 s was left over, so this frame has 0.01 + 0.02 = 0.03 s to spend,
        // which is still one step.
        t.Step();
        Assert.Equal(1, t.Loop.LastFixedSteps);
    }

    [Fact]
    public void Tweens_and_clock_use_game_time_under_a_time_scale()
    {
        using var t = new TestWorld(frameTime: 0.02);
        var go = t.Create("a");
        t.World.Clock.timeScale = 0.5f;
        t.World.Tweens.LocalMoveAxis(go.transform, Axis.X, 1f, 0.1f);
        // Ten frames of 0.02 s at half speed are 0.1 s of game time: just the tween's length, and
        // five fixed steps.
        t.Step(10);
        Assert.Equal(1f, go.transform.localPosition.X);
        Assert.Equal(0.1, t.World.Clock.time, 6);
        Assert.Equal(5, t.World.Clock.fixedStepCount);
    }
}
