using System.Numerics;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Scene;

namespace Clearfield.Tests.Platform;

/// <summary>
/// Putting a transform where it already is leaves it unmarked; anywhere else it ends up exactly as
/// the plain setters would leave it, and one a body watches is always marked.
/// </summary>
public class TransformUnlessSameTests
{
    private static (Transform a, Transform b) Twins(TestWorld t, bool parented)
    {
        Transform? pa = null, pb = null;
        if (parented)
        {
            foreach (var p in new[] { pa = t.Create("pa").transform, pb = t.Create("pb").transform })
            {
                p.position = new Vector3(3.3f, -1.7f, 8.1f);
                p.eulerAngles = new Vector3(13, 71, -22);
                p.localScale = new Vector3(1.5f, 0.7f, 2.3f);
            }
        }
        return (t.Create("a", pa).transform, t.Create("b", pb).transform);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sets_as_the_plain_setters_do_and_a_repeat_leaves_it_unmarked(bool parented)
    {
        using var t = new TestWorld();
        var (a, b) = Twins(t, parented);
        var at = new Vector3(1.1f, 2.2f, -3.3f);
        var turn = Quaternion.CreateFromYawPitchRoll(0.4f, -0.9f, 0.2f);
        a.rotation = turn;
        a.position = at;
        b.SetRotationUnlessSame(turn);
        b.SetPositionUnlessSame(at);
        Assert.Equal(a.localPosition, b.localPosition);
        Assert.Equal(a.localRotation, b.localRotation);
        var look = new Vector3(-4f, 0.5f, 9f);
        a.LookAt(look);
        b.LookAtUnlessSame(look);
        Assert.Equal(a.localRotation, b.localRotation);

        // The same things asked again, as a frame after a frame of a standing vehicle asks them.
        int version = b.Version;
        b.SetPositionUnlessSame(at);
        b.LookAtUnlessSame(look);
        Assert.Equal(version, b.Version);
        b.SetPositionUnlessSame(at + new Vector3(0, 1e-3f, 0));
        Assert.NotEqual(version, b.Version);
    }

    [Fact]
    public void A_transform_a_body_watches_is_marked_on_every_set()
    {
        using var t = new TestWorld();
        var go = t.Create("body");
        go.AddComponent<BoxCollider>();
        go.AddComponent<RigidBody>().isKinematic = true;
        t.Step();
        var at = go.transform.position;
        int version = go.transform.Version;
        go.transform.SetPositionUnlessSame(at);
        Assert.NotEqual(version, go.transform.Version);
    }
}
