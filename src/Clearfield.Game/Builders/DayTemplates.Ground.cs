using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Game.Data;
using Clearfield.Game.Days;
using Clearfield.Platform.Painting;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;
using static Clearfield.Game.Builders.Templates;

namespace Clearfield.Game.Builders;

/// <summary>The day's ground: the paintable dirt, its closed area, the clean ground of the clearing, the day grass and the records.</summary>
public static partial class DayTemplates
{
    /// <summary>The look of ground the blade and the painter have cleaned: young grass, paler than a cleared day's.</summary>
    public static readonly Material CleanGround = new Material("clean ground", Color.FromRgb(236, 240, 196)) { texture = "grass" }.Frozen();

    /// <summary>A closed area at rest: a faint veil that the danger blink turns red.</summary>
    public static readonly Material ClosedArea = new Material("closed area", Color.FromRgb(255, 255, 255, 90), transparent: true).Frozen();

    /// <summary>Width of the turf rim that a cleared day's clean ground grows along its edges.</summary>
    public const float TurfRim = 0.8f;

    /// <summary>
    /// The day's ground: a dirty layer over the land that takes paint (child "Dirt", saved under
    /// "paint" + the day's name) with the closed area beside the field, and the clean area that
    /// replaces it when the day is cleared (child 0 the grass ground with its collider, child 1 the
    /// cover, a turf rim that grows), plus the grass that comes with it. The land, the dirt and the
    /// clean ground are ground layers: each pixel of them is drawn once.
    /// </summary>
    private static void Ground(World w, Transform parent, DayManager day, DayLayout layout)
    {
        day.land?.AddComponent<GroundLayer>();
        var size = layout.size;

        var dirty = w.CreateObject("AreaDirty", parent);
        dirty.transform.position = layout.origin + new Vector3(0, 0.004f, 0);
        var area = dirty.AddComponent<DirtyAreaManager>();
        var dirt = Part(w, dirty.transform, "Dirt", MeshKind.Plane, Palette.DirtTop, Vector3.Zero, new(size.X, 1, size.Y));
        dirt.GetComponent<MeshRenderer>()!.material.mainTextureScale = new Vector2(size.X / 5f, size.Y / 5f);
        var surface = dirt.AddComponent<PaintableSurface>();
        surface.enabled = false;
        var texture = dirt.AddComponent<PaintableTexture>();
        texture.storageKey = SaveKeys.Paint(layout.name);
        var clean = CleanGround.Instance();
        clean.mainTextureScale = new Vector2(size.X / 6f, size.Y / 6f);
        texture.paintedMaterial = clean;
        area.paintable = surface;
        Closed(w, dirty.transform, area, layout);
        day.AreaDirty = [dirty.transform];

        var cleanArea = w.CreateObject("AreaClean", parent);
        cleanArea.transform.position = layout.origin + new Vector3(0, 0.012f, 0);
        cleanArea.transform.localScale = new Vector3(0.02f, 1, 0.02f);
        var ground = Part(w, cleanArea.transform, "Ground", MeshKind.Plane, Palette.Grass, Vector3.Zero, new(size.X, 1, size.Y));
        ground.AddComponent<GroundLayer>();
        var gc = ground.AddComponent<BoxCollider>();
        gc.isTrigger = true;
        gc.size = new Vector3(1, 0.02f, 1);
        // The clearing grows the cover's y scale to 1, so 1 must be its finished height: a thin turf
        // rim that stays below the pads' plates, which remain in use on a cleared day, and leaves the
        // grass ground inside it to show.
        var cover = w.CreateObject("Cover", cleanArea.transform);
        cover.transform.localScale = new Vector3(1, 0.01f, 1);
        float hx = size.X / 2f, hz = size.Y / 2f, r = TurfRim;
        foreach (var (pos, scale) in new (Vector3, Vector3)[]
        {
            (new(0, 0.012f, hz - r / 2f), new(size.X, 0.024f, r)),
            (new(0, 0.012f, -hz + r / 2f), new(size.X, 0.024f, r)),
            (new(hx - r / 2f, 0.012f, 0), new(r, 0.024f, size.Y - 2 * r)),
            (new(-hx + r / 2f, 0.012f, 0), new(r, 0.024f, size.Y - 2 * r)),
        })
            Part(w, cover.transform, "Turf", MeshKind.Box, Palette.GrassCover, pos, scale).AddComponent<GroundLayer>();
        cover.SetActive(false);
        cleanArea.SetActive(false);
        day.AreaClean = [cleanArea.transform];

        var grass = w.CreateObject("DayGrass", parent);
        var gcont = grass.AddComponent<GrassController>();
        for (int i = 0; i < 36; i++)
        {
            float a = i * GoldenAngle;
            float d = MathF.Sqrt((i + 0.5f) / 36f) * MathF.Min(size.X, size.Y) * 0.45f;
            var tuft = w.Instantiate(GrassTemplates.DayTuft(i % GrassTemplates.Kinds));
            tuft.transform.SetParent(grass.transform, keepWorld: false);
            tuft.transform.position = layout.origin + new Vector3(MathF.Cos(a) * d, 0.07f, MathF.Sin(a) * d);
            tuft.transform.localScale = new Vector3(2.6f);
            tuft.SetActive(false);
            gcont.Grasses.Add(tuft);
        }
        day.grassController = gcont;

        // The first day is the tutorial: it is never opened as a new day, so its first record is its clearing.
        var records = day.GetComponent<OpenArea>();
        if (records != null)
        {
            records.areaName = SaveKeys.AreaOpened(layout.name);
            records.clearedName = SaveKeys.AreaCleared(layout.name);
            records.tutArea = layout.index == 0;
        }
    }

    /// <summary>
    /// The closed land either side of the field, past the catch areas: its danger area (child 0)
    /// blinks while the vehicle is on it, which also stops the vehicle's grass creators.
    /// </summary>
    private static void Closed(World w, Transform dirty, DirtyAreaManager area, DayLayout layout)
    {
        const float from = 3.4f, width = 3f;
        var closed = w.CreateObject("ClosedArea", dirty);
        closed.transform.localPosition = new Vector3(0, 0.006f, 0);
        var danger = w.CreateObject("DangerArea", closed.transform);
        var mesh = w.CreateObject("Mesh", danger.transform);
        float hx = layout.size.X / 2f, depth = layout.size.Y;
        MeshRenderer? first = null;
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * (hx + from + width / 2f);
            var strip = Part(w, mesh.transform, "Strip", MeshKind.Plane, ClosedArea, new(x, 0, 0), new(width, 1, depth));
            var sr = strip.GetComponent<MeshRenderer>()!;
            // Both strips blink as one: they share one material of their own.
            if (first == null) first = sr;
            else sr.material = first.material;
            var c = danger.AddComponent<BoxCollider>();
            c.isTrigger = true;
            c.center = new Vector3(x, 1f, 0);
            c.size = new Vector3(width, 2f, depth);
        }
        var manager = danger.AddComponent<Clearfield.Game.Core.DangerAreaManager>();
        manager._meshRenderer = first;
        // At rest the closed land only shows a veil; on it, the danger blink turns it red.
        manager._color1 = Color.FromRgb(255, 250, 235, 60);
        danger.AddComponent<DangerAreaTrigger>();
        area._closedArea = closed.transform;
        area._closedAreaMesh = mesh.transform;
    }
}
