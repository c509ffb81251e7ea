using System.Numerics;
using Clearfield.Game.Data;

namespace Clearfield.Tests.Game;

/// <summary>World labels that must not collide: pads stand clear of the scrap groups and the machines of their day.</summary>
public class HudLabelTests
{
    public static TheoryData<int> Days() => new(Enumerable.Range(0, Economy.Load().dayCount));

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Theory]
    [MemberData(nameof(Days))]
    public void Every_pad_stands_clear_of_every_group_and_machine_of_its_day(int day)
    {
        var layout = DayLayout.LoadAll(Economy.Load())[day];
        foreach (var pad in layout.pads)
        {
            foreach (var g in layout.groups)
            {
                // The pad's plate, a piece's half width and a margin for the pieces the vehicle pushes about.
                float need = g.radius + 2f;
                Assert.True(Flat(pad.position, g.position) >= need, $"{layout.name}: the {pad.type} pad at {pad.position} is {Flat(pad.position, g.position):0.00} from the group at {g.position}, which needs {need:0.00}");
            }
            foreach (var m in layout.machines)
                Assert.True(Flat(pad.position, m.position) >= 4f, $"{layout.name}: the {pad.type} pad at {pad.position} stands in the machine at {m.position}");
        }
    }
}
