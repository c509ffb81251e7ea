/*
 * Builds the two kinds of scrap machine from simple parts, colliders and components, and returns
 * each one's root object. Grinder and MoneyStation both begin with Machine, which makes the root,
 * its trigger, its ScrapMachineManager and the MachineObj that carries the looks. Each then hangs
 * its own parts under that object and hands the manager and the recycle zone the transforms they
 * work with. BuyPad comes last and hangs from the root, so the pad can be on or off apart from the
 * machine. Creation order fixes the child indexes, so a new child belongs after the numbered ones.
 */
using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Game.Days;
using Clearfield.Game.Stations;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Ui;

namespace Clearfield.Game.Builders;

/// <summary>
/// The two kinds of scrap machine. Each machine's child 0 is its body object, whose child 2 holds
/// the recycle zone; child 1 is the buy pad shown while the machine is closed. The front (−z) faces
/// the field: a grinder takes scrap at its intake there and throws items out of its chute on +x.
/// </summary>
public static class MachineTemplates
{
    /// <summary>
    /// These materials are static, so all machines share them: a change of colour here shows on
    /// every machine at once. This one also covers the hopper walls, which makes case and hopper
    /// read as one piece.
    /// </summary>
    private static readonly Material Body = new Material("machine body", Color.FromRgb(242, 170, 46)).Frozen();
    private static readonly Material Steel = new Material("machine steel", Color.FromRgb(110, 116, 126)).Frozen();
    private static readonly Material DarkSteel = new Material("machine dark", Color.FromRgb(58, 60, 68)).Frozen();
    private static readonly Material Intake = new Material("machine intake", Color.FromRgb(70, 72, 80)).Frozen();
    /// <summary>
    /// The initializer sets the texture and its 1 by 3 tiling before Frozen is called on the
    /// finished material; keep that order when adding properties.
    /// </summary>
    private static readonly Material Band = new Material("machine band", Color.White) { texture = "band", mainTextureScale = new Vector2(1, 3) }.Frozen();
    private static readonly Material Booth = new Material("money booth", Color.FromRgb(70, 170, 96)).Frozen();
    private static readonly Material Pad = new Material("buy pad", Color.FromRgb(240, 240, 235)).Frozen();

    /// <summary>
    /// Position and yaw place the root in the world, and every offset below is local to it, so the
    /// layout turns with the yaw. The trigger handed to Machine spans z −2.5 to −1.2, just in front
    /// of the case, whose front face is at z −0.8.
    /// </summary>
    public static GameObject Grinder(World w, Transform parent, Vector3 position, float yaw, bool opened, int index)
    {
        // The intake: scrap pushed into it is taken onto the stack.
        var (root, m, obj) = Machine(w, parent, "Grinder", position, yaw, opened, index, new(0, 0.6f, -1.85f), new(2.6f, 1.2f, 1.3f));
        // 0: the body, which pulses.
        var body = w.CreateObject("Body", obj.transform);
        // Parts under the body sit 0.4 further back than their own numbers say: the lip at −1.75
        // ends up at −1.35 in the machine's space.
        body.transform.localPosition = new Vector3(0, 0, 0.4f);
        Templates.Part(w, body.transform, "Case", MeshKind.Box, Body, new(0, 0.8f, 0), new(3.0f, 1.6f, 2.4f), shadow: true);
        // The case's front is at −1.2 here. The stripe and the mouth sit a hair further out (−1.22
        // and −1.24 at their faces), so neither is hidden in the case nor flickers against it.
        Templates.Part(w, body.transform, "Stripe", MeshKind.Box, DarkSteel, new(0, 0.25f, -1.21f), new(3.02f, 0.18f, 0.02f));
        Templates.Part(w, body.transform, "Mouth", MeshKind.Box, Intake, new(0, 0.55f, -1.22f), new(2.2f, 0.7f, 0.04f));
        Templates.Part(w, body.transform, "Lip", MeshKind.Box, Steel, new(0, 0.06f, -1.75f), new(2.7f, 0.12f, 1.1f));
        // The manager gets only the body to pulse. Hopper, rollers, band and chute hang from
        // MachineObj instead, so they keep their size while the case swells.
        m._machine = body.transform;
        // 1: the grind platform, with the stacking point on it.
        var grind = w.CreateObject("GrindRef", obj.transform);
        grind.transform.localPosition = Vector3.Zero;
        var plate = Templates.Part(w, grind.transform, "Plate", MeshKind.Box, DarkSteel, new(0, 2.45f, 0.4f), new(1.9f, 0.1f, 1.7f));
        var stack = w.CreateObject("StackRef", grind.transform);
        // The plate's top is at 2.45 + 0.05 = 2.5, so the stacking point floats 0.25 above it,
        // leaving room for a piece whose origin is at its middle.
        stack.transform.localPosition = new Vector3(0, 2.75f, 0.4f);
        m._grindRef = grind.transform;
        m._ref = stack.transform;
        _ = plate;
        // 2: the recycle zone inside the body.
        var zoneObj = w.CreateObject("RecycleZone", obj.transform);
        zoneObj.transform.localPosition = new Vector3(0, 0.9f, 0.4f);
        // The zone spans y 0.45 to 1.35 and lies wholly inside the case; as a trigger it reports
        // what enters without pushing it out.
        var zc = zoneObj.AddComponent<BoxCollider>();
        zc.isTrigger = true;
        zc.size = new Vector3(2.3f, 0.9f, 2.0f);
        var zone = zoneObj.AddComponent<RecycleZoneController>();
        zone._scrapMachine = m;
        var refItem = w.CreateObject("RefItem", obj.transform);
        // Both points lie at the chute's depth, z 0.4: RefItem just above the chute, RefDir on the
        // ground 2.1 further out along +x. They are children of the machine, so a yaw turns the
        // throw with it.
        refItem.transform.localPosition = new Vector3(2.1f, 1.75f, 0.4f);
        var refDir = w.CreateObject("RefDir", obj.transform);
        refDir.transform.localPosition = new Vector3(4.2f, 0f, 0.4f);
        zone._refItem = refItem.transform;
        zone._refDir = refDir.transform;
        // The hopper round the platform: four walls, open on top.
        Templates.Part(w, obj.transform, "HopperL", MeshKind.Box, Body, new(-1.15f, 2.25f, 0.4f), new(0.12f, 1.3f, 2.1f));
        Templates.Part(w, obj.transform, "HopperR", MeshKind.Box, Body, new(1.15f, 2.25f, 0.4f), new(0.12f, 1.3f, 2.1f));
        Templates.Part(w, obj.transform, "HopperB", MeshKind.Box, Body, new(0, 2.25f, 1.45f), new(2.4f, 1.3f, 0.12f));
        // The front wall is lower than the others: it ends at 2.4 where they reach 2.9, which
        // leaves the plate at 2.45 and the stack in view from the field.
        Templates.Part(w, obj.transform, "HopperF", MeshKind.Box, Body, new(0, 2.0f, -0.65f), new(2.4f, 0.8f, 0.12f));
        // The two rollers lie across the hopper's throat; each spins about its own long axis.
        m._grinder1 = Roller(w, obj.transform, "Roller1", new(0, 1.75f, 0.05f));
        // The roller centres are 0.7 apart and the drums 0.45 thick, so a gap of 0.25 stays open
        // between them.
        m._grinder2 = Roller(w, obj.transform, "Roller2", new(0, 1.75f, 0.75f));
        // The axis is local to the roller. Roller lays its object on its side, so the object's own
        // Y runs along the drum; any other axis would make the drums tumble instead of roll.
        m._grinderTurn = Vector3.UnitY;
        // The negative turn about z tips the +x end down, so band and chute (18 and 25 degrees)
        // slope away from the hopper.
        var band = Templates.Part(w, obj.transform, "Band", MeshKind.Box, Band, new(1.75f, 1.65f, 0.4f), new(0.7f, 0.06f, 1.5f), new(0, 0, -18));
        m._bandMesh = band.GetComponent<MeshRenderer>();
        Templates.Part(w, obj.transform, "Chute", MeshKind.Box, Steel, new(2.2f, 1.5f, 0.4f), new(0.5f, 0.08f, 1.1f), new(0, 0, -25));
        var blocker = w.CreateObject("Blocker", obj.transform);
        blocker.transform.localPosition = new Vector3(0, 0.8f, 0.4f);
        // This solid box has the same bounds as the visible case, so things stop where the machine
        // appears to begin. The intake trigger ends 0.4 in front of it and stays reachable.
        blocker.AddComponent<BoxCollider>().size = new Vector3(3.0f, 1.6f, 2.4f);
        var destroyer = w.CreateObject("Destroyer", obj.transform);
        destroyer.tag = Tags.ScrapDestroyer;
        destroyer.transform.localPosition = new Vector3(0, 0.25f, 0.4f);
        var dc = destroyer.AddComponent<BoxCollider>();
        dc.isTrigger = true;
        // The destroyer's volume spans y 0.1 to 0.4, under the recycle zone that begins at 0.45,
        // so the two do not overlap.
        dc.size = new Vector3(2.2f, 0.3f, 1.9f);
        destroyer.AddComponent<ScrapDestroyerManager>();

        m._buyZone = BuyPad(w, root.transform, new Vector3(0, 0.02f, -2.2f), "Grinder", m);
        // The pad's state is the opposite of opened from the start. It hangs from the root after
        // MachineObj, which makes it child 1.
        m._buyZone.SetActive(!opened);
        return root;
    }

    /// <summary>
    /// Returns the turned holder, not the drum: the holder carries the 90 degree turn, so spinning
    /// it about its own Y rolls the drum and the teeth, which are the drum's children. The three
    /// teeth stand at −0.3, 0 and 0.3 along the drum, turned 0, 60 and 120 degrees.
    /// </summary>
    private static Transform Roller(World w, Transform parent, string name, Vector3 pos)
    {
        var r = w.CreateObject(name, parent);
        r.transform.localPosition = pos;
        r.transform.localEulerAngles = new Vector3(0, 0, 90);
        var mesh = Templates.Part(w, r.transform, "Drum", MeshKind.Cylinder, Steel, Vector3.Zero, new(0.45f, 2.1f, 0.45f));
        for (int i = 0; i < 3; i++)
            Templates.Part(w, mesh.transform, "Tooth" + i, MeshKind.Box, DarkSteel, new(0, -0.3f + i * 0.3f, 0), new(1.15f, 0.06f, 0.25f), new(0, i * 60, 0));
        return r.transform;
    }

    /// <summary>
    /// Items are taken in at the front and carried back into the booth. The trigger spans z −1.3 to
    /// 0.9 and the booth begins at 1.1, so the catch area stays clear of it. Rollers, band and the
    /// zone's throw points are not set here; code that reads them must tell the kinds apart by
    /// moneyStation or moneyZone.
    /// </summary>
    public static GameObject MoneyStation(World w, Transform parent, Vector3 position, float yaw, bool opened, int index)
    {
        // The catch area: items landing in it are stacked for sale.
        var (root, m, obj) = Machine(w, parent, "MoneyStation", position, yaw, opened, index, new(0, 0.6f, -0.2f), new(2.6f, 1.2f, 2.2f));
        m.moneyStation = true;
        // The body stays at MachineObj's origin, so unlike the grinder's parts these are placed
        // directly in the machine's space.
        var body = w.CreateObject("Body", obj.transform);
        Templates.Part(w, body.transform, "Booth", MeshKind.Box, Booth, new(0, 0.9f, 1.7f), new(2.4f, 1.8f, 1.2f), shadow: true);
        Templates.Part(w, body.transform, "Roof", MeshKind.Box, DarkSteel, new(0, 1.9f, 1.5f), new(2.7f, 0.15f, 1.8f));
        // Turned 90 degrees about x, the flat cylinder stands upright like a coin and shows its
        // round face to the front.
        Templates.Part(w, body.transform, "Sign", MeshKind.Cylinder, Palette.Bill, new(0, 2.3f, 1.3f), new(0.7f, 0.08f, 0.7f), new(90, 0, 0));
        Templates.Part(w, body.transform, "Tray", MeshKind.Box, Steel, new(0, 0.05f, 0), new(1.2f, 0.1f, 1.2f));
        m._machine = body.transform;
        var stackBase = w.CreateObject("StackBase", obj.transform);
        stackBase.transform.localPosition = new Vector3(0, 0.3f, 0);
        var stackRef = w.CreateObject("StackRef", stackBase.transform);
        var ref1 = w.CreateObject("SellRef1", stackBase.transform);
        // The sell points are relative to StackBase, which is 0.3 up. In the machine's space
        // SellRef1 is (0, 0.4, 0.9), before the booth, and SellRef2 is (0, 0.8, 1.7), inside it.
        ref1.transform.localPosition = new Vector3(0, 0.1f, 0.9f);
        var ref2 = w.CreateObject("SellRef2", stackBase.transform);
        ref2.transform.localPosition = new Vector3(0, 0.5f, 1.7f);
        m._ref = stackRef.transform;
        m._ref1 = ref1.transform;
        m._ref2 = ref2.transform;
        m._grindRef = stackBase.transform;
        var zoneObj = w.CreateObject("MoneyZone", obj.transform);
        zoneObj.transform.localPosition = new Vector3(0, 0.8f, 2.0f);
        var zc = zoneObj.AddComponent<BoxCollider>();
        zc.isTrigger = true;
        // The zone spans z 1.6 to 2.4, so SellRef2 at 1.7 lies inside it. Move either one and an
        // item brought to that point may no longer be in the zone.
        zc.size = new Vector3(1.0f, 0.8f, 0.8f);
        var zone = zoneObj.AddComponent<RecycleZoneController>();
        zone.moneyZone = true;
        zone._scrapMachine = m;
        m._buyZone = BuyPad(w, root.transform, new Vector3(0, 0.02f, -1.8f), "Money station", m);
        m._buyZone.SetActive(!opened);
        return root;
    }

    /// <summary>A machine's root: its place, its trigger, its manager and the object that holds its looks.</summary>
    private static (GameObject root, ScrapMachineManager m, GameObject obj) Machine(World w, Transform parent, string name,
        Vector3 position, float yaw, bool opened, int index, Vector3 triggerCenter, Vector3 triggerSize)
    {
        var root = w.CreateObject(name, parent);
        // Position and angles are set in world terms, so an offset or turn of the parent does not
        // shift the machine. The parts' local offsets rely on this root.
        root.transform.position = position;
        root.transform.eulerAngles = new Vector3(0, yaw, 0);
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = triggerCenter;
        trigger.size = triggerSize;
        var m = root.AddComponent<ScrapMachineManager>();
        m.opened = opened;
        m.index = index;
        // MachineObj is created before the buy pad so that it is child 0.
        var obj = w.CreateObject("MachineObj", root.transform);
        m._machineObj = obj;
        return (root, m, obj);
    }

    /// <summary>
    /// The pay pad a closed machine shows in its place: standing on it opens the station-buy panel,
    /// whose button buys the machine.
    /// </summary>
    private static GameObject BuyPad(World w, Transform parent, Vector3 pos, string caption, ScrapMachineManager station)
    {
        var pad = w.CreateObject("BuyZone", parent);
        pad.transform.localPosition = pos;
        Templates.Part(w, pad.transform, "Plate", MeshKind.Cylinder, Pad, Vector3.Zero, new(2.2f, 0.04f, 2.2f));
        // The box is as wide as the round plate, so its corners count as standing on the pad too.
        // Its centre is half its height, which puts its floor at the plate.
        var trigger = pad.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(2.2f, 1.2f, 2.2f);
        trigger.center = new Vector3(0, 0.6f, 0);
        var zone = pad.AddComponent<UpgradeZoneManger>();
        zone._zoneType = UpgradeZoneManger.Type.stationBuy;
        // This link tells the zone which machine the pad sells; each pad serves the one machine it
        // was built for.
        zone._station = station;
        zone.fillImage = Templates.ProgressRing(w, pad.transform, 2.0f, 0.06f);
        var text = w.CreateObject("Caption", pad.transform).AddComponent<WorldUi>();
        text.text = caption;
        text.worldOffset = new Vector3(0, 0.8f, 0);
        return pad;
    }
}
