/*
 * Sends a brick or an item off the land and checks that the same object comes back near its
 * grinder. Each test spawns one product through the item pool, lets it settle for a second, flings
 * it to a stray place and gives the game six seconds to return it. Both run twice, once over a
 * catch area beside the fence and once far below the day.
 */
using System.Numerics;
using Clearfield.Game.Days;
using Clearfield.Game.Stations;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Storage;

namespace Clearfield.Tests.Game;

/// <summary>
/// A brick or an item that leaves the land, over the fence or off the edge of the world, comes back
/// to the grinder that threw it out: a site keeps its material and the player keeps the money.
/// </summary>
[Collection("Game")]
public class StrayProductTests
{
    /// <summary>
    /// Seeds the store so the game starts on the given day with the earlier ones opened and
    /// cleared: OnDay(1) writes dayIndex 1, openedDay00 and clearedDay00.
    /// </summary>
    private static Action<MemoryKeyValueStore> OnDay(int day) => s =>
    {
        s.SetInt("dayIndex", day);
        for (int i = 0; i < day; i++)
        {
            s.SetInt("openedDay" + i.ToString("00"), 1);
            s.SetInt("clearedDay" + i.ToString("00"), 1);
        }
    };

    /// <summary>Just over one of the day's catch areas outside its fence, or deep under the day.</summary>
    private static Vector3 StrayPlace(DayManager day, bool underWorld)
    {
        var areas = new List<AreaController>();
        day.gameObject.GetComponentsInChildren(areas);
        var c = areas.First(a => a.strays && !a.anyDay).transform.position;
        // One unit above the area's centre, the downward fling carries the object into it; at -30
        // it starts far beneath, keeping only X and Z.
        return underWorld ? new Vector3(c.X, -30f, c.Z) : c + new Vector3(0, 1f, 0);
    }

    private static void Fling(Clearfield.Platform.Scene.GameObject go, Vector3 at)
    {
        var body = go.GetComponent<RigidBody>()!;
        // A kinematic body ignores its velocity, so this must be off for the fling to work.
        body.isKinematic = false;
        go.transform.position = at;
        body.velocity = new Vector3(0, -5f, 0);
    }

    private static bool OnTheLand(Vector3 p, RecycleZoneController zone) =>
        p.Y > -2f && Vector3.Distance(p, zone.transform.position) < 30f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_brick_that_leaves_the_land_is_thrown_out_again_by_its_grinder(bool underWorld)
    {
        using var g = new GameHarness(OnDay(1));
        g.Step(2);
        var day = g.Gm.currentDay!;
        var zone = RecycleZoneController.Zones(day)[0]!;
        var spot = g.World.CreateObject("spot");
        spot.transform.position = zone.transform.position;
        ItemPool.instance!.SpawnBrick(0, spot, Vector3.Zero, zone);
        // A spawned brick is appended to its zone's list, so the last entry is the new one.
        var brick = zone.Bricks[^1];
        // Counted after the spawn, so the brick is included: it must return as itself, neither
        // duplicated nor turned back into credit.
        int credit = zone.ItemCounts[1], bricks = zone.Bricks.Count;
        g.Seconds(1);
        Fling(brick.gameObject, StrayPlace(day, underWorld));
        g.Seconds(6);
        Assert.True(brick.gameObject.activeInHierarchy);
        Assert.Contains(brick, zone.Bricks);
        Assert.Equal(bricks, zone.Bricks.Count);
        Assert.Equal(credit, zone.ItemCounts[1]);
        Assert.True(OnTheLand(brick.transform.position, zone), $"brick at {brick.transform.position}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_item_that_leaves_the_land_is_thrown_out_again_and_can_still_be_picked_up(bool underWorld)
    {
        using var g = new GameHarness();
        g.Step(2);
        var day = g.Gm.Days[0];
        var zone = RecycleZoneController.Zones(day)[0]!;
        var spot = g.World.CreateObject("spot");
        spot.transform.position = zone.transform.position;
        ItemPool.instance!.SpawnItem(0, spot, Vector3.Zero, zone);
        var item = zone.Items[^1];
        g.Seconds(1);
        Fling(item.gameObject, StrayPlace(day, underWorld));
        g.Seconds(6);
        Assert.True(item.gameObject.activeInHierarchy);
        Assert.True(item.IsTakeable);
        Assert.True(OnTheLand(item.transform.position, zone), $"item at {item.transform.position}");
    }
}
