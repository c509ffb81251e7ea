using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Services;
using Clearfield.Platform.Storage;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
using RigidBody = Clearfield.Platform.Physics.RigidBody;
using Jitter2.LinearMath;

namespace Clearfield.Bench;

/// <summary>
/// A field of 2,000 lying pieces, a 1.5-wide kinematic pusher driven through it at 6 units/s, pieces
/// within 5 units dynamic (re-checked every 0.5 s as the game's groups do), 50 trigger volumes.
/// Runs the same scene through our layer and through plain Jitter2 and prints both step times.
/// A second scene weighs the event dispatch: 1,000 parked pieces in 50 trigger zones (2,000 stay
/// deliveries a step) and a car driven through the zones.
/// </summary>
internal static class PhysicsBench
{
    private const int Pieces = 2000;
    private const float Speed = 6f;
    private const float Radius = 5f;
    private const float Dt = 0.02f;
    private static readonly int Substeps = int.TryParse(Environment.GetEnvironmentVariable("CF_SUBSTEPS"), out var n) ? n : 2;
    private static readonly bool MultiThread = Environment.GetEnvironmentVariable("CF_MT") == "1";
    private static readonly MotionType FrozenType = Environment.GetEnvironmentVariable("CF_FROZEN") == "static" ? MotionType.Static : MotionType.Kinematic;

    private readonly record struct Piece(Vector3 Position, Vector3 Size, float Yaw);

    public static void Run(string[] args)
    {
        int passes = 3;
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--passes") passes = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        var layout = Layout();
        Stats.Header();
        var plain = RunPlain(layout, passes);
        var layer = RunLayer(layout, passes, out var report);
        var events = RunEvents(passes, out var eventReport);
        plain.Print();
        layer.Print();
        events.Print();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"layer / plain: median {layer.Percentile(50) / plain.Percentile(50):F2}x, p99 {layer.Percentile(99) / plain.Percentile(99):F2}x"));
        Console.WriteLine(report);
        Console.WriteLine(eventReport);
    }

    /// <summary>Listens as game components do: one counts stays, the other only hears enters and exits.</summary>
    private sealed class StayCounter : Component
    {
        public static long Heard;
        protected override void OnTriggerStay(Collider other) => Heard++;
    }

    private sealed class EnterCounter : Component
    {
        public static long Heard;
        protected override void OnTriggerEnter(Collider other) => Heard++;
        protected override void OnTriggerExit(Collider other) => Heard++;
    }

    private static Stats RunEvents(int passes, out string report)
    {
        var world = new World(new MemoryKeyValueStore(), new GameServices(1), "bench");
        var physics = PhysicsWorld.Of(world);
        for (int i = 0; i < 50; i++)
        {
            var centre = new Vector3(-20 + (i % 10) * 4.4f, 0.5f, -18 + (i / 10) * 8f);
            var z = world.CreateObject("zone" + i);
            z.transform.position = centre;
            var c = z.AddComponent<BoxCollider>();
            c.size = new Vector3(3, 1, 3);
            c.isTrigger = true;
            z.AddComponent<EnterCounter>();
            for (int k = 0; k < 20; k++)
            {
                var piece = world.CreateObject("parked");
                piece.transform.position = centre + new Vector3((k % 5) * 0.6f - 1.2f, 0, (k / 5) * 0.6f - 0.9f);
                piece.AddComponent<RigidBody>().isKinematic = true;
                piece.AddComponent<BoxCollider>().size = new Vector3(0.3f);
                piece.AddComponent<StayCounter>();
                piece.AddComponent<EnterCounter>();
            }
        }
        var car = world.CreateObject("car");
        car.AddComponent<RigidBody>().isKinematic = true;
        car.AddComponent<BoxCollider>().size = new Vector3(1.5f, 0.8f, 0.4f);
        car.AddComponent<EnterCounter>();
        car.transform.position = PusherAt(0, StepsPerPass);

        var stats = new Stats("our layer: step (1,000 parked in 50 triggers)");
        int total = passes * StepsPerPass, warm = 50;
        StayCounter.Heard = 0;
        for (int step = 0; step < total + warm; step++)
        {
            car.transform.position = PusherAt(Math.Max(0, step - warm), StepsPerPass);
            long t0 = Stopwatch.GetTimestamp();
            physics.Step(Dt);
            long t1 = Stopwatch.GetTimestamp();
            if (step >= warm) stats.Add(Stats.Ms(t1 - t0));
        }
        report = string.Create(CultureInfo.InvariantCulture,
            $"events: trigger pairs {physics.TriggerPairCount}, stays heard {StayCounter.Heard} ({StayCounter.Heard / (double)(total + warm):F0} a step), enters and exits heard {EnterCounter.Heard}");
        world.Dispose();
        return stats;
    }

    private static List<Piece> Layout()
    {
        var rnd = new GameRandom(11);
        var list = new List<Piece>(Pieces);
        // 50 x 40 grid over 40 x 36 units, jittered: the pusher's lane crosses about 80 pieces.
        for (int i = 0; i < Pieces; i++)
        {
            int gx = i % 50, gz = i / 50;
            var size = new Vector3(rnd.Range(0.4f, 0.8f), rnd.Range(0.4f, 0.8f), rnd.Range(0.4f, 0.8f));
            var pos = new Vector3(-20f + gx * 0.8f + rnd.Range(-0.1f, 0.1f), size.Y / 2f, -18f + gz * 0.9f + rnd.Range(-0.1f, 0.1f));
            list.Add(new Piece(pos, size, rnd.Range(0f, 360f)));
        }
        return list;
    }

    private static Vector3 PusherAt(int step, int stepsPerPass)
    {
        int pass = step / stepsPerPass;
        float s = (step % stepsPerPass) * Speed * Dt;
        float z = pass % 2 == 0 ? -22f + s : 22f - s;
        return new Vector3(pass * 0.6f, 0.4f, z);
    }

    private static int StepsPerPass => (int)(44f / (Speed * Dt));

    private static Stats RunLayer(List<Piece> layout, int passes, out string report)
    {
        var world = new World(new MemoryKeyValueStore(), new GameServices(1), "bench");
        var physics = PhysicsWorld.Of(world);
        var ground = world.CreateObject("ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
        var bodies = new List<RigidBody>();
        foreach (var p in layout)
        {
            var go = world.CreateObject("piece");
            go.transform.position = p.Position;
            go.transform.eulerAngles = new Vector3(0, p.Yaw, 0);
            var rb = go.AddComponent<RigidBody>();
            rb.isKinematic = true;
            go.AddComponent<BoxCollider>().size = p.Size;
            bodies.Add(rb);
        }
        for (int i = 0; i < 50; i++)
        {
            var z = world.CreateObject("zone" + i);
            z.transform.position = new Vector3(-20 + (i % 10) * 4.4f, 0.5f, -18 + (i / 10) * 8f);
            var c = z.AddComponent<BoxCollider>();
            c.size = new Vector3(2, 1, 2);
            c.isTrigger = true;
        }
        var pusher = world.CreateObject("pusher");
        var prb = pusher.AddComponent<RigidBody>();
        prb.isKinematic = true;
        pusher.AddComponent<BoxCollider>().size = new Vector3(1.5f, 0.8f, 0.4f);
        pusher.transform.position = PusherAt(0, StepsPerPass);

        var stats = new Stats("our layer: step (2,000 pieces, 50 triggers)");
        int total = passes * StepsPerPass, warm = 50;
        float minY = float.MaxValue, maxSpeed = 0;
        int inside = 0;
        for (int step = 0; step < total + warm; step++)
        {
            var pp = PusherAt(Math.Max(0, step - warm), StepsPerPass);
            bool passStart = step >= warm && (step - warm) % StepsPerPass == 0;
            if (step % 25 == 0 || passStart)
            {
                foreach (var rb in bodies)
                    rb.isKinematic = Vector3.Distance(rb.transform.position, pp) >= Radius;
                // A piece whose centre lies inside the blade was driven through, not pushed.
                if (step > warm && !passStart)
                    inside = Math.Max(inside, bodies.Count(b => InsideBlade(b.transform.position, pusher.transform.position)));
            }
            pusher.transform.position = pp;
            long t0 = Stopwatch.GetTimestamp();
            physics.Step(Dt);
            long t1 = Stopwatch.GetTimestamp();
            if (step >= warm) stats.Add(Stats.Ms(t1 - t0));
            foreach (var rb in bodies)
            {
                if (rb.isKinematic) continue;
                minY = MathF.Min(minY, rb.transform.position.Y);
                maxSpeed = MathF.Max(maxSpeed, rb.velocity.Length());
            }
        }
        int dynamicNow = bodies.Count(b => !b.isKinematic);
        int sunk = bodies.Count(b => b.transform.position.Y < -0.05f);
        report = string.Create(CultureInfo.InvariantCulture,
            $"plausibility: dynamic near the pusher {dynamicNow}, lowest dynamic centre y {minY:F3}, fastest piece {maxSpeed:F1} u/s, below the ground {sunk}, most centres inside the blade at a check {inside}");
        world.Dispose();
        return stats;
    }

    private static bool InsideBlade(Vector3 piece, Vector3 blade) =>
        MathF.Abs(piece.X - blade.X) < 0.75f && MathF.Abs(piece.Z - blade.Z) < 0.2f && piece.Y < blade.Y + 0.4f;

    private static Stats RunPlain(List<Piece> layout, int passes)
    {
        using var w = new Jitter2.World { Gravity = new JVector(0, -9.81f, 0), SubstepCount = Substeps, SolverIterations = (6, 2), SolveMode = Environment.GetEnvironmentVariable("CF_SOLVE") == "regular" ? Jitter2.SolveMode.Regular : Jitter2.SolveMode.Deterministic };
        var ground = w.CreateRigidBody();
        ground.AddShape(new BoxShape(200, 1, 200));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;
        var bodies = new List<JBody>();
        foreach (var p in layout)
        {
            var b = w.CreateRigidBody();
            b.AddShape(new BoxShape(p.Size.X, p.Size.Y, p.Size.Z));
            b.Position = new JVector(p.Position.X, p.Position.Y, p.Position.Z);
            var q = Quaternion.CreateFromYawPitchRoll(p.Yaw * MathF.PI / 180f, 0, 0);
            b.Orientation = new JQuaternion(q.X, q.Y, q.Z, q.W);
            b.MotionType = FrozenType;
            bodies.Add(b);
        }
        var pusher = w.CreateRigidBody();
        pusher.AddShape(new BoxShape(1.5f, 0.8f, 0.4f));
        pusher.MotionType = MotionType.Kinematic;
        var start = PusherAt(0, StepsPerPass);
        pusher.Position = new JVector(start.X, start.Y, start.Z);

        var stats = new Stats("plain Jitter2: step (2,000 pieces)");
        int total = passes * StepsPerPass, warm = 50;
        for (int step = 0; step < total + warm; step++)
        {
            var pp = PusherAt(Math.Max(0, step - warm), StepsPerPass);
            if (step % 25 == 0)
            {
                foreach (var b in bodies)
                {
                    var bp = new Vector3(b.Position.X, b.Position.Y, b.Position.Z);
                    var want = Vector3.Distance(bp, pp) >= Radius ? FrozenType : MotionType.Dynamic;
                    if (b.MotionType != want) { if (want != MotionType.Dynamic) { b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero; } b.MotionType = want; }
                }
            }
            var cur = new Vector3(pusher.Position.X, pusher.Position.Y, pusher.Position.Z);
            var d = pp - cur;
            if (d.Length() > 1.5f) { pusher.Position = new JVector(pp.X, pp.Y, pp.Z); pusher.Velocity = JVector.Zero; }
            else pusher.Velocity = new JVector(d.X / Dt, d.Y / Dt, d.Z / Dt);
            long t0 = Stopwatch.GetTimestamp();
            w.Step(Dt, MultiThread);
            long t1 = Stopwatch.GetTimestamp();
            if (step >= warm) stats.Add(Stats.Ms(t1 - t0));
        }
        return stats;
    }
}
