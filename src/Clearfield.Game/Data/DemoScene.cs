/*
 * Builds a playable test world in one call and drives its vehicle. DemoScene.Build creates the
 * objects and hands the progress bar to the DemoDriver on the vehicle. From then on the driver
 * reads the joystick in each physics step, moves and turns the vehicle, and adds up the distance,
 * which its Update shows as the bar's fill. The virtual camera follows the vehicle at a fixed
 * angle, and the driver repeats that angle's yaw as its own constant.
 */
using System.Numerics;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Mathematics;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Ui;

namespace Clearfield.Game.Data;

/// <summary>
/// A small world that shows the platform at work: ground, a few boxes to push, a cube driven by the
/// joystick, a label and a filled bar. It stands in until the game's own scenes are built.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Build(World w)
    {
        var light = w.CreateObject("Directional Light");
        light.transform.eulerAngles = new Vector3(50, -30, 0);

        var ground = w.CreateObject("Ground");
        // Half the slab's height of 1 below zero, so its top lies at y = 0, the level the other
        // heights count from.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.transform.localScale = new Vector3(60, 1, 60);
        ground.AddComponent<BoxCollider>();
        var gr = ground.AddComponent<MeshRenderer>();
        gr.sharedMaterial = new Material("ground", Color.FromRgb(110, 160, 80)) { texture = "grass", mainTextureScale = new Vector2(12, 12) };

        var palette = new[] { Color.FromRgb(220, 90, 60), Color.FromRgb(240, 190, 60), Color.FromRgb(80, 140, 220), Color.FromRgb(150, 100, 200) };
        for (int i = 0; i < 12; i++)
        {
            var box = w.CreateObject("Box" + i);
            // Four columns and three rows: box 5 has column 1 and row 1, so it stands at x = -2, z
            // = 7. The height 0.4 is half the 0.8 scale, so boxes start resting on the ground.
            box.transform.position = new Vector3(-6 + (i % 4) * 4, 0.4f, 4 + (i / 4) * 3);
            box.transform.eulerAngles = new Vector3(0, i * 23, 0);
            box.transform.localScale = new Vector3(0.8f);
            var rb = box.AddComponent<RigidBody>();
            rb.mass = 0.5f;
            box.AddComponent<BoxCollider>();
            var mr = box.AddComponent<MeshRenderer>();
            mr.mesh = i % 3 == 1 ? MeshKind.Cylinder : MeshKind.Box;
            // The palette is as long as a row, so each column has one colour.
            mr.material.color = palette[i % palette.Length];
            mr.blobShadow = true;
        }

        var car = w.CreateObject("Vehicle");
        car.tag = "Player";
        car.transform.position = new Vector3(0, 0.5f, -4);
        var crb = car.AddComponent<RigidBody>();
        // The driver sets the position itself, so the body must not be moved by forces as well.
        crb.isKinematic = true;
        car.AddComponent<BoxCollider>().size = new Vector3(1.6f, 1, 1.6f);
        var body = car.AddComponent<MeshRenderer>();
        body.material.color = Color.FromRgb(250, 200, 40);
        body.blobShadow = true;
        car.transform.localScale = Vector3.One;
        var blade = w.CreateObject("Blade", car.transform);
        blade.transform.localPosition = new Vector3(0, -0.2f, 1.05f);
        blade.transform.localScale = new Vector3(2f, 0.5f, 0.2f);
        blade.AddComponent<MeshRenderer>().material.color = Color.FromRgb(90, 90, 100);
        blade.AddComponent<BoxCollider>();
        var driver = car.AddComponent<DemoDriver>();

        var camObj = w.CreateObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.backgroundColor = Color.FromRgb(135, 190, 230);
        CameraBrain.Attach(w);
        var vcam = w.CreateObject("CM vcam Player").AddComponent<VirtualCamera>();
        vcam.orthographicSize = 9f;
        // The yaw of 30 must match the one in DemoDriver.FixedUpdate, or pushing the stick up no
        // longer drives up the screen.
        vcam.transform.eulerAngles = new Vector3(45, 30, 0);
        vcam.Follow = car.transform;
        vcam.followOffset = Vector3.Zero;
        vcam.priority = 1;

        var canvas = w.CreateObject("Canvas");
        var label = w.CreateObject("Title", canvas.transform).AddComponent<UiText>();
        label.text = "Clearfield";
        label.anchor = new Vector2(0.5f, 0f);
        label.pivot = new Vector2(0.5f, 0f);
        label.offset = new Vector2(0, 16);
        label.size = new Vector2(400, 56);
        label.fontSize = 48;

        var barBack = w.CreateObject("BarBack", canvas.transform).AddComponent<UiImage>();
        barBack.anchor = new Vector2(0.5f, 0f);
        barBack.pivot = new Vector2(0.5f, 0f);
        barBack.offset = new Vector2(0, 84);
        barBack.size = new Vector2(360, 26);
        barBack.shape = ImageShape.Rounded;
        barBack.color = new Color(0, 0, 0, 0.45f);
        var bar = w.CreateObject("Bar", barBack.transform).AddComponent<UiImage>();
        bar.anchor = new Vector2(0f, 0.5f);
        bar.pivot = new Vector2(0f, 0.5f);
        // An inset of 3 at the left and a width of 354 leave 3 at the right of the 360 wide back.
        bar.offset = new Vector2(3, 0);
        bar.size = new Vector2(354, 20);
        bar.shape = ImageShape.Rounded;
        bar.fillMethod = FillMethod.Horizontal;
        bar.color = Color.FromRgb(250, 200, 40);
        // The bar is made after the driver, so it is handed over only here.
        driver.Bar = bar;
    }
}

/// <summary>Drives the demo cube from the joystick, moving it by position in each physics step.</summary>
public sealed class DemoDriver : Component
{
    public float speed = 6f;
    public UiImage? Bar;
    private float _travelled;

    protected override void FixedUpdate()
    {
        var input = World.Input;
        if (!input.PointerHeld) return;
        var dir = new Vector3(input.Horizontal, 0, input.Vertical);
        // A tilt under 0.01 counts as none; this also keeps a zero move from reaching
        // LookRotation.
        if (dir.LengthSquared() < 1e-4f) return;
        // Only longer inputs are cut to length 1: (1, 1) would otherwise drive about 1.41 times
        // too fast, while a half tilt keeps its half speed.
        if (dir.LengthSquared() > 1f) dir = Vector3.Normalize(dir);
        // Screen up is the camera's forward on the ground: turn the stick by the camera's yaw.
        var yaw = MathX.Euler(0, 30, 0);
        var move = Vector3.Transform(dir, yaw) * speed * Clearfield.Platform.Timing.GameClock.FixedDeltaTime;
        transform.position += move;
        transform.rotation = MathX.LookRotation(move);
        _travelled += move.Length();
    }

    protected override void Update()
    {
        // The fill starts again every 20 units: after 50 units the remainder is 10, so the bar is
        // half full.
        if (Bar != null) Bar.fillAmount = (_travelled % 20f) / 20f;
    }
}
