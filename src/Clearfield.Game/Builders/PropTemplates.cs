/*
 * Builds a day's props from simple parts and hands each one's controller the objects it switches
 * or moves. Tree and GoldenKey follow one pattern, a root with a shown "Old" child and a hidden
 * "New" child, both given to a TreeController. Bridge is the largest: it sets up the pad or lock
 * plate and the canvas, then calls Gate, Deck and River, and only then gathers the barriers those
 * have added. Deck also fills the bridge's list of parts, which Bridge hides when they are to be
 * built. Source and NextLevel stand alone. PropPalette holds the shared materials.
 */
using System.Numerics;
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

/// <summary>The looks of bridges, trees, the golden key, resource sources and the next-level gate.</summary>
public static class PropPalette
{
    /// <summary>
    /// Alpha decides the kind of material: anything below 255 makes it transparent, so Water at 225
    /// is see-through while Plank, with the default, is opaque.
    /// </summary>
    private static Material M(string name, int r, int g, int b, int a = 255) =>
        new Material(name, Color.FromRgb(r, g, b, a), transparent: a < 255).Frozen();

    public static readonly Material DeadBark = M("dead bark", 118, 110, 104);
    public static readonly Material DeadTwig = M("dead twig", 92, 86, 82);
    public static readonly Material Stump = M("stump", 84, 78, 72);
    public static readonly Material Bark = M("bark", 120, 82, 50);
    /// <summary>
    /// Tree picks from this array by variant modulo its length, so shades can be added freely, but
    /// it must not become empty.
    /// </summary>
    public static readonly Material[] Leaves = [M("leaves", 76, 168, 70), M("leaves light", 118, 196, 84), M("leaves deep", 58, 140, 62)];
    public static readonly Material Pine = M("pine", 46, 122, 74);
    public static readonly Material PineLight = M("pine light", 70, 150, 88);

    public static readonly Material Gold = M("gold", 255, 198, 40);
    public static readonly Material GoldDark = M("gold dark", 206, 142, 24);
    public static readonly Material KeyHole = M("key hole", 70, 52, 30);
    public static readonly Material Mound = M("mound", 112, 88, 62);
    public static readonly Material DullBronze = M("dull bronze", 132, 112, 70);
    public static readonly Material Pebble = M("pebble", 150, 146, 138);

    public static readonly Material Plank = M("plank", 176, 124, 74);
    public static readonly Material Beam = M("beam", 112, 76, 46);
    public static readonly Material Stone = M("pier stone", 132, 134, 140);
    public static readonly Material GateRed = M("gate red", 214, 58, 48);
    public static readonly Material GateWhite = M("gate white", 242, 240, 232);
    public static readonly Material Steel = M("padlock steel", 150, 156, 168);
    public static readonly Material Socket = M("lock socket", 70, 74, 84);
    public static readonly Material Hazard = M("hazard", 255, 170, 30);
    /// <summary>
    /// The alpha of 225 lets a little of the river bed show through the water.
    /// </summary>
    public static readonly Material Water = M("water", 46, 118, 196, 225);
    public static readonly Material Foam = M("foam", 226, 242, 255, 190);
    public static readonly Material RiverBed = M("river bed", 52, 76, 96);

    public static readonly Material Bush = M("bush", 60, 132, 60);
    public static readonly Material BushLight = M("bush light", 92, 164, 72);
    public static readonly Material Fruit = M("fruit", 226, 52, 60);

    public static readonly Material Portal = M("portal", 190, 90, 250, 170);
    public static readonly Material PortalPost = M("portal post", 246, 236, 255);
}

/// <summary>
/// Factories of a day's props. A tree is its collider's object ("Tree", kinematic) with a dead look
/// (child "Old") and a green one ("New"); the golden key likewise ("GoldenKey", a body freed when it
/// turns). A bridge is its pad's object (the trigger, off until available) with the pad or lock plate,
/// the key's resting point, the canvas (ring, caption, padlock), the gate, the deck and the water it spans.
/// </summary>
public static class PropTemplates
{
    /// <summary>
    /// Makes a tree that starts dead, with its green look built but hidden. The variant only picks
    /// leaf shades and must not be negative, since it ends up as an array index; a pine ignores it.
    /// </summary>
    public static TreeController Tree(World w, Transform parent, string name, DayLayout.TreeLayout t, int variant)
    {
        var root = w.CreateObject(name, parent);
        root.tag = Tags.Tree;
        root.transform.position = t.position;
        root.transform.eulerAngles = new Vector3(0, t.yaw, 0);
        // The size scales the whole tree from its foot, because the root stands on the ground and
        // each part is placed upward from it.
        root.transform.localScale = new Vector3(t.size);
        // Kinematic, so that the cleaning's trigger (a static volume) reports the tree it sweeps over.
        var rb = root.AddComponent<RigidBody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        // A trigger: pushed scrap goes past a tree rather than sticking on it.
        var c = root.AddComponent<CapsuleCollider>();
        c.isTrigger = true;
        c.radius = 0.4f;
        c.height = 2.8f;
        // The centre is half the height, so the capsule starts at the ground and reaches 2.8,
        // above the dead trunk's top at 2.4.
        c.center = new Vector3(0, 1.4f, 0);

        var old = w.CreateObject("Old", root.transform);
        Part(w, old.transform, "Stump", MeshKind.Cylinder, PropPalette.Stump, new(0, 0.07f, 0), new(0.8f, 0.14f, 0.8f), shadow: true);
        Part(w, old.transform, "Trunk", MeshKind.Cylinder, PropPalette.DeadBark, new(0, 1.2f, 0), new(0.42f, 2.4f, 0.42f));
        // The branches lean to four sides so that the tree looks bare from every angle: A to +x, B
        // to −x, C to +z and D to −z. Twig continues from the outer end of A.
        Part(w, old.transform, "BranchA", MeshKind.Box, PropPalette.DeadTwig, new(0.38f, 1.9f, 0), new(0.13f, 1.1f, 0.13f), new(0, 0, -42));
        Part(w, old.transform, "BranchB", MeshKind.Box, PropPalette.DeadTwig, new(-0.34f, 1.55f, 0.05f), new(0.12f, 0.9f, 0.12f), new(0, 0, 48));
        Part(w, old.transform, "BranchC", MeshKind.Box, PropPalette.DeadTwig, new(0, 2.25f, 0.26f), new(0.1f, 0.75f, 0.1f), new(38, 0, 0));
        Part(w, old.transform, "BranchD", MeshKind.Box, PropPalette.DeadTwig, new(0.05f, 2.05f, -0.3f), new(0.09f, 0.6f, 0.09f), new(-40, 0, 10));
        Part(w, old.transform, "Twig", MeshKind.Box, PropPalette.DeadTwig, new(0.68f, 2.4f, 0), new(0.07f, 0.45f, 0.07f), new(0, 0, 15));

        var green = w.CreateObject("New", root.transform);
        if (t.kind == DayLayout.TreeKind.pine)
        {
            Part(w, green.transform, "Trunk", MeshKind.Cylinder, PropPalette.Bark, new(0, 0.5f, 0), new(0.34f, 1.0f, 0.34f), shadow: true);
            Part(w, green.transform, "ConeLow", MeshKind.Cone, PropPalette.Pine, new(0, 1.5f, 0), new(2.2f, 1.5f, 2.2f));
            Part(w, green.transform, "ConeMid", MeshKind.Cone, PropPalette.PineLight, new(0, 2.3f, 0), new(1.7f, 1.25f, 1.7f));
            Part(w, green.transform, "ConeTop", MeshKind.Cone, PropPalette.Pine, new(0, 3.05f, 0), new(1.1f, 1.0f, 1.1f));
        }
        else
        {
            var leaves = PropPalette.Leaves;
            Part(w, green.transform, "Trunk", MeshKind.Cylinder, PropPalette.Bark, new(0, 0.75f, 0), new(0.38f, 1.5f, 0.38f), shadow: true);
            // Three neighbouring indexes give the three spheres different shades. Variant 4 gives
            // 4 % 3 = 1, then 2, then 0: light, deep and plain leaves.
            Part(w, green.transform, "Crown", MeshKind.Sphere, leaves[variant % leaves.Length], new(0, 2.2f, 0), new(2.3f, 1.95f, 2.3f));
            Part(w, green.transform, "CrownTop", MeshKind.Sphere, leaves[(variant + 1) % leaves.Length], new(0.5f, 2.85f, 0.25f), new(1.45f, 1.3f, 1.45f));
            Part(w, green.transform, "CrownSide", MeshKind.Sphere, leaves[(variant + 2) % leaves.Length], new(-0.7f, 2.0f, -0.25f), new(1.2f, 1.05f, 1.2f));
        }
        // The tree begins dead, so the green look is off until the controller shows it.
        green.SetActive(false);

        var tree = root.AddComponent<TreeController>();
        // The controller needs both looks to swap them; a further look would have to hang under
        // one of these two to switch along.
        tree._oldObj = old;
        tree._newObj = green;
        tree._confScale = new Vector3(2f);
        return tree;
    }

    /// <summary>
    /// The golden key: buried in a mound of dirt until the cleaning reaches it, then a gold key lying flat,
    /// 2.2 units long, that the blade pushes (it may turn about the vertical but never tips over).
    /// </summary>
    public static TreeController GoldenKey(World w, Transform parent, DayLayout.KeyLayout k)
    {
        var root = w.CreateObject("GoldenKey", parent);
        root.tag = Tags.GoldenKey;
        root.transform.position = k.position;
        root.transform.eulerAngles = new Vector3(0, k.yaw, 0);
        var rb = root.AddComponent<RigidBody>();
        // While buried the key is held still. Its mass and drags below count only once the body is
        // no longer kinematic.
        rb.isKinematic = true;
        rb.useGravity = false;
        rb.mass = 1.2f;
        rb.drag = 1.5f;
        rb.angularDrag = 4f;
        // With x and z locked the key can turn about the vertical alone, so it stays flat and
        // keeps matching the marks on the lock plate.
        rb.constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        // Buried, it is a trigger that pushed scrap passes; turned, it becomes solid (TreeController.ReTree).
        var box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2.3f, 0.45f, 1.0f);
        // The box is fitted to the gold key, which runs along x from −1.195 to 1.01; the box
        // covers −1.25 to 1.05. The centre's height is half of 0.45, so it rests on the ground.
        box.center = new Vector3(-0.1f, 0.225f, 0);

        var old = w.CreateObject("Old", root.transform);
        Part(w, old.transform, "Mound", MeshKind.Sphere, PropPalette.Mound, new(-0.1f, 0.08f, 0), new(2.5f, 0.55f, 1.5f), shadow: true);
        // The dull bow sticks out of the mound near where the gold bow will appear, a hint of what
        // lies buried.
        Part(w, old.transform, "Bow", MeshKind.Cylinder, PropPalette.DullBronze, new(-0.75f, 0.32f, 0), new(0.7f, 0.12f, 0.7f), new(70, 0, 0));
        Part(w, old.transform, "PebbleA", MeshKind.Sphere, PropPalette.Pebble, new(0.7f, 0.2f, 0.4f), new(0.3f, 0.22f, 0.3f));
        Part(w, old.transform, "PebbleB", MeshKind.Sphere, PropPalette.Pebble, new(0.3f, 0.24f, -0.45f), new(0.24f, 0.18f, 0.24f));

        var gold = w.CreateObject("New", root.transform);
        Part(w, gold.transform, "Bow", MeshKind.Cylinder, PropPalette.Gold, new(-0.72f, 0.2f, 0), new(0.95f, 0.22f, 0.95f), shadow: true);
        // The hole is a dark disc slightly taller than the bow (top at 0.325 against 0.31), so it
        // shows on the surface without any real opening in the mesh.
        Part(w, gold.transform, "Hole", MeshKind.Cylinder, PropPalette.KeyHole, new(-0.72f, 0.21f, 0), new(0.42f, 0.23f, 0.42f));
        Part(w, gold.transform, "Collar", MeshKind.Box, PropPalette.GoldDark, new(-0.2f, 0.2f, 0), new(0.14f, 0.32f, 0.38f));
        Part(w, gold.transform, "Shaft", MeshKind.Box, PropPalette.Gold, new(0.36f, 0.2f, 0), new(1.3f, 0.2f, 0.24f));
        Part(w, gold.transform, "BitA", MeshKind.Box, PropPalette.GoldDark, new(0.88f, 0.2f, 0.24f), new(0.2f, 0.2f, 0.36f));
        Part(w, gold.transform, "BitB", MeshKind.Box, PropPalette.GoldDark, new(0.56f, 0.2f, 0.2f), new(0.16f, 0.2f, 0.26f));
        gold.SetActive(false);

        var key = root.AddComponent<TreeController>();
        // The flag marks this TreeController as the key's, since trees use the same component.
        key.goldenKey = true;
        key._oldObj = old;
        key._newObj = gold;
        key._confScale = new Vector3(2.4f);
        root.AddComponent<KeyKeeper>();
        return key;
    }

    /// <summary>
    /// A bridge named <paramref name="name"/> (part of its saved keys). Its object stands on the pad,
    /// <see cref="DayLayout.PadSetBack"/> before the gate; the deck reaches one unit onto each land.
    /// </summary>
    public static BridgeManager Bridge(World w, Transform parent, string name, DayLayout.BridgeLayout b, TreeController? key)
    {
        bool pad = b.kind == DayLayout.BridgeKind.pad;
        // The height is dropped to ground level; all the bridge's pieces are measured from this
        // point.
        var gate = b.position with { Y = 0 };
        var root = w.CreateObject(name, parent);
        // The root is never turned, so each bridge runs along +z, with the pad on the near side
        // and the far land at gate.Z + span.
        root.transform.position = gate - new Vector3(0, 0, DayLayout.PadSetBack);
        var trigger = root.AddComponent<CapsuleCollider>();
        trigger.isTrigger = true;
        trigger.radius = 1.2f;
        trigger.height = 2.6f;
        trigger.center = new Vector3(0, 0.8f, 0);
        // The trigger is off from the start, so the pad does not react until something enables it.
        trigger.enabled = false;
        var bridge = root.AddComponent<BridgeManager>();
        // This picks the way the bridge opens: true for a pad where it is built, false for a lock
        // plate that wants the key.
        bridge._build = pad;
        bridge.bridgeCost = b.cost;
        bridge.openedBridge = b.openedBridge;
        // The key may be null and is passed on as it is.
        bridge._goldenKey = key;
        bridge.gatePosition = gate;
        bridge.span = b.span;

        if (pad)
        {
            Part(w, root.transform, "Plate", MeshKind.Cylinder, Palette.PadPlate, new(0, 0.05f, 0), new(2.3f, 0.06f, 2.3f));
            Part(w, root.transform, "StripeA", MeshKind.Box, PropPalette.Hazard, new(0, 0.085f, 0), new(1.5f, 0.02f, 0.22f), new(0, 45, 0));
            Part(w, root.transform, "StripeB", MeshKind.Box, PropPalette.Hazard, new(0, 0.085f, 0), new(1.5f, 0.02f, 0.22f), new(0, -45, 0));
        }
        else
        {
            // The plate shows the shape of the key that fits, lying the way the key will lie.
            Part(w, root.transform, "Socket", MeshKind.Box, PropPalette.Socket, new(0, 0.04f, 0), new(2.7f, 0.08f, 1.4f));
            // The marks repeat the x position and the length and width of the gold key's bow and
            // shaft in GoldenKey. Change the two together, or the key will not lie on its outline.
            Part(w, root.transform, "BowMark", MeshKind.Cylinder, PropPalette.GoldDark, new(-0.72f, 0.085f, 0), new(0.95f, 0.02f, 0.95f));
            Part(w, root.transform, "ShaftMark", MeshKind.Box, PropPalette.GoldDark, new(0.36f, 0.085f, 0), new(1.3f, 0.02f, 0.24f));
        }
        var reference = w.CreateObject("Ref", root.transform);
        // The height equals the plate's top: 0.04 + 0.04 for the socket, 0.05 + 0.03 for the pad
        // plate. A key laid at this point rests on the plate.
        reference.transform.localPosition = new Vector3(0, 0.08f, 0);
        bridge._ref = reference.transform;
        var cons = w.CreateObject("ConsRef", root.transform);
        // The point is halfway over the gap and 0.3 up, set in world terms because the root stands
        // back from the gate.
        cons.transform.position = gate + new Vector3(0, 0.3f, b.span / 2f);
        bridge._consRef = cons;

        var canvas = w.CreateObject("Canvas", root.transform);
        canvas.transform.localPosition = Vector3.Zero;
        bridge.fillImage = ProgressRing(w, canvas.transform, 2.2f, 0.1f);
        var caption = w.CreateObject("Caption", canvas.transform).AddComponent<WorldUi>();
        // The offset in z undoes the root's set-back, so the caption hangs above the gate rather
        // than the pad.
        caption.worldOffset = new Vector3(0, 2.6f, DayLayout.PadSetBack);
        caption.fontSize = 28;
        caption.color = Color.FromRgb(255, 236, 150);
        caption.text = b.text;
        bridge.bridgeText = caption;
        bridge.emptyText = b.text;
        // The lock hangs 0.22 before the gate line. Its body is 0.24 thick, so its back is at 0.10
        // and clears the bars, whose faces are at 0.07.
        var lockAt = new Vector3(0, 1.0f, DayLayout.PadSetBack - 0.22f);
        bridge._lockClose = Padlock(w, canvas.transform, "LockClose", lockAt, open: false);
        bridge._lockOpen = Padlock(w, canvas.transform, "LockOpen", lockAt, open: true);
        // Both locks hang in the same spot, so one must be hidden; the closed one shows first.
        bridge._lockOpen.gameObject.SetActive(false);
        bridge._canvas = canvas;

        bridge._border = Gate(w, root.transform, gate);
        Deck(w, root.transform, bridge, gate, b.span, pad);
        River(w, root.transform, gate, b.span);
        // This has to come after Gate and River, as they add the gate's barrier and the two banks'
        // barriers. A piece with a barrier that is built below this line would be missed. Inactive
        // children are searched as well.
        root.GetComponentsInChildren(bridge.Barriers, includeInactive: true);
        // A pad bridge starts with planks and rails hidden, to be shown as it is built. For a key
        // bridge Deck has emptied the list, so its deck is complete from the start behind the
        // closed gate.
        if (pad) foreach (var p in bridge.Parts) p.SetActive(false);
        return bridge;
    }

    /// <summary>
    /// Builds one lock in a fixed state; Bridge makes an open and a closed one and switches between
    /// them instead of moving a shackle. The keyhole is on the −z face, the side the vehicle comes
    /// from.
    /// </summary>
    private static Transform Padlock(World w, Transform parent, string name, Vector3 at, bool open)
    {
        var root = w.CreateObject(name, parent);
        root.transform.localPosition = at;
        Part(w, root.transform, "Body", MeshKind.Box, PropPalette.Gold, new(0, 0, 0), new(0.66f, 0.54f, 0.24f));
        Part(w, root.transform, "Hole", MeshKind.Box, PropPalette.KeyHole, new(0, -0.04f, -0.125f), new(0.1f, 0.2f, 0.02f));
        var shackle = w.CreateObject("Shackle", root.transform);
        // Open, the shackle stands up and swings aside on its left leg.
        shackle.transform.localPosition = open ? new Vector3(0, 0.2f, 0) : Vector3.Zero;
        // The turn is about the vertical through the middle of the lock, halfway between the legs
        // at x −0.2 and 0.2. With the lift of 0.2 the legs end at 0.45, clear of the body's top at
        // 0.27; closed, they end at 0.25, just inside it.
        shackle.transform.localEulerAngles = open ? new Vector3(0, 55, 0) : Vector3.Zero;
        Part(w, shackle.transform, "LegL", MeshKind.Cylinder, PropPalette.Steel, new(-0.2f, 0.4f, 0), new(0.1f, 0.3f, 0.1f));
        Part(w, shackle.transform, "LegR", MeshKind.Cylinder, PropPalette.Steel, new(0.2f, 0.4f, 0), new(0.1f, 0.3f, 0.1f));
        Part(w, shackle.transform, "Top", MeshKind.Cylinder, PropPalette.Steel, new(0, 0.56f, 0), new(0.1f, 0.5f, 0.1f), new(0, 0, 90));
        return root.transform;
    }

    /// <summary>The closed gate across the deck's near end: it stops pushed things and keeps the vehicle back.</summary>
    private static GameObject Gate(World w, Transform parent, Vector3 gate)
    {
        var go = w.CreateObject("Gate", parent);
        go.transform.position = gate;
        foreach (float x in new[] { -2.1f, 2.1f })
            Part(w, go.transform, "Post", MeshKind.Box, PropPalette.GateWhite, new(x, 0.7f, 0), new(0.28f, 1.4f, 0.28f));
        // Five bars, each 0.8 wide, have their centres at −1.6, −0.8, 0, 0.8 and 1.6, so they meet
        // without gaps from −2.0 to 2.0. Even ones are red, which makes both ends red.
        for (int i = 0; i < 5; i++)
            Part(w, go.transform, "Bar" + i, MeshKind.Box, i % 2 == 0 ? PropPalette.GateRed : PropPalette.GateWhite,
                new(-1.6f + i * 0.8f, 1.0f, 0), new(0.8f, 0.22f, 0.14f));
        Part(w, go.transform, "Panel", MeshKind.Box, PropPalette.GateRed, new(0, 0.42f, 0), new(3.9f, 0.46f, 0.1f));
        var wall = go.AddComponent<BoxCollider>();
        wall.size = new Vector3(4.4f, 1.6f, 0.4f);
        wall.center = new Vector3(0, 0.8f, 0);
        // The collider and the barrier do separate jobs, for pushed things and for the vehicle, so
        // both must keep covering the opening. The barrier is given as half sizes: 2.1 means 4.2
        // wide, a little over the 4 left open between the banks.
        go.AddComponent<VehicleBarrier>().halfSize = new Vector2(2.1f, 0.2f);
        return go;
    }

    /// <summary>The deck: side beams and piers always, the planks and rails in the order a pad builds them.</summary>
    private static void Deck(World w, Transform parent, BridgeManager bridge, Vector3 gate, float span, bool pad)
    {
        // One extra unit rests on each land. A span of 6 gives a length of 8, from gate.Z − 1 to
        // gate.Z + 7.
        float length = span + 2f;
        var deck = w.CreateObject("Deck", parent);
        deck.transform.position = gate + new Vector3(0, 0, span / 2f);
        var floor = deck.AddComponent<BoxCollider>();
        floor.size = new Vector3(4f, 0.3f, length);
        // The floor's top is at −0.15 + 0.15 = 0, level with the land, so nothing catches on a
        // step. It is there even while the planks are hidden, which is why the gate has to hold
        // the way shut.
        floor.center = new Vector3(0, -0.15f, 0);
        foreach (float x in new[] { -1.92f, 1.92f })
            Part(w, deck.transform, "Beam", MeshKind.Box, PropPalette.Beam, new(x, -0.14f, 0), new(0.26f, 0.3f, length));
        foreach (float f in new[] { -0.2f, 0.2f })
            foreach (float x in new[] { -1.5f, 1.5f })
                Part(w, deck.transform, "Pier", MeshKind.Cylinder, PropPalette.Stone, new(x, -0.75f, f * span), new(0.5f, 1.2f, 0.5f));
        // Rounds to whole planks near half a unit deep, then stretches the step so that they fill
        // the deck exactly. Length 8.3 gives 16.6, so 17 planks with a step of about 0.488. The
        // minimum of 2 keeps the divisor below from being zero.
        int planks = Math.Max(2, (int)MathF.Round(length / 0.5f));
        float step = length / planks;
        // Planks are added from the near end to the far one, each centred in its step; 0.88 of the
        // step is wood and the rest a visible gap. This order is the one they are built in.
        for (int i = 0; i < planks; i++)
            bridge.Parts.Add(Part(w, deck.transform, "Plank" + i, MeshKind.Box, PropPalette.Plank,
                new(0, -0.03f, -length / 2f + step * (i + 0.5f)), new(3.7f, 0.07f, step * 0.88f)));
        foreach (float x in new[] { -1.95f, 1.95f })
        {
            // Posts stand every 1.6 units. For a length of 8 they are at −3.7, −2.1, −0.5, 1.1 and
            // 2.7; the next, 4.3, is past the limit of 3.8. Each side adds its posts before its
            // rail, so a rail never appears without support.
            for (float z = -length / 2f + 0.3f; z <= length / 2f - 0.2f; z += 1.6f)
                bridge.Parts.Add(Part(w, deck.transform, "RailPost", MeshKind.Box, PropPalette.Beam, new(x, 0.35f, z), new(0.14f, 0.7f, 0.14f)));
            bridge.Parts.Add(Part(w, deck.transform, "Rail", MeshKind.Box, PropPalette.Plank, new(x, 0.72f, 0), new(0.12f, 0.1f, length - 0.4f)));
        }
        // Emptying the list removes nothing from the scene: the planks stay visible, they just no
        // longer count as parts to build.
        if (!pad) bridge.Parts.Clear();
    }

    /// <summary>
    /// The water across the whole gap between this land and the next, with its bed beneath; the vehicle
    /// is kept off it on both sides of the deck, so the bridge is the only way over.
    /// </summary>
    private static void River(World w, Transform parent, Vector3 gate, float span)
    {
        // Water, bed and shores run this far to either side of x = 0, whatever the gate's x, so
        // their ends lie far outside the crossing.
        const float Reach = 200f;
        var river = w.CreateObject("River", parent);
        river.transform.position = new Vector3(0, 0, gate.Z + span / 2f);
        Part(w, river.transform, "Water", MeshKind.Plane, PropPalette.Water, new(0, -0.28f, 0), new(2 * Reach, 1, span));
        // Each foam strip is 0.24 wide and set 0.12 in, so its outer edge falls exactly on the
        // bank. It lies 0.02 above the water so as not to sink into it.
        foreach (float z in new[] { -span / 2f + 0.12f, span / 2f - 0.12f })
            Part(w, river.transform, "Foam", MeshKind.Box, PropPalette.Foam, new(0, -0.26f, z), new(2 * Reach, 0.02f, 0.24f));
        // Just above the ground outside the lands, so the water reads deep.
        Part(w, river.transform, "Bed", MeshKind.Box, PropPalette.RiverBed, new(0, -0.5f, 0), new(2 * Reach, 0.08f, span));
        // A strip along each bank, just inside the fences, where a pressed piece slips into the water.
        foreach (var (name, z) in new[] { ("ShoreNear", -span / 2f - 0.45f), ("ShoreFar", span / 2f + 0.45f) })
        {
            var shore = w.CreateObject(name, river.transform);
            // The strip is 0.9 deep and centred 0.45 outside the water, so it lies on the land
            // with one edge at the bank. For a span of 6 the near one covers −3.9 to −3.0 from the
            // river's middle.
            shore.transform.localPosition = new Vector3(0, 0, z);
            var strip = shore.AddComponent<BoxCollider>();
            strip.isTrigger = true;
            strip.size = new Vector3(2 * Reach, 1.2f, 0.9f);
            strip.center = new Vector3(0, 0.6f, 0);
            var area = shore.AddComponent<AreaController>();
            // The river belongs to no single day, hence anyDay; splash marks these areas as water.
            area.anyDay = true;
            area.splash = true;
        }
        // The opening is 4 wide, the same as the deck's floor, and centred on the gate. Change the
        // width here and in Deck together.
        float left = gate.X - 2f, right = gate.X + 2f;
        foreach (var (name, from, to) in new[] { ("BankLeft", -Reach, left), ("BankRight", right, Reach) })
        {
            var bank = w.CreateObject(name, river.transform);
            // Set in world terms, because the edges are world x values. With the gate at x = 5 the
            // left bank runs from −200 to 3: centre −98.5, half width 101.5. In z it covers just
            // the gap, so the vehicle can still drive up to the water's edge.
            bank.transform.position = new Vector3((from + to) / 2f, 0, gate.Z + span / 2f);
            bank.AddComponent<VehicleBarrier>().halfSize = new Vector2((to - from) / 2f, span / 2f);
        }
    }

    /// <summary>A bush with <paramref name="s"/>.parts fruits (its parts) that a bump knocks off one at a time.</summary>
    public static SourceManager Source(World w, Transform parent, string name, DayLayout.SourceLayout s)
    {
        var root = w.CreateObject(name, parent);
        root.transform.position = s.position;
        var c = root.AddComponent<CapsuleCollider>();
        // A trigger reports the bump without stopping the vehicle. Its radius of 1.0 is wider than
        // the bush's 0.75, so a near pass counts as well.
        c.isTrigger = true;
        c.radius = 1.0f;
        c.height = 2f;
        c.center = new Vector3(0, 0.7f, 0);
        Part(w, root.transform, "Bush", MeshKind.Sphere, PropPalette.Bush, new(0, 0.5f, 0), new(1.5f, 1.05f, 1.5f), shadow: true);
        Part(w, root.transform, "BushTop", MeshKind.Sphere, PropPalette.BushLight, new(0.25f, 0.85f, 0.15f), new(0.95f, 0.75f, 0.95f));
        var parts = new GameObject[s.parts];
        for (int i = 0; i < s.parts; i++)
        {
            // Spreads the fruits evenly round the bush, with a start angle of 0.4 radians. Six
            // parts stand 60 degrees apart, at heights 0.7 and 0.92 in turn. With no parts the
            // loop does not run and the bush is bare.
            float a = i * MathF.Tau / s.parts + 0.4f;
            parts[i] = Part(w, root.transform, "Fruit" + i, MeshKind.Sphere, PropPalette.Fruit,
                new(MathF.Cos(a) * 0.6f, 0.7f + 0.22f * (i % 2), MathF.Sin(a) * 0.6f), new(0.3f));
        }
        var source = root.AddComponent<SourceManager>();
        source.TreeParts = parts;
        // Capacity and count both start at the number of fruits, so the bush begins full. Capacity
        // has to match the length of TreeParts, as each item stands for one fruit.
        source._itemCapacity = s.parts;
        source._itemCount = s.parts;
        source._sourceSpawnTime = s.spawnTime;
        return source;
    }

    /// <summary>The gate to a new map, shown when the last day is cleared: driving into it starts over.</summary>
    public static GameObject NextLevel(World w, Transform parent, Vector3 position)
    {
        var root = w.CreateObject("NextLevel", parent);
        root.transform.position = position;
        var c = root.AddComponent<BoxCollider>();
        c.isTrigger = true;
        // The trigger is 2.6 wide, a little less than the 2.66 between the posts' inner faces, and
        // starts at the ground. It is thin in z, so one has to drive into the gate rather than
        // just near it.
        c.size = new Vector3(2.6f, 2f, 1.2f);
        c.center = new Vector3(0, 1f, 0);
        root.AddComponent<NextLevelArea>();
        foreach (float x in new[] { -1.5f, 1.5f })
            Part(w, root.transform, "Post", MeshKind.Box, PropPalette.PortalPost, new(x, 1.3f, 0), new(0.34f, 2.6f, 0.34f), shadow: true);
        Part(w, root.transform, "Lintel", MeshKind.Box, PropPalette.PortalPost, new(0, 2.7f, 0), new(3.5f, 0.34f, 0.4f));
        // The glow fills the opening exactly: posts at 1.5 less half their width of 0.17 leave
        // 1.33 to each side, 2.66 in all.
        Part(w, root.transform, "Glow", MeshKind.Box, PropPalette.Portal, new(0, 1.3f, 0), new(2.66f, 2.4f, 0.08f));
        Part(w, root.transform, "Disc", MeshKind.Cylinder, PropPalette.Portal, new(0, 0.03f, 0), new(3.2f, 0.03f, 3.2f));
        var label = w.CreateObject("Label", root.transform).AddComponent<WorldUi>();
        label.worldOffset = new Vector3(0, 3.4f, 0);
        // The label's words come from the loaded end texts, so they are changed there and not
        // here.
        label.text = EndTexts.Load().gate;
        label.fontSize = 30;
        label.color = Color.FromRgb(240, 210, 255);
        // Switched off once it is complete, so the caller gets a hidden gate and must activate the
        // returned object to show it and make its trigger work.
        root.SetActive(false);
        return root;
    }
}
