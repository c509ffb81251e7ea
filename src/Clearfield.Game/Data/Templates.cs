/*
 * Builds the game's objects in code and connects the references they need before handing them
 * over. Vehicle and LandArrow build at once in the world they are given, while the pooled kinds
 * and Day return a Template whose delegate does its work only when it is run with a World. Day
 * drives the largest path: it makes the land, border, catch volumes, cameras, scrap groups,
 * machines, pads and ground in turn, and stores what the DayManager needs on it as it goes. Part
 * and Effect are the shared builders for drawn pieces and particles. The class keeps no mutable
 * state, so what a result looks like depends on the arguments, the layout, the palette and the
 * economy.
 */
using System.Numerics;
using Clearfield.Game.Cameras;
using Clearfield.Game.Core;
using Clearfield.Game.Days;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Input;
using Clearfield.Platform.Mathematics;
using Clearfield.Platform.Painting;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Ui;

namespace Clearfield.Game.Data;

/// <summary>The factories that build the game's objects, with every reference wired and every child in the order the game reads.</summary>
public static class Templates
{
    /// <summary>A drawn part: a child object with a generated mesh.</summary>
    public static GameObject Part(World w, Transform parent, string name, MeshKind mesh, Material material, Vector3 pos, Vector3 scale, Vector3 euler = default, bool shadow = false)
    {
        // The pose is local to the parent, so a scaled parent scales the part as well: under
        // Ground's clean area, which starts at 0.02, a 30 unit plane is first 0.6 wide.
        var go = w.CreateObject(name, parent);
        go.transform.localPosition = pos;
        go.transform.localScale = scale;
        go.transform.localEulerAngles = euler;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        // Parts given the same palette entry refer to the same material object. Callers that need
        // their own tint or tiling set it through the renderer's material afterwards, as Day and
        // Ground do.
        r.sharedMaterial = material;
        r.blobShadow = shadow;
        return go;
    }

    /// <summary>
    /// Returns the component rather than its object, so that callers can still read or change its
    /// settings: the star is disabled after creation, and EffectTemplate reads the lifetime back.
    /// </summary>
    private static ParticleEffect Effect(World w, Transform parent, string name, Color c1, Color c2, int count, float life, float speed, float size, float gravity = 6f, float spread = 0.7f, bool loop = false)
    {
        var go = w.CreateObject(name, parent);
        var p = go.AddComponent<ParticleEffect>();
        p.color = c1;
        p.color2 = c2;
        p.burstCount = count;
        p.lifetime = life;
        p.speed = speed;
        p.size = size;
        p.gravity = gravity;
        p.spread = spread;
        p.loop = loop;
        return p;
    }

    // ---- the vehicle ---------------------------------------------------------------------------

    /// <summary>
    /// The vehicle: a kinematic body moved by position. <c>Spade</c> is the part that turns toward the
    /// travel and carries the chassis and the blade <c>SpadeBody</c>, whose collider bears "Spade".
    /// </summary>
    public static PlayerController Vehicle(World w)
    {
        var root = w.CreateObject("Player");
        root.tag = "Player";
        var rb = root.AddComponent<RigidBody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        // This volume is a trigger and blocks nothing by itself. Of the colliders made in this
        // method, only the blade's and GroundBumper's are left as non-triggers.
        var body = root.AddComponent<BoxCollider>();
        body.size = new Vector3(1.3f, 1f, 1.5f);
        body.center = new Vector3(0, 0.55f, 0);
        body.isTrigger = true;

        var spade = w.CreateObject("Spade", root.transform);
        Part(w, spade.transform, "Chassis", MeshKind.Box, Palette.VehicleBody, new(0, 0.45f, -0.1f), new(1.2f, 0.5f, 1.5f), shadow: true);
        Part(w, spade.transform, "Cabin", MeshKind.Box, Palette.VehicleBody, new(0, 0.95f, -0.35f), new(0.9f, 0.55f, 0.75f));
        Part(w, spade.transform, "Window", MeshKind.Box, Palette.Glass, new(0, 1.0f, 0.03f), new(0.78f, 0.35f, 0.02f));
        // The wheel's y scale is its thickness. The 90 degree turn about z lays the cylinder on
        // its side, so that its axis runs across the vehicle.
        foreach (var (x, z) in new[] { (-0.62f, 0.45f), (0.62f, 0.45f), (-0.62f, -0.6f), (0.62f, -0.6f) })
            Part(w, spade.transform, "Wheel", MeshKind.Cylinder, Palette.VehicleDark, new(x, 0.25f, z), new(0.5f, 0.18f, 0.5f), new(0, 0, 90));
        Part(w, spade.transform, "Arm", MeshKind.Box, Palette.VehicleDark, new(0, 0.4f, 0.75f), new(0.3f, 0.15f, 0.6f));

        var blade = w.CreateObject("SpadeBody", spade.transform);
        blade.tag = "Spade";
        blade.transform.localPosition = new Vector3(0, 0.32f, 1.1f);
        // The blade's shape comes from this scale, so its children are measured in stretched
        // units. The left dust reference at (-0.5, -0.4, 0.6) ends up 0.9 to the side, 0.2 down
        // and 0.15 ahead of the blade's centre.
        blade.transform.localScale = new Vector3(1.8f, 0.5f, 0.25f);
        var bladeRenderer = blade.AddComponent<MeshRenderer>();
        bladeRenderer.sharedMaterial = Palette.Blade;
        blade.AddComponent<BoxCollider>();

        // Items and money get separate trigger spheres with the same component on each, so their
        // reach can be tuned apart: money is sensed from 2.2 units and items from 1.6. Both hang
        // from the root, so turning the spade does not move them.
        var itemDetector = w.CreateObject("ItemDetector", root.transform);
        itemDetector.transform.localPosition = new Vector3(0, 0.5f, 0);
        var ic = itemDetector.AddComponent<SphereCollider>();
        ic.radius = 1.6f;
        ic.isTrigger = true;
        itemDetector.AddComponent<ItemDetector>().mD = false;
        var moneyDetector = w.CreateObject("MoneyDetector", root.transform);
        moneyDetector.transform.localPosition = new Vector3(0, 0.5f, 0);
        var mc = moneyDetector.AddComponent<SphereCollider>();
        mc.radius = 2.2f;
        mc.isTrigger = true;
        moneyDetector.AddComponent<ItemDetector>().mD = true;

        // Hangs from the root rather than the spade, so this solid box keeps its heading while the
        // chassis turns above it.
        var ground = w.CreateObject("GroundBumper", root.transform);
        ground.tag = "Ground";
        ground.transform.localPosition = new Vector3(0, 0.4f, 0);
        var gc = ground.AddComponent<BoxCollider>();
        gc.size = new Vector3(1.2f, 0.6f, 1.4f);

        var pc = root.AddComponent<PlayerController>();
        pc.joystick = root.AddComponent<Joystick>();
        pc._spade = spade;
        pc._spadeBody = blade;
        pc._animator = root.AddComponent<Animator>();
        pc.paintSphere = root.AddComponent<PaintSphere>();
        pc.hitCollisions = root.AddComponent<HitCollisions>();

        // The reference points sit under the turning spade or blade, but the effects themselves
        // sit under the root. The effects therefore do not follow a turn by parenting; their place
        // has to be taken from the references.
        var dustRef = w.CreateObject("DustRef", spade.transform);
        dustRef.transform.localPosition = new Vector3(0, 0.2f, -0.9f);
        pc._dustRef = dustRef;
        pc._foodDust = Effect(w, root.transform, "FoodDust", Color.FromRgb(170, 150, 120), Color.FromRgb(200, 185, 160), 6, 0.7f, 0.8f, 0.12f, gravity: -0.6f, spread: 0.9f, loop: true).gameObject;
        var leftRef = w.CreateObject("SpadeDustRefL", blade.transform);
        leftRef.transform.localPosition = new Vector3(-0.5f, -0.4f, 0.6f);
        var rightRef = w.CreateObject("SpadeDustRefR", blade.transform);
        rightRef.transform.localPosition = new Vector3(0.5f, -0.4f, 0.6f);
        // Left comes first here and in SpadeDust below, so an index means the same side in both
        // arrays. Change the order of both or of neither.
        pc.SpadeDustRef = [leftRef, rightRef];
        pc.SpadeDust =
        [
            Effect(w, root.transform, "SpadeDustL", Color.FromRgb(160, 140, 110), Color.FromRgb(190, 175, 150), 4, 0.6f, 0.6f, 0.1f, gravity: -0.4f, loop: true).gameObject,
            Effect(w, root.transform, "SpadeDustR", Color.FromRgb(160, 140, 110), Color.FromRgb(190, 175, 150), 4, 0.6f, 0.6f, 0.1f, gravity: -0.4f, loop: true).gameObject,
        ];
        var starRef = w.CreateObject("StarRef", root.transform);
        starRef.transform.localPosition = new Vector3(0, 2f, 0);
        pc._particleRef = starRef;
        var star = Effect(w, root.transform, "StarParticle", Color.FromRgb(255, 240, 120), Color.White, 10, 0.9f, 1.5f, 0.12f, gravity: 1f);
        // Only the component is switched off and its object stays active, so activating the object
        // is not enough to start the stars. The health bar below is the other way round: there the
        // whole object is inactive.
        star.enabled = false;
        pc._starParticle = star.gameObject;

        var hb = w.CreateObject("HealthBar", root.transform);
        hb.transform.localPosition = new Vector3(0, 2.3f, 0);
        var hbUi = hb.AddComponent<WorldUi>();
        hbUi.kind = WorldUiKind.Bar;
        hbUi.worldSize = new Vector2(1.4f, 0.16f);
        hbUi.color = Color.FromRgb(90, 220, 90);
        hb.SetActive(false);
        pc.healtBar = hb;
        return pc;
    }

    /// <summary>The way-back arrow that circles the vehicle and points at the day.</summary>
    public static TargetIndicatorController LandArrow(World w)
    {
        var root = w.CreateObject("LandArrow");
        // The parts lie along this child's local z, with the head in front at 0.35 and the shaft
        // behind at -0.15, so +z is the way the arrow points. The controller sits on the root and
        // gets this child separately, which lets the two move independently.
        var arrow = w.CreateObject("Arrow", root.transform);
        Part(w, arrow.transform, "Head", MeshKind.Cone, Palette.Arrow, new(0, 0, 0.35f), new(0.6f, 0.7f, 0.6f), new(90, 0, 0));
        Part(w, arrow.transform, "Shaft", MeshKind.Box, Palette.Arrow, new(0, 0, -0.15f), new(0.22f, 0.12f, 0.6f));
        var t = root.AddComponent<TargetIndicatorController>();
        t.isLand = true;
        t.arrow = arrow;
        return t;
    }

    // ---- pooled objects ------------------------------------------------------------------------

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
        // The sensor is 0.05 larger than the solid box on each axis. Both sizes are the same for
        // all tiers; only the drawn bale grows, from 0.5 wide at tier 0 to 0.59 at tier 3.
        sensor.size = new Vector3(0.6f, 0.45f, 0.6f);
        sensor.isTrigger = true;
        var solid = w.CreateObject("Solid", root.transform);
        solid.AddComponent<BoxCollider>().size = new Vector3(0.55f, 0.4f, 0.55f);
        var mat = Palette.ItemTiers[tier];
        // A bale of goods that grows a little with its tier.
        float s = 0.5f + tier * 0.03f;
        // The visible form is one child, so that the hop into a station's stack moves all of it.
        var form = w.CreateObject("Form", root.transform);
        Part(w, form.transform, "Bale", MeshKind.Box, mat, Vector3.Zero, new(s, 0.36f, s), shadow: true);
        Part(w, form.transform, "Band", MeshKind.Box, Palette.VehicleDark, new(0, 0, 0), new(s + 0.02f, 0.38f, 0.06f));
        // The bale is 0.36 high and centred on zero, so its top is at 0.18. The cylinder, 0.16
        // high around 0.26, starts exactly there.
        if (tier >= 3) Part(w, form.transform, "Top", MeshKind.Cylinder, mat, new(0, 0.26f, 0), new(0.3f, 0.16f, 0.3f));
        var ic = root.AddComponent<ItemController>();
        ic.index = tier;
        // The tier indexes both the palette and the economy table, and does so when the template
        // is run, so a tier out of range fails at that point and not in the call to Item. The cast
        // drops any fraction of the value.
        ic.value = (int)economy.ItemTiers[tier].value;
        ic.moneyCount = economy.ItemTiers[tier].moneyCount;
        ic._currentForm = root.transform.GetChild(0).gameObject;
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
        // Both looks use the same two palette entries whatever the kind is. The kind changes only
        // the name, the index and the value, which is 1 for kind 0 and 3 for kind 2.
        var raw = Part(w, root.transform, "Raw", MeshKind.Box, Palette.Bricks[0], Vector3.Zero, new(0.6f, 0.3f, 0.35f), shadow: true);
        var mixed = Part(w, root.transform, "Mixed", MeshKind.Box, Palette.Bricks[1], Vector3.Zero, new(0.6f, 0.3f, 0.35f), shadow: true);
        // The two looks have the same size and place, so just one should be active at a time. A
        // new brick starts raw, and Bricks below holds raw at index 0 and mixed at 1.
        mixed.SetActive(false);
        var bc = root.AddComponent<Clearfield.Game.Stations.BrickPrefabController>();
        bc.index = kind;
        bc.value = 1 + kind;
        bc.Bricks = [raw, mixed];
        return root;
    });

    /// <summary>
    /// Unlike items and bricks, a bill has one collider on its root and that one is solid, with no
    /// separate sensor. At 0.2 high it is much thicker than the 0.06 note that is drawn.
    /// </summary>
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
        // The note's top is at 0.03 and the mark spans 0.025 to 0.045, so it sits slightly sunk in
        // the note and shows 0.015 above it. Level with the surface, the two faces would flicker.
        Part(w, form.transform, "Mark", MeshKind.Box, Palette.BillDark, new(0, 0.035f, 0), new(0.18f, 0.02f, 0.18f));
        var mc = root.AddComponent<MoneyController>();
        mc._currentForm = form;
        return root;
    });

    /// <summary>
    /// Kind 4 is the flower and other kinds are a tuft of three blades. The kind also indexes the
    /// grass palette, so that table needs an entry for each kind in use; Ground asks for 0 to 4.
    /// </summary>
    public static Template Grass(int kind) => new("Grass" + kind, w =>
    {
        var root = w.CreateObject("Grass" + kind);
        var mat = Palette.GrassKinds[kind];
        if (kind == 4)
        {
            // A flower: a stem and a bloom.
            Part(w, root.transform, "Stem", MeshKind.Cylinder, Palette.GrassKinds[0], new(0, 0.15f, 0), new(0.05f, 0.3f, 0.05f));
            Part(w, root.transform, "Bloom", MeshKind.Sphere, mat, new(0, 0.32f, 0), new(0.16f, 0.1f, 0.16f));
        }
        else
        {
            for (int i = 0; i < 3; i++)
            {
                // A step of 2.1 radians is about 120 degrees, so the three blades stand evenly
                // round the centre. Adding the kind turns the whole tuft, so that kinds do not
                // line up.
                float a = i * 2.1f + kind;
                // The centre rises by half of what the height gains, which keeps the foot of the
                // blade at zero: kind 3 is 0.42 high and centred at 0.21.
                Part(w, root.transform, "Blade" + i, MeshKind.Cone, mat, new(MathF.Cos(a) * 0.08f, 0.15f + kind * 0.02f, MathF.Sin(a) * 0.08f), new(0.09f, 0.3f + kind * 0.04f, 0.09f), new(MathF.Cos(a) * 12, 0, MathF.Sin(a) * 12));
            }
        }
        root.AddComponent<GrassPrefabController>().index = kind;
        return root;
    });

    /// <summary>
    /// The numbers are passed on as the controller's index, and the names become the template and
    /// object names. Renumbering or renaming a member therefore changes what other code sees.
    /// </summary>
    public enum EffectKind { Dust = 0, Confetti = 1, ScrapDust = 2, Leaf = 3, DustCons = 4 }

    /// <summary>
    /// The controller goes on the root and the particles on a child named Burst. DustCons has no
    /// arm of its own below: it takes the default one, as would any value outside the enum.
    /// </summary>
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
        c.index = (int)kind;
        // Derived from the effect's own lifetime, so a change to a burst's lifetime above carries
        // over here: confetti lives 1.2 seconds and gives 1.3.
        c._t = p.lifetime + 0.1f;
        return root;
    });

    // ---- days ----------------------------------------------------------------------------------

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
        // The land is a block one unit thick, so lowering its centre by 0.5 puts its upper face at
        // the height of the layout's origin. The ground layers, the fence and the tufts are all
        // measured from that height.
        land.transform.position = layout.origin + new Vector3(0, -0.5f, 0);
        land.transform.localScale = new Vector3(layout.size.X, 1f, layout.size.Y);
        var lr = land.AddComponent<MeshRenderer>();
        lr.sharedMaterial = Palette.Dirt;
        // The layout's colour is brightened, then each channel is capped at 1: 0.5 becomes 0.8,
        // while 0.7 would be 1.12 and is held at 1. Strong colours can shift in hue a little
        // through the cap.
        var c = layout.landColor * 1.6f;
        lr.material.color = new Color(MathF.Min(1, c.X), MathF.Min(1, c.Y), MathF.Min(1, c.Z));
        // The texture repeats once per 6 units whatever the land's size, so a side of 30 shows 5
        // repeats. The dirt layer in Ground uses 5 units, which gives 6 repeats on the same side.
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
            // The layout must hold at least two cameras, or this index throws. Further entries are
            // ignored.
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
        // Only the height is set here and x and z stay at the world origin. Group positions in the
        // layout are therefore world coordinates, not offsets from the layout's origin.
        scraps.transform.position = new Vector3(0, layout.scrapsHeight, 0);
        day.ScrapsParent = scraps;
        var sets = new[] { new List<ScrapGroupManager>(), new List<ScrapGroupManager>(), new List<ScrapGroupManager>() };
        for (int g = 0; g < layout.groups.Length; g++)
        {
            var group = Group(w, scraps.transform, layout, layout.groups[g], g);
            // Sets are numbered from 1 in the layout, so set 1 goes into ScrapGroups1. A set
            // outside 1 to 3 throws here and stops the day from being built.
            sets[layout.groups[g].set - 1].Add(group);
            // If several groups are marked as tutorial, the last one in the layout is kept.
            if (layout.groups[g].tutorial) day.tutGroup = group;
        }
        for (int i = 0; i < layout.machines.Length; i++)
        {
            var ml = layout.machines[i];
            // Any kind other than the exact text "grinder" builds a money station.
            var machine = ml.kind == "grinder"
                ? MachineTemplates.Grinder(w, root.transform, ml.position, ml.yaw, ml.opened, ml.index)
                : MachineTemplates.MoneyStation(w, root.transform, ml.position, ml.yaw, ml.opened, ml.index);
            // The first machine in the layout fills the first slot and a later one the second, so
            // the order in the layout matters. With more than two, the second slot keeps the last
            // one built, though all of them stand on the day.
            if (i == 0) day._scrapMachine = machine;
            else day._scrapMachine2 = machine;
        }
        // Select is lazy, so the pads are really built by ToArray. The array keeps the layout's
        // order, and a pad's place in it is its place in the layout.
        day._upgradeZone = layout.pads.Select(pl => Pad(w, root.transform, pl)).ToArray();
        Ground(w, root.transform, day, layout);
        day.ScrapGroups1 = sets[0].ToArray();
        day.ScrapGroups2 = sets[1].ToArray();
        day.ScrapGroups3 = sets[2].ToArray();
        return root;
    });

    /// <summary>
    /// The golden angle in radians, about 137.5 degrees. Turning by it from one point to the next
    /// keeps the points from lining up in spokes; the tufts and the scrap pieces both use it.
    /// </summary>
    private const float GoldenAngle = 2.39996323f;

    private static UpgradeZoneManger Pad(World w, Transform parent, DayLayout.PadLayout pl)
    {
        var go = w.CreateObject("Pad", parent);
        go.transform.position = pl.position;
        var trigger = go.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(2.4f, 1.2f, 2.4f);
        // Raised by half its height, so the trigger spans 0 to 1.2 above the pad rather than being
        // half buried.
        trigger.center = new Vector3(0, 0.6f, 0);
        var pad = go.AddComponent<UpgradeZoneManger>();
        // Parse is case-sensitive and throws on a name the enum lacks, so a misspelt type or
        // upgrade in a layout stops the day from being built.
        pad._zoneType = Enum.Parse<UpgradeZoneManger.Type>(pl.type);
        pad._upgradeType = Enum.Parse<UpgradeZoneManger.UpType>(pl.upgrade);
        pad._upgradeIndex = pl.index;
        pad.paid = pl.paid;
        // One text field drives both flags, so at most one of them is true. Any text other than
        // "land" and "spane" leaves both false.
        pad._landUpgrade = pl.second == "land";
        pad._spaneUpgrade = pl.second == "spane";
        // Stands clear of the turf a cleared day grows over its ground.
        Part(w, go.transform, "Plate", MeshKind.Cylinder, Palette.PadPlate, new(0, 0.05f, 0), new(2.3f, 0.06f, 2.3f));
        var reference = w.CreateObject("Ref", go.transform);
        reference.transform.localPosition = new Vector3(0, 0.3f, 0);
        pad._ref = reference;
        var ring = w.CreateObject("Ring", go.transform).AddComponent<WorldUi>();
        ring.kind = WorldUiKind.Ring;
        ring.worldSize = new Vector2(2.1f, 0.22f);
        ring.fill = 0;
        ring.color = Color.FromRgb(255, 210, 60);
        ring.backColor = new Color(1, 1, 1, 0.55f);
        ring.worldOffset = new Vector3(0, 0.09f, 0);
        pad.fillImage = ring;
        var caption = w.CreateObject("Caption", go.transform).AddComponent<WorldUi>();
        caption.worldOffset = new Vector3(0, 0.9f, 0.9f);
        caption.fontSize = 26;
        // A paid pad is named after its upgrade, an unpaid one after its type. Unknown texts fall
        // through to "Faster" and "Machine", so a new upgrade or type needs its own arm here to
        // get its own caption.
        caption.text = pl.paid ? pl.upgrade switch { "width" => "Wider blade", "height" => "Taller blade", _ => "Faster" } :
            pl.type switch { "spaneUpgrade" => "Blade", "playerUpgrade" => "Vehicle", "landUpgrade" => "Next land", _ => "Machine" };
        // Only a paid pad gets a price label; on others this method leaves priceText unassigned,
        // so code that writes to it must allow for that. The price text itself is not filled in
        // here.
        if (pl.paid)
        {
            var price = w.CreateObject("Price", go.transform).AddComponent<WorldUi>();
            price.worldOffset = new Vector3(0, 0.4f, 0.9f);
            price.fontSize = 24;
            price.color = Color.FromRgb(140, 255, 140);
            pad.priceText = price;
        }
        // Pads start hidden, so a pad cannot be seen or used until other code activates its
        // object.
        go.SetActive(false);
        return pad;
    }

    /// <summary>
    /// The day's ground: a dirty layer over the land, and the clean area that replaces it when the day
    /// is cleared (child 0 the grass ground with its collider, child 1 the cover that grows), plus the
    /// grass that comes with it.
    /// </summary>
    private static void Ground(World w, Transform parent, DayManager day, DayLayout layout)
    {
        var dirty = w.CreateObject("AreaDirty", parent);
        // The layers are stacked by tiny steps so that no two faces share a height and flicker:
        // land at 0, dirt at 0.004 and the clean ground at 0.012.
        dirty.transform.position = layout.origin + new Vector3(0, 0.004f, 0);
        dirty.AddComponent<DirtyAreaManager>();
        var dr = Part(w, dirty.transform, "Dirt", MeshKind.Plane, Palette.DirtTop, Vector3.Zero, new(layout.size.X, 1, layout.size.Y));
        dr.GetComponent<MeshRenderer>()!.material.mainTextureScale = new Vector2(layout.size.X / 5f, layout.size.Y / 5f);
        day.AreaDirty = [dirty.transform];

        var clean = w.CreateObject("AreaClean", parent);
        clean.transform.position = layout.origin + new Vector3(0, 0.012f, 0);
        // The clean area starts at a fiftieth of its width and depth, so growing x and z to 1
        // spreads it over the land from the centre. Its children already carry the full land size.
        clean.transform.localScale = new Vector3(0.02f, 1, 0.02f);
        var ground = Part(w, clean.transform, "Ground", MeshKind.Plane, Palette.Grass, Vector3.Zero, new(layout.size.X, 1, layout.size.Y));
        var gc = ground.AddComponent<BoxCollider>();
        gc.isTrigger = true;
        // The size is in the plane's own units, and the plane's scale stretches it to the land. It
        // therefore grows together with the clean area.
        gc.size = new Vector3(1, 0.02f, 1);
        // The clearing grows the cover's y scale to 1, so 1 must be its finished height: a thin turf
        // layer that stays below the pads' plates, which remain in use on a cleared day.
        var cover = w.CreateObject("Cover", clean.transform);
        // At full height the turf is 0.024 thick on an area raised by 0.012, so its top is at
        // 0.036. A pad's plate at the same base height reaches 0.08 and stays visible.
        cover.transform.localScale = new Vector3(1, 0.01f, 1);
        Part(w, cover.transform, "Turf", MeshKind.Box, Palette.GrassCover, new(0, 0.012f, 0), new(layout.size.X, 0.024f, layout.size.Y));
        cover.SetActive(false);
        clean.SetActive(false);
        day.AreaClean = [clean.transform];

        var grass = w.CreateObject("DayGrass", parent);
        var gcont = grass.AddComponent<GrassController>();
        for (int i = 0; i < 36; i++)
        {
            float a = i * GoldenAngle;
            // The square root spreads the tufts evenly by area instead of crowding them in the
            // middle. On a land whose shorter side is 30, the radius runs from about 1.6 to 13.4,
            // inside the edge at 15.
            float r = MathF.Sqrt((i + 0.5f) / 36f) * MathF.Min(layout.size.X, layout.size.Y) * 0.45f;
            var tuft = w.Instantiate(Grass(i % 5));
            tuft.transform.SetParent(grass.transform, keepWorld: false);
            // This is a world position, so it must come after SetParent: with keepWorld false, the
            // parenting alone would place the tuft relative to its new parent.
            tuft.transform.position = layout.origin + new Vector3(MathF.Cos(a) * r, 0.07f, MathF.Sin(a) * r);
            tuft.transform.localScale = new Vector3(2.6f);
            tuft.SetActive(false);
            gcont.Grasses.Add(tuft);
        }
        day.grassController = gcont;
    }

    private static ScrapGroupManager Group(World w, Transform scraps, DayLayout day, DayLayout.GroupLayout g, int groupIndex)
    {
        var go = w.CreateObject("Group" + groupIndex, scraps);
        // The layout's y is dropped; a group's height comes from scrapsHeight on the parent.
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
            // Adding the group's number turns its spiral by that many radians, so that groups of
            // equal size do not repeat the same pattern.
            float a = i * GoldenAngle + groupIndex;
            var local = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            var refObj = w.CreateObject("Ref" + i, refsParent.transform);
            refObj.transform.localPosition = local;
            // Gives each reference point a scattered but repeatable yaw: piece 8 of group 1 gets
            // 376 + 31 = 407, which wraps to 47 degrees. This method sets no such yaw on the piece
            // itself.
            refObj.transform.localEulerAngles = new Vector3(0, (i * 47 + groupIndex * 31) % 360, 0);
            var marker = refObj.AddComponent<MeshRenderer>();
            marker.mesh = MeshKind.Plane;
            marker.enabled = false;
            // The reference and its piece are added in the same pass, so Refs[i] marks the
            // starting place of Scraps[i]. Skipping or reordering one list would break that
            // pairing.
            group.Refs.Add(refObj.transform);

            // Levels are dealt out in turn and start over when the list ends. An empty list gives
            // all pieces the group's level.
            int level = g.levels.Length > 0 ? g.levels[i % g.levels.Length] : g.level;
            // Shapes need at least one entry when the group has pieces, since the remainder by
            // zero throws.
            string shape = g.shapes[i % g.shapes.Length];
            // The integer division moves the variant on once per full round of shapes, so that a
            // shape does not keep the same look. With two shapes in group 1, pieces 0 to 5 get
            // variants 1, 1, 2, 2, 0, 0.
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
        // Levels count from 0 in the layout but from 1 on screen, so level 0 reads "Lv 1". The
        // label uses the group's level even when its pieces have levels of their own.
        lockUi.text = "Lv " + (g.level + 1);
        lockUi.fontSize = 26;
        lockUi.color = Color.FromRgb(255, 220, 120);
        group._lock = lockObj;
        var ring = w.CreateObject("Ring", go.transform);
        var ringUi = ring.AddComponent<WorldUi>();
        ringUi.kind = WorldUiKind.Ring;
        // Piece centres stay within the radius, and the ring adds 0.75 on each side for their
        // bulk: a radius of 3 gives a ring 7.5 across.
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
        // The volumes are 3 deep and centred 1.6 beyond the edge, so they reach from 0.1 to 3.1
        // outside it; 0.1 is half the rail's thickness. The extra 10 in length closes the corners,
        // where two volumes overlap and a piece can be in both.
        foreach (var (pos, size) in new (Vector3, Vector3)[]
        {
            // Each starts at the outer face of the fence's wall.
            (new(0, 0, hz + 1.6f), new(layout.size.X + 10, 6, 3)), (new(0, 0, -hz - 1.6f), new(layout.size.X + 10, 6, 3)),
            (new(hx + 1.6f, 0, 0), new(3, 6, layout.size.Y + 10)), (new(-hx - 1.6f, 0, 0), new(3, 6, layout.size.Y + 10)),
        })
        {
            var a = w.CreateObject("Catch", areas.transform);
            a.transform.position = layout.origin + pos;
            var c = a.AddComponent<BoxCollider>();
            c.isTrigger = true;
            c.size = size;
            a.AddComponent<AreaController>();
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
            // Measured in the rail's scaled units: 4 times 0.6 gives a wall 2.4 high. The centre
            // is lifted by 1.5 times 0.6, to 1.2, so the wall stands from 0 to 2.4 while the rail
            // ends at 0.6.
            wall.size = new Vector3(1, 4f, 1);
            wall.center = new Vector3(0, 1.5f, 0);
        }
        // Posts stand every 5 units along the two z sides only, and have no collider. The 0.01
        // lets the last post through if the sum comes out slightly over: a width of 30 gives seven
        // per side, from -15 to 15.
        for (float x = -hx; x <= hx + 0.01f; x += 5f)
            foreach (float z in new[] { -hz, hz })
                Part(w, border.transform, "Post", MeshKind.Cylinder, Palette.BorderPost, new(x, 0.45f, z), new(0.3f, 0.9f, 0.3f));
        return border;
    }
}
