using UpType = Clearfield.Game.Core.UpgradeZoneManger.UpType;

namespace Clearfield.Game.Core;

/// <summary>
/// One row for each kind of upgrade: the counter the save keeps of it and the purchase panel whose
/// button buys it. The price table comes from <see cref="Data.Economy.Costs"/> and the step from
/// <see cref="Vehicle.PlayerController"/>; both switch on the kind, so the compiler names every place
/// a new kind needs. A kind with no panel is bought only at pads.
/// </summary>
public static class Upgrades
{
    public enum Panel { none, blade, vehicle }

    public sealed record Row(UpType kind, string? counterKey, Panel panel)
    {
        /// <summary>The kind's name as the panels show it and as its objects are named ("Width").</summary>
        public string Title { get; } = char.ToUpperInvariant(kind.ToString()[0]) + kind.ToString()[1..];
    }

    public static readonly IReadOnlyList<Row> All =
    [
        new(UpType.width, SaveKeys.IndexWidth, Panel.blade),
        new(UpType.height, SaveKeys.IndexHeight, Panel.blade),
        new(UpType.speed, SaveKeys.IndexSpeed, Panel.vehicle),
        // Nothing in the game carries a load (an item turns into bills at once), so a capacity step would
        // take money for nothing: no panel sells it. Its tables stay, so a save or a data file naming it still reads.
        new(UpType.capacity, null, Panel.none),
    ];

    public static Row Of(UpType kind) => All[(int)kind];
}
