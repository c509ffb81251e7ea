using System.Numerics;
using Clearfield.Game.Days;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;

using static Clearfield.Game.Builders.Templates;

namespace Clearfield.Game.Builders;

/// <summary>
/// Grass tufts of the five kinds: the pooled tuft that creators plant (a trigger volume, a pivot that
/// turns, blades that grow in) and the same look for a cleared day's fixed grass.
/// </summary>
public static class GrassTemplates
{
    /// <summary>Kinds 0 and 1 are one clump that grows at once; kinds 2 to 4 grow blade by blade.</summary>
    public const int Kinds = 5;

    /// <summary>A pooled tuft: its blades start at zero size and grow in when it is planted.</summary>
    public static Template Tuft(int kind) => new("Grass" + kind, w =>
    {
        var root = w.CreateObject("Grass" + kind);
        var trigger = root.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 0.32f;
        trigger.center = new Vector3(0, 0.12f, 0);
        var pivot = w.CreateObject("Pivot", root.transform);
        var blades = Blades(w, pivot.transform, kind);
        foreach (var b in blades) b.localScale = Vector3.Zero;
        var c = root.AddComponent<GrassPrefabController>();
        c._index = kind;
        c._grassParent = pivot.transform;
        c.Grasses = blades;
        c._randomT = new float[blades.Length];
        return root;
    });

    /// <summary>The look of a tuft, fully grown, with nothing that reacts: a cleared day's grass.</summary>
    public static Template DayTuft(int kind) => new("DayGrass" + kind, w =>
    {
        var root = w.CreateObject("DayGrass" + kind);
        Blades(w, root.transform, kind);
        return root;
    });

    private static Transform[] Blades(World w, Transform pivot, int kind)
    {
        var mat = Palette.GrassKinds[kind % Palette.GrassKinds.Length];
        switch (kind)
        {
            case 0:
            case 1:
                {
                    // One clump: the blades it is made of grow as one.
                    var clump = w.CreateObject("Clump", pivot);
                    int n = 4 + kind;
                    for (int i = 0; i < n; i++)
                    {
                        float a = i * MathF.Tau / n + kind;
                        float h = 0.36f + kind * 0.08f + (i % 2) * 0.08f;
                        Part(w, clump.transform, "Blade", MeshKind.Cone, mat, new(MathF.Cos(a) * 0.09f, h / 2f, MathF.Sin(a) * 0.09f), new(0.12f, h, 0.12f), new(MathF.Sin(a) * 18f, 0, -MathF.Cos(a) * 18f));
                    }
                    return [clump.transform];
                }
            case 4:
                {
                    // A flower among two leaves.
                    var flower = w.CreateObject("Flower", pivot);
                    Part(w, flower.transform, "Stem", MeshKind.Cylinder, Palette.GrassKinds[0], new(0, 0.17f, 0), new(0.04f, 0.34f, 0.04f));
                    Part(w, flower.transform, "Bloom", MeshKind.Sphere, mat, new(0, 0.36f, 0), new(0.17f, 0.09f, 0.17f));
                    var result = new List<Transform> { flower.transform };
                    for (int i = 0; i < 2; i++)
                    {
                        float a = i * MathF.PI + 0.6f;
                        var leaf = Part(w, pivot, "Leaf" + i, MeshKind.Cone, Palette.GrassKinds[2], new(MathF.Cos(a) * 0.09f, 0.11f, MathF.Sin(a) * 0.09f), new(0.08f, 0.22f, 0.08f), new(MathF.Sin(a) * 22f, 0, -MathF.Cos(a) * 22f));
                        result.Add(leaf.transform);
                    }
                    return result.ToArray();
                }
            default:
                {
                    int n = kind + 2;
                    var result = new Transform[n];
                    for (int i = 0; i < n; i++)
                    {
                        float a = i * MathF.Tau / n + kind * 0.7f;
                        float h = 0.34f + kind * 0.05f + (i % 3) * 0.06f;
                        result[i] = Part(w, pivot, "Blade" + i, MeshKind.Cone, mat, new(MathF.Cos(a) * 0.09f, h / 2f, MathF.Sin(a) * 0.09f), new(0.1f, h, 0.1f), new(MathF.Sin(a) * 16f, 0, -MathF.Cos(a) * 16f)).transform;
                    }
                    return result;
                }
        }
    }
}
