using System.Numerics;
using Clearfield.Game.Builders;
using Clearfield.Game.Construction;
using Clearfield.Game.Core;
using Clearfield.Game.Data;
using Clearfield.Game.Days;
using Clearfield.Game.Stations;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Physics;

namespace Clearfield.Game.Tools;

/// <summary>
/// The pilot's construction work, done before shopping and scrap: it pushes the bricks its grinders
/// threw out into the day's unfinished site, empties an income station that is full (or nearly,
/// when it passes by), bumps a money tree that has bills and picks up the bills that fell.
/// </summary>
public sealed partial class Autopilot
{
    private const float BrickStandoff = 1.75f;
    private const float PassingBy = 8f, TreeReach = 22f, FallenReach = 12f;

    private BrickPrefabController? _brick;
    private bool _brickPushing;
    private float _brickBest;
    private double _brickBestAt;
    private readonly Dictionary<BrickPrefabController, double> _skipBrick = new();
    private readonly Dictionary<BrickPrefabController, int> _brickStuck = new();
    private readonly Dictionary<DayManager, TreePayStation[]> _trees = new();

    private Vector3? Construction(DayManager day, Vector3 v, double time)
    {
        var site = day.Builds.FirstOrDefault(b => b.buildOpened && !b.buildComplete && b.gameObject.activeInHierarchy && _sight.Knows(b.gameObject));
        // Bills are fetched from afar only when every piece left is too heavy for the blade, which is
        // when money is what the pilot needs; otherwise it takes them when it passes by.
        bool busy = PieceToPush(day) || CanShop(day);
        var go = site != null ? BrickWork(day, site, v, time) ?? HoldTheLastPieces(day, site, v, time) : null;
        go ??= IncomeWork(day, v, busy);
        go ??= TreeWork(day, v, busy);
        // The piece it was after is chosen afresh afterwards: time spent here is not time that piece
        // failed to come closer to the intake.
        if (go != null)
        {
            _piece = null;
            _pushing = false;
        }
        return go;
    }

    /// <summary>Whether the day has a piece in sight the blade can push. Asked every frame: a plain walk, without a query's iterators.</summary>
    private bool PieceToPush(DayManager day)
    {
        foreach (var set in day.ScrapSets)
            foreach (var g in set)
                foreach (var s in g.Scraps)
                    if (s.gameObject.activeInHierarchy && !s.collected && !s.IsLocked && _sight.Knows(s.gameObject)) return true;
        return false;
    }

    private Vector3? BrickWork(DayManager day, BuildManager site, Vector3 v, double time)
    {
        if (!LyingBrick(_brick, site, time)) ChooseBrick(day, site, v, time);
        if (_brick == null) return null;
        var p = Flat(_sight.Where(_brick.transform));
        var goal = Flat(site.transform.position);
        if (_brickStuck.TryGetValue(_brick, out int tries) && tries % 2 == 1 && day.land != null)
        {
            // A brick that stuck (on the fence, in a corner) is first brought out toward the middle.
            var middle = Flat(day.land.transform.position);
            if (Vector3.Distance(p, middle) > 2.5f) goal = middle;
            else _brickStuck[_brick] = tries + 1;
        }
        float dist = Vector3.Distance(p, goal);
        if (dist < _brickBest - 0.3f)
        {
            _brickBest = dist;
            _brickBestAt = time;
        }
        else if (time - _brickBestAt > 6)
        {
            _brickStuck[_brick] = tries + 1;
            _skipBrick[_brick] = time + (tries >= 3 ? 20 : 0.5);
            _brick = null;
            _brickPushing = false;
            return null;
        }
        return PushAlong(p, goal, v, ref _brickPushing);
    }

    /// <summary>Seconds the pilot waits for a site that stopped rising before it lets the day clear anyway.</summary>
    private const double HoldPatience = 60;

    private int _holdPlaced = -1;
    private double _holdAt;

    /// <summary>
    /// The site is built before the day clears: with one piece left to grind before the clearing,
    /// the pilot waits while the site has bricks to come (in it, lying loose, or credit in a grinder
    /// for one more), since the clearing closes the grinders and a closed grinder makes no bricks.
    /// A site that stops rising for a minute is let go, so a brick stuck out of reach never holds
    /// the game up.
    /// </summary>
    private Vector3? HoldTheLastPieces(DayManager day, BuildManager site, Vector3 v, double time)
    {
        var gm = GameManager.instance;
        int left = day.totalScrapCount, first = day.totalScrapCountFirst;
        if (gm == null || gm.currentDay != day || day.focusClean || first <= 0 || left <= 0
            || !gm.economy.Cleaned(gm.dayIndex, left - 1, first) || !BricksToCome(day, site, time))
        {
            _holdPlaced = -1;
            return null;
        }
        if (site.PlacedBlocks != _holdPlaced)
        {
            _holdPlaced = site.PlacedBlocks;
            _holdAt = time;
        }
        if (time - _holdAt > HoldPatience) return null;
        Activity = "waiting for bricks before the day clears";
        // The piece it was after waits too: time spent here is not time it failed to come closer.
        _bestAt = time;
        return OffPads(day, v) ?? Vector3.Zero;
    }

    private bool BricksToCome(DayManager day, BuildManager site, double time)
    {
        if (site.Bricks.Count > 0) return true;
        var economy = GameManager.instance?.economy;
        foreach (var zone in RecycleZoneController.Zones(day))
        {
            if (zone == null || zone.moneyZone) continue;
            if (economy != null && zone.ItemCounts.Length > 1 && economy.TierFor(zone.ItemCounts[1]).index >= 0) return true;
            foreach (var b in zone.Bricks)
                if (LyingBrick(b, site, time) && InsideFence(day, Flat(b.transform.position))) return true;
        }
        return false;
    }

    /// <summary>Seconds a cleared day's site may go without a block placed before the pilot leaves it unfinished.</summary>
    private const double ClearedSitePatience = 60;

    private readonly List<BuildManager> _leftUnfinished = new();
    private BuildManager? _finishing;
    private int _finishingPlaced;
    private double _finishingAt;

    /// <summary>
    /// A day that clears with its site unfinished throws its leftover brick credit out onto the land,
    /// and its grinder closes: those bricks are the site's last chance. While the vehicle is still on
    /// that day's land (before it crosses to the next day, or drives into the last day's gate) it
    /// pushes them onto the plot. A site that stops rising for a minute is left as it stands, so a
    /// brick out of reach never keeps the game from going on.
    /// </summary>
    private Vector3? FinishClearedSite(GameManager gm, Vector3 v, double time)
    {
        DayManager? day = null;
        BuildManager? site = null;
        foreach (var d in gm.Days)
        {
            if (!(d.cleared || d.focusClean) || d.land == null || !InsideFence(d, v, margin: OffLand)) continue;
            site = d.Builds.FirstOrDefault(b => b.buildOpened && !b.buildComplete && b.gameObject.activeInHierarchy && !_leftUnfinished.Contains(b));
            if (site != null && ClearedBricksToCome(d, site)) { day = d; break; }
            site = null;
        }
        if (day == null || site == null)
        {
            if (_finishing != null) LetBrickGo();
            _finishing = null;
            return null;
        }
        if (site != _finishing || site.PlacedBlocks != _finishingPlaced)
        {
            _finishing = site;
            _finishingPlaced = site.PlacedBlocks;
            _finishingAt = time;
        }
        else if (time - _finishingAt > ClearedSitePatience)
        {
            _leftUnfinished.Add(site);
            _finishing = null;
            LetBrickGo();
            return null;
        }
        // Time spent on the site is not a stall of the day's scrap, nor time a piece failed to come closer.
        _progressAt = time;
        _bestAt = time;
        _piece = null;
        _pushing = false;
        if (BrickWork(day, site, v, time) is { } push) return AroundGate(day, v, push);
        Activity = "waiting for bricks to finish a site";
        return OffPads(day, v) ?? Vector3.Zero;
    }

    /// <summary>How wide a berth the vehicle gives the last day's gate while it still has work on that day.</summary>
    private const float GateBerth = 3f;

    /// <summary>
    /// The last day's gate ends the game as soon as the vehicle touches it: on the way to a brick the
    /// vehicle goes round it, along the circle of <see cref="GateBerth"/> about it.
    /// </summary>
    private static Vector3 AroundGate(DayManager day, Vector3 v, Vector3 dir)
    {
        if (day._nextLevel is not { activeInHierarchy: true } gate || dir.LengthSquared() < 1e-4f) return dir;
        var toGate = Flat(gate.transform.position) - v;
        float dist = toGate.Length();
        var d = Vector3.Normalize(dir);
        float along = Vector3.Dot(toGate, d);
        if (dist > GateBerth + 2f || along <= 0 || (toGate - d * along).Length() > GateBerth) return dir;
        var away = dist > 1e-3f ? -toGate / dist : -d;
        var round = new Vector3(-away.Z, 0, away.X);
        if (Vector3.Dot(round, d) < 0) round = -round;
        return dist < GateBerth ? round + away : round;
    }

    private void LetBrickGo()
    {
        _brick = null;
        _brickPushing = false;
    }

    /// <summary>
    /// Whether bricks are still to reach a cleared day's site: in it, lying on the land (including one
    /// the pilot gave up on for a moment, or one just thrown out whose collider is not back yet), or
    /// credit still being thrown out.
    /// </summary>
    private static bool ClearedBricksToCome(DayManager day, BuildManager site)
    {
        if (site.Bricks.Count > 0) return true;
        var economy = GameManager.instance?.economy;
        foreach (var zone in RecycleZoneController.Zones(day))
        {
            if (zone == null || zone.moneyZone) continue;
            if (economy != null && zone.ItemCounts.Length > 1 && economy.TierFor(zone.ItemCounts[1]).index >= 0) return true;
            foreach (var b in zone.Bricks)
                if (b.gameObject.activeInHierarchy && b.site == null && b._rb is { isKinematic: false } && InsideFence(day, Flat(b.transform.position))) return true;
        }
        return false;
    }

    /// <summary>A brick of this day that lies loose: thrown out and landed, not yet frozen in a site.</summary>
    private bool LyingBrick(BrickPrefabController? b, BuildManager site, double time) =>
        b != null && b.gameObject.activeInHierarchy && b.recycleZone != null && b._rb is { isKinematic: false }
        && b._collider is { enabled: true } && !site.Bricks.Contains(b) && !(_skipBrick.TryGetValue(b, out var until) && until > time);

    private void ChooseBrick(DayManager day, BuildManager site, Vector3 v, double time)
    {
        _brick = null;
        _brickPushing = false;
        float best = float.MaxValue;
        var goal = Flat(site.transform.position);
        foreach (var m in day.ScrapMachines)
        {
            var zone = m.GetComponentInChildren<RecycleZoneController>(includeInactive: true);
            if (zone == null) continue;
            foreach (var b in zone.Bricks)
            {
                if (!LyingBrick(b, site, time) || !_sight.Knows(b.gameObject)) continue;
                var p = Flat(_sight.Where(b.transform));
                if (!InsideFence(day, p)) continue;
                float score = Vector3.Distance(p, goal) + 0.35f * Vector3.Distance(p, v);
                if (score < best) { best = score; _brick = b; }
            }
        }
        if (_brick == null) return;
        _brickBest = Vector3.Distance(Flat(_sight.Where(_brick.transform)), goal);
        _brickBestAt = time;
    }

    private static readonly PushWay BrickWay = new(BrickStandoff, 1.1f, 1.4f, 2.4f, 0.8f);

    /// <summary>Gets behind the brick at <paramref name="p"/> on the line from <paramref name="goal"/> and pushes it there.</summary>
    private Vector3 PushAlong(Vector3 p, Vector3 goal, Vector3 v, ref bool pushing)
    {
        var toGoal = goal - p;
        if (toGoal.LengthSquared() < 1e-4f) return goal - v;
        return Push(p, Vector3.Normalize(toGoal), v, BrickWay, ref pushing, "pushing a brick", "getting behind a brick");
    }

    /// <summary>Whether the money already covers a blade step the shopping would go for.</summary>
    private bool CanShop(DayManager day)
    {
        var gm = GameManager.instance;
        var player = PlayerController.instance;
        if (gm == null || player == null) return false;
        float step = Math.Min(Price(gm, player, UpgradeZoneManger.UpType.width), Price(gm, player, UpgradeZoneManger.UpType.height));
        return step <= gm.money || day._upgradeZone.Any(z => z.paid && z.gameObject.activeInHierarchy && _sight.Knows(z.gameObject) && z._upgradeType != UpgradeZoneManger.UpType.speed
            && z._upgradeCost - z.currentValue <= gm.currentMoney && gm.currentMoney > 0);
    }

    /// <summary>Bills lying on a station: laid, not yet picked up.</summary>
    private static int Lying(BuildPayManager pay) =>
        pay.MoneyPrefs.Count(b => b.GetComponent<MoneyController>() is { moving: false } && b.GetComponent<Collider>() is { enabled: true });

    private Vector3? IncomeWork(DayManager day, Vector3 v, bool busy)
    {
        foreach (var site in day.Builds)
        {
            if (!site.buildComplete || site._buildPay is not { } pay || !pay.gameObject.activeInHierarchy || !_sight.Knows(site.gameObject)) continue;
            int lying = Lying(pay);
            if (lying == 0) continue;
            var at = Flat(pay.transform.position);
            float dist = Vector3.Distance(v, at);
            bool full = lying >= Math.Max(1, pay.moneyLimit);
            if (!full && (busy || lying < 3) || busy && dist > PassingBy) continue;
            Activity = "collecting income";
            return dist > 0.5f ? at - v : null;
        }
        return null;
    }

    private Vector3? TreeWork(DayManager day, Vector3 v, bool busy)
    {
        if (!_trees.TryGetValue(day, out var trees)) _trees[day] = trees = DayTemplates.MoneyTrees(day).ToArray();
        MoneyController? fallen = null;
        float best = FallenReach;
        foreach (var t in trees)
            foreach (var m in t.Thrown)
            {
                if (!m.gameObject.activeInHierarchy || m._tree != t || m.moving || m.GetComponent<Collider>() is not { enabled: true } || !_sight.Knows(m.gameObject)) continue;
                if (_unreachableBills.TryGetValue(m, out var until) && until > _now) continue;
                float d = Vector3.Distance(v, Flat(m.transform.position));
                if (d < best) { best = d; fallen = m; }
            }
        if (fallen != null)
        {
            // A bill the vehicle drives at for long without taking it lies where it cannot be had.
            if (fallen != _bill) { _bill = fallen; _billSince = _now; }
            else if (_now - _billSince > 8) { _unreachableBills[fallen] = _now + 60; _bill = null; }
            Activity = "picking up fallen bills";
            return Flat(fallen.transform.position) - v;
        }
        foreach (var t in trees)
        {
            if (t.MoneyObjs.Count == 0 || t.contact || !_sight.Knows(t.gameObject)) continue;
            var at = Flat(t.transform.position);
            float dist = Vector3.Distance(v, at);
            if (dist > (busy ? PassingBy : TreeReach)) continue;
            // Bills that grew back while the vehicle stood at the trunk need a fresh bump: back off first.
            if (dist < BumpReach) _backingOff = t;
            if (_backingOff == t)
            {
                if (dist > BumpReach + 2f) _backingOff = null;
                else
                {
                    Activity = "backing off a money tree";
                    var away = v - at;
                    return away.LengthSquared() < 1e-4f ? Vector3.UnitX : away;
                }
            }
            Activity = "bumping a money tree";
            return at - v;
        }
        return null;
    }

    /// <summary>Within this of a trunk the vehicle is surely inside the tree's bump volume (it enters it at about 1.4).</summary>
    private const float BumpReach = 0.9f;
    private TreePayStation? _backingOff;
}
