/*
 * Creates the named materials once, as static instances that the templates and scenes pick by role
 * or by index. Users share the same Material objects, and readonly protects just the references,
 * so changing a property of one, or an element of an array, reaches whoever else uses it.
 */
using Clearfield.Platform.Rendering;

namespace Clearfield.Game.Data;

/// <summary>The game's shared materials: one look per role, so batches stay few and colours consistent.</summary>
public static class Palette
{
    public static readonly Material VehicleBody = new("vehicle body", Color.FromRgb(250, 196, 40));
    public static readonly Material VehicleDark = new("vehicle dark", Color.FromRgb(60, 62, 70));
    public static readonly Material Blade = new("blade", Color.FromRgb(150, 155, 165));
    public static readonly Material Glass = new("glass", Color.FromRgb(120, 190, 230));
    public static readonly Material Dirt = new("dirt", Color.FromRgb(150, 125, 95)) { texture = "dirt" };
    public static readonly Material Grass = new("grass", Color.FromRgb(255, 255, 255)) { texture = "grass" };
    /// <summary>
    /// Shares the "grass" texture with Grass and differs from it by name and colour, as DirtTop
    /// does from Dirt.
    /// </summary>
    public static readonly Material Outer = new("outer ground", Color.FromRgb(110, 150, 90)) { texture = "grass" };
    public static readonly Material DirtTop = new("dirt top", Color.FromRgb(170, 140, 105)) { texture = "dirt" };
    public static readonly Material GrassCover = new("grass cover", Color.FromRgb(110, 180, 80));
    public static readonly Material PadPlate = new("pad plate", Color.FromRgb(235, 235, 228));
    public static readonly Material Border = new("border", Color.FromRgb(235, 120, 60));
    public static readonly Material BorderPost = new("border post", Color.FromRgb(240, 240, 235));
    public static readonly Material Bill = new("bill", Color.FromRgb(70, 180, 80));
    public static readonly Material BillDark = new("bill mark", Color.FromRgb(30, 110, 45));
    public static readonly Material Arrow = new("arrow", Color.FromRgb(255, 230, 60));
    /// <summary>
    /// Created as transparent because Scenes.Main gives the tutorial marker a colour with an alpha
    /// of 0.45.
    /// </summary>
    public static readonly Material Target = new("target", Color.FromRgb(255, 90, 90), transparent: true) { };

    /// <summary>
    /// PoolTemplates.Item picks by tier modulo the array's length, so tiers beyond the last entry
    /// start again: with six entries, tier 7 takes "item 1". The array must not be empty, or that
    /// modulo divides by zero.
    /// </summary>
    public static readonly Material[] ItemTiers =
    [
        new("item 0", Color.FromRgb(170, 120, 80)),
        new("item 1", Color.FromRgb(190, 190, 200)),
        new("item 2", Color.FromRgb(235, 200, 60)),
        new("item 3", Color.FromRgb(90, 200, 120)),
        new("item 4", Color.FromRgb(80, 150, 240)),
        new("item 5", Color.FromRgb(200, 90, 230)),
    ];

    /// <summary>
    /// The order matters: PoolTemplates.Brick takes index 0 for the raw look and index 1 for the
    /// mixed one.
    /// </summary>
    public static readonly Material[] Bricks =
    [
        new("brick raw", Color.FromRgb(190, 90, 60)),
        new("brick mixed", Color.FromRgb(210, 200, 185)),
    ];

    /// <summary>
    /// Five entries, as many as the grass templates that Scenes.Main builds for kinds 0 to 4; keep
    /// the two counts in step.
    /// </summary>
    public static readonly Material[] GrassKinds =
    [
        new("tuft 0", Color.FromRgb(90, 170, 70)),
        new("tuft 1", Color.FromRgb(110, 190, 80)),
        new("tuft 2", Color.FromRgb(70, 150, 60)),
        new("tuft 3", Color.FromRgb(140, 200, 90)),
        new("tuft 4", Color.FromRgb(230, 220, 90)),
    ];
}
