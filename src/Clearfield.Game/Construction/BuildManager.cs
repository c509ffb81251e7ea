using System.Collections;
using System.Globalization;
using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Game.Days;
using Clearfield.Game.Stations;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Routines;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Storage;
using Clearfield.Platform.Ui;

namespace Clearfield.Game.Construction;

/// <summary>
/// A building site of a day: a chain of parts whose blocks rise one every 0.04 s while bricks lie
/// in the site, each flying from the brick to its place. Each block pays 1. When the last part is
/// done the site is complete: confetti, the canvas closes, its income station starts, and the day
/// is told so that its grinders go back to making items. Saved keys start with
/// <see cref="buildId"/> and the day's name.
/// </summary>
public sealed class BuildManager : Component
{
    /// <summary>Time between two placement ticks while bricks are being consumed.</summary>
    public static float TickPeriod => Data.Economy.Current.blockPeriod;

    public const int CameraPriority = 2;

    public List<BrickPrefabController> Bricks = new();
    public BuildPayManager? _buildPay;
    public GameObject? _canvas;
    /// <summary>Blocks still to go, as the site's counter shows them: 0 once the building stands.</summary>
    public int brickCount;
    public WorldUi? _countText;
    public DayManager? day;
    public VirtualCamera? camVBuild;
    public int itemValue;
    public int buildId;
    public GameObject? _tempPost;
    public GameObject? _temp;
    public int currentPartIndex;
    public BuildPartManager? currentBuildPart;
    public bool buildComplete;
    public bool buildOpened;
    public BuildPartManager[] BuildParts = [];
    public float callFuncTime;
    public bool contact;
    public bool focus;

    /// <summary>The ground the finished building takes: solid once it stands, so that scrap is not pushed through it.</summary>
    public GameObject? _solid;

    /// <summary>The canvas's bar: the share of the building's blocks placed.</summary>
    public WorldUi? _progressBar;

    private int _shownCount = int.MinValue;

    /// <summary>Blocks of every part.</summary>
    public int TotalBlocks => BuildParts.Sum(p => p.RealBlocks.Count);

    /// <summary>Blocks standing or on their way.</summary>
    public int PlacedBlocks => BuildParts.Sum(p => p.partCompleted ? p.RealBlocks.Count : p.RealBlocks.Count - p.SelectedBlock.Count);

    private string DayName => day?.name ?? "";

    /// <summary>A saved key of this site: its number, its day's name and what follows, with no separator.</summary>
    public string Key(string suffix = "") => SaveKeys.Site(buildId, DayName, suffix);

    protected override void Start() => LoadBuild();

    // ---- loading -------------------------------------------------------------------------------

    public void LoadBuild()
    {
        day = transform.parent?.gameObject.GetComponent<DayManager>();
        var store = World.Store;
        if (buildOpened)
        {
            // A damaged or hand-made save may name a part the site does not have.
            if (!buildComplete) currentPartIndex = ReadStored("currentBuildPartIndex", 0, Math.Max(0, BuildParts.Length - 1), 0);
            OpenPart(currentPartIndex);
            World.Log.Info($"Opened build site {Key()} at part {currentPartIndex}");
        }
        for (int i = 0; i + 1 < BuildParts.Length; i++) BuildParts[i].nextPart = BuildParts[i + 1];
        foreach (var part in BuildParts)
        {
            part.saveTag = SaveKeys.SitePart(buildId, DayName, part.partId);
            part.SetPart();
            part.SetSelectedBlock();
        }
        if (BuildParts.Length > 0) currentBuildPart = BuildParts[Math.Clamp(currentPartIndex, 0, BuildParts.Length - 1)];
        if (store.GetInt(Key(SaveKeys.SiteComplete)) != 1)
        {
            buildOpened = true;
            RestoreProgress();
            // Bricks a stopped game left lying in the site were put back before the site loaded.
            contact = Bricks.Count > 0;
            focus = contact;
            _temp?.SetActive(false);
            _tempPost?.SetActive(true);
            return;
        }
        // A finished site has consumed its bricks; one a hand-made save puts in it goes back to its pool.
        CloseBricks();
        buildComplete = true;
        brickCount = 0;
        _buildPay?.gameObject.SetActive(true);
        foreach (var part in BuildParts) part.LoadPart();
        buildOpened = true;
        _canvas?.SetActive(false);
        SetCollider(false);
        _solid?.SetActive(true);
        if (camVBuild != null) camVBuild.priority = 0;
        _tempPost?.SetActive(false);
        _temp?.SetActive(false);
        // The day asked before its sites had loaded; a site that loads complete answers again, so
        // that a day whose sites all stand goes back to items after a restart.
        day?.BuildControl();
    }

    /// <summary>
    /// Brings back what a stopped game had done on the part under construction: its blocks placed
    /// so far (blocks go up in child order, so their number says which), the construction value
    /// delivered and not yet spent; the counter shows the blocks still to go.
    /// </summary>
    private void RestoreProgress()
    {
        var part = currentBuildPart;
        if (part == null) return;
        int placed = part.PlaceStanding(ReadStored("placedBlocks", 0, part.RealBlocks.Count, 0));
        brickCount = Math.Max(0, brickCount - placed);
        itemValue = ReadStored("itemValue", 0, int.MaxValue, 0);
    }

    /// <summary>
    /// A stored number of this site kept inside what the site can hold; a value outside it (a damaged
    /// or hand-made save) is said once in the log, put right and written back.
    /// </summary>
    private int ReadStored(string suffix, int min, int max, int absent)
    {
        string key = Key(suffix);
        if (!World.Store.HasKey(key)) return absent;
        int n = World.Store.GetInt(key);
        if (n >= min && n <= max) return n;
        int fixedValue = Math.Clamp(n, min, Math.Max(min, max));
        World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Stored {key} {n} is outside {min}..{max}; using {fixedValue}"));
        World.Store.SetInt(key, fixedValue);
        return fixedValue;
    }

    public void OpenPart(int i)
    {
        if (i >= 0 && i < BuildParts.Length) BuildParts[i].OpenProject();
    }

    // ---- delivery ------------------------------------------------------------------------------

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (go.CompareTag(Tags.Spade))
        {
            if (contact && camVBuild != null) camVBuild.priority = CameraPriority;
            return;
        }
        if (!go.CompareTag(Tags.Brick) || go.GetComponent<BrickPrefabController>() is not { } brick) return;
        itemValue += brick.value;
        contact = true;
        focus = true;
        if (!Bricks.Contains(brick)) Bricks.Add(brick);
        brick.site = this;
        brick.ColliderDelay();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.CompareTag(Tags.Spade) && camVBuild != null) camVBuild.priority = 0;
    }

    // ---- building ------------------------------------------------------------------------------

    protected override void Update()
    {
        if (!buildComplete) ShowCount();
        if (!buildComplete && !_toldUnfinished && day is { } d && (d.focusClean || d.cleared)) TellUnfinished(d);
        if (World.Clock.time < callFuncTime) return;
        if (contact)
        {
            if (Bricks.Count > 0) currentBuildPart?.AddBlock(Bricks[0].transform.position);
        }
        else if (currentBuildPart is { SelectedBlock.Count: 0, partCompleted: false } done && !buildComplete)
        {
            // The delivery that placed the part's last block ended with it: the hand-over still
            // comes on the next tick, or a site with every block standing would wait for another brick.
            done.AddBlock(transform.position);
        }
        else if (focus)
        {
            focus = false;
            StartRoutine(FocusDelay());
        }
        callFuncTime = (float)World.Clock.time + TickPeriod;
    }

    private bool _toldUnfinished;

    /// <summary>
    /// The site's day has cleared (or a game loads it cleared) with the building unfinished: its
    /// grinders close, so the player is told where the bricks that can still finish it are.
    /// </summary>
    private void TellUnfinished(DayManager d)
    {
        _toldUnfinished = true;
        var economy = GameManager.instance?.economy;
        bool bricksLeft = Bricks.Count > 0 || RecycleZoneController.Zones(d).Any(z => z != null
            && (z.LooseBricks > 0 || economy != null && z.ItemCounts.Length > 1 && economy.TierFor(z.ItemCounts[1]).index >= 0));
        string dayName = "day " + (d.dayIndex + 1).ToString(CultureInfo.InvariantCulture);
        string where = bricksLeft
            ? $"push the bricks lying on {dayName}'s land, by its grinder, onto the plot"
            : "no bricks are left for it";
        string text = string.Create(CultureInfo.InvariantCulture, $"The {Label} on {dayName} is unfinished ({brickCount} blocks to go); {where}.");
        World.Log.Info(text);
        World.Services.Notices.Post(text);
    }

    /// <summary>The building's name as the player reads it ("market stall" for MarketStall).</summary>
    private string Label => string.Concat(name.Select((c, i) => i > 0 && char.IsUpper(c) ? " " + char.ToLowerInvariant(c) : char.ToLowerInvariant(c).ToString()));

    private void ShowCount()
    {
        if (brickCount == _shownCount) return;
        _shownCount = brickCount;
        if (_countText != null) _countText.text = brickCount.ToString(CultureInfo.InvariantCulture);
        int total = TotalBlocks;
        if (_progressBar != null && total > 0) _progressBar.fill = Math.Clamp((float)PlacedBlocks / total, 0f, 1f);
    }

    private IEnumerator FocusDelay()
    {
        yield return Wait.Seconds(1f);
        if (camVBuild != null) camVBuild.priority = 0;
    }

    public void UpBuildPart()
    {
        if (currentPartIndex >= BuildParts.Length - 1) return;
        currentPartIndex += 1;
        currentBuildPart = BuildParts[currentPartIndex];
    }

    /// <summary>
    /// A block was placed: the counter, which shows the blocks still to go, falls with it. The
    /// value delivered is spent; with none left the delivery ends and its bricks go back to their pools.
    /// </summary>
    public void RemoveItem(int value)
    {
        brickCount = Math.Max(0, brickCount - value);
        if (itemValue > 0)
        {
            itemValue -= value;
            return;
        }
        foreach (var b in Bricks) b.BacktoPool();
        Bricks.Clear();
        contact = false;
    }

    public void AddItem(int value)
    {
        itemValue += value;
        contact = true;
        focus = true;
    }

    public void FocusClose() => StartRoutine(FocusDelay());

    public void CloseBricks()
    {
        foreach (var b in Bricks) b.BacktoPool();
        Bricks.Clear();
        contact = false;
    }

    public void BuildComplete()
    {
        CloseBricks();
        var pool = ItemPool.instance;
        var cam = World.HasFeature<CameraBrain>() ? World.Feature<CameraBrain>().Main : null;
        if (pool != null)
        {
            if (cam != null && cam.transform.childCount > 0) pool.SpawnConfetti(cam.transform.GetChild(0).gameObject, new Vector3(3f));
            if (_canvas != null) pool.SpawnConfetti(_canvas, new Vector3(2f));
        }
        buildComplete = true;
        if (camVBuild != null) camVBuild.priority = 0;
        SetCollider(false);
        _solid?.SetActive(true);
        day?.BuildControl();
        if (_canvas != null) GameManager.instance?.InflateCloseSimple(_canvas);
        _buildPay?.gameObject.SetActive(true);
    }

    private void SetCollider(bool on)
    {
        if (GetComponent<Collider>() is { } c) c.enabled = on;
    }

    // ---- saving --------------------------------------------------------------------------------

    private string? _completeKey;

    public void SaveBuildComplete()
    {
        if (!buildComplete) return;
        // Made once the site knows its day: the key names it.
        var key = day != null ? _completeKey ??= Key(SaveKeys.SiteComplete) : Key(SaveKeys.SiteComplete);
        World.Store.SetInt(key, 1);
    }

    /// <summary>
    /// Stores the unfinished site's progress with the frame, so that a game stopped at any moment
    /// comes back with the same blocks standing and the same value still to spend. The store keeps
    /// only what changed, so a site nobody touches costs two lookups a frame.
    /// </summary>
    public void SaveProgress()
    {
        // A site made this frame has not loaded yet: it has nothing to store, nor a day to name its keys.
        if (day == null) return;
        var store = World.Store;
        var keys = _progressKeys ??= [Key(SaveKeys.SitePlacedBlocks), Key(SaveKeys.SiteItemValue)];
        if (buildComplete)
        {
            // A finished site is restored from its Complete key alone.
            if (_progressDropped) return;
            foreach (var k in keys) store.DeleteKey(k);
            _progressDropped = true;
            return;
        }
        if (!buildOpened || currentBuildPart is not { } part) return;
        _blocksWritten.Set(store, keys[0], part.RealBlocks.Count - part.SelectedBlock.Count);
        _valueWritten.Set(store, keys[1], itemValue);
    }

    private WrittenInt _blocksWritten, _valueWritten;
    private string[]? _progressKeys;
    private bool _progressDropped;

    /// <summary>A brick a stopped game left in this site, back in its list: it is consumed as it would have been.</summary>
    public void AdoptBrick(BrickPrefabController brick)
    {
        if (!Bricks.Contains(brick)) Bricks.Add(brick);
        brick.site = this;
    }

    /// <summary>Stores the part under construction, so that a restart opens it with the parts before it standing.</summary>
    public void SaveBuild()
    {
        World.Store.SetInt(Key(SaveKeys.SitePartIndex), currentPartIndex);
        World.Store.SetInt(Key(), 1);
    }
}
