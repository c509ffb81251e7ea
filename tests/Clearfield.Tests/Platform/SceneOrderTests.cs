using Clearfield.Platform.Scene;

namespace Clearfield.Tests.Platform;

/// <summary>The orders a world keeps while objects are made, moved and woken: roots in the order they became roots, wakes in build order.</summary>
public class SceneOrderTests
{
    private static string[] RootNames(TestWorld t) => t.World.Roots.Select(r => r.name).ToArray();

    [Fact]
    public void Roots_stay_in_the_order_they_became_roots_as_objects_are_made_under_parents_and_moved()
    {
        using var t = new TestWorld();
        var a = t.Create("a");
        var b = t.Create("b");
        var c = t.Create("c");
        t.Create("b1", b.transform);
        t.Create("a1", a.transform);
        Assert.Equal(["a", "b", "c"], RootNames(t));
        var d = t.Create("d");
        // A root in the middle moves under another, then comes back: it joins at the end.
        b.transform.SetParent(d.transform);
        Assert.Equal(["a", "c", "d"], RootNames(t));
        b.transform.SetParent(null);
        Assert.Equal(["a", "c", "d", "b"], RootNames(t));
        t.World.Destroy(a);
        Assert.Equal(["c", "d", "b"], RootNames(t));
    }

    [Fact]
    public void A_build_wakes_each_object_once_in_the_order_it_was_first_made_or_switched_on()
    {
        using var t = new TestWorld();
        var calls = new List<string>();
        var template = new Template("set", w =>
        {
            var root = w.CreateObject("root");
            var first = w.CreateObject("first", root.transform);
            first.SetActive(false);
            var second = w.CreateObject("second", root.transform);
            foreach (var go in new[] { root, first, second })
            {
                var p = go.AddComponent<Probe>();
                p.Label = go.name;
                p.Calls = calls;
            }
            // Switched off and on again during the build: deferred twice, woken once.
            first.SetActive(true);
            second.SetActive(false);
            second.SetActive(true);
            return root;
        });
        t.World.Instantiate(template);
        Assert.Equal(["root.Awake", "root.OnEnable", "first.Awake", "first.OnEnable", "second.Awake", "second.OnEnable"], calls);
    }
}
