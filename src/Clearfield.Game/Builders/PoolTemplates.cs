using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Game.Data;
using Clearfield.Game.Days;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;

using static Clearfield.Game.Builders.Templates;

namespace Clearfield.Game.Builders;

/// <summary>The pooled objects: items, bricks, bills, grass tufts and effects, each built fresh for its pool.</summary>
public static class PoolTemplates
{
    public static Template Item(int tier, Economy economy) => new("Item" + tier, w =>
    {
        var root = w.CreateObject("Item" + tier);
        root.tag = Tags.Item;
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
        // A bale of goods that grows a little with its tier: a bright colour, banded dark, on a white
        // rim and a pool of its own colour, so that it reads on dirt and on grass alike.
        float s = 0.6f + tier * 0.04f;
        // The visible form is one child, so that the hop into a station's stack moves all of it.
        var form = w.CreateObject("Form", root.transform);
        Part(w, form.transform, "Bale", MeshKind.Box, mat, new(0, 0.02f, 0), new(s, 0.4f, s), shadow: true);
        Part(w, form.transform, "Band", MeshKind.Box, Palette.VehicleDark, new(0, 0.02f, 0), new(s + 0.02f, 0.42f, 0.07f));
        Part(w, form.transform, "Band2", MeshKind.Box, Palette.VehicleDark, new(0, 0.02f, 0), new(0.07f, 0.42f, s + 0.02f));
        if (tier >= 3) Part(w, form.transform, "Top", MeshKind.Cylinder, mat, new(0, 0.3f, 0), new(0.3f, 0.16f, 0.3f));
        Part(w, form.transform, "Rim", MeshKind.Box, Palette.ItemRim, new(0, -0.1f, 0), new(s + 0.14f, 0.2f, s + 0.14f));
        Part(w, form.transform, "Halo", MeshKind.Cylinder, Palette.ItemHalos[tier % Palette.ItemHalos.Length], new(0, -0.19f, 0), new(s + 1f, 0.02f, s + 1f));
        var ic = root.AddComponent<ItemController>();
        ic.index = tier;
        ic.value = (int)economy.ItemTiers[tier].value;
        ic.moneyCount = economy.ItemTiers[tier].moneyCount;
        ic._currentForm = form;
        return root;
    });

    public static Template Bill() => new("Money", w =>
    {
        var root = w.CreateObject("Money");
        root.tag = Tags.Money;
        var c = root.AddComponent<BoxCollider>();
        c.size = new Vector3(0.5f, 0.2f, 0.3f);
        var rb = root.AddComponent<RigidBody>();
        rb.mass = 0.05f;
        // The first child is the visible bill: the flight wiggles it and a reset puts it back. Its rest
        // scale is a quarter (a laid or hanging bill pops to half and settles back to it), so what is
        // inside is four times the size it shows at. Inside it the note turns like a coin, large
        // enough to follow all the way to the counter.
        var form = w.CreateObject("Form", root.transform);
        form.transform.localScale = new Vector3(0.25f);
        var note = w.CreateObject("Turn", form.transform);
        note.transform.localScale = new Vector3(1.5f * 4f);
        note.AddComponent<Spinner>();
        Part(w, note.transform, "Edge", MeshKind.Box, Palette.BillEdge, Vector3.Zero, new(0.96f, 0.05f, 0.56f));
        Part(w, note.transform, "Note", MeshKind.Box, Palette.BillNote, new(0, 0.012f, 0), new(0.84f, 0.05f, 0.44f));
        Part(w, note.transform, "Seal", MeshKind.Cylinder, Palette.BillSeal, new(0, 0.03f, 0), new(0.22f, 0.03f, 0.22f));
        Part(w, note.transform, "Mark", MeshKind.Box, Palette.BillDark, new(0, 0.05f, 0), new(0.08f, 0.01f, 0.16f));
        // A sparkle where the bill appears: a flash and a few turning coins that stay where it began.
        var sparkle = Effect(w, root.transform, "Sparkle", Color.FromRgb(255, 220, 70), Color.FromRgb(255, 250, 200), 6, 0.5f, 2.2f, 0.12f, gravity: 5f, spread: 0.8f);
        sparkle.shape = ParticleShape.Coin;
        sparkle.flash = 0.55f;
        sparkle.stayAtStart = true;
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
            EffectKind.Confetti => Flakes(Effect(w, root.transform, "Burst", Color.FromRgb(255, 90, 120), Color.FromRgb(90, 200, 255), 40, 1.4f, 5f, 0.15f, gravity: 7f, spread: 0.5f)),
            EffectKind.ScrapDust => Effect(w, root.transform, "Burst", Color.FromRgb(150, 130, 105), Color.FromRgb(190, 175, 150), 18, 0.9f, 3f, 0.25f, gravity: 2f, spread: 1f),
            EffectKind.Leaf => Effect(w, root.transform, "Burst", Color.FromRgb(90, 180, 70), Color.FromRgb(160, 210, 80), 14, 1.4f, 2.5f, 0.14f, gravity: 2.5f),
            _ => Effect(w, root.transform, "Burst", Color.FromRgb(200, 190, 170), Color.FromRgb(230, 225, 210), 16, 1f, 2f, 0.3f, gravity: 1f, spread: 1f),
        };
        var c = root.AddComponent<ParticlePrefabController>();
        c.index = kind;
        c._t = p.lifetime + 0.1f;
        return root;
    });

    /// <summary>Confetti tumbles as it falls and opens with a flash.</summary>
    private static ParticleEffect Flakes(ParticleEffect p)
    {
        p.shape = ParticleShape.Tumbling;
        p.flash = 0.6f;
        return p;
    }
}
