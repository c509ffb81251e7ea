using System.Numerics;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Mathematics;

namespace Clearfield.Tests.Game;

/// <summary>A bill keeps its face at one world turn whatever carries it, and costs nothing while nothing turns.</summary>
[Collection("Game")]
public class BillTurnTests
{
    [Fact]
    public void A_bill_keeps_its_world_turn_under_a_turning_carrier_and_is_left_alone_under_a_still_one()
    {
        using var g = new GameHarness();
        g.Step();
        var p = ItemPool.instance!;
        var item = g.World.CreateObject("item");
        p.StartRoutine(p.MoneyBrust(item, 10f, 1f, null));
        g.Step(2);
        var bill = g.World.FindAll<MoneyController>().First(m => m.gameObject.activeInHierarchy && m._currentForm != null);
        bill.moving = false;
        var carrier = g.World.CreateObject("carrier");
        bill.transform.SetParent(carrier.transform, keepWorld: true);
        var form = bill._currentForm!.transform;
        // Past the little skid a new bill makes on its own.
        g.Seconds(1);
        var want = MathX.Euler(bill._moneyRot);
        for (int i = 0; i < 5; i++)
        {
            carrier.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f * (i + 1));
            g.Step();
            Assert.True(MathF.Abs(Quaternion.Dot(form.rotation, want)) > 0.9999f, $"frame {i}: {form.rotation} against {want}");
        }
        int version = form.Version;
        g.Step(3);
        Assert.Equal(version, form.Version);
        Assert.True(MathF.Abs(Quaternion.Dot(form.rotation, want)) > 0.9999f);
    }
}
