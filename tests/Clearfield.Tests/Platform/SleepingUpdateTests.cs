/*
 * Checks how components that put their own Update to sleep leave and rejoin the update pass. Three
 * builds a world with Dozers a, b and c, which log their names when updated, and runs one step so
 * that all are settled in that order. A test then sets Idle and steps once, because a component
 * falls asleep only from within its own Update, and reads the order of later calls from the shared
 * log.
 */
using Clearfield.Platform.Scene;

namespace Clearfield.Tests.Platform;

public class SleepingUpdateTests
{
    /// <summary>Writes its Update into a shared log; asleep while <see cref="Idle"/>, and can wake another from its own Update.</summary>
    private sealed class Dozer : Component
    {
        public List<string> Log = null!;
        public bool Idle;
        public Dozer? WakeInUpdate;
        public Dozer? DisableInUpdate;

        public void Poke()
        {
            // Idle has to be cleared first, or the next Update would put the component straight
            // back to sleep.
            Idle = false;
            WakeUpdate();
        }

        protected override void Update()
        {
            if (WakeInUpdate is { } other)
            {
                // Cleared before use, so the wake happens in one pass only and the following pass
                // shows the plain order.
                WakeInUpdate = null;
                other.Poke();
            }
            if (DisableInUpdate is { } off)
            {
                DisableInUpdate = null;
                off.enabled = false;
            }
            // The call that falls asleep logs nothing, so a component's name is already missing
            // from the pass in which it goes to sleep.
            if (Idle)
            {
                SleepUpdate();
                return;
            }
            Log.Add(name);
        }
    }

    private static (TestWorld t, List<string> log, Dozer[] d) Three()
    {
        var t = new TestWorld();
        var log = new List<string>();
        var d = new[] { "a", "b", "c" }.Select(n =>
        {
            var c = t.Create(n).AddComponent<Dozer>();
            c.Log = log;
            return c;
        }).ToArray();
        t.Step();
        log.Clear();
        return (t, log, d);
    }

    [Fact]
    public void A_sleeping_component_is_not_called_and_is_not_counted()
    {
        var (t, log, d) = Three();
        // The world comes out of a tuple, so this alias is what disposes it at the end of the
        // test.
        using var _ = t;
        d[1].Idle = true;
        t.Step();
        // A sleeper moves from Count to Asleep: three components with one asleep read as 2 and 1.
        Assert.Equal(2, t.World.Lifecycle.Updates.Count);
        Assert.Equal(1, t.World.Lifecycle.Updates.Asleep);
        log.Clear();
        t.Step(3);
        Assert.Equal(["a", "c", "a", "c", "a", "c"], log);
    }

    [Fact]
    public void A_woken_component_is_called_at_its_old_place_in_the_order()
    {
        var (t, log, d) = Three();
        using var _ = t;
        d[0].Idle = true;
        t.Step();
        d[0].Poke();
        log.Clear();
        t.Step(2);
        Assert.Equal(["a", "b", "c", "a", "b", "c"], log);
    }

    [Theory]
    // Woken by one that comes before it: its place is still to come, so the same pass calls it.
    [InlineData(0, 1, new[] { "a", "b", "c" })]
    [InlineData(0, 2, new[] { "a", "b", "c" })]
    [InlineData(1, 2, new[] { "a", "b", "c" })]
    // Woken by one that comes after it: this pass is past its place; it is called from the next one.
    [InlineData(2, 0, new[] { "b", "c" })]
    [InlineData(1, 0, new[] { "b", "c" })]
    [InlineData(2, 1, new[] { "a", "c" })]
    public void Woken_during_a_pass_it_is_called_in_it_only_if_its_place_is_still_to_come(int waker, int sleeper, string[] thisFrame)
    {
        var (t, log, d) = Three();
        using var _ = t;
        d[sleeper].Idle = true;
        t.Step();
        // Set between passes, so the wake itself happens inside the next pass, at the waker's
        // place in it.
        d[waker].WakeInUpdate = d[sleeper];
        log.Clear();
        t.Step();
        Assert.Equal(thisFrame, log);
        log.Clear();
        t.Step();
        Assert.Equal(["a", "b", "c"], log);
        Assert.Equal(0, t.World.Lifecycle.Updates.Asleep);
    }

    [Fact]
    public void Disabled_while_asleep_it_is_forgotten_and_called_again_once_enabled()
    {
        var (t, log, d) = Three();
        using var _ = t;
        d[0].Idle = true;
        t.Step();
        d[0].enabled = false;
        // Disabling takes the sleeper out of the sleeping count at once, without waiting for a
        // step.
        Assert.Equal(0, t.World.Lifecycle.Updates.Asleep);
        d[0].Idle = false;
        d[0].enabled = true;
        log.Clear();
        t.Step();
        // Enabled again, it joins at the end, as any component enabled anew does.
        Assert.Equal(["b", "c", "a"], log);
    }

    [Fact]
    public void Waking_while_other_components_leave_the_pass_calls_each_remaining_one_once()
    {
        var (t, log, d) = Three();
        using var _ = t;
        d[2].Idle = true;
        t.Step();
        // In a single Update a wakes c and then disables b, so the pass gains one member and loses
        // another while it is running. b must not be called, and c neither skipped nor called
        // twice.
        d[0].DisableInUpdate = d[1];
        d[0].WakeInUpdate = d[2];
        log.Clear();
        t.Step();
        Assert.Equal(["a", "c"], log);
    }
}
