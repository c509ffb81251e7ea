using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Game.Stations;
using Clearfield.Game.Tools;
using Clearfield.Game.Vehicle;

namespace Clearfield.Tests.Game;

/// <summary>The pilot and a closed machine: it buys it on its buy zone, standing still there as a pad needs.</summary>
[Collection("Game")]
public class AutopilotStationTests
{
    [Fact]
    public void The_pilot_drives_onto_a_closed_machines_buy_zone_stands_still_and_buys_it()
    {
        using var g = new GameHarness(s =>
        {
            s.SetInt("dayIndex", 7);
            s.SetFloat("Money", 3000);
        });
        var pilot = new Autopilot(() => g.Scenes.Current);
        g.Loop.InputSource = pilot;
        g.Step();
        var station = g.Gm.Days[7].ScrapMachines.Select(m => m.GetComponent<ScrapMachineManager>()!).Single(sm => !sm.opened);
        var zone = station._buyZone!.transform.position with { Y = 0 };
        var car = PlayerController.instance!.transform;
        Assert.True(g.Host.RunUntil(() => pilot.Activity == "buying a machine" && Vector3.Distance(car.position with { Y = 0 }, zone) <= 0.6f, 60 * 60));
        var at = car.position;
        float before = g.Gm.currentMoney;
        // Until the machine is bought, the vehicle stays where it stopped.
        Assert.True(g.Host.RunUntil(() =>
        {
            Assert.InRange(Vector3.Distance(car.position with { Y = 0 }, at with { Y = 0 }), 0, 0.15f);
            return station.opened;
        }, 5 * 60));
        Assert.Equal(before - station.cost, g.Gm.currentMoney, 0);
    }
}
