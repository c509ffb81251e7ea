using System.Numerics;

namespace Clearfield.Game.Data;

/// <summary>A day's construction: its building sites, each with the income station beside it, and its money trees.</summary>
public sealed partial class DayLayout
{
    /// <summary>The day's building sites in site order; a site's index within its day is part of its saved keys.</summary>
    public BuildLayout[] builds { get; init; } = [];

    public MoneyTreeLayout[] moneyTrees { get; init; } = [];

    /// <summary>The buildings a site can raise; each is one blueprint in <see cref="BuildDesigns"/>.</summary>
    public enum BuildDesign { cottage, windmill, waterTower, greenhouse, well, marketStall }

    /// <summary>A building site: which building, where it stands and which way its front faces, and its income station.</summary>
    public sealed record BuildLayout(BuildDesign design, Vector3 position, float yaw, IncomeLayout income);

    /// <summary>The station that lays out bills once its site is complete: where it stands, how many bills lie there at most, on how many slots.</summary>
    public sealed record IncomeLayout(Vector3 position, float yaw, int limit, int slots);

    /// <summary>A money tree and how many bills hang in it.</summary>
    public sealed record MoneyTreeLayout(Vector3 position, int bills);

    /// <summary>The most bills a money tree holds: the slots its crown has room for.</summary>
    public const int MaxTreeBills = 10;

    /// <summary>The most slots an income station's mat has.</summary>
    public const int MaxIncomeSlots = 9;

    private static BuildLayout[] ParseBuilds(DataReader r, DataReader land, Economy economy, int index)
    {
        var (origin, size) = Land(land);
        var builds = r.ObjectsOrEmpty("builds").Select(b =>
        {
            var pay = b.Object("income");
            var layout = new BuildLayout(
                b.Enum<BuildDesign>("design"), b.Vector3("position"), b.Float("yaw", 0f),
                new IncomeLayout(pay.Vector3("position"), pay.Float("yaw", 0f),
                    pay.Int("limit", min: 0, max: 100), pay.Int("slots", min: 1, max: MaxIncomeSlots)));
            OnLand(b, "position", layout.position, origin, size);
            OnLand(pay, "position", layout.income.position, origin, size);
            return layout;
        }).ToArray();
        if (builds.Length == 0) return builds;
        // A site is only ever fed by its own day's grinders in brick mode, so a day that makes no
        // bricks, or has no grinder to make them, could never finish one.
        if (!r.Bool("buildDay"))
            throw new GameDataException($"{r.File}: field 'buildDay' must be true on a day with building sites.");
        if (economy.BrickAmount(index) <= 0)
            throw new GameDataException($"{r.File}: field 'builds' names sites on a day whose grinders make no bricks (BrickAmounts[{index}] is 0 in {Economy.FileName}).");
        if (!r.ObjectsOrEmpty("machines").Any(m => m.Enum<MachineKind>("kind") == MachineKind.grinder))
            throw new GameDataException($"{r.File}: field 'builds' names sites on a day with no grinder to make their bricks.");
        return builds;
    }

    private static MoneyTreeLayout[] ParseMoneyTrees(DataReader r, DataReader land)
    {
        var (origin, size) = Land(land);
        return r.ObjectsOrEmpty("moneyTrees").Select(t =>
        {
            var tree = new MoneyTreeLayout(t.Vector3("position"), t.Int("bills", min: 1, max: MaxTreeBills));
            OnLand(t, "position", tree.position, origin, size);
            return tree;
        }).ToArray();
    }

    private static (Vector3 origin, Vector2 size) Land(DataReader land)
    {
        var size = land.Vector3("size");
        return (land.Vector3("origin"), new Vector2(size.X, size.Z));
    }

    /// <summary>Things a vehicle must reach stand inside the day's fence.</summary>
    private static void OnLand(DataReader r, string field, Vector3 p, Vector3 origin, Vector2 size)
    {
        if (MathF.Abs(p.X - origin.X) > size.X / 2f - 1f || MathF.Abs(p.Z - origin.Z) > size.Y / 2f - 1f)
            throw new GameDataException($"{r.File}: field '{r.Path}.{field}' must lie on the day's land, at least 1 unit inside its fence.");
    }
}
