using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Game.Data;
using Clearfield.Game.Days;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Builders;

/// <summary>
/// Scrap pieces: a body (the piece's object: rigid body, box collider, tag "Scrap") whose shapes are
/// its children; a shape's child 0 is its body, whose children are 2 or 3 coloured variants, each
/// with up to five parts. Higher levels are bigger and darker-edged.
/// </summary>
public static class ScrapTemplates
{
    private static readonly Dictionary<ScrapShape, Material[]> Variants = new()
    {
        [ScrapShape.pipe] = [M("pipe rust", 176, 92, 60), M("pipe steel", 120, 132, 146), M("pipe green", 96, 130, 84)],
        [ScrapShape.tyre] = [M("tyre black", 52, 52, 58), M("tyre grey", 90, 88, 92)],
        [ScrapShape.barrel] = [M("barrel red", 196, 64, 52), M("barrel blue", 60, 104, 170), M("barrel yellow", 210, 170, 50)],
        [ScrapShape.crate] = [M("crate wood", 170, 126, 78), M("crate grey", 140, 136, 128)],
    };

    private static readonly Material Dark = M("scrap dark", 64, 62, 60);
    private static readonly Material Light = M("scrap light", 200, 196, 186);
    private static readonly Material Rust = M("scrap rust", 150, 80, 48);

    private static Material M(string name, int r, int g, int b) => new Material(name, Color.FromRgb(r, g, b)).Frozen();

    // On a ground darker than the first sector's dirt, near-black parts would sink into it: the trims
    // (treads, rings, planks) turn pale, a rim round each piece, and the black tyre a lighter rubber.
    private static readonly Material PaleTrim = M("scrap trim pale", 206, 202, 190);
    private static readonly Material TyreLifted = M("tyre black lifted", 112, 114, 124);

    /// <summary>The look of a piece's part on a dark ground: its dark trims pale and its black tyre lighter; every other part as it is.</summary>
    public static Material OnDarkGround(Material m) =>
        ReferenceEquals(m, Dark) ? PaleTrim : ReferenceEquals(m, Variants[ScrapShape.tyre][0]) ? TyreLifted : m;

    /// <summary>Size factor of a piece by level: level 7 is about twice a level-0 piece.</summary>
    public static float LevelScale(int level) => 1f + 0.14f * level;

    /// <summary>The box around a shape at level 0, which its collider uses.</summary>
    public static Vector3 ShapeSize(ScrapShape shape) => shape switch
    {
        ScrapShape.pipe => new(1.0f, 0.42f, 0.42f),
        ScrapShape.tyre => new(0.9f, 0.3f, 0.9f),
        ScrapShape.barrel => new(0.6f, 0.76f, 0.6f),
        ScrapShape.crate => new(0.64f, 0.56f, 0.64f),
    };

    /// <summary>A day-flow piece: one shape with one variant showing.</summary>
    public static Template Piece(ScrapShape shape, int level, int variant) => new("Scrap", w => Build(w, [shape], 0, level, variant));

    /// <summary>A pooled piece with every shape, all hidden until <c>SetForm</c> picks one.</summary>
    public static Template PooledPiece(int level) => new("Scrap", w => Build(w, Enum.GetValues<ScrapShape>(), -1, level, -1));

    private static GameObject Build(World w, ScrapShape[] shapes, int current, int level, int variant)
    {
        var root = w.CreateObject("Scrap");
        root.tag = Tags.Scrap;
        float s = LevelScale(level);
        root.transform.localScale = new Vector3(s);
        var rb = root.AddComponent<RigidBody>();
        rb.isKinematic = true;
        rb.mass = 0.6f + 0.25f * level;
        rb.angularDrag = 0.6f;
        rb.drag = 0.2f;
        var box = root.AddComponent<BoxCollider>();
        box.size = ShapeSize(shapes[Math.Max(current, 0)]);
        box.center = new Vector3(0, box.size.Y / 2f, 0);
        var sc = root.AddComponent<ScrapController>();
        sc.index = level;
        var forms = new List<GameObject>();
        for (int f = 0; f < shapes.Length; f++)
        {
            var form = Shape(w, root.transform, shapes[f], level);
            bool shown = f == current;
            form.SetActive(shown);
            var body = form.transform.GetChild(0);
            for (int v = 0; v < body.childCount; v++) body.GetChild(v).gameObject.SetActive(shown && v == Math.Clamp(variant, 0, body.childCount - 1));
            forms.Add(form);
        }
        sc.Forms = forms.ToArray();
        if (current >= 0)
        {
            sc.formIndex = current;
            sc._currentForm = forms[current];
        }
        return root;
    }

    private static GameObject Shape(World w, Transform parent, ScrapShape shape, int level)
    {
        var form = w.CreateObject(shape.ToString(), parent);
        var body = w.CreateObject("Body", form.transform);
        var mats = Variants[shape];
        var trim = level >= 4 ? Rust : Dark;
        for (int v = 0; v < mats.Length; v++)
        {
            var mat = mats[v];
            GameObject variant;
            switch (shape)
            {
                case ScrapShape.pipe:
                    variant = Templates.Part(w, body.transform, "Pipe" + v, MeshKind.Cylinder, mat, new(0, 0.21f, 0), new(0.4f, 0.9f, 0.4f), new(0, 0, 90), shadow: true);
                    Sub(variant, w, "RingA", MeshKind.Cylinder, trim, new(0, -0.45f, 0), new(1.12f, 0.1f, 1.12f));
                    Sub(variant, w, "RingB", MeshKind.Cylinder, trim, new(0, 0.45f, 0), new(1.12f, 0.1f, 1.12f));
                    Sub(variant, w, "Bolt", MeshKind.Box, Light, new(0.5f, 0.1f, 0), new(0.2f, 0.12f, 0.2f));
                    if (level >= 2) Sub(variant, w, "Elbow", MeshKind.Cylinder, mat, new(0, 0.45f, 0.45f), new(0.9f, 0.35f, 0.9f), new(90, 0, 0));
                    break;
                case ScrapShape.tyre:
                    variant = Templates.Part(w, body.transform, "Tyre" + v, MeshKind.Cylinder, mat, new(0, 0.15f, 0), new(0.9f, 0.3f, 0.9f), shadow: true);
                    Sub(variant, w, "Hub", MeshKind.Cylinder, Light, new(0, 0.05f, 0), new(0.42f, 1.05f, 0.42f));
                    for (int i = 0; i < 3; i++)
                    {
                        float a = i * MathF.Tau / 3f;
                        Sub(variant, w, "Tread" + i, MeshKind.Box, trim, new(MathF.Cos(a) * 0.47f, 0, MathF.Sin(a) * 0.47f), new(0.12f, 1.02f, 0.2f), new(0, -a * 57.3f, 0));
                    }
                    break;
                case ScrapShape.barrel:
                    variant = Templates.Part(w, body.transform, "Barrel" + v, MeshKind.Cylinder, mat, new(0, 0.38f, 0), new(0.58f, 0.76f, 0.58f), shadow: true);
                    Sub(variant, w, "RingLow", MeshKind.Cylinder, trim, new(0, -0.28f, 0), new(1.05f, 0.07f, 1.05f));
                    Sub(variant, w, "RingHigh", MeshKind.Cylinder, trim, new(0, 0.28f, 0), new(1.05f, 0.07f, 1.05f));
                    Sub(variant, w, "Lid", MeshKind.Cylinder, Light, new(0, 0.5f, 0), new(0.8f, 0.04f, 0.8f));
                    if (level >= 3) Sub(variant, w, "Dent", MeshKind.Sphere, trim, new(0.42f, 0.05f, 0), new(0.35f, 0.3f, 0.35f));
                    break;
                default:
                    variant = Templates.Part(w, body.transform, "Crate" + v, MeshKind.Box, mat, new(0, 0.28f, 0), new(0.62f, 0.56f, 0.62f), shadow: true);
                    Sub(variant, w, "PlankA", MeshKind.Box, trim, new(0, 0.18f, 0.51f), new(1.02f, 0.14f, 0.04f));
                    Sub(variant, w, "PlankB", MeshKind.Box, trim, new(0, -0.18f, 0.51f), new(1.02f, 0.14f, 0.04f));
                    Sub(variant, w, "PlankC", MeshKind.Box, trim, new(0.51f, 0, 0), new(0.04f, 0.14f, 1.02f));
                    if (level >= 2) Sub(variant, w, "Junk", MeshKind.Cylinder, Light, new(0.1f, 0.6f, 0), new(0.35f, 0.35f, 0.35f), new(0, 0, 70));
                    break;
            }
        }
        return form;
    }

    private static void Sub(GameObject variant, World w, string name, MeshKind mesh, Material m, Vector3 pos, Vector3 scale, Vector3 euler = default) =>
        Templates.Part(w, variant.transform, name, mesh, m, pos, scale, euler);
}
