using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Game.Days;
using Clearfield.Game.Stations;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Input;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Tools;

/// <summary>
/// A player that drives only through the joystick, as a person would: it collects the items its
/// grinder threw out, otherwise picks the unlocked piece nearest the current day's open grinder,
/// drives round behind it on the line from the intake and pushes it in. It never moves an object
/// itself. Used by <c>--autoplay</c> and by the end-to-end tests.
/// </summary>
public sealed partial class Autopilot : IInputSource
{
    /// <summary>Distance from the vehicle's centre to a piece it pushes: blade offset, blade depth, half a piece.</summary>
    private const float Standoff = 1.85f;
    private const float RunUp = 1.3f;

    /// <summary>How far past the fence the vehicle may go before it turns back onto the land, and how far
    /// past it a push may start (a little less, so that getting there never turns it back).</summary>
    private const float OffLand = 2f, OffLandReach = 1.5f;

    private readonly Func<World?> _world;
    private readonly Dictionary<ScrapController, double> _skip = new();
    private readonly Dictionary<ScrapController, int> _stuck = new();
    private ScrapController? _piece;
    private bool _pushing;

    /// <summary>Times each piece was given up on this game (kept through a fresh start, unlike the tries).</summary>
    private readonly Dictionary<ScrapController, int> _giveUps = new();
    private ScrapController? _knockNext, _knocking;
    private double _knockUntil;
    private const double KnockSeconds = 4;
    private double _bestAt;
    private float _best;

    public Autopilot(Func<World?> world, IPilotSight? sight = null)
    {
        _world = world;
        _sight = sight ?? AllSeeing.Instance;
        Latest = new(this);
    }

    /// <summary>What the pilot knows of the world: everything, or what a person has seen of it.</summary>
    private readonly IPilotSight _sight;

    /// <summary>Which pilot this is, for the state dump.</summary>
    public string Kind => _sight.Kind;

    /// <summary>The piece the pilot is after now, if any.</summary>
    internal ScrapController? TargetPiece => _piece;

    /// <summary>What the pilot is doing, for the state dump and for people watching.</summary>
    public string Activity { get; private set; } = "idle";

    private string? _click;

    public void Fill(InputState state, double time)
    {
        _click = null;
        var dir = Decide(time);
        if (_click != null) state.Click(_click);
        if (dir is { } d && d.LengthSquared() > 1e-4f)
        {
            d = Vector3.Normalize(d);
            state.PointerHeld = true;
            state.SetAxes(d.X, d.Z);
        }
        else
        {
            state.PointerHeld = false;
            state.SetAxes(0, 0);
        }
    }

    /// <summary>Seconds a pilot looks at the end screen before it presses "Play again".</summary>
    public const double EndScreenSeconds = 4;

    /// <summary>
    /// True while the end screen of <paramref name="world"/> shows; <paramref name="click"/> is then the
    /// "Play again" button once it has been up for <see cref="EndScreenSeconds"/> of real time (the
    /// game's clock stands still under it), as a player presses it.
    /// </summary>
    internal static bool OnEndScreen(World? world, out string? click)
    {
        click = null;
        if (world == null || EndScreen.instance is not { showing: true } end || end.World != world) return false;
        if (world.Clock.realtimeSinceStartup - end.ShownAt >= EndScreenSeconds && end.playAgainButton is { gameObject.activeInHierarchy: true }) click = EndScreen.PlayAgainName;
        return true;
    }

    private Vector3? Decide(double time)
    {
        var world = _world();
        if (OnEndScreen(world, out var again))
        {
            Activity = "looking at the end screen";
            _click = again;
            return null;
        }
        var gm = GameManager.instance;
        var player = PlayerController.instance;
        if (world == null || gm == null || player == null || gm.World != world || player.lockMoving || gm.currentDay == null)
        {
            Activity = "waiting";
            return null;
        }
        if (world != _seenWorld)
        {
            // A new game (or a loaded one): nothing remembered of the last world's objects holds here.
            _seenWorld = world;
            Forget();
        }
        var day = gm.currentDay;
        var v = Flat(player.transform.position);
        var grinder = Grinder(day);
        if (FinishClearedSite(gm, v, time) is { } finish) return finish;
        if (Unstall(gm, day, v, time) is { } fresh) return fresh;
        if (FollowGuide(gm, v, time) is { } guide) return guide;
        if (Bridging(gm, day, v, time, out var across)) return across;
        if (!InsideFence(day, v, margin: OffLand) && day.dayRef != null)
        {
            // Run wide round a piece by the fence, the vehicle ends up outside it: back in first.
            Activity = "coming back onto the land";
            _pushing = false;
            return Flat(day.dayRef.position) - v;
        }

        var item = NearestItem(day, v, time);
        if (item != null && !(_pushing && _piece != null && Vector3.Distance(v, Flat(_piece.transform.position)) < 2.5f))
        {
            // An item that cannot be reached (fallen where the detector does not reach) is let go.
            if (item != _item) { _item = item; _itemSince = time; }
            else if (time - _itemSince > 8) { _skipItem[item] = time + 30; _item = null; }
            Activity = "collecting an item";
            _pushing = false;
            return Flat(_sight.Where(item.transform)) - v;
        }
        if (Construction(day, v, time) is { } build) return build;
        if (!_pushing)
        {
            bool needBlade = NeedsBlade(day);
            if (BuyingStation(gm, day, v, needBlade, time) is { } machine) return machine;
            if (Shopping(gm, player, day, v, needBlade, time) is { } shop) return shop;
        }
        if (grinder == null)
        {
            Activity = "no grinder to feed";
            return _sight.Explore(day, v, time);
        }
        var intake = Flat(grinder.transform.TransformPoint(new Vector3(0, 0, -1.6f)));
        if (!Valid(_piece, time)) Choose(day, intake, v, time);
        if (_piece == null && RetryGivenUp(gm, day)) Choose(day, intake, v, time);
        if (_piece != null && _stuck.TryGetValue(_piece, out int tries) && tries > 0 && day.land != null)
        {
            // A piece that stuck (against the fence, in a corner, against another piece) is first
            // brought out another way: toward the middle of the land, or square to the way it stuck.
            var here = Flat(_sight.Where(_piece.transform));
            var middle = Flat(day.land.transform.position);
            var away = intake - here;
            var goal = (tries % 3) switch
            {
                1 => middle,
                2 => here + new Vector3(-away.Z, 0, away.X) * (6f / MathF.Max(away.Length(), 1e-3f)),
                _ => AlongTheFence(here, middle, day.land.transform.lossyScale),
            };
            if (Vector3.Distance(here, goal) > 2.5f) intake = goal;
            else _stuck[_piece] = 0;
        }
        if (_piece == null)
        {
            Activity = "nothing to push";
            LeaveUnfinished(gm, time);
            return _sight.Explore(day, v, time) ?? OffPads(day, v);
        }
        var p = Flat(_sight.Where(_piece.transform));
        // Give up on a piece that stopped coming closer to the intake (stuck in a corner, say).
        float dist = Vector3.Distance(p, intake);
        if (dist < _best - 0.3f)
        {
            _best = dist;
            _bestAt = time;
        }
        else if (time - _bestAt > 6)
        {
            // Every third time a piece is given up on, the next go at it starts by driving straight
            // into it: a piece propped up on a building or the fence, where no way round it reaches
            // behind it, is knocked down onto the land, as a person would bump it loose.
            int giveUps = _giveUps[_piece] = _giveUps.GetValueOrDefault(_piece) + 1;
            if (giveUps % 3 == 0) _knockNext = _piece;
            _stuck[_piece] = _stuck.GetValueOrDefault(_piece) + 1;
            _skip[_piece] = time + (_stuck[_piece] > 2 ? 25 : 1);
            _piece = null;
            _pushing = false;
            return null;
        }
        if (_piece == _knocking && time < _knockUntil)
        {
            Activity = "knocking a piece loose";
            _pushing = false;
            return p - v;
        }
        var toIntake = intake - p;
        if (toIntake.LengthSquared() < 1e-4f) return intake - v;
        var d = ReachablePush(p, Vector3.Normalize(toIntake), Standoff + RunUp, day);
        return Push(p, d, v, PieceWay, ref _pushing, "pushing scrap", "getting behind a piece");
    }

    /// <summary>How the blade takes one kind of object: how far behind it to stand, how far off the line
    /// it may slip before the push starts over, and how wide to go round it on the way behind it.</summary>
    private readonly record struct PushWay(float standoff, float slack, float clearance, float aside, float back);

    private static readonly PushWay PieceWay = new(Standoff, 1.1f, 1.4f, 2.4f, 0.8f);

    /// <summary>
    /// The one push every errand uses: get behind <paramref name="p"/> on the line <paramref name="d"/>,
    /// going round it rather than through it, then drive it along that line, aiming between the object
    /// and its goal so that it stays on the blade's middle; a push that lost the object starts over.
    /// </summary>
    private Vector3 Push(Vector3 p, Vector3 d, Vector3 v, in PushWay way, ref bool pushing, string pushingWhat, string gettingBehind)
    {
        float reach = way.standoff + RunUp;
        var behind = p - d * reach;
        if (pushing)
        {
            var toObject = p - v;
            float along = Vector3.Dot(toObject, d);
            float side = (toObject - d * along).Length();
            if (toObject.Length() > reach + 1.5f || along < 0.5f || side > way.slack) pushing = false;
            else
            {
                Activity = pushingWhat;
                return Vector3.Normalize(toObject) + d;
            }
        }
        if (Vector3.Distance(v, behind) < 0.45f)
        {
            pushing = true;
            Activity = pushingWhat;
            return d;
        }
        Activity = gettingBehind;
        if (SegmentDistance(p, v, behind) < way.clearance)
        {
            var perp = new Vector3(-d.Z, 0, d.X);
            float sideSign = Vector3.Dot(v - p, perp) >= 0 ? 1 : -1;
            return p + perp * sideSign * way.aside - d * way.back - v;
        }
        return behind - v;
    }

    /// <summary>
    /// A piece flush against the fence cannot be pushed off it (there is no room behind it), only
    /// along it: toward the middle of that side, where it can then be taken toward the land's middle.
    /// </summary>
    private static Vector3 AlongTheFence(Vector3 here, Vector3 middle, Vector3 landSize)
    {
        var o = here - middle;
        float hx = landSize.X / 2f, hz = landSize.Z / 2f;
        bool sideWall = hx - MathF.Abs(o.X) < hz - MathF.Abs(o.Z);
        var along = sideWall ? new Vector3(o.X * 0.9f, 0, o.Z * 0.2f) : new Vector3(o.X * 0.2f, 0, o.Z * 0.9f);
        return middle + along;
    }

    /// <summary>
    /// Buys an upgrade when the money covers one: blade steps while the day still has pieces above
    /// the vehicle's level (or its tutorial group is locked), otherwise speed and then the blade with
    /// money to spare. Drives onto the pad,
    /// waits for its panel and clicks the button, as a person would.
    /// </summary>
    private Vector3? Shopping(GameManager gm, PlayerController player, DayManager day, Vector3 v, bool needBlade, double time)
    {
        if (time < _shopAgainAt) return null;
        string? button = null;
        UpgradeZoneManger.Type padType;
        if (needBlade)
        {
            if (CheaperBlade(gm, player, out var blade) <= gm.money) button = blade;
            padType = UpgradeZoneManger.Type.spaneUpgrade;
        }
        else
        {
            // Spare money goes to speed first, then to the blade, keeping half in hand as a person would.
            padType = UpgradeZoneManger.Type.playerUpgrade;
            if (Price(gm, player, UpgradeZoneManger.UpType.speed) <= gm.money * 0.5f) button = "UpgradeSpeedButton";
            else if (CheaperBlade(gm, player, out var blade) <= gm.money * 0.5f)
            {
                button = blade;
                padType = UpgradeZoneManger.Type.spaneUpgrade;
            }
        }
        if (button == null && needBlade)
        {
            // The panel's price is out of reach: a pad that sells a blade level by bills takes what
            // there is, chunk by chunk, and needs only the rest.
            var paidPad = day._upgradeZone.FirstOrDefault(z => z.paid && z.gameObject.activeInHierarchy && _sight.Knows(z.gameObject) && z._upgradeType != UpgradeZoneManger.UpType.speed
                && z._upgradeCost - z.currentValue <= gm.currentMoney && gm.currentMoney > 0);
            if (paidPad == null) return null;
            Activity = "paying into a pad";
            var p = Flat(paidPad.transform.position);
            // Paying goes on chunk by chunk for as long as the price takes; only a pad that takes nothing is left.
            return Vector3.Distance(v, p) > 0.6f ? p - v : Stand(time, ref _shopAgainAt, PayPatience);
        }
        if (button == null) return null;
        var pad = day._upgradeZone.FirstOrDefault(z => z._zoneType == padType && !z.paid && z.gameObject.activeInHierarchy && _sight.Knows(z.gameObject));
        if (pad == null) return null;
        var at = Flat(pad.transform.position);
        Activity = "buying an upgrade";
        if (Vector3.Distance(v, at) > 0.6f) return at - v;
        if (ActiveNamed(gm.World, button)) _click = button;
        return Stand(time, ref _shopAgainAt, PadPatience);
    }

    /// <summary>Seconds the pilot waits on a pad for its panel (which opens after one) before it gives up,
    /// and for a pay pad to take a whole price.</summary>
    private const double PadPatience = 6, PayPatience = 60;

    private double _shopAgainAt = -1;
    private Streak _standing = new();

    /// <summary>
    /// Stands still on a pad while its panel opens or its price is paid: a pad reacts only to a vehicle
    /// that stays on it. A wait that goes on past <paramref name="patience"/> seconds (a panel that never
    /// opens) is given up, and that errand rests for half a minute.
    /// </summary>
    private Vector3? Stand(double time, ref double againAt, double patience)
    {
        // The piece it was pushing waits too: time on a pad is not time the piece failed to come closer.
        _bestAt = time;
        if (_standing.Seconds(time) > patience)
        {
            againAt = time + 30;
            _standing.Restart(time);
            return null;
        }
        return Vector3.Zero;
    }

    /// <summary>How long something has gone on without a break: a frame without it (half a second) starts it again.</summary>
    private struct Streak
    {
        private double _since, _last;

        public Streak() => (_since, _last) = (-1, -1);

        /// <summary>Counts this frame in and returns the seconds the streak has lasted.</summary>
        public double Seconds(double now)
        {
            if (now - _last > 0.5) _since = now;
            _last = now;
            return now - _since;
        }

        public void Restart(double now) => _since = now;
    }

    private World? _seenWorld;

    /// <summary>Drops what the pilot was after and what it had given up on (a stall starts it afresh this way).</summary>
    private void ForgetChoices()
    {
        _skip.Clear();
        _stuck.Clear();
        _skipItem.Clear();
        _piece = null;
        _pushing = false;
        ForgetBricks();
    }

    /// <summary>A new world: on top of its choices, every object of the last world it still held.</summary>
    private void Forget()
    {
        ForgetChoices();
        _leftUnfinished.Clear();
        _finishing = null;
        _unreachableBills.Clear();
        _giveUps.Clear();
        _knockNext = _knocking = null;
        _trees.Clear();
        _item = null;
        _bill = null;
    }

    /// <summary>Whether the day still has pieces above the vehicle's level.</summary>
    private bool NeedsBlade(DayManager day)
    {
        // Asked every frame the pilot is not pushing: a plain walk, without the iterators a query builds.
        foreach (var set in day.ScrapSets)
            foreach (var g in set)
                foreach (var s in g.Scraps)
                    if (s.gameObject.activeInHierarchy && s.IsLocked && _sight.Knows(s.gameObject)) return true;
        return false;
    }

    // The panels' buttons are looked for by name every frame the pilot stands on a pad, and a search by
    // name walks the whole scene: the last one found answers while it is still there and active. Held
    // weakly: the pilot outlives a new game, and a strong hold would keep the whole old world alive
    // until the pilot next looked for a button.
    private readonly Dictionary<string, WeakReference<GameObject>> _buttons = new(StringComparer.Ordinal);
    private WeakReference<World>? _buttonsWorld;

    /// <summary>Whether an active object of this name is in the world, as a search by name would find.</summary>
    private bool ActiveNamed(World world, string name)
    {
        if (_buttonsWorld == null || !_buttonsWorld.TryGetTarget(out var known) || known != world)
        {
            _buttons.Clear();
            _buttonsWorld = new WeakReference<World>(world);
        }
        if (_buttons.TryGetValue(name, out var weak) && weak.TryGetTarget(out var seen)
            && !seen.IsDestroyed && seen.name == name && seen.activeInHierarchy) return true;
        var found = world.Find(name);
        if (found == null || !found.activeInHierarchy) return false;
        _buttons[name] = new WeakReference<GameObject>(found);
        return true;
    }

    /// <summary>When there is nothing to do, stand clear of the pads (a paid pad would take the money).</summary>
    private static Vector3? OffPads(DayManager day, Vector3 v)
    {
        foreach (var z in day._upgradeZone)
        {
            if (!z.gameObject.activeInHierarchy) continue;
            var d = v - Flat(z.transform.position);
            if (d.Length() < 2.2f) return d.LengthSquared() < 1e-4f ? Vector3.UnitX : d;
        }
        return null;
    }

    /// <summary>The price of the cheaper next blade step (width or height, width on a tie) and the button that buys it.</summary>
    private float CheaperBlade(GameManager gm, PlayerController player, out string button)
    {
        float w = Price(gm, player, UpgradeZoneManger.UpType.width), h = Price(gm, player, UpgradeZoneManger.UpType.height);
        button = w <= h ? "UpgradeWidthButton" : "UpgradeHeightButton";
        return Math.Min(w, h);
    }

    /// <summary>The next price of a kind as the pilot knows it, or infinity once its button reads MAX.</summary>
    private float Price(GameManager gm, PlayerController player, UpgradeZoneManger.UpType kind)
    {
        var costs = gm.Costs(kind);
        int index = gm.UpgradeCount(kind);
        return _sight.Price(kind, player.StepIndex(kind) >= gm.economy.LastStep || index < 0 || index >= costs.Length ? float.PositiveInfinity : costs[index]);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private ScrapMachineManager? Grinder(DayManager day)
    {
        foreach (var m in day.ScrapMachines)
        {
            var sm = m.GetComponent<ScrapMachineManager>();
            if (sm != null && !sm.moneyStation && sm.opened && m.activeInHierarchy && _sight.Knows(m)) return sm;
        }
        return null;
    }

    private ItemController? _item;
    private double _itemSince;
    private readonly Dictionary<ItemController, double> _skipItem = new();

    private ItemController? NearestItem(DayManager day, Vector3 v, double time)
    {
        ItemController? best = null;
        float bestD = 14f;
        foreach (var m in day.ScrapMachines)
        {
            var zone = m.GetComponent<ScrapMachineManager>()?._recycleZone;
            if (zone == null) continue;
            foreach (var item in zone.Items)
            {
                if (!item.gameObject.activeInHierarchy || item.placed || !item.IsTakeable) continue;
                if (_skipItem.TryGetValue(item, out var until) && until > time) continue;
                if (!_sight.Knows(item.gameObject)) continue;
                float d = Vector3.Distance(v, Flat(_sight.Where(item.transform)));
                if (d < bestD) { bestD = d; best = item; }
            }
        }
        return best;
    }

    private bool Valid(ScrapController? s, double time) =>
        s != null && s.gameObject.activeInHierarchy && !s.collected && !s.IsLocked && !(_skip.TryGetValue(s, out var until) && until > time);

    private void Choose(DayManager day, Vector3 intake, Vector3 v, double time)
    {
        _piece = null;
        _pushing = false;
        float best = float.MaxValue;
        foreach (var g in day.AllGroups)
            foreach (var s in g.Scraps)
            {
                if (!Valid(s, time) || !_sight.Knows(s.gameObject)) continue;
                var p = Flat(_sight.Where(s.transform));
                // A piece that got out over the fence is the catch areas' business, not the blade's:
                // chasing it would take the vehicle off the land.
                if (!InsideFence(day, p)) continue;
                float score = PushCost(p, intake, v);
                if (score < best) { best = score; _piece = s; }
            }
        if (_piece != null)
        {
            _best = Vector3.Distance(Flat(_sight.Where(_piece.transform)), intake);
            _bestAt = time;
            if (_piece == _knockNext)
            {
                _knocking = _piece;
                _knockUntil = time + KnockSeconds;
                _knockNext = null;
            }
        }
    }

    /// <summary>
    /// Seconds' worth of driving a push takes, in units: round to the point behind the piece (and the
    /// way round it when the vehicle stands on the intake's side), then the push itself.
    /// </summary>
    private static float PushCost(Vector3 p, Vector3 intake, Vector3 v)
    {
        var toIntake = intake - p;
        float push = toIntake.Length();
        if (push < 1e-3f) return 0;
        var d = toIntake / push;
        var behind = p - d * (Standoff + RunUp);
        float round = Vector3.Dot(v - p, d) > 0 ? 3f : 0f;
        return push + Vector3.Distance(v, behind) + round;
    }

    private static bool InsideFence(DayManager day, Vector3 p, float margin = 0f)
    {
        if (day.land == null) return true;
        var o = p - Flat(day.land.transform.position);
        var size = day.land.transform.lossyScale;
        return MathF.Abs(o.X) < size.X / 2f + margin && MathF.Abs(o.Z) < size.Z / 2f + margin;
    }

    private static float SegmentDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-6f ? 0 : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0, 1);
        return Vector3.Distance(p, a + ab * t);
    }
}

/// <summary>
/// The pilot that sees everything: every object is known where it truly is, and every price is the
/// one the panels would show. The all-knowing autopilot plays with this.
/// </summary>
internal sealed class AllSeeing : IPilotSight
{
    public static readonly AllSeeing Instance = new();

    public string Kind => "all-knowing";

    public bool Knows(GameObject o) => true;

    public Vector3 Where(Transform t) => t.position;

    public float Price(UpgradeZoneManger.UpType kind, float actual) => actual;

    public float StationCost(ScrapMachineManager station) => station.cost;

    public Vector3? Explore(DayManager day, Vector3 v, double time) => null;
}
