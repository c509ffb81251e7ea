using System.Globalization;
using System.Numerics;
using Clearfield.Game.Core;

namespace Clearfield.Game.Data;

/// <summary>
/// The price, stat and rule tables of the game, indexed by upgrade step, day index or piece level, and
/// the sizes they share (days, steps, levels). Loaded from the embedded <c>economy.json</c> and checked
/// at start: every table agrees with the sizes, so code never repeats a table's length. Each world
/// loads its own copy (<see cref="Load"/>), so a change made in one game or test never reaches another.
/// The reasoning behind the values is in <c>Data/README.md</c>.
/// </summary>
public sealed class Economy
{
    public const string FileName = "economy.json";

    /// <summary>Days in the chain (Day00 …); the last day index is one less.</summary>
    public int dayCount;

    /// <summary>Steps of each upgrade kind; the panels show MAX at the last.</summary>
    public int upgradeSteps;

    /// <summary>Levels a scrap piece can have (0 … pieceLevels − 1).</summary>
    public int pieceLevels;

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

    /// <summary>Grinder credit of one piece by its level.</summary>
    public int[] ScrapValues = [];

    /// <summary>Brick material one piece adds in brick mode, by day index.</summary>
    public int[] BrickAmounts = [];

    /// <summary>Blocks a brick of each item tier builds (each placed block pays 1).</summary>
    public int[] BrickValues = [];

    /// <summary>The item tiers, cheapest first: the credit each costs, what the item is worth and into how many bills it bursts.</summary>
    public ItemTier[] ItemTiers = [];

    /// <summary>Shares of a day's scrap gone at which the first and the second star open.</summary>
    public float[] StarThresholds = [];

    /// <summary>Share gone above which the day panel offers the next day.</summary>
    public float dayPanelThreshold;

    /// <summary>Share gone above which a day counts as cleaned…</summary>
    public float cleanedThreshold;

    /// <summary>…except on the days before this index, which need every piece.</summary>
    public int exactCleanDays;

    /// <summary>Seconds between two items (or bricks) a grinder makes from its credit.</summary>
    public float grinderPeriod;

    /// <summary>Seconds between two bills a finished building's income station lays, and what each is worth.</summary>
    public float incomePeriod;
    public float incomeBill;

    /// <summary>Money a block placed in a site pays.</summary>
    public float blockPay;

    /// <summary>What a bill hanging in a money tree is worth, and the whole seconds (both ends included) one takes to grow back.</summary>
    public float treeBill;

    /// <summary>
    /// Share of the cheapest purchase still open on the current day that a bump of a full crown pays;
    /// each bill carries its slot's part of it, and never less than <see cref="treeBill"/>.
    /// </summary>
    public float treeShare;
    public int treeRegrowMin;
    public int treeRegrowMax;

    /// <summary>Seconds between two chunks a paid pad takes, and the chunks, largest first: the largest the money is above, else the smallest.</summary>
    public float padPayInterval;
    public float[] PadChunks = [];

    /// <summary>Progress a key lock gains per step once its key is in.</summary>
    public float keyStep;

    /// <summary>Seconds between two progress steps of a bridge or prop pad (a pad's cost counts them).</summary>
    public double bridgeStepTime;

    /// <summary>Seconds between two blocks a site places while bricks lie in it.</summary>
    public float blockPeriod;

    /// <summary>The vehicle's speed before any step, units/s.</summary>
    public float baseSpeed;

    /// <summary>
    /// Pieces beyond <see cref="wakeRadius"/> of the vehicle are frozen and looked at again every
    /// <see cref="wakeCheckPeriod"/> seconds. The blade starts <see cref="bladeWidth"/> wide,
    /// <see cref="bladeForward"/> ahead of the vehicle's centre.
    /// </summary>
    public float wakeRadius;
    public float wakeCheckPeriod;
    public float bladeWidth;
    public float bladeForward;

    public readonly record struct ItemTier(int credit, float value, float moneyCount);

    /// <summary>The vehicle's speed with every step bought.</summary>
    public float TopSpeed => baseSpeed + SpadeSpeeds.Sum();

    /// <summary>How far from the vehicle's centre the widest blade reaches: its outer corner.</summary>
    public float BladeReach
    {
        get
        {
            float half = (bladeWidth + SpadeWidths.Sum(w => w.X)) / 2f;
            return MathF.Sqrt(half * half + bladeForward * bladeForward);
        }
    }

    /// <summary>The chunk a pad takes from <paramref name="money"/>: the largest the money is above, the smallest while any is left, else 0.</summary>
    public float PadChunk(float money)
    {
        foreach (var c in PadChunks)
            if (money > c) return c;
        return money > 0 ? PadChunks[^1] : 0;
    }

    public int LastDayIndex => dayCount - 1;

    /// <summary>The last upgrade step; a counter there shows MAX.</summary>
    public int LastStep => upgradeSteps - 1;

    /// <summary>The price table of one upgrade kind.</summary>
    public float[] Costs(UpgradeZoneManger.UpType kind) => kind switch
    {
        UpgradeZoneManger.UpType.width => WidthCosts,
        UpgradeZoneManger.UpType.height => HeightCosts,
        UpgradeZoneManger.UpType.speed => SpeedCosts,
        UpgradeZoneManger.UpType.capacity => CapacityCosts,
        _ => [],
    };

    /// <summary>The tier and cost the largest affordable tier of <paramref name="credit"/> buys, or (−1, 0) below the cheapest.</summary>
    public (int index, int value) TierFor(int credit)
    {
        for (int t = ItemTiers.Length - 1; t >= 0; t--)
            if (credit >= ItemTiers[t].credit) return (t, ItemTiers[t].credit);
        return (-1, 0);
    }

    /// <summary>Brick material one piece adds on day <paramref name="dayIndex"/>; nothing outside the chain.</summary>
    public int BrickAmount(int dayIndex) => dayIndex >= 0 && dayIndex < BrickAmounts.Length ? BrickAmounts[dayIndex] : 0;

    /// <summary>Grinder credit of a piece of <paramref name="level"/>; a level outside the table keeps <paramref name="fallback"/>.</summary>
    public int ScrapValue(int level, int fallback) => level >= 0 && level < ScrapValues.Length ? ScrapValues[level] : fallback;

    /// <summary>
    /// Whether a day with <paramref name="left"/> of <paramref name="first"/> pieces counts as cleaned
    /// while day <paramref name="dayIndex"/> is played: the first days need every piece, later ones
    /// more than the cleaned share.
    /// </summary>
    public bool Cleaned(int dayIndex, int left, int first) =>
        dayIndex < exactCleanDays ? left <= 0 : (float)(first - left) / first > cleanedThreshold;

    private static string? _text;
    private static Economy? _fallback;

    /// <summary>The running game's economy; the embedded one for a part that lives without a game manager.</summary>
    public static Economy Current => GameManager.instance?.economy ?? (_fallback ??= Load());

    /// <summary>A fresh copy of the game's economy, read from the embedded asset.</summary>
    public static Economy Load() => Parse(FileName, _text ??= DataReader.Embedded(FileName));

    public static Economy Parse(string file, string json)
    {
        var r = DataReader.Parse(file, json);
        int days = r.Int("dayCount", min: 1, max: 100);
        int steps = r.Int("upgradeSteps", min: 1, max: 100);
        int levels = r.Int("pieceLevels", min: 1, max: 100);
        string perDay = $"one per day (dayCount {days})";
        string perStep = $"one per upgrade step (upgradeSteps {steps})";
        string perLevel = $"one per piece level (pieceLevels {levels})";
        var e = new Economy
        {
            dayCount = days,
            upgradeSteps = steps,
            pieceLevels = levels,
            moneyUpCount = r.Float("moneyUpCount", min: 0f),
            WidthCosts = r.FloatArray("WidthCosts", min: 0f),
            HeightCosts = r.FloatArray("HeightCosts", min: 0f),
            CapacityCosts = r.FloatArray("CapacityCosts", min: 0f),
            SpeedCosts = r.FloatArray("SpeedCosts", min: 0f),
            ScrapMachineCosts = r.FloatArray("ScrapMachineCosts", min: 0f),
            MoneyMachineCosts = r.FloatArray("MoneyMachineCosts", min: 0f),
            ItemCapacities = r.IntArray("ItemCapacities", min: 0),
            SpadeWidths = r.Vector3Array("SpadeWidths"),
            SpadeHeights = r.Vector3Array("SpadeHeights"),
            SpadeSpeeds = r.FloatArray("SpadeSpeeds", min: 0f),
            PainterRadii = r.FloatArray("PainterRadii", min: 0f),
            StarRewards1 = r.FloatArray("StarRewards1", min: 0f),
            StarRewards2 = r.FloatArray("StarRewards2", min: 0f),
            ScrapValues = r.IntArray("ScrapValues", min: 0),
            BrickAmounts = r.IntArray("BrickAmounts", min: 0),
            BrickValues = r.IntArray("BrickValues", min: 1),
            ItemTiers = r.Objects("ItemTiers", 1).Select(t => new ItemTier(t.Int("credit", min: 1), t.Float("value", min: 0f), t.Float("moneyCount", min: 0f))).ToArray(),
            StarThresholds = r.FloatArray("StarThresholds", min: 0f),
            dayPanelThreshold = r.Float("dayPanelThreshold", min: 0f, max: 1f),
            cleanedThreshold = r.Float("cleanedThreshold", min: 0f, max: 1f),
            exactCleanDays = r.Int("exactCleanDays", min: 0, max: days),
            grinderPeriod = Positive(r, "grinderPeriod"),
            incomePeriod = Positive(r, "incomePeriod"),
            incomeBill = r.Float("incomeBill", min: 0f),
            blockPay = r.Float("blockPay", min: 0f),
            treeBill = r.Float("treeBill", min: 0f),
            treeShare = r.Float("treeShare", min: 0f, max: 1f),
            treeRegrowMin = r.Int("treeRegrowMin", min: 1),
            treeRegrowMax = r.Int("treeRegrowMax", min: 1),
            padPayInterval = Positive(r, "padPayInterval"),
            PadChunks = r.FloatArray("PadChunks"),
            keyStep = Positive(r, "keyStep"),
            bridgeStepTime = PositiveDouble(r, "bridgeStepTime"),
            blockPeriod = Positive(r, "blockPeriod"),
            baseSpeed = Positive(r, "baseSpeed"),
            wakeRadius = Positive(r, "wakeRadius"),
            wakeCheckPeriod = Positive(r, "wakeCheckPeriod"),
            bladeWidth = Positive(r, "bladeWidth"),
            bladeForward = r.Float("bladeForward", min: 0f),
        };
        r.ExactLength("WidthCosts", e.WidthCosts.Length, steps, perStep);
        r.ExactLength("HeightCosts", e.HeightCosts.Length, steps, perStep);
        r.ExactLength("CapacityCosts", e.CapacityCosts.Length, steps, perStep);
        r.ExactLength("SpeedCosts", e.SpeedCosts.Length, steps, perStep);
        r.ExactLength("ItemCapacities", e.ItemCapacities.Length, steps, perStep);
        r.ExactLength("SpadeWidths", e.SpadeWidths.Length, steps, perStep);
        r.ExactLength("SpadeHeights", e.SpadeHeights.Length, steps, perStep);
        r.ExactLength("SpadeSpeeds", e.SpadeSpeeds.Length, steps, perStep);
        r.ExactLength("ScrapMachineCosts", e.ScrapMachineCosts.Length, days, perDay);
        r.ExactLength("MoneyMachineCosts", e.MoneyMachineCosts.Length, days, perDay);
        r.ExactLength("StarRewards1", e.StarRewards1.Length, days, perDay);
        r.ExactLength("StarRewards2", e.StarRewards2.Length, days, perDay);
        r.ExactLength("BrickAmounts", e.BrickAmounts.Length, days, perDay);
        r.ExactLength("PainterRadii", e.PainterRadii.Length, levels, perLevel);
        r.ExactLength("ScrapValues", e.ScrapValues.Length, levels, perLevel);
        r.ExactLength("StarThresholds", e.StarThresholds.Length, 2, "one per star opened by progress (2)");
        r.ExactLength("BrickValues", e.BrickValues.Length, e.ItemTiers.Length, $"one per item tier ({e.ItemTiers.Length})");
        for (int t = 1; t < e.ItemTiers.Length; t++)
            if (e.ItemTiers[t].credit <= e.ItemTiers[t - 1].credit)
                throw new GameDataException($"{file}: field 'ItemTiers[{t}].credit' must be more than the tier before it ({e.ItemTiers[t - 1].credit}); tiers go cheapest first.");
        if (e.StarThresholds[1] <= e.StarThresholds[0])
            throw new GameDataException($"{file}: field 'StarThresholds[1]' must be more than 'StarThresholds[0]'.");
        if (e.treeRegrowMax < e.treeRegrowMin)
            throw new GameDataException($"{file}: field 'treeRegrowMax' ({e.treeRegrowMax}) must be at least 'treeRegrowMin' ({e.treeRegrowMin}).");
        for (int i = 0; i < e.PadChunks.Length; i++)
            if (!(e.PadChunks[i] > 0f) || i > 0 && e.PadChunks[i] >= e.PadChunks[i - 1])
                throw new GameDataException($"{file}: field 'PadChunks[{i}]' must be more than 0 and less than the chunk before it; chunks go largest first.");
        CheckWake(file, e);
        return e;
    }

    private static float Positive(DataReader r, string field)
    {
        float v = r.Float(field);
        if (!(v > 0f)) throw new GameDataException($"{r.File}: field '{field}' must be more than 0.");
        return v;
    }

    private static double PositiveDouble(DataReader r, string field)
    {
        double v = r.Double(field);
        if (!(v > 0)) throw new GameDataException($"{r.File}: field '{field}' must be more than 0.");
        return v;
    }

    /// <summary>
    /// A frozen piece must be woken before the blade can reach it: between two wake checks the
    /// fastest vehicle moves its top speed times the check period, and its blade reaches beyond
    /// that, so the two together must stay inside the wake radius.
    /// </summary>
    private static void CheckWake(string file, Economy e)
    {
        float top = e.TopSpeed, travel = top * e.wakeCheckPeriod, reach = e.BladeReach;
        if (travel + reach < e.wakeRadius) return;
        throw new GameDataException(string.Create(CultureInfo.InvariantCulture,
            $"{file}: field 'wakeRadius' ({e.wakeRadius:0.##}) must be more than the top speed's travel between two wake checks ({top:0.##} units/s × wakeCheckPeriod {e.wakeCheckPeriod:0.##} s = {travel:0.##}) plus the widest blade's reach ({reach:0.##}), or the blade can meet a frozen piece."));
    }
}
