/*
 * Times single physics steps in two worlds and reports the layer's cost as a ratio to the plain
 * engine's. Measure builds one Layout list, gives it to LayerScene and PlainScene, and drives both
 * along the same PusherAt path, with only the engine step inside the timer. Both scenes carry
 * bodies over from step to step, so each must be given step numbers that run on from 0 without
 * gaps. Run prints the full result with the event scene from RunEvents, while RatioFigure reduces
 * the pass ratios to one Figure. The CF_ environment variables reach only PlainScene.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Services;
using Clearfield.Platform.Storage;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using RigidBody = Clearfield.Platform.Physics.RigidBody;

namespace Clearfield.Bench;

/// <summary>
/// A field of lying pieces (2,000 unless given; 50 to a row, rows 0.9 apart), a 1.5-wide kinematic pusher driven through it at 6 units/s, pieces
/// within 5 units dynamic (re-checked every 0.5 s as the game's groups do), 50 trigger volumes.
/// Runs the same scene through our layer and through plain Jitter2 (its triggers kept out of the
/// contacts by a broad-phase filter that tests their overlaps, as a plain user would), one pass of
/// the pusher each in turn, after a pass of each to warm up, so that neither pays the JIT for the
/// other. A second scene weighs the event dispatch: 1,000 parked pieces in 50 trigger zones and a car
/// driven through the zones.
/// </summary>
internal static class PhysicsBench
{
    public const int DefaultPieces = 2000;
    private const float Speed = 6f;
    private const float Radius = 5f;
    /// <summary>
    /// Both scenes re-check distances every 25 steps, and 25 x 0.02 gives the 0.5 s; a change here
    /// shifts that interval and StepsPerPass too.
    /// </summary>
    private const float Dt = 0.02f;
    /// <summary>
    /// Read once, when the class is first used; a missing or non-numeric value gives 2.
    /// </summary>
    private static readonly int Substeps = int.TryParse(Environment.GetEnvironmentVariable("CF_SUBSTEPS"), out var n) ? n : 2;
    private static readonly bool MultiThread = Environment.GetEnvironmentVariable("CF_MT") == "1";
    /// <summary>
    /// What a far piece becomes in the plain scene. The default matches the layer's isKinematic;
    /// only the exact text "static" changes it.
    /// </summary>
    private static readonly MotionType FrozenType = Environment.GetEnvironmentVariable("CF_FROZEN") == "static" ? MotionType.Static : MotionType.Kinematic;

    /// <summary>
    /// Position is the box's centre and Yaw is in degrees: LayerScene passes it on as it is,
    /// PlainScene converts it to radians.
    /// </summary>
    private readonly record struct Piece(Vector3 Position, Vector3 Size, float Yaw);

    /// <summary>
    /// Plain and Layer pool the timed steps of all passes, while PassRatios holds one entry per
    /// timed pass. Events is null when Measure ran without the event scene.
    /// </summary>
    public sealed record Result(int Pieces, Stats Plain, Stats Layer, Stats? Events, List<double> PassRatios, string Report, string EventReport)
    {
        /// <summary>The median of the passes' ratios (layer median over plain median within each pass).</summary>
        public double MedianRatio => Bench.Figure.Median(PassRatios);
        /// <summary>
        /// Taken over the pooled steps, unlike the median: a single pass has 366 steps, so its
        /// slowest 1% would be only three or four samples.
        /// </summary>
        public double P99Ratio => Layer.Percentile(99) / Plain.Percentile(99);

        /// <summary>
        /// The spread comes from the pass ratios, not from single steps. Four passes give four
        /// ratios and 4 x 366 = 1,464 steps a side.
        /// </summary>
        public Figure ToFigure(string name) => Bench.Figure.Of(name, PassRatios, string.Create(CultureInfo.InvariantCulture,
            $"{Pieces} pieces: step median ours {Layer.Percentile(50):F3} ms, plain Jitter2 {Plain.Percentile(50):F3} ms, {Layer.Count} steps a side in {PassRatios.Count} alternated passes"));
    }

    /// <summary>
    /// Passes must be 1 or more, because the summary takes Min and Max of the pass ratios and those
    /// throw on an empty list.
    /// </summary>
    public static void Run(string[] args)
    {
        int passes = 4, pieces = DefaultPieces;
        // Stops one short of the end so that args[i + 1] exists; a flag given last, without its
        // value, is ignored. A value that is not a whole number throws.
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--passes") passes = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--pieces") pieces = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        // Asking for events here is what lets r.Events be used below without a null check.
        var r = Measure(passes, pieces, events: true);
        Stats.Header();
        r.Plain.Print();
        r.Layer.Print();
        r.Events!.Print();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"layer / plain: median {r.MedianRatio:F2}x (the median of {r.PassRatios.Count} passes' ratios, {r.PassRatios.Min():F2}-{r.PassRatios.Max():F2}), p99 {r.P99Ratio:F2}x"));
        Console.WriteLine(r.Report);
        Console.WriteLine(r.EventReport);
    }

    /// <summary>The figure for <paramref name="pieces"/> pieces: our layer over plain Jitter2, the median of alternated passes.</summary>
    public static Figure RatioFigure(int pieces, int passes)
    {
        // Measure takes passes first, the reverse of this method's order; both are ints, so a swap
        // would compile and quietly measure the wrong scene.
        var r = Measure(passes, pieces, events: false);
        var f = r.ToFigure("physicsRatio" + pieces.ToString(CultureInfo.InvariantCulture));
        return f;
    }

    /// <summary>
    /// Steps both scenes through passes + 1 passes and keeps times from all but the first. With 4
    /// passes each scene makes 5 x 366 = 1,830 steps, of which 1,464 are recorded.
    /// </summary>
    public static Result Measure(int passes, int pieces = DefaultPieces, bool events = true)
    {
        var layout = Layout(pieces);
        using var plain = new PlainScene(layout);
        using var layer = new LayerScene(layout);
        string count = pieces.ToString("N0", CultureInfo.InvariantCulture);
        var plainStats = new Stats($"plain Jitter2: step ({count} pieces, 50 triggers)");
        var layerStats = new Stats($"our layer: step ({count} pieces, 50 triggers)");
        var ratios = new List<double>();
        for (int pass = 0; pass <= passes; pass++)
        {
            // Pass 0 warms both up; after it, each pass is timed, the two taking turns to go first.
            bool plainFirst = pass % 2 == 0;
            var passPlain = new Stats("pass plain");
            var passLayer = new Stats("pass layer");
            for (int k = 0; k < 2; k++)
            {
                // Pass 0 gives true, then false: plain first. Pass 1 has plainFirst false, so k =
                // 0 gives false and the layer goes first.
                bool isPlain = (k == 0) == plainFirst;
                for (int i = 0; i < StepsPerPass; i++)
                {
                    // Both scenes get the same numbers within a pass, and each sees them in
                    // unbroken order: pass 1 starts at 366, right after 365.
                    int step = pass * StepsPerPass + i;
                    double ms = isPlain ? plain.Step(step) : layer.Step(step);
                    // The step itself has already run, so the warm-up still moves the pusher and
                    // the pieces; only its time is dropped.
                    if (pass == 0) continue;
                    (isPlain ? plainStats : layerStats).Add(ms);
                    (isPlain ? passPlain : passLayer).Add(ms);
                }
            }
            // Dividing within a pass compares times taken close together, so a machine that slows
            // down for a while weighs on both sides. A layer median of 0.60 ms over a plain one of
            // 0.50 ms gives 1.2.
            if (pass > 0) ratios.Add(passLayer.Percentile(50) / passPlain.Percentile(50));
        }
        Stats? eventStats = null;
        string eventReport = "";
        if (events) eventStats = RunEvents(passes, out eventReport);
        // The reports read the live worlds, so they must be built before the using declarations
        // dispose both scenes on return.
        return new Result(pieces, plainStats, layerStats, eventStats, ratios, layer.Report() + "\n" + plain.Report(), eventReport);
    }

    /// <summary>Listens as game components do: one counts stays, the other only hears enters and exits.</summary>
    private sealed class StayCounter : Component
    {
        /// <summary>
        /// Static, so it sums over all instances and outlives a run; RunEvents sets it to zero
        /// before its loop.
        /// </summary>
        public static long Heard;
        protected override void OnTriggerStay(Collider other) => Heard++;
    }

    private sealed class EnterCounter : Component
    {
        public static long Heard;
        protected override void OnTriggerEnter(Collider other) => Heard++;
        protected override void OnTriggerExit(Collider other) => Heard++;
    }

    /// <summary>
    /// Builds its own world, apart from the two ratio scenes, and times the layer alone, since
    /// there is no plain counterpart for component events.
    /// </summary>
    private static Stats RunEvents(int passes, out string report)
    {
        var world = new World(new MemoryKeyValueStore(), new GameServices(1), "bench");
        var physics = PhysicsWorld.Of(world);
        for (int i = 0; i < 50; i++)
        {
            // The same grid as ZoneCentre, ten across and five deep, by integer division: i = 25
            // gives x = 2, z = -2.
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
                // Five by four pieces, 0.6 apart. The outermost offsets are 1.2 and 0.9; with half
                // a 0.3 cube added they reach 1.35 and 1.05, within the zone's 1.5, so each piece
                // overlaps its zone without touching its neighbours.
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
        int total = passes * StepsPerPass, warm = StepsPerPass;
        StayCounter.Heard = 0;
        EnterCounter.Heard = 0;
        for (int step = 0; step < total + warm; step++)
        {
            // During the warm-up the car waits at z = -22, clear of the first zones, which begin
            // at -19.5. Then it runs from step 0 of the path; at x = 0 its edge at 0.75 cuts into
            // the column of zones that starts at x = 0.5.
            car.transform.position = PusherAt(Math.Max(0, step - warm), StepsPerPass);
            long t0 = Stopwatch.GetTimestamp();
            physics.Step(Dt);
            long t1 = Stopwatch.GetTimestamp();
            if (step >= warm) stats.Add(Stats.Ms(t1 - t0));
        }
        // The counters also ran during the warm-up, so the stays per step are divided by total +
        // warm, not by the timed steps alone.
        report = string.Create(CultureInfo.InvariantCulture,
            $"events: trigger pairs {physics.TriggerPairCount}, stays heard {StayCounter.Heard} ({StayCounter.Heard / (double)(total + warm):F0} a step), enters and exits heard {EnterCounter.Heard}");
        world.Dispose();
        return stats;
    }

    private static List<Piece> Layout(int pieces)
    {
        // The fixed seed repeats the same field on each run. The order of the draws below is part
        // of that: moving one changes all the pieces after it.
        var rnd = new GameRandom(11);
        var list = new List<Piece>(pieces);
        // Rows of 50 over 40 units, 0.9 apart from z = -18, jittered (2,000 pieces make 40 rows over 36
        // units): the pusher's lane crosses about 80 pieces, and more pieces only lie farther off, idle.
        for (int i = 0; i < pieces; i++)
        {
            int gx = i % 50, gz = i / 50;
            var size = new Vector3(rnd.Range(0.4f, 0.8f), rnd.Range(0.4f, 0.8f), rnd.Range(0.4f, 0.8f));
            // Half the height puts the box's underside at y = 0, the top of the ground. Before
            // jitter, piece 51 (gx = 1, gz = 1) lies at x = -19.2, z = -17.1.
            var pos = new Vector3(-20f + gx * 0.8f + rnd.Range(-0.1f, 0.1f), size.Y / 2f, -18f + gz * 0.9f + rnd.Range(-0.1f, 0.1f));
            list.Add(new Piece(pos, size, rnd.Range(0f, 360f)));
        }
        return list;
    }

    /// <summary>
    /// Even passes run towards +z and odd ones back, each 0.6 further in x to meet other pieces.
    /// Step 365 ends pass 0 at z = 21.8; step 366 starts pass 1 at x = 0.6, z = 22.
    /// </summary>
    private static Vector3 PusherAt(int step, int stepsPerPass)
    {
        int pass = step / stepsPerPass;
        float s = (step % stepsPerPass) * Speed * Dt;
        float z = pass % 2 == 0 ? -22f + s : 22f - s;
        return new Vector3(pass * 0.6f, 0.4f, z);
    }

    /// <summary>
    /// The 44 units from z = -22 to 22 at 6 x 0.02 = 0.12 a step: 366.67, cut down to 366.
    /// </summary>
    private static int StepsPerPass => (int)(44f / (Speed * Dt));

    /// <summary>
    /// The limits are half the pusher's 1.5 by 0.4 footprint and the top of its 0.8 height, which
    /// works without rotation because the pusher is not turned on purpose. Only the piece's centre
    /// is tested.
    /// </summary>
    private static bool InsideBlade(Vector3 piece, Vector3 blade) =>
        MathF.Abs(piece.X - blade.X) < 0.75f && MathF.Abs(piece.Z - blade.Z) < 0.2f && piece.Y < blade.Y + 0.4f;

    private static Vector3 ZoneCentre(int i) => new(-20 + (i % 10) * 4.4f, 0.5f, -18 + (i / 10) * 8f);

    /// <summary>The scene through our layer, as the game builds it: kinematic pieces, switched by distance.</summary>
    private sealed class LayerScene : IDisposable
    {
        private readonly World _world;
        private readonly PhysicsWorld _physics;
        private readonly List<RigidBody> _bodies = new();
        private readonly GameObject _pusher;
        /// <summary>
        /// Start at the extremes so that the first dynamic piece sets them; they cover the warm-up
        /// pass as well.
        /// </summary>
        private float _minY = float.MaxValue, _maxSpeed;
        /// <summary>
        /// The largest count found in a single check, not a sum. Checks come before the pusher
        /// moves, so they see the outcome of the previous step, and the warm-up pass is left out.
        /// </summary>
        private int _inside;

        public LayerScene(List<Piece> layout)
        {
            _world = new World(new MemoryKeyValueStore(), new GameServices(1), "bench");
            _physics = PhysicsWorld.Of(_world);
            var ground = _world.CreateObject("ground");
            // The box is 1 thick, so a centre at -0.5 puts its top at y = 0, where the pieces lie.
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(800, 1, 800);
            foreach (var p in layout)
            {
                var go = _world.CreateObject("piece");
                go.transform.position = p.Position;
                go.transform.eulerAngles = new Vector3(0, p.Yaw, 0);
                var rb = go.AddComponent<RigidBody>();
                // All pieces start frozen; the check at step 0 frees those within Radius of the
                // pusher.
                rb.isKinematic = true;
                go.AddComponent<BoxCollider>().size = p.Size;
                _bodies.Add(rb);
            }
            for (int i = 0; i < 50; i++)
            {
                var z = _world.CreateObject("zone" + i);
                z.transform.position = ZoneCentre(i);
                var c = z.AddComponent<BoxCollider>();
                c.size = new Vector3(2, 1, 2);
                c.isTrigger = true;
            }
            _pusher = _world.CreateObject("pusher");
            _pusher.AddComponent<RigidBody>().isKinematic = true;
            _pusher.AddComponent<BoxCollider>().size = new Vector3(1.5f, 0.8f, 0.4f);
            _pusher.transform.position = PusherAt(0, StepsPerPass);
        }

        public double Step(int step)
        {
            var pp = PusherAt(step, StepsPerPass);
            bool passStart = step % StepsPerPass == 0;
            if (step % 25 == 0 || passStart)
            {
                // Only a piece whose state changes is told, as the plain scene does and the game's groups do.
                foreach (var rb in _bodies)
                {
                    // Measured from the pusher's new place, in three dimensions and from centre to
                    // centre; a piece exactly 5 away is frozen.
                    bool frozen = Vector3.Distance(rb.transform.position, pp) >= Radius;
                    if (rb.isKinematic != frozen) rb.isKinematic = frozen;
                }
                // A piece whose centre lies inside the blade was driven through, not pushed.
                if (step > StepsPerPass && !passStart)
                    _inside = Math.Max(_inside, _bodies.Count(b => InsideBlade(b.transform.position, _pusher.transform.position)));
            }
            _pusher.transform.position = pp;
            long t0 = Stopwatch.GetTimestamp();
            _physics.Step(Dt);
            long t1 = Stopwatch.GetTimestamp();
            // Walks the pieces after the clock has stopped, so this bookkeeping does not count
            // towards the layer's time.
            foreach (var rb in _bodies)
            {
                if (rb.isKinematic) continue;
                _minY = MathF.Min(_minY, rb.transform.position.Y);
                _maxSpeed = MathF.Max(_maxSpeed, rb.velocity.Length());
            }
            return Stats.Ms(t1 - t0);
        }

        public string Report()
        {
            int dynamicNow = _bodies.Count(b => !b.isKinematic);
            // Half of a piece's smallest side is at least 0.2, so one resting on the ground has
            // its centre well above 0; below -0.05 it has gone through.
            int sunk = _bodies.Count(b => b.transform.position.Y < -0.05f);
            return string.Create(CultureInfo.InvariantCulture,
                $"plausibility: dynamic near the pusher {dynamicNow}, lowest dynamic centre y {_minY:F3}, fastest piece {_maxSpeed:F1} u/s, below the ground {sunk}, most centres inside the blade at a check {_inside}; trigger pairs {_physics.TriggerPairCount}, engine pair set (slots, pairs) {_physics.Engine.DynamicTree.HashSetInfo}");
        }

        public void Dispose() => _world.Dispose();
    }

    /// <summary>The same scene on Jitter2 alone; its triggers are shapes that a broad-phase filter keeps out of the contacts and tests for overlap.</summary>
    private sealed class PlainScene : IDisposable
    {
        private readonly Jitter2.World _w;
        private readonly List<JBody> _bodies = new();
        private readonly JBody _pusher;
        private readonly TriggerFilter _filter = new();

        public PlainScene(List<Piece> layout)
        {
            // CF_SOLVE is read when the scene is built; anything but "regular" keeps the
            // deterministic mode.
            _w = new Jitter2.World { Gravity = new JVector(0, -9.81f, 0), SubstepCount = Substeps, SolverIterations = (6, 2), SolveMode = Environment.GetEnvironmentVariable("CF_SOLVE") == "regular" ? Jitter2.SolveMode.Regular : Jitter2.SolveMode.Deterministic };
            _w.BroadPhaseFilter = _filter;
            var ground = _w.CreateRigidBody();
            ground.AddShape(new BoxShape(800, 1, 800));
            ground.Position = new JVector(0, -0.5f, 0);
            ground.MotionType = MotionType.Static;
            foreach (var p in layout)
            {
                var b = _w.CreateRigidBody();
                b.AddShape(new BoxShape(p.Size.X, p.Size.Y, p.Size.Z));
                b.Position = new JVector(p.Position.X, p.Position.Y, p.Position.Z);
                var q = Quaternion.CreateFromYawPitchRoll(p.Yaw * MathF.PI / 180f, 0, 0);
                b.Orientation = new JQuaternion(q.X, q.Y, q.Z, q.W);
                b.MotionType = FrozenType;
                _bodies.Add(b);
            }
            for (int i = 0; i < 50; i++)
            {
                var z = _w.CreateRigidBody();
                var shape = new BoxShape(2, 1, 2);
                z.AddShape(shape);
                var c = ZoneCentre(i);
                z.Position = new JVector(c.X, c.Y, c.Z);
                z.MotionType = MotionType.Static;
                // The filter knows a trigger only by its presence in this set; a zone's shape left
                // out would collide like a solid box.
                _filter.Triggers.Add(shape);
            }
            _pusher = _w.CreateRigidBody();
            _pusher.AddShape(new BoxShape(1.5f, 0.8f, 0.4f));
            _pusher.MotionType = MotionType.Kinematic;
            var start = PusherAt(0, StepsPerPass);
            _pusher.Position = new JVector(start.X, start.Y, start.Z);
        }

        /// <summary>
        /// Does the same work as LayerScene.Step, again timing only the engine, but moves the
        /// pusher by velocity.
        /// </summary>
        public double Step(int step)
        {
            var pp = PusherAt(step, StepsPerPass);
            if (step % 25 == 0 || step % StepsPerPass == 0)
            {
                foreach (var b in _bodies)
                {
                    var bp = new Vector3(b.Position.X, b.Position.Y, b.Position.Z);
                    var want = Vector3.Distance(bp, pp) >= Radius ? FrozenType : MotionType.Dynamic;
                    // Velocities are cleared on freezing because a kinematic body goes on moving
                    // at the velocity it has, and a pushed piece would drift away.
                    if (b.MotionType != want) { if (want != MotionType.Dynamic) { b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero; } b.MotionType = want; }
                }
            }
            var cur = new Vector3(_pusher.Position.X, _pusher.Position.Y, _pusher.Position.Z);
            var d = pp - cur;
            // The velocity covers the remaining distance in exactly one step, so errors do not add
            // up: 0.12 / 0.02 = 6 units/s. The change of pass is only about 0.63 long and also
            // goes by velocity; a gap over 1.5 is jumped instead.
            if (d.Length() > 1.5f) { _pusher.Position = new JVector(pp.X, pp.Y, pp.Z); _pusher.Velocity = JVector.Zero; }
            else _pusher.Velocity = new JVector(d.X / Dt, d.Y / Dt, d.Z / Dt);
            long t0 = Stopwatch.GetTimestamp();
            _w.Step(Dt, MultiThread);
            long t1 = Stopwatch.GetTimestamp();
            return Stats.Ms(t1 - t0);
        }

        public string Report() => string.Create(CultureInfo.InvariantCulture,
            $"plain: trigger overlaps seen by its filter {_filter.Overlaps} ({_filter.Tested} tested)");

        public void Dispose() => _w.Dispose();
    }

    private sealed class TriggerFilter : IBroadPhaseFilter
    {
        public readonly HashSet<RigidBodyShape> Triggers = new();
        /// <summary>
        /// Running totals over all steps: a pair that stays in overlap is counted again each time
        /// the filter tests it.
        /// </summary>
        public long Overlaps, Tested;

        /// <summary>
        /// True lets the pair go on to contact detection, false drops it. Pairs without a trigger
        /// pass; those with one are dropped after being counted.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            bool a = proxyA is RigidBodyShape sa && Triggers.Contains(sa);
            bool b = proxyB is RigidBodyShape sb && Triggers.Contains(sb);
            if (!a && !b) return true;
            if (a && b) return false;
            // The casts hold because the scene puts nothing but bodies' shapes into the tree.
            var s1 = (RigidBodyShape)proxyA;
            var s2 = (RigidBodyShape)proxyB;
            var b1 = s1.RigidBody!;
            var b2 = s2.RigidBody!;
            // Two resting bodies keep their overlap; only a pair with something awake is tested again.
            if (!b1.IsActive && !b2.IsActive) return false;
            var o1 = b1.Orientation;
            var o2 = b2.Orientation;
            var p1 = b1.Position;
            var p2 = b2.Position;
            Tested++;
            if (NarrowPhase.Overlap(in s1, in s2, in o1, in o2, in p1, in p2)) Overlaps++;
            return false;
        }
    }
}
