/*
 * Pins down how transforms combine local and world values, which way their axes point, and when
 * their version counters change. The tests build small hierarchies in a TestWorld, move or
 * reparent a node, and compare the result with values worked out by hand. World poses follow the
 * parents above them, so several tests read a value before a change to catch a stale result after
 * it. Positions and axes are compared within a tolerance, versions only for having changed or not.
 */
using System.Numerics;
using Clearfield.Platform.Mathematics;

namespace Clearfield.Tests.Platform;

public class TransformTests
{
    /// <summary>
    /// The tolerance absorbs float rounding from the trigonometry and from dividing out a parent's
    /// scale; exact equality would fail on results that are right.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The world pose stays put because the local values are recomputed against the new parent.
    /// With a parent scaled by 2, a child of world scale 1 needs a local scale of 1 / 2 = 0.5, and
    /// gets 1 back when it is detached.
    /// </summary>
    [Fact]
    public void Reparenting_with_keepWorld_keeps_the_world_pose()
    {
        using var t = new TestWorld();
        var parent = t.Create("parent");
        parent.transform.position = new Vector3(5, 1, -2);
        parent.transform.eulerAngles = new Vector3(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = t.Create("child");
        child.transform.position = new Vector3(1, 2, 3);
        child.transform.eulerAngles = new Vector3(10, 20, 30);
        var rot = child.transform.rotation;

        child.transform.SetParent(parent.transform, keepWorld: true);
        Near(new Vector3(1, 2, 3), child.transform.position);
        Assert.True(MathX.Angle(rot, child.transform.rotation) < 0.01f);
        Near(new Vector3(0.5f, 0.5f, 0.5f), child.transform.localScale);

        child.transform.SetParent(null, keepWorld: true);
        Near(new Vector3(1, 2, 3), child.transform.position);
        Near(Vector3.One, child.transform.localScale);
        // A null parent makes the child a root again, so the world has to list it.
        Assert.Contains(child, t.World.Roots);
    }

    /// <summary>
    /// Here the local (1, 0, 0) stays as it is and the world position shifts: 10 from the parent
    /// plus 1 gives 11.
    /// </summary>
    [Fact]
    public void Reparenting_without_keepWorld_keeps_the_local_values()
    {
        using var t = new TestWorld();
        var parent = t.Create("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var child = t.Create("child");
        child.transform.localPosition = new Vector3(1, 0, 0);
        child.transform.SetParent(parent.transform, keepWorld: false);
        Near(new Vector3(11, 0, 0), child.transform.position);
        Assert.Same(child.transform, parent.transform.GetChild(0));
        Assert.Equal(1, parent.transform.childCount);
    }

    [Fact]
    public void Moving_a_parent_moves_the_children_it_holds()
    {
        using var t = new TestWorld();
        var parent = t.Create("parent");
        var child = t.Create("child", parent.transform);
        child.transform.localPosition = new Vector3(0, 0, 2);
        // Reading the world position now gives the child a chance to hold on to it; the parent's
        // turn must then make that result stale.
        _ = child.transform.position;
        parent.transform.eulerAngles = new Vector3(0, 90, 0);
        // A yaw of 90 takes +Z to +X, so the local (0, 0, 2) ends up at (2, 0, 0). Raising the
        // parent by 5 then gives (2, 5, 0).
        Near(new Vector3(2, 0, 0), child.transform.position);
        parent.transform.position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.transform.position);
    }

    [Fact]
    public void Axes_follow_the_left_handed_frame()
    {
        using var t = new TestWorld();
        var go = t.Create("a");
        Near(Vector3.UnitZ, go.transform.forward);
        go.transform.eulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, go.transform.forward);
        Near(-Vector3.UnitZ, go.transform.right);
        go.transform.eulerAngles = new Vector3(90, 0, 0);
        Near(-Vector3.UnitY, go.transform.forward);
        Near(Vector3.UnitZ, go.transform.up);
    }

    /// <summary>
    /// Compares rotations rather than angles, because different triples can describe the same turn:
    /// 350 and -10 degrees of pitch are equal, for example.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(45, 60, 0)]
    [InlineData(10, 200, 30)]
    [InlineData(350, 10, 5)]
    [InlineData(0, 0, 90)]
    [InlineData(80, 270, 315)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var e = MathX.ToEuler(q);
        Assert.True(MathX.Angle(q, MathX.Euler(e)) < 0.01f, $"{x},{y},{z} -> {e}");
    }

    [Fact]
    public void LookAt_Translate_and_Rotate()
    {
        using var t = new TestWorld();
        var go = t.Create("a");
        go.transform.position = new Vector3(1, 0, 1);
        go.transform.LookAt(new Vector3(1, 0, 5));
        Near(Vector3.UnitZ, go.transform.forward);
        go.transform.LookAt(new Vector3(-3, 0, 1));
        Near(-Vector3.UnitX, go.transform.forward);
        // Translate works along the object's own axes. Facing -X, 2 forward takes (1, 0, 1) to
        // (-1, 0, 1).
        go.transform.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(-1, 0, 1), go.transform.position);
        // Facing -X is a yaw of -90, so 90 more brings it back to 0, facing +Z.
        go.transform.Rotate(0, 90, 0);
        Near(Vector3.UnitZ, go.transform.forward);
    }

    /// <summary>
    /// Such a link would close a loop, and a walk up the parents would not end; SetParent has to
    /// refuse it.
    /// </summary>
    [Fact]
    public void A_transform_cannot_become_a_child_of_its_own_descendant()
    {
        using var t = new TestWorld();
        var a = t.Create("a");
        var b = t.Create("b", a.transform);
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(b.transform));
    }

    [Fact]
    public void Every_move_of_a_parent_moves_its_childrens_versions_whether_or_not_a_position_was_read_in_between()
    {
        using var t = new TestWorld();
        var parent = t.Create("p");
        var child = t.Create("c", parent.transform);
        var grandchild = t.Create("g", child.transform);
        int seen = grandchild.transform.Version;
        parent.transform.position = new System.Numerics.Vector3(1, 0, 0);
        // Arguments are evaluated left to right: the old value is passed first, then seen takes
        // the new version for the next comparison.
        Assert.NotEqual(seen, seen = grandchild.transform.Version);
        // Nothing read a position since: the subtree is still waiting to be recomputed.
        parent.transform.position = new System.Numerics.Vector3(2, 0, 0);
        // The second move must count even though the subtree is already marked, or a watcher that
        // looked in between would miss it.
        Assert.NotEqual(seen, grandchild.transform.Version);
        Assert.Equal(2f, grandchild.transform.position.X);
    }

    [Fact]
    public void A_move_anywhere_under_a_root_moves_its_subtree_version_and_no_other()
    {
        using var t = new TestWorld();
        var day = t.Create("day");
        var group = t.Create("group");
        group.transform.SetParent(day.transform);
        var piece = t.Create("piece");
        piece.transform.SetParent(group.transform);
        var other = t.Create("other day");
        // HierarchyVersion is static and not tied to a world, so the check on it at the end asks
        // only that it has changed.
        int daySeen = day.transform.SubtreeVersion, otherSeen = other.transform.SubtreeVersion, hierarchy = Clearfield.Platform.Scene.Transform.HierarchyVersion;

        piece.transform.position = new Vector3(1, 0, 0);
        // The move climbs two levels, from piece through group to day, while the unrelated root
        // keeps its number.
        Assert.NotEqual(daySeen, day.transform.SubtreeVersion);
        Assert.Equal(otherSeen, other.transform.SubtreeVersion);
        // A move of the root reaches down: every descendant's subtree moved with it.
        int pieceSeen = piece.transform.SubtreeVersion;
        day.transform.position = new Vector3(0, 0, 5);
        Assert.NotEqual(pieceSeen, piece.transform.SubtreeVersion);

        // A piece taken to another day changes what both hold, and says so.
        daySeen = day.transform.SubtreeVersion;
        piece.transform.SetParent(other.transform);
        Assert.NotEqual(daySeen, day.transform.SubtreeVersion);
        Assert.NotEqual(otherSeen, other.transform.SubtreeVersion);
        Assert.NotEqual(hierarchy, Clearfield.Platform.Scene.Transform.HierarchyVersion);
    }
}
