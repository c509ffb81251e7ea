using System.Numerics;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Cameras;

namespace Clearfield.Tests.Game;

[Collection("Game")]
public class FirstViewTests
{
    /// <summary>
    /// A new game opens on its goal: the vehicle, the nearest scrap it can push and the grinder it goes
    /// into all stand inside the view, clear of the money and quest bars above and the hint bar below,
    /// at the smallest, the usual and a large window.
    /// </summary>
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_new_game_first_view_shows_the_vehicle_the_first_scrap_and_the_grinder(int width, int height)
    {
        using var g = new GameHarness();
        var screen = g.World.Feature<ScreenInfo>();
        screen.Width = width;
        screen.Height = height;
        g.Step(10);
        var cam = CameraBrain.Attach(g.World).Main!;
        var day = g.Gm.currentDay!;
        var vehicle = PlayerController.instance!.transform.position;
        var first = day.AllGroups.Where(x => x.index == 0 && x.scrapCount > 0)
            .OrderBy(x => Vector3.Distance(x.transform.position, vehicle)).First();
        var grinder = day.ScrapMachines[0].transform.position;
        foreach (var (what, at) in new[] { ("vehicle", vehicle), ("first scrap", first.transform.position), ("grinder", grinder) })
        {
            var p = cam.WorldToScreenPoint(at);
            Assert.InRange(p.X, 0.05f * width, 0.95f * width);
            Assert.True(p.Y > 0.15f * height && p.Y < 0.85f * height, $"the {what} is drawn at y {p.Y:0} of {height}");
        }
    }
}
