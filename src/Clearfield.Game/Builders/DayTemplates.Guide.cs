/*
 * Builds a day's decorative and tutorial objects: water surfaces, rows of plants that bend, and
 * the trigger area for the key tutorial. Day calls Guide once while it assembles the hierarchy,
 * and Guide reads the layout's guide section, making a holder object only for a list that has
 * entries. Water and Plant then build one object each under that holder. Nothing here is random: a
 * plant's looks follow from a running number, so the same layout gives the same plants on each
 * build.
 */
using System.Numerics;
using Clearfield.Game.Cameras;
using Clearfield.Game.Construction;
using Clearfield.Game.Core;
using Clearfield.Game.Data;
using Clearfield.Game.Days;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Ui;

using static Clearfield.Game.Builders.Templates;

namespace Clearfield.Game.Builders;

/// <summary>A day's water, plants and the area that starts the second key tutorial.</summary>
public static partial class DayTemplates
{
    private static readonly Material WaterLook = new Material("water", Color.FromRgb(64, 150, 214)) { texture = "water" }.Frozen();
    private static readonly Material Stalk = new Material("reed stalk", Color.FromRgb(104, 150, 62)).Frozen();
    private static readonly Material Cattail = new Material("reed head", Color.FromRgb(122, 82, 46)).Frozen();
    /// <summary>
    /// Plant picks from these with a literal modulo 3, so the array must keep at least three
    /// entries, and a fourth would not be used until that modulo changes.
    /// </summary>
    private static readonly Material[] Leaves =
    [
        new Material("bush 0", Color.FromRgb(66, 140, 58)).Frozen(),
        new Material("bush 1", Color.FromRgb(88, 164, 66)).Frozen(),
        new Material("bush 2", Color.FromRgb(52, 120, 54)).Frozen(),
    ];
    private static readonly Material Stem = new Material("flower stem", Color.FromRgb(80, 150, 60)).Frozen();
    private static readonly Material Heart = new Material("flower heart", Color.FromRgb(255, 214, 70)).Frozen();
    /// <summary>
    /// Indexed modulo its own length, so colours can be added or removed here without touching
    /// Plant, as long as one remains.
    /// </summary>
    private static readonly Material[] Petals =
    [
        new Material("petals red", Color.FromRgb(232, 76, 70)).Frozen(),
        new Material("petals white", Color.FromRgb(245, 245, 240)).Frozen(),
        new Material("petals pink", Color.FromRgb(240, 130, 190)).Frozen(),
        new Material("petals violet", Color.FromRgb(150, 110, 230)).Frozen(),
    ];

    private static void Guide(World w, Transform root, DayManager day, DayLayout layout)
    {
        var guide = layout.guide;
        if (guide.water.Length > 0)
        {
            var waters = w.CreateObject("Water", root);
            foreach (var wl in guide.water) Water(w, waters.transform, wl);
        }
        if (guide.plants.Length > 0)
        {
            var plants = w.CreateObject("Plants", root);
            // Runs on across rows instead of restarting, so that two rows do not repeat the same
            // sequence of turns, sizes and colours.
            int n = 0;
            foreach (var row in guide.plants)
                for (int i = 0; i < row.count; i++, n++)
                {
                    // Spaces the row evenly with a plant on both ends: a count of 5 gives 0, 0.25,
                    // 0.5, 0.75 and 1. A lone plant stands at the midpoint, which also avoids
                    // dividing zero by zero.
                    float t = row.count == 1 ? 0.5f : i / (float)(row.count - 1);
                    // The day's index shifts the sequence, so day 2 starts at number 14 and its
                    // first plant differs from day 0's.
                    Plant(w, plants.transform, row.kind, Vector3.Lerp(row.from, row.to, t), n + layout.index * 7);
                }
        }
        // A layout without a key area skips this block.
        if (guide.tutorial.keyArea is { } area)
        {
            var go = w.CreateObject("KeyTutArea", root);
            go.transform.position = area.position;
            var c = go.AddComponent<BoxCollider>();
            c.isTrigger = true;
            c.size = area.size;
            go.AddComponent<KeyTutArea>();
        }
    }

    private static void Water(World w, Transform parent, DayLayout.WaterLayout wl)
    {
        // The layout's size is two-dimensional: its Y is the extent along world Z.
        var go = Part(w, parent, "Surface", MeshKind.Plane, WaterLook, wl.position, new Vector3(wl.size.X, 1, wl.size.Y));
        // Tiling follows the size, so the pattern keeps its scale on any surface: 12 by 8 units
        // gives 3 by 2.
        go.GetComponent<MeshRenderer>()!.material.mainTextureScale = wl.size / 4f;
        var water = go.AddComponent<WaterController>();
        water._offset = wl.flow;
        water.speed = wl.speed;
    }

    /// <summary>
    /// A plant that bends under the blade: its pivot at the foot, a trigger round it (it stops
    /// nothing), a joint and its return. <paramref name="n"/> varies its turn, size and colour.
    /// </summary>
    private static void Plant(World w, Transform parent, DayLayout.PlantKind kind, Vector3 at, int n)
    {
        var go = w.CreateObject(kind.ToString(), parent);
        go.transform.position = at;
        // Multiplication comes before the remainder, so number 3 gives 412.5 % 360 = 52.5 degrees.
        // Neighbours in a row therefore face clearly different ways.
        go.transform.localEulerAngles = new Vector3(0, n * 137.5f % 360f, 0);
        // Evaluated left to right: the fraction of n * 0.61803, times 0.3, on top of 0.85. Number
        // 2 gives 0.236 * 0.3 + 0.85, about 0.92; sizes stay from 0.85 to just under 1.15.
        float size = 0.85f + n * 0.61803f % 1f * 0.3f;
        // Scales the trigger and the parts together, so the sizes in the cases below are those of
        // a plant at scale one.
        go.transform.localScale = new Vector3(size);
        var c = go.AddComponent<BoxCollider>();
        c.isTrigger = true;
        var joint = go.AddComponent<ConfigurableJoint>();
        joint.driveTime = 0.25f;
        var flex = go.AddComponent<FlexibleReturn>();
        switch (kind)
        {
            case DayLayout.PlantKind.reed:
                c.size = new Vector3(0.7f, 1.6f, 0.7f);
                c.center = new Vector3(0, 0.8f, 0);
                // Each stalk is centred at half its height, which puts its foot on the pivot
                // whatever its length.
                foreach (var (x, z, h) in new[] { (0f, 0f, 1.5f), (0.16f, 0.1f, 1.2f), (-0.14f, 0.12f, 1.05f), (0.05f, -0.16f, 1.3f) })
                    Part(w, go.transform, "Stalk", MeshKind.Cylinder, Stalk, new(x, h / 2, z), new(0.06f, h, 0.06f));
                Part(w, go.transform, "Head", MeshKind.Cylinder, Cattail, new(0, 1.42f, 0), new(0.13f, 0.34f, 0.13f));
                flex.flattenAngle = 80f;
                break;
            case DayLayout.PlantKind.bush:
                c.size = new Vector3(1.2f, 1f, 1.2f);
                c.center = new Vector3(0, 0.5f, 0);
                // The three spheres take consecutive colours, so number 4 uses 1, 2 and 0, and a
                // bush always shows all three. Only this largest one asks for a shadow.
                Part(w, go.transform, "Leaves", MeshKind.Sphere, Leaves[n % 3], new(0, 0.45f, 0), new(1.05f, 0.85f, 1.05f), shadow: true);
                Part(w, go.transform, "Leaves", MeshKind.Sphere, Leaves[(n + 1) % 3], new(0.28f, 0.7f, 0.1f), new(0.6f, 0.55f, 0.6f));
                Part(w, go.transform, "Leaves", MeshKind.Sphere, Leaves[(n + 2) % 3], new(-0.22f, 0.66f, -0.18f), new(0.55f, 0.5f, 0.55f));
                // A bush leans over rather than lying down.
                flex.flattenAngle = 55f;
                break;
            // Sets no flattenAngle, so a flower keeps the value FlexibleReturn starts with.
            case DayLayout.PlantKind.flower:
                c.size = new Vector3(0.6f, 0.9f, 0.6f);
                c.center = new Vector3(0, 0.45f, 0);
                Part(w, go.transform, "Stem", MeshKind.Cylinder, Stem, new(0, 0.35f, 0), new(0.06f, 0.7f, 0.06f));
                Part(w, go.transform, "Leaf", MeshKind.Sphere, Stem, new(0.09f, 0.22f, 0), new(0.2f, 0.05f, 0.1f));
                Part(w, go.transform, "Petals", MeshKind.Cylinder, Petals[n % Petals.Length], new(0, 0.72f, 0), new(0.42f, 0.06f, 0.42f));
                Part(w, go.transform, "Heart", MeshKind.Sphere, Heart, new(0, 0.76f, 0), new(0.16f, 0.1f, 0.16f));
                break;
        }
    }
}
