using System.Globalization;
using Clearfield.Game.Stations;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Input;

namespace Clearfield.Tests.Game;

/// <summary>A new player's first seconds: the first money comes from the first thing they are likely to do.</summary>
[Collection("Game")]
public class FirstMinuteTests
{
    private static string At(double t) => t.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void Driving_straight_at_the_grinder_from_the_start_earns_the_first_money_within_20_seconds()
    {
        using var g = new GameHarness();
        g.Step();
        double start = g.World.Clock.time;
        var pc = PlayerController.instance!;
        var zone = g.Gm.currentDay!._scrapMachine!.GetComponent<ScrapMachineManager>()!._recycleZone!;
        Assert.Equal(0f, g.Gm.currentMoney);
        // Straight ahead from where a new game puts the vehicle, for as long as it takes to reach the
        // grinder's mouth, then hands off: whatever lies on that line goes in and its item comes out.
        g.Loop.InputSource = ScriptedInput.Parse($"{At(start)} stick 0 1\n{At(start + 5.5)} release");
        Assert.True(g.Host.RunUntil(() => zone.Items.Any(i => i.gameObject.activeInHierarchy && i.IsTakeable), 15 * 60),
            $"no item to take {g.World.Clock.time - start:0.0} s into a new game");
        // The player drives over it.
        var item = zone.Items.First(i => i.gameObject.activeInHierarchy && i.IsTakeable);
        pc.transform.position = item.transform.position with { Y = pc.transform.position.Y };
        Assert.True(g.Host.RunUntil(() => g.Gm.currentMoney > 0, (int)((start + 20 - g.World.Clock.time) * 60)),
            $"no money {g.World.Clock.time - start:0.0} s into a new game");
    }
}
