using Clearfield.Platform.Rendering;

namespace Clearfield.Game.Builders;

/// <summary>The game's shared materials: one look per role, so batches stay few and colours consistent.</summary>
public static class Palette
{
    // Red, so that the vehicle is never taken for a machine (orange-yellow) or an item.
    public static readonly Material VehicleBody = new Material("vehicle body", Color.FromRgb(222, 58, 50)).Frozen();
    public static readonly Material VehicleDark = new Material("vehicle dark", Color.FromRgb(60, 62, 70)).Frozen();
    public static readonly Material Blade = new Material("blade", Color.FromRgb(150, 155, 165)).Frozen();
    public static readonly Material Glass = new Material("glass", Color.FromRgb(120, 190, 230)).Frozen();
    public static readonly Material Dirt = new Material("dirt", Color.FromRgb(150, 125, 95)) { texture = "dirt" }.Frozen();
    public static readonly Material Grass = new Material("grass", Color.FromRgb(255, 255, 255)) { texture = "grass" }.Frozen();
    public static readonly Material Outer = new Material("outer ground", Color.FromRgb(110, 150, 90)) { texture = "grass" }.Frozen();
    public static readonly Material DirtTop = new Material("dirt top", Color.FromRgb(170, 140, 105)) { texture = "dirt" }.Frozen();
    // The turf of a cleaned day: the outer ground's grass at about its tiling (a tile every 6.7 units on a 30-unit day).
    public static readonly Material GrassCover = new Material("grass cover", Color.FromRgb(118, 160, 96)) { texture = "grass", mainTextureScale = new(4.5f, 4.5f) }.Frozen();
    public static readonly Material PadPlate = new Material("pad plate", Color.FromRgb(235, 235, 228)).Frozen();
    public static readonly Material Border = new Material("border", Color.FromRgb(235, 120, 60)).Frozen();
    public static readonly Material BorderPost = new Material("border post", Color.FromRgb(240, 240, 235)).Frozen();
    public static readonly Material Bill = new Material("bill", Color.FromRgb(70, 180, 80)).Frozen();
    public static readonly Material BillDark = new Material("bill mark", Color.FromRgb(30, 110, 45)).Frozen();

    // A bill reads on grass by its white edge and its gold seal, not by its green.
    public static readonly Material BillNote = new Material("bill note", Color.FromRgb(96, 214, 96)).Frozen();
    public static readonly Material BillEdge = new Material("bill edge", Color.FromRgb(250, 252, 244)).Frozen();
    public static readonly Material BillSeal = new Material("bill seal", Color.FromRgb(255, 206, 48)).Frozen();

    // An item stands on a white rim in a pool of its own colour.
    public static readonly Material ItemRim = new Material("item rim", Color.FromRgb(255, 255, 250)).Frozen();
    public static readonly Material Arrow = new Material("arrow", Color.FromRgb(255, 230, 60)).Frozen();
    public static readonly Material Target = new Material("target", Color.FromRgb(255, 90, 90), transparent: true).Frozen();

    // Bright and far from the dirt's browns and the grass's greens, dearer tiers further round the wheel.
    public static readonly Material[] ItemTiers =
    [
        new Material("item 0", Color.FromRgb(255, 150, 40)).Frozen(),
        new Material("item 1", Color.FromRgb(70, 200, 240)).Frozen(),
        new Material("item 2", Color.FromRgb(255, 216, 50)).Frozen(),
        new Material("item 3", Color.FromRgb(255, 100, 170)).Frozen(),
        new Material("item 4", Color.FromRgb(150, 110, 255)).Frozen(),
        new Material("item 5", Color.FromRgb(255, 255, 255)).Frozen(),
    ];

    public static readonly Material[] ItemHalos = ItemTiers.Select(m => new Material(m.name + " halo", m.color.WithAlpha(0.55f), transparent: true).Frozen()).ToArray();

    public static readonly Material[] Bricks =
    [
        new Material("brick raw", Color.FromRgb(190, 90, 60)).Frozen(),
        new Material("brick mixed", Color.FromRgb(210, 200, 185)).Frozen(),
    ];

    public static readonly Material[] GrassKinds =
    [
        new Material("tuft 0", Color.FromRgb(90, 170, 70)).Frozen(),
        new Material("tuft 1", Color.FromRgb(110, 190, 80)).Frozen(),
        new Material("tuft 2", Color.FromRgb(70, 150, 60)).Frozen(),
        new Material("tuft 3", Color.FromRgb(140, 200, 90)).Frozen(),
        new Material("tuft 4", Color.FromRgb(230, 220, 90)).Frozen(),
    ];
}
