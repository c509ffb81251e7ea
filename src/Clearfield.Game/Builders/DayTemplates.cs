using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Game.Data;
using Clearfield.Game.Days;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Ui;

using static Clearfield.Game.Builders.Templates;

namespace Clearfield.Game.Builders;

/// <summary>A day's hierarchy from its layout: land, fence, catch areas, cameras, scrap groups, machines, pads and ground.</summary>
public static partial class DayTemplates
{
    /// <summary>
    /// A day from its layout, as one hierarchy at the world origin: child 0 the land (props go under
    /// it), then the reference point, the border, the two overview cameras and the scrap, whose
    /// groups each hold their pieces ("Scraps"), reference points ("Refs"), lock marker and ring.
    /// </summary>
    public static Template Day(DayLayout layout) => new(layout.name, w =>
    {
        var root = w.CreateObject(layout.name);
        var day = root.AddComponent<DayManager>();
        root.AddComponent<OpenArea>();
        day.dayIndex = layout.index;
        day.sectorIndex = layout.sector;
        day.newSecDay = layout.newSector;
        day.buildDay = layout.buildDay;
        day.empty = layout.empty;

        var land = w.CreateObject("Land", root.transform);
        land.transform.position = layout.origin + new Vector3(0, -0.5f, 0);
        land.transform.localScale = new Vector3(layout.size.X, 1f, layout.size.Y);
        var lr = land.AddComponent<MeshRenderer>();
        lr.sharedMaterial = Palette.Dirt;
        var c = layout.landColor * 1.6f;
        lr.material.color = new Color(MathF.Min(1, c.X), MathF.Min(1, c.Y), MathF.Min(1, c.Z));
        lr.material.mainTextureScale = new Vector2(layout.size.X / 6f, layout.size.Y / 6f);
        land.AddComponent<BoxCollider>();
        day.land = land;

        var dayRef = w.CreateObject("DayRef", root.transform);
        dayRef.transform.position = layout.dayRef;
        day.dayRef = dayRef.transform;

        day.border = Border(w, root.transform, layout);
        Catchers(w, root.transform, layout);

        var cams = new VirtualCamera[2];
        for (int i = 0; i < 2; i++)
        {
            var cl = layout.cameras[i];
            var cam = w.CreateObject("CamRef" + (i + 1), root.transform).AddComponent<VirtualCamera>();
            cam.transform.position = cl.position;
            cam.transform.eulerAngles = cl.rotation;
            cam.orthographicSize = cl.size;
            cams[i] = cam;
        }
        day.camRef = cams[0];
        day.camRef2 = cams[1];

        var scraps = w.CreateObject("Scraps", root.transform);
        scraps.transform.position = new Vector3(0, layout.scrapsHeight, 0);
        day.ScrapsParent = scraps;
        var sets = Enumerable.Range(0, layout.setCount).Select(_ => new List<ScrapGroupManager>()).ToArray();
        for (int g = 0; g < layout.groups.Length; g++)
        {
            var group = Group(w, scraps.transform, layout, layout.groups[g], g);
            sets[layout.groups[g].set - 1].Add(group);
            if (layout.groups[g].tutorial) day.tutGroup = group;
        }
        foreach (var ml in layout.machines)
            day.ScrapMachines.Add(ml.kind switch
            {
                DayLayout.MachineKind.grinder => MachineTemplates.Grinder(w, root.transform, ml.position, ml.yaw, ml.opened, ml.index),
                DayLayout.MachineKind.money => MachineTemplates.MoneyStation(w, root.transform, ml.position, ml.yaw, ml.opened, ml.index),
            });
        day._upgradeZone = layout.pads.Select(pl => Pad(w, root.transform, pl)).ToArray();
        Ground(w, root.transform, day, layout);
        Guide(w, root.transform, day, layout);
        Landmarks(w, root.transform, day, layout);
        day.SetScrapSets(sets.Select(set => set.ToArray()));
        Construction(w, root.transform, day, layout);
        SectorLook(day, layout);
        return root;
    });

    private const float GoldenAngle = 2.39996323f;

    private static UpgradeZoneManger Pad(World w, Transform parent, DayLayout.PadLayout pl)
    {
        var go = w.CreateObject("Pad", parent);
        go.transform.position = pl.position;
        var trigger = go.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(2.4f, 1.2f, 2.4f);
        trigger.center = new Vector3(0, 0.6f, 0);
        var pad = go.AddComponent<UpgradeZoneManger>();
        pad._zoneType = pl.type;
        pad._upgradeType = pl.upgrade;
        pad._upgradeIndex = pl.index;
        pad.paid = pl.paid;
        pad._landUpgrade = pl.second == UpgradeZoneManger.Type.landUpgrade;
        pad._spaneUpgrade = pl.second == UpgradeZoneManger.Type.spaneUpgrade;
        // Stands clear of the turf a cleared day grows over its ground.
        Part(w, go.transform, "Plate", MeshKind.Cylinder, Palette.PadPlate, new(0, 0.05f, 0), new(2.3f, 0.06f, 2.3f));
        var reference = w.CreateObject("Ref", go.transform);
        reference.transform.localPosition = new Vector3(0, 0.3f, 0);
        pad._ref = reference;
        pad.fillImage = ProgressRing(w, go.transform, 2.1f, 0.09f);
        // Caption and price on one plate above the pad's far edge: two labels half a unit apart ran into each other.
        var caption = w.CreateObject("Caption", go.transform).AddComponent<WorldUi>();
        caption.worldOffset = new Vector3(0, 1.9f, 1.2f);
        caption.fontSize = 22;
        caption.plate = new Color(0.09f, 0.11f, 0.17f, 0.82f);
        caption.title = pl.paid
            ? pl.upgrade switch
            {
                UpgradeZoneManger.UpType.width => "Wider blade",
                UpgradeZoneManger.UpType.height => "Taller blade",
                UpgradeZoneManger.UpType.speed => "Faster",
                UpgradeZoneManger.UpType.capacity => "More room",
            }
            : pl.type switch
            {
                UpgradeZoneManger.Type.spaneUpgrade => "Blade",
                UpgradeZoneManger.Type.playerUpgrade => "Vehicle",
                UpgradeZoneManger.Type.landUpgrade => "Next land",
                UpgradeZoneManger.Type.stationBuy => "Machine",
            };
        if (pl.paid)
        {
            // The price is the plate's second line; the pad writes what is still to pay into it.
            caption.color = Color.FromRgb(140, 255, 140);
            pad.priceText = caption;
        }
        go.SetActive(false);
        return pad;
    }

    private static ScrapGroupManager Group(World w, Transform scraps, DayLayout day, DayLayout.GroupLayout g, int groupIndex)
    {
        var go = w.CreateObject("Group" + groupIndex, scraps);
        go.transform.localPosition = new Vector3(g.position.X, 0, g.position.Z);
        var group = go.AddComponent<ScrapGroupManager>();
        group.index = g.level;
        group._tutGroup = g.tutorial;
        var piecesParent = w.CreateObject("Scraps", go.transform);
        var refsParent = w.CreateObject("Refs", go.transform);
        group.ScrapsParent = piecesParent.transform;
        group.RefsParent = refsParent.transform;
        for (int i = 0; i < g.count; i++)
        {
            // A sunflower spiral spreads any number of pieces evenly over the group's disc.
            float r = g.radius * MathF.Sqrt((i + 0.5f) / g.count);
            float a = i * GoldenAngle + groupIndex;
            var local = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            var refObj = w.CreateObject("Ref" + i, refsParent.transform);
            refObj.transform.localPosition = local;
            refObj.transform.localEulerAngles = new Vector3(0, (i * 47 + groupIndex * 31) % 360, 0);
            var marker = refObj.AddComponent<MeshRenderer>();
            marker.mesh = MeshKind.Plane;
            marker.enabled = false;
            group.Refs.Add(refObj.transform);

            int level = g.levels.Length > 0 ? g.levels[i % g.levels.Length] : g.level;
            var shape = g.shapes[i % g.shapes.Length];
            int variant = (i / g.shapes.Length + groupIndex) % 3;
            var piece = w.Instantiate(ScrapTemplates.Piece(shape, level, variant));
            piece.transform.SetParent(piecesParent.transform, keepWorld: false);
            piece.transform.localPosition = local;
            group.Scraps.Add(piece.GetComponent<ScrapController>()!);
        }
        // A padlock over a group the vehicle cannot push yet; it goes once a piece unlocks.
        var lockObj = w.CreateObject("Lock", go.transform);
        lockObj.transform.localPosition = new Vector3(0, 2.2f, 0);
        var lockUi = lockObj.AddComponent<WorldUi>();
        lockUi.kind = WorldUiKind.Text;
        lockUi.text = "Lv " + (g.level + 1);
        lockUi.fontSize = 26;
        lockUi.color = Color.FromRgb(255, 220, 120);
        group._lock = lockObj;
        var ring = w.CreateObject("Ring", go.transform);
        var ringUi = ring.AddComponent<WorldUi>();
        ringUi.kind = WorldUiKind.Ring;
        ringUi.worldSize = new Vector2(g.radius * 2f + 1.5f, 0.12f);
        ringUi.color = new Color(1, 0.4f, 0.3f, 0.7f);
        ringUi.backColor = new Color(1, 0.4f, 0.3f, 0.35f);
        group._border = ring;
        return group;
    }

    /// <summary>Four catch volumes just outside the fence: a piece that gets out counts as cleaned.</summary>
    private static void Catchers(World w, Transform day, DayLayout layout)
    {
        var areas = w.CreateObject("Areas", day);
        float hx = layout.size.X / 2f, hz = layout.size.Y / 2f;
        foreach (var (pos, size) in new (Vector3, Vector3)[]
        {
            // Each starts at the outer face of the fence's wall. They reach high: a piece knocked hard
            // flies over the fence, and past a low catch area it would land on closed ground or a
            // neighbour's field, where nothing takes it and its day could never be cleaned.
            (new(0, 0, hz + 1.6f), new(layout.size.X + 10, 60, 3)), (new(0, 0, -hz - 1.6f), new(layout.size.X + 10, 60, 3)),
            (new(hx + 1.6f, 0, 0), new(3, 60, layout.size.Y + 10)), (new(-hx - 1.6f, 0, 0), new(3, 60, layout.size.Y + 10)),
        })
        {
            var a = w.CreateObject("Catch", areas.transform);
            a.transform.position = layout.origin + pos;
            var c = a.AddComponent<BoxCollider>();
            c.isTrigger = true;
            c.size = size;
            a.AddComponent<AreaController>().strays = true;
        }
    }

    /// <summary>A low fence round the land with posts: it keeps pushed scrap on the day.</summary>
    private static GameObject Border(World w, Transform parent, DayLayout layout)
    {
        var border = w.CreateObject("Border", parent);
        border.transform.position = layout.origin;
        float hx = layout.size.X / 2f, hz = layout.size.Y / 2f;
        var sides = new (Vector3 pos, Vector3 size)[]
        {
            (new(0, 0.3f, hz), new(layout.size.X, 0.6f, 0.2f)),
            (new(0, 0.3f, -hz), new(layout.size.X, 0.6f, 0.2f)),
            (new(hx, 0.3f, 0), new(0.2f, 0.6f, layout.size.Y)),
            (new(-hx, 0.3f, 0), new(0.2f, 0.6f, layout.size.Y)),
        };
        foreach (var (pos, size) in sides)
        {
            var rail = Part(w, border.transform, "Rail", MeshKind.Box, Palette.Border, pos, size);
            // The rail's wall is taller than its look, so that a pushed pile does not climb over it; it
            // stays thin, so that a piece squeezed onto or through it falls off into the catch area
            // outside rather than resting on top.
            var wall = rail.AddComponent<BoxCollider>();
            wall.size = new Vector3(1, 4f, 1);
            wall.center = new Vector3(0, 1.5f, 0);
        }
        for (float x = -hx; x <= hx + 0.01f; x += 5f)
            foreach (float z in new[] { -hz, hz })
                Part(w, border.transform, "Post", MeshKind.Cylinder, Palette.BorderPost, new(x, 0.45f, z), new(0.3f, 0.9f, 0.3f));
        return border;
    }
}
