using System.Numerics;

namespace Clearfield.Game.Data;

/// <summary>
/// The price and stat tables of the game, indexed by upgrade level, day index or piece level. Loaded
/// from the embedded <c>economy.json</c> and checked at start; the reasoning behind the values is in
/// <c>Data/README.md</c>.
/// </summary>
public sealed class Economy
{
    public const string FileName = "economy.json";

    public float moneyUpCount;
    public float[] WidthCosts = [];
    public float[] HeightCosts = [];
    public float[] CapacityCosts = [];
    public float[] SpeedCosts = [];
    public float[] ScrapMachineCosts = [];
    public float[] MoneyMachineCosts = [];
    public int[] ItemCapacities = [];
    public Vector3[] SpadeWidths = [];
    public Vector3[] SpadeHeights = [];
    public float[] SpadeSpeeds = [];
    public float[] PainterRadii = [];
    public float[] StarRewards1 = [];
    public float[] StarRewards2 = [];

    /// <summary>The item tiers (index 0..5): what each item is worth and into how many bills it bursts.</summary>
    public ItemTier[] ItemTiers = [];

    public readonly record struct ItemTier(float value, float moneyCount);

    private static Economy? _default;

    /// <summary>The game's economy, read once from the embedded asset.</summary>
    public static Economy Default => _default ??= Parse(FileName, DataReader.Embedded(FileName));

    public static Economy Parse(string file, string json)
    {
        var r = DataReader.Parse(file, json);
        const int steps = 7;
        var e = new Economy
        {
            moneyUpCount = r.Float("moneyUpCount", min: 0f),
            WidthCosts = r.FloatArray("WidthCosts", steps, min: 0f),
            HeightCosts = r.FloatArray("HeightCosts", steps, min: 0f),
            CapacityCosts = r.FloatArray("CapacityCosts", steps, min: 0f),
            SpeedCosts = r.FloatArray("SpeedCosts", steps, min: 0f),
            ScrapMachineCosts = r.FloatArray("ScrapMachineCosts", 13, min: 0f),
            MoneyMachineCosts = r.FloatArray("MoneyMachineCosts", 13, min: 0f),
            ItemCapacities = r.IntArray("ItemCapacities", steps, min: 0),
            SpadeWidths = r.Vector3Array("SpadeWidths", steps),
            SpadeHeights = r.Vector3Array("SpadeHeights", steps),
            SpadeSpeeds = r.FloatArray("SpadeSpeeds", steps, min: 0f),
            PainterRadii = r.FloatArray("PainterRadii", 8, min: 0f),
            StarRewards1 = r.FloatArray("StarRewards1", 13, min: 0f),
            StarRewards2 = r.FloatArray("StarRewards2", 13, min: 0f),
            ItemTiers = r.Objects("ItemTiers", 6).Select(t => new ItemTier(t.Float("value", min: 0f), t.Float("moneyCount", min: 0f))).ToArray(),
        };
        return e;
    }
}
