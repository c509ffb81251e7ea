using System.Globalization;
using System.Numerics;
using Clearfield.Game.Cameras;
using Clearfield.Game.Core;
using Clearfield.Game.Days;
using Clearfield.Game.Stations;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Ui;

namespace Clearfield.Game.Tools;

/// <summary>What a pilot knows of the world it drives in.</summary>
public interface IPilotSight
{
    /// <summary>Which pilot looks through these eyes, for the state dump.</summary>
    string Kind { get; }

    /// <summary>Whether the pilot knows the object is there at all.</summary>
    bool Knows(GameObject o);

    /// <summary>Where the pilot believes the object stands (where it last saw it, when it is out of view).</summary>
    Vector3 Where(Transform t);

    /// <summary>The next price of an upgrade as the pilot knows it; <paramref name="actual"/> is the true one.</summary>
    float Price(UpgradeZoneManger.UpType kind, float actual);

    /// <summary>What the pilot believes a closed machine costs.</summary>
    float StationCost(ScrapMachineManager station);

    /// <summary>Where to drive when the pilot knows of nothing to do on the day, or null to stay.</summary>
    Vector3? Explore(DayManager day, Vector3 v, double time);
}

/// <summary>
/// A person's eyes and memory: an object is known once it has been on screen (and the person has
/// taken it in, a reaction time later); out of view it is remembered where it was last seen, and
/// a remembered spot that comes back into view without the object lets it go. Prices are what the
/// open panels read. With nothing known to do it looks over the land, the part seen longest ago first.
/// </summary>
public sealed class PersonSight : IPilotSight
{
    /// <summary>Seconds between seeing something and acting on it.</summary>
    public const double ReactionMin = 0.3, ReactionMax = 0.6;

    /// <summary>Pixels kept clear at the screen's edges: a thing cut by the edge is not yet taken in.</summary>
    private const float EdgeInset = 24f;

    /// <summary>Ground the person looks over as one patch when exploring, and how long a patch stays looked at.</summary>
    private const float PatchSize = 6f;
    private const double PatchFresh = 45;

    /// <summary>A patch is looked over only once it is well inside the view, this share of the screen's height from every edge.</summary>
    private const float PatchInset = 0.2f;

    /// <summary>Seconds out of view after which a small loose thing (a piece, an item, a brick, a bill) is no longer remembered; places stay.</summary>
    public const double MemorySpan = 60;

    private sealed class Memory
    {
        public required GameObject Object;
        public Vector3 Position;
        public double KnownFrom;
        public double LastSeen;
        public bool Loose;
        public bool SeenNow;
        public bool Forgotten;
    }

    private readonly Dictionary<GameObject, Memory> _memory = new();
    private readonly List<Memory> _order = new();
    private readonly Dictionary<UpgradeZoneManger.UpType, float> _prices = new();
    private readonly Dictionary<ScrapMachineManager, float> _stationCosts = new();
    private readonly Dictionary<DayManager, double[]> _patches = new();
    private readonly Func<double> _reaction;
    private double _panelSince = double.NaN, _stationSince = double.NaN;
    private double _now;
    private World? _world;

    /// <param name="reaction">Draws one reaction time in seconds (seeded by the pilot).</param>
    public PersonSight(Func<double> reaction) => _reaction = reaction;

    public string Kind => "person";

    /// <summary>How many objects the person has ever taken in (for tests and the dump).</summary>
    public int KnownCount => _order.Count(m => !m.Forgotten && m.KnownFrom <= _now);

    /// <summary>The first time the person could act on <paramref name="o"/>, or null if never seen.</summary>
    public double? KnownFrom(GameObject o) => _memory.TryGetValue(o, out var m) ? m.KnownFrom : null;

    /// <summary>Looks at this frame's view: new things are taken in after a reaction time, known ones move with what is seen.</summary>
    public void Look(World world, double time)
    {
        _now = time;
        if (world != _world)
        {
            // Another world (a new game, a loaded one): nothing remembered holds there.
            _world = world;
            _memory.Clear();
            _order.Clear();
            _prices.Clear();
            _stationCosts.Clear();
            _patches.Clear();
        }
        foreach (var m in _order) m.SeenNow = false;
        foreach (var s in ViewQuery.Visible(world, EdgeInset))
        {
            if (!_memory.TryGetValue(s.Object, out var m))
            {
                m = new Memory { Object = s.Object, KnownFrom = time + _reaction(), Loose = s.Kind is SightKind.Scrap or SightKind.Item or SightKind.Brick or SightKind.Bill };
                _memory[s.Object] = m;
                _order.Add(m);
            }
            else if (m.Forgotten)
            {
                m.Forgotten = false;
                m.KnownFrom = time + _reaction();
            }
            m.Position = s.Position;
            m.LastSeen = time;
            m.SeenNow = true;
        }
        var cam = ViewQuery.MainCamera(world);
        if (cam != null)
        {
            // A remembered spot in plain view with nothing there: the thing was taken or moved away.
            foreach (var m in _order)
                if (!m.SeenNow && !m.Forgotten && m.KnownFrom <= time
                    && (ViewQuery.InView(cam, m.Position, EdgeInset * 3) || m.Loose && time - m.LastSeen > MemorySpan)) m.Forgotten = true;
            LookOverLand(cam, time);
        }
        ReadPanels(world, time);
    }

    public bool Knows(GameObject o) => _memory.TryGetValue(o, out var m) && !m.Forgotten && m.KnownFrom <= _now;

    public Vector3 Where(Transform t)
    {
        if (_memory.TryGetValue(t.gameObject, out var m) && !m.SeenNow) return m.Position;
        return t.position;
    }

    /// <summary>A price never read is taken as nothing, so that the person goes to look at it.</summary>
    public float Price(UpgradeZoneManger.UpType kind, float actual) => _prices.TryGetValue(kind, out var p) ? p : 0f;

    public float StationCost(ScrapMachineManager station) => _stationCosts.TryGetValue(station, out var p) ? p : 0f;

    /// <summary>Whether an open purchase panel has been read: its buttons are pressed only after that.</summary>
    public bool PanelRead { get; private set; }

    /// <summary>The prices the person has read so far, by kind.</summary>
    public bool TryKnownPrice(UpgradeZoneManger.UpType kind, out float price) => _prices.TryGetValue(kind, out price);

    /// <summary>Reads the prices off the purchase panels that have been open for a reaction time.</summary>
    private void ReadPanels(World world, double time)
    {
        PanelRead = false;
        var gm = GameManager.instance;
        if (gm == null || gm.World != world) return;
        bool upgrades = gm.UpgradeSpaneTab is { activeInHierarchy: true } || gm.UpgradePlayerTab is { activeInHierarchy: true };
        if (Opened(upgrades, ref _panelSince, time))
            foreach (var b in gm.UpgradeButtons)
                if (Shown(b.costText) || Shown(b.costText2))
                    if (Read(b.costText, b.costText2) is { } p) _prices[b.kind] = p;
        bool station = gm.StationBuyTab is { activeInHierarchy: true } && gm._currentStation != null;
        bool stationRead = Opened(station, ref _stationSince, time);
        if (stationRead && Read(gm._stationCostText, gm._stationCostText2) is { } cost)
            _stationCosts[gm._currentStation!] = cost;
        PanelRead = stationRead || (upgrades && time >= _panelSince);
    }

    private static bool Shown(UiText? t) => t != null && t.gameObject.activeInHierarchy;

    private bool Opened(bool open, ref double since, double time)
    {
        if (!open)
        {
            since = double.NaN;
            return false;
        }
        if (double.IsNaN(since)) since = time + _reaction();
        return time >= since;
    }

    /// <summary>A cost button's price: the number on it, or on its greyed line; MAX is no price at all.</summary>
    private static float? Read(UiText? text, UiText? text2)
    {
        foreach (var t in new[] { text, text2 })
        {
            if (t == null || t.text.Length == 0) continue;
            if (t.text.Trim() == "MAX") return float.PositiveInfinity;
            if (float.TryParse(t.text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var p)) return p;
        }
        return null;
    }

    private void LookOverLand(Clearfield.Platform.Cameras.Camera cam, double time)
    {
        var gm = GameManager.instance;
        var day = gm?.currentDay;
        if (day?.land == null) return;
        var patches = Patches(day);
        var (origin, nx, nz) = Grid(day);
        for (int i = 0; i < nx; i++)
            for (int k = 0; k < nz; k++)
                if (ViewQuery.InView(cam, Patch(origin, i, k), cam.Screen.Height * PatchInset)) patches[i * nz + k] = time;
    }

    private double[] Patches(DayManager day)
    {
        if (!_patches.TryGetValue(day, out var p))
        {
            var (_, nx, nz) = Grid(day);
            _patches[day] = p = Enumerable.Repeat(double.NegativeInfinity, nx * nz).ToArray();
        }
        return p;
    }

    private static (Vector3 origin, int nx, int nz) Grid(DayManager day)
    {
        var t = day.land!.transform;
        var size = t.lossyScale;
        int nx = Math.Max(1, (int)MathF.Ceiling(size.X / PatchSize)), nz = Math.Max(1, (int)MathF.Ceiling(size.Z / PatchSize));
        var origin = new Vector3(t.position.X - size.X / 2f, 0, t.position.Z - size.Z / 2f);
        return (origin, nx, nz);
    }

    private static Vector3 Patch(Vector3 origin, int i, int k) => origin + new Vector3((i + 0.5f) * PatchSize, 0, (k + 0.5f) * PatchSize);

    /// <summary>Drives toward the nearest patch of the day's land not looked at for a while.</summary>
    public Vector3? Explore(DayManager day, Vector3 v, double time)
    {
        if (day.land == null) return null;
        var patches = Patches(day);
        var (origin, nx, nz) = Grid(day);
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < nx; i++)
            for (int k = 0; k < nz; k++)
            {
                if (time - patches[i * nz + k] < PatchFresh) continue;
                float d = Vector3.Distance(v, Patch(origin, i, k));
                if (d < bestD) { bestD = d; best = i * nz + k; }
            }
        if (best < 0) return null;
        return Patch(origin, best / nz, best % nz) - v;
    }
}
