using System.Collections;
using System.Numerics;
using Clearfield.Game.Construction;
using Clearfield.Game.Core;
using Clearfield.Game.Stations;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Routines;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Storage;
using Clearfield.Platform.Tweens;

namespace Clearfield.Game.Days;

/// <summary>
/// One land section ("day"): its scrap groups, dirty and clean ground, stations, pads, border,
/// reference point and overview cameras. Sets itself up when loaded, opened or switched on with a
/// sector, counts its scrap and saves its flags. Its object name (Day00 … Day12) is part of the keys.
/// </summary>
public sealed partial class DayManager : Component
{
    public OpenArea? _openArea;
    public ScrapGroupManager? tutGroup;
    public GrassController? grassController;
    public GameObject? _nextLevel;
    public bool buildsComplete;
    public bool buildDay;
    public BuildManager[] Builds = [];
    public TreeController? goldenKey;
    /// <summary>Pieces under each set's groups, added up by the developer key C.</summary>
    public int[] _ScrapCounts = new int[NamedSets];
    public int _ScrapCount1 => _ScrapCounts[0];
    public int _ScrapCount2 => _ScrapCounts[1];
    public int _ScrapCount3 => _ScrapCounts[2];
    public GameObject? _buildFrame;
    public UpgradeZoneManger[] _upgradeZone = [];
    public Transform? dayRef;
    public int stationCloseIndex;
    public BridgeManager? _buildProp;
    public BridgeManager? _bridge;
    public bool newSecDay;
    /// <summary>The sun's colour while this is the current day (its sector's, from the day file).</summary>
    public Clearfield.Platform.Rendering.Color lightTint = Clearfield.Platform.Rendering.Color.White;
    public int sectorIndex;
    /// <summary>The day's scrap machines (grinders and money stations) in layout order; the first pad belongs to the first.</summary>
    public List<GameObject> ScrapMachines = new();
    public GameObject? _scrapMachine => ScrapMachines.Count > 0 ? ScrapMachines[0] : null;
    public GameObject? _scrapMachine2 => ScrapMachines.Count > 1 ? ScrapMachines[1] : null;
    public GameObject? border;
    public GameObject? ScrapsParent;
    public GameObject? newDayZone;
    public Transform[] AreaDirty = [];
    public Transform[] AreaClean = [];
    public VirtualCamera? camRef, camRef2;
    /// <summary>The game names three scrap sets (ScrapGroups1..3); a layout may use more.</summary>
    public const int NamedSets = 3;

    /// <summary>The day's scrap sets in set order, each the groups laid out in it; see <see cref="SetScrapSets"/>.</summary>
    public List<ScrapGroupManager[]> ScrapSets = new();
    public ScrapGroupManager[] ScrapGroups1 => Set(0);
    public ScrapGroupManager[] ScrapGroups2 => Set(1);
    public ScrapGroupManager[] ScrapGroups3 => Set(2);
    private ScrapGroupManager[] Set(int k) => k < ScrapSets.Count ? ScrapSets[k] : [];

    /// <summary>The saved remaining count of each set, added up from its groups.</summary>
    public int[] ScrapCount = new int[NamedSets];
    public int totalScrapCount;
    public int totalScrapCountFirst;
    public float callFuncTime;
    public bool focusClean;
    public bool empty;
    public bool finish;
    public bool opened;
    public bool cleared;
    public bool _checked;
    public bool _tabOpened;
    public List<TreeController> Props = new();

    /// <summary>Position of the day in the chain (0..12); the template sets it.</summary>
    public int dayIndex;

    /// <summary>Extra land objects the template made (the land itself is child 0).</summary>
    public GameObject? land;

    /// <summary>Every group of the day, set after set.</summary>
    public IEnumerable<ScrapGroupManager> AllGroups => ScrapSets.SelectMany(set => set);

    /// <summary>Gives the day its scrap sets, with a count for each (and at least the three the game names).</summary>
    public void SetScrapSets(IEnumerable<ScrapGroupManager[]> sets)
    {
        ScrapSets = sets.ToList();
        ScrapCount = new int[Math.Max(NamedSets, ScrapSets.Count)];
        _ScrapCounts = new int[ScrapCount.Length];
    }

    private bool IsCurrent => GameManager.instance?.currentDay == this;

    // ---- the three ways into play --------------------------------------------------------------

    public void SetDay()
    {
        _openArea = GetComponent<OpenArea>();
        ResetDay();
        LoadDay2();
        RecycleZoneController.LoadZones(this);
    }

    public void SetDay2()
    {
        _openArea = GetComponent<OpenArea>();
        _openArea?.SetAreaOpen();
        ShowStations();
        if (empty)
        {
            foreach (var a in AreaDirty) a.gameObject.GetComponent<DirtyAreaManager>()?.OpenArea();
            if (_buildProp != null)
            {
                var cap = _buildProp.gameObject.GetComponent<CapsuleCollider>();
                if (cap != null) cap.enabled = true;
                _buildProp.ShowEmptyText();
            }
            return;
        }
        if (newSecDay)
        {
            GameManager.instance?.NextSector(sectorIndex);
            return;
        }
        ResetDay();
        foreach (var a in AreaDirty) a.gameObject.GetComponent<DirtyAreaManager>()?.OpenArea();
        PlaceScraps();
    }

    public void SetDay3()
    {
        ResetDay();
        if (newSecDay) foreach (var a in AreaDirty) a.gameObject.GetComponent<DirtyAreaManager>()?.OpenArea();
        PlaceScraps();
    }

    private void ShowStations()
    {
        for (int i = 0; i < ScrapMachines.Count; i++)
        {
            ScrapMachines[i].SetActive(true);
            if (i == 0 && _upgradeZone.Length > 0) _upgradeZone[0].gameObject.SetActive(true);
        }
    }

    private void ReadFlags()
    {
        if (GameManager.StoredFlag(World, SaveKeys.DayCleared(name))) cleared = true;
        if (GameManager.StoredFlag(World, SaveKeys.Opened(name))) opened = true;
        if (GameManager.StoredFlag(World, SaveKeys.DayFocusClean(name))) focusClean = true;
    }

    // ---- restoring -----------------------------------------------------------------------------

    public void LoadDay2()
    {
        ReadFlags();
        if (cleared)
        {
            ShowCleanAreas();
            grassController?.SpawnGrasses();
            foreach (var a in AreaDirty) a.gameObject.SetActive(false);
            border?.SetActive(false);
            ScrapsParent?.SetActive(false);
            CloseStation();
        }
        // The current day is opened below in any case; a save that never stored it opened (an
        // imported or hand-made one) must not leave its scrap hanging at its waiting height.
        else if (opened || IsCurrent) RestoreOpenLook();
        LoadBridges();
        if (cleared || empty) return;
        foreach (var g in AllGroups) g.SetGroup2(this);
        if (IsCurrent)
        {
            opened = true;
            foreach (var z in _upgradeZone)
            {
                z.gameObject.SetActive(true);
                z.SetZone();
            }
        }
        foreach (var g in AllGroups) g.SetScrapRb(this);
        FreeTutorialGroup();
        SetCounts();
    }

    /// <summary>
    /// The first blade step bought frees the tutorial group whatever its level. Nothing else stores
    /// that, so a loaded day frees it again when the vehicle's stored blade steps show one was bought:
    /// a game stopped between the purchase and the group's last piece would leave it locked for good.
    /// </summary>
    private void FreeTutorialGroup()
    {
        if (tutGroup == null || !opened || PlayerController.instance is not { } pc) return;
        if (pc.widthsIndex + pc.heightsIndex > 0) tutGroup.OpenScraps();
    }

    public void LoadDay1()
    {
        ReadFlags();
        if (cleared)
        {
            ShowCleanAreas();
            foreach (var a in AreaDirty) a.gameObject.SetActive(false);
            border?.SetActive(false);
            _bridge?.LoadBridge();
            _buildProp?.LoadBridge();
            foreach (var p in Props) p.LoadTree();
            ScrapsParent?.SetActive(false);
            CloseStation();
        }
        else if (opened) RestoreOpenLook();
        if (transform.childCount > 0)
            foreach (var c in transform.GetChild(0).Children)
                if (c.gameObject.GetComponent<TreeController>() is { } tree && !Props.Contains(tree)) Props.Add(tree);
        if (empty) return;
        foreach (var g in AllGroups) g.SetGroup2(this);
        if (IsCurrent) opened = true;
        foreach (var g in AllGroups) g.SetScrapRb(this);
        SetCounts();
    }

    private void ShowCleanAreas()
    {
        foreach (var area in AreaClean)
        {
            area.gameObject.SetActive(true);
            StartRoutine(Clearing());
            area.localScale = Vector3.One;
            if (area.childCount > 1)
            {
                var cover = area.GetChild(1);
                cover.gameObject.SetActive(true);
                cover.localScale = cover.localScale with { Y = 1f };
            }
        }
    }

    private void RestoreOpenLook()
    {
        foreach (var a in AreaDirty) a.gameObject.GetComponent<DirtyAreaManager>()?.LoadArea();
        if (buildDay) BuildControl();
        border?.SetActive(false);
        if (ScrapsParent != null)
        {
            var t = ScrapsParent.transform;
            t.position -= new Vector3(0, t.position.Y, 0);
        }
        ShowStations();
    }

    /// <summary>Dirty areas go a second after a cleared day's clean ground appears.</summary>
    public IEnumerator Clearing()
    {
        yield return Wait.Seconds(1f);
        foreach (var a in AreaDirty) a.gameObject.SetActive(false);
    }

    public void SetGroups() => LoadDay1();
    public void SetGroups2() => LoadDay2();

    // ---- counting and saving -------------------------------------------------------------------

    public void ResetDay()
    {
        if (empty) return;
        for (int k = 0; k < ScrapSets.Count; k++)
            if (ScrapSets[k].Length > 0) ScrapCount[k] = 0;
        totalScrapCount = 0;
    }

    public void SetCounts()
    {
        if (!opened) return;
        for (int k = 0; k < ScrapSets.Count; k++)
            foreach (var g in ScrapSets[k])
            {
                ScrapCount[k] += g.scrapCount;
                totalScrapCount += g.ScrapsParent?.childCount ?? 0;
                totalScrapCountFirst += g.scrapCountFirst;
            }
        int a = World.Random.RangeInclusive(5, 9);
        // A hair of height apart, drawn once, so that overlapping clean areas do not flicker.
        foreach (var area in AreaClean) area.localPosition += new Vector3(0, a * 0.001f, 0);
        if (IsCurrent) OpenBorder();
        foreach (var z in _upgradeZone)
        {
            z.gameObject.SetActive(true);
            z.SetZone();
        }
    }

    public void SaveDay()
    {
        // Runs every frame for every day: the keys are made once, not a string each a frame.
        if (!ReferenceEquals(_keysOf, name))
        {
            _keysOf = name;
            _clearedKey = SaveKeys.DayCleared(name);
            _openedKey = SaveKeys.Opened(name);
            _focusCleanKey = SaveKeys.DayFocusClean(name);
        }
        var store = World.Store;
        // What this day wrote before still stands in the store unless something took a value away
        // since (a delete, a wipe, a failed batch undone): only then is it all handed over again.
        // A value that changes is still written in the frame it changes in.
        long retractions = store.Retractions;
        bool standing = retractions >= 0 && ReferenceEquals(store, _writtenTo) && retractions == _writtenAt;
        if (!standing) _groupsWritten.Clear();
        if (cleared) _clearedWritten.Set(store, _clearedKey, 1);
        if (opened) _openedWritten.Set(store, _openedKey, 1);
        if (focusClean) _focusCleanWritten.Set(store, _focusCleanKey, 1);
        _bridge?.SaveBridge();
        _buildProp?.SaveBridge();
        if (buildDay) foreach (var b in Builds) { b.SaveBuildComplete(); b.SaveProgress(); }
        RecycleZoneController.SaveZones(this);
        if (!empty) SaveGroups();
        // Read again: the writes above may themselves have taken something back.
        _writtenTo = store;
        _writtenAt = store.Retractions;
        if (_writtenAt != retractions) _groupsWritten.Clear();
    }

    private void SaveGroups()
    {
        // Skipping a count is safe only for a key no other group writes: where two groups share one
        // (they sit within a hundredth of each other, or one is laid out without its day), each is
        // written every frame in order, as before, so the last of them still decides what is kept.
        // Which keys are shared is worked out again when a group or its key is not the one in its
        // slot; the pass then starts over, so that no group was skipped on the old answer.
        // Nothing to look at when no group changed its count or key since the last pass wrote or
        // checked every one, the sets are the ones it walked, and no key is shared.
        if (_groupChanges == _groupChangesSeen && !_anyShared && _groupsWritten.Count == _groupsSeen && SameSets()) return;
        bool tagsFound = false;
    again:
        int n = 0;
        for (int k = 0; k < ScrapSets.Count; k++)
        {
            var set = ScrapSets[k];
            for (int i = 0; i < set.Length; i++, n++)
            {
                var g = set[i];
                if (n < _groupsWritten.Count && ReferenceEquals(_groupsWritten[n].Group, g) && ReferenceEquals(_groupsWritten[n].Tag, g._saveTag))
                {
                    if (!_sharedTag[n] && _groupsWritten[n].Count == g.scrapCount) continue;
                }
                else if (!tagsFound)
                {
                    FindSharedTags();
                    tagsFound = true;
                    goto again;
                }
                g._savedBy = this;
                g.SaveGroup();
                var now = new GroupWritten(g, g._saveTag, g.scrapCount);
                if (n < _groupsWritten.Count) _groupsWritten[n] = now;
                else
                {
                    // A slot can only be added in order; one out of reach just goes unremembered.
                    if (n == _groupsWritten.Count) _groupsWritten.Add(now);
                }
            }
        }
        _groupChangesSeen = _groupChanges;
        _groupsSeen = n;
        _setsSeen.Clear();
        _setsSeen.AddRange(ScrapSets);
        _setsSeenList = ScrapSets;
    }

    private bool SameSets()
    {
        if (!ReferenceEquals(_setsSeenList, ScrapSets) || _setsSeen.Count != ScrapSets.Count) return false;
        for (int k = 0; k < _setsSeen.Count; k++)
            if (!ReferenceEquals(_setsSeen[k], ScrapSets[k])) return false;
        return true;
    }

    /// <summary>Moves whenever a group of this day changes its count or key (see <see cref="ScrapGroupManager.scrapCount"/>).</summary>
    internal int _groupChanges;
    private int _groupChangesSeen = -1;
    private int _groupsSeen = -1;
    private bool _anyShared;
    private readonly List<ScrapGroupManager[]> _setsSeen = new();
    private List<ScrapGroupManager[]>? _setsSeenList;

    /// <summary>Marks, by the groups' place in the day, those whose key another group may write too.</summary>
    private void FindSharedTags()
    {
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        var tags = new List<string>();
        foreach (var set in ScrapSets)
            foreach (var g in set)
            {
                tags.Add(g._saveTag);
                seen[g._saveTag] = seen.GetValueOrDefault(g._saveTag) + 1;
            }
        _sharedTag.Clear();
        _anyShared = false;
        foreach (var tag in tags)
        {
            // A group without a key (a cleared day's) stores nothing.
            bool shared = tag.Length > 0 && (seen[tag] > 1 || !tag.StartsWith(name, StringComparison.Ordinal));
            _sharedTag.Add(shared);
            _anyShared |= shared;
        }
    }

    private readonly List<bool> _sharedTag = new();

    private readonly record struct GroupWritten(ScrapGroupManager Group, string Tag, int Count);

    private WrittenInt _clearedWritten, _openedWritten, _focusCleanWritten;
    private object? _writtenTo;
    private long _writtenAt = -1;
    private readonly List<GroupWritten> _groupsWritten = new();
    private string? _keysOf;
    private string _clearedKey = "", _openedKey = "", _focusCleanKey = "";

    /// <summary>The recycle zones of the day's machines, once they have been looked for.</summary>
    internal Clearfield.Game.Stations.RecycleZoneController?[]? _recycleZones;

    public void GetCount()
    {
        for (int k = 0; k < ScrapSets.Count; k++)
            foreach (var g in ScrapSets[k]) _ScrapCounts[k] += g.ScrapsParent?.childCount ?? 0;
    }

    /// <summary>The share of the day's scrap that is gone, 0 when nothing was laid out.</summary>
    public float Progress => totalScrapCountFirst <= 0 ? 0f : (float)(totalScrapCountFirst - totalScrapCount) / totalScrapCountFirst;

    // ---- play: progress check and clearing ----------------------------------------------------

    protected override void Update()
    {
        var gm = GameManager.instance;
        if (gm != null && World.Clock.time >= callFuncTime)
        {
            int d = gm.dayIndex, n = totalScrapCount, f = totalScrapCountFirst;
            float r = (float)(f - n) / f;
            if (gm.economy.Cleaned(d, n, f)) ClearingStart();
            else if (r > gm.economy.dayPanelThreshold && !_tabOpened && d >= 1 && !focusClean && IsCurrent) OpenTab(gm);
            callFuncTime = (float)World.Clock.time + 1f;
        }
    }

    private void OpenTab(GameManager gm)
    {
        _tabOpened = true;
        gm.OpenDayTab();
    }

    private void ClearingStart()
    {
        if (!opened || focusClean) return;
        focusClean = true;
        OpenPay();
        Clearfield.Game.Cameras.CameraManager.instance?.FocusLandClear(this);
    }

    public void OpenPay()
    {
        foreach (var m in ScrapMachines)
            m.GetComponentInChildren<ScrapMachineManager>(includeInactive: true)?._recycleZone?.OpenPay();
    }

    /// <summary>The full clearing show: the clean ground grows over the day, then its cover and grass.</summary>
    public void ClearArea()
    {
        _openArea?.SetAreaOpen();
        GameManager.instance?.CloseDayTab();
        TakeDownSigns();
        foreach (var area in AreaClean)
        {
            area.gameObject.SetActive(true);
            LeaveScrap(area, false);
            AnimateGround(area, new Vector2(-2.4278f, -3.98f), 4f);
            World.Tweens.Scale(area, Vector3.One, 3f);
        }
        StartRoutine(Clearing0());
        if (_nextLevel != null)
        {
            _nextLevel.SetActive(true);
            Clearfield.Game.Cameras.TargetIndicatorController.instance?.SetTarget(_nextLevel.transform);
        }
        _bridge?.OpenBridgeCollider();
        World.Store.SetInt(SaveKeys.DayCleared(name), 1);
        World.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{name} cleaned at {World.Clock.time:0.0} s"));
        CloseStation();
    }

    /// <summary>
    /// The signs of a cleaned day speak of work that is done: the level signs and rings over its
    /// groups, and a hint lying on its dirty ground. They go as the clearing show begins, not when
    /// the clean ground has covered them.
    /// </summary>
    private void TakeDownSigns()
    {
        foreach (var g in AllGroups) g.TakeDownSigns();
        var hints = new List<Clearfield.Game.Cameras.WorldHint>();
        foreach (var a in AreaDirty)
        {
            a.gameObject.GetComponentsInChildren(hints, includeInactive: false);
            foreach (var h in hints) h.gameObject.SetActive(false);
        }
    }

    /// <summary>
    /// The short show of a bridge opening: the clean ground grows, nothing else changes. A day with
    /// nothing to clear is finished by its pad, so it gets the cleaned day's show instead: the ground
    /// turns clean and green and the day is stored cleaned, as every other finished day is.
    /// </summary>
    public void ClearArea1()
    {
        if (empty)
        {
            ClearArea();
            return;
        }
        GameManager.instance?.CloseDayTab();
        foreach (var area in AreaClean)
        {
            area.gameObject.SetActive(true);
            // The short show clears the day whatever its scrap and keeps none of it: what is left
            // stays on the ground, and the day's own check still clears it in full once it is gone.
            LeaveScrap(area, true);
            AnimateGround(area, new Vector2(-0.61f, -1f), 4f);
            World.Tweens.Scale(area, Vector3.One, 4f);
        }
        StartRoutine(ClearingDelay());
        _bridge?.OpenBridgeCollider();
        CloseStation();
    }

    private static void LeaveScrap(Transform area, bool leave)
    {
        if (area.childCount > 0 && area.GetChild(0).gameObject.GetComponent<AreaController>() is { } ground) ground.leavesScrap = leave;
    }

    private void AnimateGround(Transform area, Vector2 offset, float time)
    {
        if (area.childCount == 0) return;
        var r = area.GetChild(0).gameObject.GetComponent<Clearfield.Platform.Rendering.MeshRenderer>();
        if (r == null) return;
        var m = r.material;
        World.Tweens.TextureTiling(m, new Vector2(4, 4), time);
        World.Tweens.TextureOffset(m, offset, time);
    }

    private IEnumerator Clearing0()
    {
        yield return Wait.Seconds(3f);
        foreach (var area in AreaClean)
            if (area.childCount > 1)
            {
                area.GetChild(1).gameObject.SetActive(true);
                World.Tweens.ScaleAxis(area.GetChild(1), Axis.Y, 1f, 1.4f);
            }
        grassController?.SpawnGrasses();
        yield return Wait.Seconds(2.4f);
        GrassManager.instance?.ResetGrasses();
        foreach (var a in AreaDirty) a.gameObject.SetActive(false);
        yield return Wait.Seconds(0.4f);
        foreach (var area in AreaClean)
            if (area.childCount > 1)
            {
                area.GetChild(1).gameObject.SetActive(true);
                World.Tweens.ScaleAxis(area.GetChild(1), Axis.Y, 1f, 0.2f);
                if (area.GetChild(0).gameObject.GetComponent<Collider>() is { } c) c.enabled = false;
            }
        yield return Wait.Seconds(2f);
        cleared = true;
    }

    private IEnumerator ClearingDelay()
    {
        yield return Wait.Seconds(6f);
        cleared = true;
    }

    // ---- placing, stations, border -------------------------------------------------------------

    public void PlaceScraps()
    {
        if (empty) return;
        StartRoutine(Placing(0.3f));
    }

    public IEnumerator Placing(float t)
    {
        yield return Wait.Seconds(1f);
        foreach (var g in AllGroups)
        {
            World.Tweens.MoveAxis(g.transform, Axis.Y, 0f, t);
            yield return Wait.Seconds(t);
            ItemPool.instance?.SpawnScrapDust(g.gameObject);
        }
        LoadDay1();
    }

    public void CloseStation()
    {
        for (int i = 0; i < ScrapMachines.Count; i++)
        {
            var m = ScrapMachines[i];
            m.GetComponentInChildren<ScrapMachineManager>(includeInactive: true)?._recycleZone?.ClearItems();
            m.SetActive(false);
            if (i == 0 && _upgradeZone.Length > 0) _upgradeZone[0].gameObject.SetActive(false);
        }
    }

    public void OpenBorder()
    {
        if (border == null) return;
        border.SetActive(true);
        StartRoutine(OpeningBorder());
    }

    private IEnumerator OpeningBorder()
    {
        yield return Wait.Seconds(0.4f);
        World.Tweens.ScaleAxis(border!.transform, Axis.Y, 10f, 0.4f);
        yield return Wait.Seconds(0.4f);
        World.Tweens.ScaleAxis(border.transform, Axis.Y, 1f, 0.2f);
        yield return Wait.Seconds(0.2f);
    }

    public void BuildControl()
    {
        int done = Builds.Count(b => b.buildComplete);
        if (done < Builds.Length) return;
        buildsComplete = true;
        foreach (var m in ScrapMachines)
        {
            var sm = m.GetComponentInChildren<ScrapMachineManager>(includeInactive: true);
            if (sm == null) continue;
            sm.scrapBuild = false;
            sm._recycleZone?.ClearBricks();
        }
    }

    public void ScrapsLvControl()
    {
        foreach (var g in AllGroups) g.ScrapsLvControl();
    }
}
