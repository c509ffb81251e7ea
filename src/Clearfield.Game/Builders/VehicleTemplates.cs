/*
 * Assembles the player's vehicle as a tree of objects and wires it to its controller. The root
 * holds the kinematic body, the detectors, the bumper and the effects, while the Spade child
 * carries what must turn with the travel. Vehicle builds the shapes first, then adds the
 * controller and hands it the parts, and calls Painting for the volumes that clean and plant the
 * ground. The order matters, because later steps read objects and positions set by earlier ones.
 */
using System.Numerics;
using Clearfield.Game.Cameras;
using Clearfield.Game.Core;
using Clearfield.Game.Days;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Input;
using Clearfield.Platform.Painting;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Ui;

using static Clearfield.Game.Builders.Templates;

namespace Clearfield.Game.Builders;

/// <summary>The vehicle and the way-back arrow that travels with it.</summary>
public static class VehicleTemplates
{
    /// <summary>
    /// The vehicle: a kinematic body moved by position. <c>Spade</c> is the part that turns toward the
    /// travel and carries the chassis and the blade <c>SpadeBody</c>, whose collider bears "Spade".
    /// </summary>
    public static PlayerController Vehicle(World w)
    {
        var root = w.CreateObject("Player");
        root.tag = Tags.Player;
        var rb = root.AddComponent<RigidBody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var body = root.AddComponent<BoxCollider>();
        body.size = new Vector3(1.3f, 1f, 1.5f);
        body.center = new Vector3(0, 0.55f, 0);
        // The body's box only reports overlaps; the blade's box and the ground bumper's are not
        // made triggers here.
        body.isTrigger = true;

        var spade = w.CreateObject("Spade", root.transform);
        Part(w, spade.transform, "Chassis", MeshKind.Box, Palette.VehicleBody, new(0, 0.45f, -0.1f), new(1.2f, 0.5f, 1.5f), shadow: true);
        Part(w, spade.transform, "Cabin", MeshKind.Box, Palette.VehicleBody, new(0, 0.95f, -0.35f), new(0.9f, 0.55f, 0.75f));
        Part(w, spade.transform, "Window", MeshKind.Box, Palette.Glass, new(0, 1.0f, 0.03f), new(0.78f, 0.35f, 0.02f));
        // Each pair is a wheel's x and z. The 90 degree roll about Z lays the cylinder's axis
        // along X, so its 0.18 scale becomes the wheel's width.
        foreach (var (x, z) in new[] { (-0.62f, 0.45f), (0.62f, 0.45f), (-0.62f, -0.6f), (0.62f, -0.6f) })
            Part(w, spade.transform, "Wheel", MeshKind.Cylinder, Palette.VehicleDark, new(x, 0.25f, z), new(0.5f, 0.18f, 0.5f), new(0, 0, 90));
        Part(w, spade.transform, "Arm", MeshKind.Box, Palette.VehicleDark, new(0, 0.4f, 0.75f), new(0.3f, 0.15f, 0.6f));

        var blade = w.CreateObject("SpadeBody", spade.transform);
        blade.tag = Tags.Spade;
        blade.transform.localPosition = new Vector3(0, 0.32f, 1.1f);
        // This uneven scale also applies to whatever hangs from the blade: the dust references and
        // the GrassOff volume below give their numbers in the blade's stretched units.
        blade.transform.localScale = new Vector3(1.8f, 0.5f, 0.25f);
        var bladeRenderer = blade.AddComponent<MeshRenderer>();
        bladeRenderer.sharedMaterial = Palette.Blade;
        blade.AddComponent<BoxCollider>();

        // Two detectors run the same component around the same point and differ in their flag and
        // reach, 1.6 for items and 2.2 for money. Being spheres on the root, they cover the same
        // ground whichever way the spade points.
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

        // Hangs from the root, so it does not turn with the spade. Its box spans heights 0.1 to
        // 0.7 (0.4 plus or minus 0.3) and is slightly smaller than the body's trigger in width and
        // length.
        var ground = w.CreateObject("GroundBumper", root.transform);
        ground.tag = Tags.Ground;
        ground.transform.localPosition = new Vector3(0, 0.4f, 0);
        var gc = ground.AddComponent<BoxCollider>();
        gc.size = new Vector3(1.2f, 0.6f, 1.4f);

        // The controller's references are assigned only after it is added, so nothing it does
        // while being added may rely on them.
        var pc = root.AddComponent<PlayerController>();
        pc.joystick = root.AddComponent<Joystick>();
        pc._spade = spade;
        pc._spadeBody = blade;
        pc._animator = root.AddComponent<Animator>();
        // Must follow the placing of the blade, whose local position Painting copies.
        Painting(w, root, spade.transform, blade.transform, pc);

        // The reference point sits behind the chassis and turns with the spade, while the effect
        // itself hangs from the root; the controller receives both.
        var dustRef = w.CreateObject("DustRef", spade.transform);
        dustRef.transform.localPosition = new Vector3(0, 0.2f, -0.9f);
        pc._dustRef = dustRef;
        pc._foodDust = Effect(w, root.transform, "FoodDust", Color.FromRgb(170, 150, 120), Color.FromRgb(200, 185, 160), 6, 0.7f, 0.8f, 0.12f, gravity: -0.6f, spread: 0.9f, loop: true).gameObject;
        var leftRef = w.CreateObject("SpadeDustRefL", blade.transform);
        // In the blade's units: times its scale of (1.8, 0.5, 0.25) this is 0.9 to the left, 0.2
        // down and 0.15 forward of the blade's middle.
        leftRef.transform.localPosition = new Vector3(-0.5f, -0.4f, 0.6f);
        var rightRef = w.CreateObject("SpadeDustRefR", blade.transform);
        rightRef.transform.localPosition = new Vector3(0.5f, -0.4f, 0.6f);
        pc.SpadeDustRef = [leftRef, rightRef];
        // Left then right, the same order as SpadeDustRef, so that an index means the same side in
        // both arrays.
        pc.SpadeDust =
        [
            Effect(w, root.transform, "SpadeDustL", Color.FromRgb(160, 140, 110), Color.FromRgb(190, 175, 150), 4, 0.6f, 0.6f, 0.1f, gravity: -0.4f, loop: true).gameObject,
            Effect(w, root.transform, "SpadeDustR", Color.FromRgb(160, 140, 110), Color.FromRgb(190, 175, 150), 4, 0.6f, 0.6f, 0.1f, gravity: -0.4f, loop: true).gameObject,
        ];
        var starRef = w.CreateObject("StarRef", root.transform);
        starRef.transform.localPosition = new Vector3(0, 2f, 0);
        pc._particleRef = starRef;
        var star = Effect(w, root.transform, "StarParticle", Color.FromRgb(255, 240, 120), Color.White, 10, 0.9f, 1.5f, 0.12f, gravity: 1f);
        // Only the component is switched off; its object stays active, so showing the stars means
        // enabling the effect, not activating the object.
        star.enabled = false;
        pc._starParticle = star.gameObject;

        var hb = w.CreateObject("HealthBar", root.transform);
        hb.transform.localPosition = new Vector3(0, 2.3f, 0);
        var hbUi = hb.AddComponent<WorldUi>();
        hbUi.kind = WorldUiKind.Bar;
        hbUi.worldSize = new Vector2(1.4f, 0.16f);
        hbUi.color = Color.FromRgb(90, 220, 90);
        // Hidden once it is set up; it shows only after something activates the object.
        hb.SetActive(false);
        pc.healtBar = hb;
        return pc;
    }

    /// <summary>
    /// What the vehicle does to the ground: the paint sphere rides at the blade (its radius follows
    /// the blade's width, and at 0.55 of its size the clean track is a little wider than the blade),
    /// the grass creator behind the vehicle plants on ground it has just cleaned, and the blade's
    /// "GrassOff" volume flattens the tufts it runs over. The body switches the creator off in danger areas.
    /// </summary>
    private static void Painting(World w, GameObject root, Transform spade, Transform blade, PlayerController pc)
    {
        // A sibling of the blade, not its child, so the blade's uneven scale does not stretch the
        // sphere. Both share the spade as parent, which is why the local position can be copied as
        // it is; the copy is taken once and does not follow a later move of the blade.
        var painter = w.CreateObject("Painter", spade);
        painter.transform.localPosition = blade.localPosition;
        painter.transform.localScale = new Vector3(0.55f);
        pc.paintSphere = painter.AddComponent<PaintSphere>();
        pc.hitCollisions = painter.AddComponent<HitCollisions>();

        // Sits 1.15 behind the spade's origin and turns with it, so it trails the blade in
        // whichever direction the vehicle travels.
        var creator = w.CreateObject("GrassCreator", spade);
        creator.transform.localPosition = new Vector3(0, 0.05f, -1.15f);
        var cc = creator.AddComponent<SphereCollider>();
        cc.isTrigger = true;
        cc.radius = 0.3f;
        creator.AddComponent<CreatorControl>();
        root.AddComponent<BodyController>().GrassCreators = [creator];

        var off = w.CreateObject("GrassOff", blade);
        off.tag = Tags.GrassOff;
        var oc = off.AddComponent<BoxCollider>();
        oc.isTrigger = true;
        oc.center = new Vector3(0, -0.3f, 0.6f);
        // With the blade's scale this comes to 1.8 wide, 0.6 high and 1 deep. The centre shifts it
        // 0.15 down and 0.15 forward, so along the spade it reaches from 0.75 to 1.75, covering
        // ground on both sides of the blade at 1.1.
        oc.size = new Vector3(1, 1.2f, 4f);
    }

    /// <summary>The way-back arrow that circles the vehicle and points at the day.</summary>
    public static TargetIndicatorController LandArrow(World w) => Scenes.Arrow(w, "LandArrow", guidance: false);
}
