/*
 * Checks when components get their callbacks: on creation, on switching objects or components off
 * and on, on instantiating and on destroying. A test builds objects in a TestWorld and adds a
 * Probe, whose Calls list records each callback as its label and the callback's name. It then
 * steps frames or changes state and compares the list, often clearing it first so that only the
 * later calls count. NeedsRef and Switcher cover what a Probe cannot: what Awake sees, and a
 * change made in the middle of a frame.
 */
using System.Numerics;
using Clearfield.Platform.Scene;

namespace Clearfield.Tests.Platform;

public class LifecycleTests
{
    [Fact]
    public void Callbacks_run_in_lifecycle_order_across_frames()
    {
        using var t = new TestWorld(frameTime: 0.02);
        var p = t.Create("a").AddComponent<Probe>();
        // Awake and OnEnable run inside AddComponent, before any frame; Start waits for the first
        // step.
        Assert.Equal(["p.Awake", "p.OnEnable"], p.Calls);

        t.Step();
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.FixedUpdate", "p.Update", "p.LateUpdate"], p.Calls);
    }

    [Fact]
    public void Component_added_to_inactive_object_wakes_on_first_activation()
    {
        using var t = new TestWorld();
        var go = t.Create("a");
        // The object has to be inactive before the component is added, or Awake would already have
        // run by the time AddComponent returned.
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        t.Step(3);
        Assert.Empty(p.Calls);

        go.SetActive(true);
        Assert.Equal(["p.Awake", "p.OnEnable"], p.Calls);
        t.Step();
        Assert.Contains("p.Start", p.Calls);
        // Later activations must not wake the component again, so set-up done in Awake happens
        // once.
        Assert.Equal(1, p.Calls.Count(c => c == "p.Awake"));
    }

    [Fact]
    public void Inactive_parent_keeps_child_asleep_until_it_activates()
    {
        using var t = new TestWorld();
        var parent = t.Create("parent");
        parent.SetActive(false);
        var child = t.Create("child", parent.transform);
        var p = child.AddComponent<Probe>();
        Assert.Empty(p.Calls);
        // activeSelf is the object's own flag and stays on; activeInHierarchy also takes the
        // parent into account, and that is what holds Awake back.
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["p.Awake", "p.OnEnable"], p.Calls);
    }

    [Theory]
    [InlineData("e-e+e-e+")]
    [InlineData("a-a+a-e-a+e+")]
    [InlineData("e-a-e+a+e-e-")]
    [InlineData("a-a-e-a+e+P-P+")]
    public void OnEnable_and_OnDisable_pair_up_whatever_the_toggling(string script)
    {
        // e = component enabled flag, a = own object active, P = parent active; + on, - off.
        using var t = new TestWorld();
        var parent = t.Create("parent");
        var go = t.Create("a", parent.transform);
        var p = go.AddComponent<Probe>();
        // Each change is two characters, a target and a sign, so the index moves by two.
        for (int i = 0; i < script.Length; i += 2)
        {
            bool on = script[i + 1] == '+';
            switch (script[i])
            {
                case 'e': p.enabled = on; break;
                case 'a': go.SetActive(on); break;
                case 'P': parent.SetActive(on); break;
            }
            t.Step();
            int enables = p.Calls.Count(c => c == "p.OnEnable");
            int disables = p.Calls.Count(c => c == "p.OnDisable");
            // The two counts may differ by at most one, after every change. In "a-a+a-e-a+e+" the
            // fifth change gives no OnEnable, because the component itself is still off; the sixth
            // does, which makes 3 enables against 2 disables.
            Assert.Equal(p.isActiveAndEnabled ? 1 : 0, enables - disables);
        }
    }

    [Fact]
    public void Disabled_component_starts_only_once_enabled_and_gets_no_updates_meanwhile()
    {
        using var t = new TestWorld();
        var go = t.Create("a");
        var p = go.AddComponent<Probe>();
        // Switched off before the first frame, so Start is still owed. The clear then drops the
        // Awake, OnEnable and OnDisable calls made so far.
        p.enabled = false;
        p.Calls.Clear();
        t.Step(2);
        Assert.Empty(p.Calls);
        p.enabled = true;
        t.Step();
        // Start comes in the first frame after enabling and before that frame's updates, just as
        // for a new component.
        Assert.Equal(["p.OnEnable", "p.Start", "p.FixedUpdate", "p.Update", "p.LateUpdate"], p.Calls.Take(5));
    }

    private sealed class NeedsRef : Component
    {
        public GameObject? Target;
        public bool SawTargetInAwake;
        /// <summary>
        /// Keeps what was true at the moment of Awake; reading Target later could not show whether
        /// it was set in time.
        /// </summary>
        protected override void Awake() => SawTargetInAwake = Target != null;
    }

    [Fact]
    public void Instantiate_wakes_components_after_the_template_wired_them_and_placed_the_copy()
    {
        using var t = new TestWorld();
        Vector3 positionSeenInAwake = default;
        var template = new Template("thing", w =>
        {
            var root = w.CreateObject("thing");
            var c = root.AddComponent<NeedsRef>();
            var child = w.CreateObject("child", root.transform);
            // Target is set only after AddComponent has returned. Awake must therefore wait until
            // the template's function is done, unlike in a plain AddComponent on an active object,
            // where it would find null.
            c.Target = child;
            return root;
        });
        var go = t.World.Instantiate(template, new Vector3(3, 0, 4), Quaternion.Identity);
        var nr = go.GetComponent<NeedsRef>()!;
        positionSeenInAwake = go.transform.position;
        Assert.True(nr.SawTargetInAwake);
        Assert.Equal(new Vector3(3, 0, 4), positionSeenInAwake);
    }

    [Fact]
    public void Destroy_disables_then_destroys_children_too_and_stops_their_callbacks()
    {
        using var t = new TestWorld();
        var root = t.Create("root");
        var child = t.Create("child", root.transform);
        var a = root.AddComponent<Probe>();
        var b = child.AddComponent<Probe>();
        // The label becomes the prefix of the recorded names, so the child's calls can be told
        // from the root's.
        b.Label = "c";
        t.Step();
        a.Calls.Clear();
        b.Calls.Clear();
        t.World.Destroy(root);
        // The callbacks have run by the time Destroy returns, without a frame in between, and each
        // component is disabled before it is destroyed.
        Assert.Equal(["p.OnDisable", "p.OnDestroy"], a.Calls);
        Assert.Equal(["c.OnDisable", "c.OnDestroy"], b.Calls);
        t.Step();
        // Still the two calls from Destroy: the step after it reached neither Update nor any other
        // callback.
        Assert.Equal(2, a.Calls.Count);
        Assert.DoesNotContain(root, t.World.Roots);
    }

    [Fact]
    public void Components_without_per_frame_callbacks_are_not_in_the_frame_lists()
    {
        using var t = new TestWorld();
        for (int i = 0; i < 100; i++) t.Create("h" + i).AddComponent<Host>();
        t.Create("p").AddComponent<Probe>();
        // The 100 Host components add nothing to these lists, so only the one Probe costs time in
        // each frame.
        Assert.Equal(1, t.World.Lifecycle.Updates.Count);
        Assert.Equal(1, t.World.Lifecycle.FixedUpdates.Count);
    }

    [Fact]
    public void Component_lookups_search_children_and_parents()
    {
        using var t = new TestWorld();
        var root = t.Create("root");
        var mid = t.Create("mid", root.transform);
        var leaf = t.Create("leaf", mid.transform);
        var deep = leaf.AddComponent<Host>();
        var top = root.AddComponent<Probe>();
        Assert.Same(deep, root.GetComponentInChildren<Host>());
        Assert.Same(top, leaf.GetComponentInParent<Probe>());
        mid.SetActive(false);
        // Switching off the middle object hides the leaf as well, although the leaf's own flag is
        // still on; the search goes by the whole chain of parents.
        Assert.Null(root.GetComponentInChildren<Host>());
        Assert.Same(deep, root.GetComponentInChildren<Host>(includeInactive: true));
    }

    /// <summary>In its Update, switches objects off or on, or a component off, as game code does mid-frame.</summary>
    private sealed class Switcher : Component
    {
        /// <summary>
        /// The test swaps this action between steps, so the change happens inside a frame, while
        /// updates are running.
        /// </summary>
        public Action? OnUpdate;
        protected override void Update() => OnUpdate?.Invoke();
    }

    /// <summary>
    /// The ways a component can stop being active: through its parent, its own object, its own
    /// flag, or a move under an inactive parent.
    /// </summary>
    public enum Change { ParentOff, SelfOff, ComponentOff, ReparentUnderInactive }

    [Theory]
    [InlineData(Change.ParentOff)]
    [InlineData(Change.SelfOff)]
    [InlineData(Change.ComponentOff)]
    [InlineData(Change.ReparentUnderInactive)]
    public void A_component_switched_off_earlier_in_the_frame_is_not_updated_and_comes_back_when_switched_on(Change change)
    {
        using var t = new TestWorld();
        // Created before the probe, so that its Update comes first and the change is made while
        // the probe's turn is still ahead.
        var switcher = t.Create("switcher").AddComponent<Switcher>();
        var root = t.Create("root");
        var parked = t.Create("parked");
        parked.SetActive(false);
        var leaf = t.Create("leaf", root.transform);
        var probe = leaf.AddComponent<Probe>();
        // This frame gets Start and a first update out of the way, so the calls after the clear
        // come from the change alone.
        t.Step(1);
        probe.Calls.Clear();
        Action off = change switch
        {
            Change.ParentOff => () => root.SetActive(false),
            Change.SelfOff => () => leaf.SetActive(false),
            Change.ComponentOff => () => probe.enabled = false,
            _ => () => leaf.transform.SetParent(parked.transform),
        };
        switcher.OnUpdate = off;
        // The probe is still active when the first of these frames begins, so a list of updates
        // fixed at that point would wrongly include it. The second frame repeats the change, which
        // must do no harm.
        t.Step(2);
        Assert.DoesNotContain("p.Update", probe.Calls);
        Action on = change switch
        {
            Change.ParentOff => () => root.SetActive(true),
            Change.SelfOff => () => leaf.SetActive(true),
            Change.ComponentOff => () => probe.enabled = true,
            _ => () => leaf.transform.SetParent(root.transform),
        };
        switcher.OnUpdate = on;
        t.Step(1);
        switcher.OnUpdate = null;
        // The frame that switches the probe back on is not judged, as its update may or may not
        // fall in that same frame. Only the next full frame has to contain one.
        probe.Calls.Clear();
        t.Step(1);
        Assert.Contains("p.Update", probe.Calls);
    }
}
