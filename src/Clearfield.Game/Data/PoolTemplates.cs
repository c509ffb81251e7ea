using System.Numerics;
using Clearfield.Game.Cameras;
using Clearfield.Game.Core;
using Clearfield.Game.Days;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Input;
using Clearfield.Platform.Painting;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Ui;

using static Clearfield.Game.Data.Templates;

namespace Clearfield.Game.Data;

/// <summary>The pooled objects: items, bricks, bills, grass tufts and effects, each built fresh for its pool.</summary>
public static class PoolTemplates
{
    public static Template Item(int tier, Economy economy) => new("Item" + tier, w =>
    {
        var root = w.CreateObject("Item" + tier);
        root.tag = "Item";
        var rb = root.AddComponent<RigidBody>();
        rb.mass = 0.4f;
        rb.drag = 0.3f;
        rb.angularDrag = 1f;
        // The item's own collider is the volume that detectors and stations see; it is switched off
        // for a moment after a throw. The solid box that keeps the item on the ground is a child, so
        // that an item in that pause rolls on the ground instead of falling through it.
        var sensor = root.AddComponent<BoxCollider>();
        sensor.size = new Vector3(0.6f, 0.45f, 0.6f);
        sensor.isTrigger = true;
        var solid = w.CreateObject("Solid", root.transform);
        solid.AddComponent<BoxCollider>().size = new Vector3(0.55f, 0.4f, 0.55f);
        var mat = Palette.ItemTiers[tier % Palette.ItemTiers.Length];
        // A bale of goods that grows a little with its tier.
        float s = 0.5f + tier * 0.03f;
        // The visible form is one child, so that the hop into a station's stack moves all of it.
        var form = w.CreateObject("Form", root.transform);
        Part(w, form.transform, "Bale", MeshKind.Box, mat, Vector3.Zero, new(s, 0.36f, s), shadow: true);
        Part(w, form.transform, "Band", MeshKind.Box, Palette.VehicleDark, new(0, 0, 0), new(s + 0.02f, 0.38f, 0.06f));
        if (tier >= 3) Part(w, form.transform, "Top", MeshKind.Cylinder, mat, new(0, 0.26f, 0), new(0.3f, 0.16f, 0.3f));
        var ic = root.AddComponent<ItemController>();
        ic.index = tier;
        ic.value = (int)economy.ItemTiers[tier].value;
        ic.moneyCount = economy.ItemTiers[tier].moneyCount;
        ic._currentForm = form;
        return root;
    });

    /// <summary>A brick with its two looks: child 0 the raw block, child 1 the mixed one.</summary>
    public static Template Brick(int kind) => new("Brick" + kind, w =>
    {
        var root = w.CreateObject("Brick" + kind);
        root.tag = "Brick";
        var rb = root.AddComponent<RigidBody>();
        rb.mass = 0.6f;
        // As with items: the paused collider is the sensor, the solid box a child.
        var sensor = root.AddComponent<BoxCollider>();
        sensor.size = new Vector3(0.65f, 0.35f, 0.4f);
        sensor.isTrigger = true;
        var solid = w.CreateObject("Solid", root.transform);
        solid.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.3f, 0.35f);
        var raw = Part(w, root.transform, "Raw", MeshKind.Box, Palette.Bricks[0], Vector3.Zero, new(0.6f, 0.3f, 0.35f), shadow: true);
        var mixed = Part(w, root.transform, "Mixed", MeshKind.Box, Palette.Bricks[1], Vector3.Zero, new(0.6f, 0.3f, 0.35f), shadow: true);
        mixed.SetActive(false);
        var bc = root.AddComponent<Clearfield.Game.Stations.BrickPrefabController>();
        bc.index = kind;
        bc.value = 1 + kind;
        bc.Bricks = [raw, mixed];
        return root;
    });

    public static Template Bill() => new("Money", w =>
    {
        var root = w.CreateObject("Money");
        root.tag = "Money";
        var c = root.AddComponent<BoxCollider>();
        c.size = new Vector3(0.5f, 0.2f, 0.3f);
        var rb = root.AddComponent<RigidBody>();
        rb.mass = 0.05f;
        // The first child is the visible bill: the flight wiggles it and a reset puts it back.
        var form = w.CreateObject("Form", root.transform);
        Part(w, form.transform, "Note", MeshKind.Box, Palette.Bill, Vector3.Zero, new(0.55f, 0.06f, 0.3f));
        Part(w, form.transform, "Mark", MeshKind.Box, Palette.BillDark, new(0, 0.035f, 0), new(0.18f, 0.02f, 0.18f));
        var mc = root.AddComponent<MoneyController>();
        mc._currentForm = form;
        return root;
    });

    public static Template Grass(int kind) => GrassTemplates.Tuft(kind);

    public static Template EffectTemplate(EffectKind kind) => new(kind.ToString(), w =>
    {
        var root = w.CreateObject(kind.ToString());
        ParticleEffect p = kind switch
        {
            EffectKind.Dust => Effect(w, root.transform, "Burst", Color.FromRgb(180, 160, 130), Color.FromRgb(220, 205, 180), 14, 0.8f, 2.2f, 0.22f, gravity: 1.5f),
            EffectKind.Confetti => Effect(w, root.transform, "Burst", Color.FromRgb(255, 90, 120), Color.FromRgb(90, 200, 255), 28, 1.2f, 5f, 0.12f, gravity: 7f, spread: 0.5f),
            EffectKind.ScrapDust => Effect(w, root.transform, "Burst", Color.FromRgb(150, 130, 105), Color.FromRgb(190, 175, 150), 18, 0.9f, 3f, 0.25f, gravity: 2f, spread: 1f),
            EffectKind.Leaf => Effect(w, root.transform, "Burst", Color.FromRgb(90, 180, 70), Color.FromRgb(160, 210, 80), 14, 1.4f, 2.5f, 0.14f, gravity: 2.5f),
            _ => Effect(w, root.transform, "Burst", Color.FromRgb(200, 190, 170), Color.FromRgb(230, 225, 210), 16, 1f, 2f, 0.3f, gravity: 1f, spread: 1f),
        };
        var c = root.AddComponent<ParticlePrefabController>();
        c.index = kind;
        c._t = p.lifetime + 0.1f;
        return root;
    });
}
