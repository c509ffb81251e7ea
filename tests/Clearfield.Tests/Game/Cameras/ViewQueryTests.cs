using System.Numerics;
using Clearfield.Game.Cameras;
using Clearfield.Platform.Cameras;

namespace Clearfield.Tests.Game.Cameras;

/// <summary>What the camera shows: a point in front of it and on screen counts, one behind it or off to the side does not.</summary>
[Collection("Game")]
public class ViewQueryTests
{
    [Fact]
    public void The_first_view_holds_the_vehicle_and_every_sighting_projects_onto_the_screen()
    {
        using var g = new GameHarness();
        g.Step(30);
        var seen = ViewQuery.Visible(g.World);
        Assert.Contains(seen, s => s.Name == "vehicle" && s.Kind == SightKind.Vehicle);
        var cam = ViewQuery.MainCamera(g.World)!;
        foreach (var s in seen)
        {
            var p = cam.WorldToScreenPoint(s.Position);
            Assert.InRange(p.X, 0, cam.Screen.Width);
            Assert.InRange(p.Y, 0, cam.Screen.Height);
        }
        // The names are the scene's own and stable: two looks at the same frame list the same.
        Assert.Equal(seen.Select(s => s.Name), ViewQuery.Visible(g.World).Select(s => s.Name));
    }

    [Theory]
    [InlineData(0f, 0f, 5f, true)]     // straight ahead
    [InlineData(0f, 0f, -500f, false)] // behind the camera, past its near plane
    [InlineData(0f, 0f, 900f, false)]  // past the far plane
    [InlineData(400f, 0f, 5f, false)]  // far off to the right
    [InlineData(0f, -300f, 5f, false)] // far below the screen
    public void A_point_counts_only_in_front_of_the_camera_and_inside_the_screen(float right, float up, float ahead, bool shown)
    {
        using var g = new GameHarness();
        g.Step(30);
        var cam = ViewQuery.MainCamera(g.World)!;
        var t = cam.transform;
        var p = t.position + t.right * right + t.up * up + t.forward * ahead;
        Assert.Equal(shown, ViewQuery.InView(cam, p));
    }

    [Fact]
    public void An_object_moved_behind_the_camera_leaves_the_view_and_comes_back_in_front()
    {
        using var g = new GameHarness();
        g.Step(30);
        var cam = ViewQuery.MainCamera(g.World)!;
        var piece = ViewQuery.Visible(g.World).First(s => s.Kind == SightKind.Scrap);
        var body = piece.Object.transform;
        var t = cam.transform;
        body.position = t.position - t.forward * (MathF.Abs(cam.nearClipPlane) + 50f);
        Assert.DoesNotContain(ViewQuery.Visible(g.World), s => s.Name == piece.Name);
        body.position = t.position + t.forward * 20f;
        Assert.Contains(ViewQuery.Visible(g.World), s => s.Name == piece.Name);
    }

    [Fact]
    public void The_screen_size_sets_how_wide_the_view_is()
    {
        using var g = new GameHarness();
        g.Step(30);
        var cam = ViewQuery.MainCamera(g.World)!;
        var screen = g.World.Feature<ScreenInfo>();
        (screen.Width, screen.Height) = (800, 600);
        var p = cam.transform.position + cam.transform.right * (cam.HalfWidth * 1.2f) + cam.transform.forward * 5f;
        Assert.False(ViewQuery.InView(cam, p));
        (screen.Width, screen.Height) = (1920, 600);
        Assert.True(ViewQuery.InView(cam, p));
    }
}
