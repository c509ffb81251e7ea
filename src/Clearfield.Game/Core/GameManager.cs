using System.Collections;
using System.Globalization;
using System.Numerics;
using Clearfield.Game.Cameras;
using Clearfield.Game.Data;
using Clearfield.Game.Days;
using Clearfield.Game.Stations;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Routines;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Storage;
using UpType = Clearfield.Game.Core.UpgradeZoneManger.UpType;

namespace Clearfield.Game.Core;

/// <summary>
/// The central state of the main scene: money, the current day and sector, the upgrade counters,
/// the price tables, the instantiated days. Loads the saved progress when it starts, saves it at the
/// fixed moments, creates the next day and reloads or wipes the game on request.
/// </summary>
public sealed partial class GameManager : Component
{
    public static GameManager? instance;

    /// <summary>This game's own copy of the tables; the scene set-up gives it before the first frame.</summary>
    public Economy economy = null!;

    /// <summary>The last day of the chain; past it the game stays there.</summary>
    public int LastDayIndex => economy.LastDayIndex;
    public float money;
    public float currentMoney;
    public float moneyUpCount = 1f;
    public int dayIndex;
    public int secIndex;
    public Template[] DayPrefabs = [];

    /// <summary>The fixed levels the chain's paid pads sell, so that a loaded vehicle is checked against all it can have bought.</summary>
    public (UpType kind, int index)[] PadLevels = [];
    public List<DayManager> Days = new();
    public List<DayManager> DaysSec1 = new();
    public List<DayManager> DaysSec2 = new();
    public DayManager? currentDay;
    public int indexStation;
    public float[] WidthCosts = [];
    public float[] HeightCosts = [];
    public float[] SpeedCosts = [];
    public float[] CapacityCosts = [];
    public float[] StarRewards1 = [];
    public float[] StarRewards2 = [];

    // Upgrades bought on the panels, by kind.
    private readonly int[] _upgradeCounts = new int[Upgrades.All.Count];

    public ref int UpgradeCount(UpType kind) => ref _upgradeCounts[(int)kind];
    public int indexWidth { get => _upgradeCounts[(int)UpType.width]; set => _upgradeCounts[(int)UpType.width] = value; }
    public int indexHeight { get => _upgradeCounts[(int)UpType.height]; set => _upgradeCounts[(int)UpType.height] = value; }
    public int indexSpeed { get => _upgradeCounts[(int)UpType.speed]; set => _upgradeCounts[(int)UpType.speed] = value; }
    public int indexCapacity { get => _upgradeCounts[(int)UpType.capacity]; set => _upgradeCounts[(int)UpType.capacity] = value; }

    /// <summary>The copied price table of one upgrade kind.</summary>
    public float[] Costs(UpType kind) => kind switch
    {
        UpType.width => WidthCosts,
        UpType.height => HeightCosts,
        UpType.speed => SpeedCosts,
        UpType.capacity => CapacityCosts,
    };
    public ScrapMachineManager? _currentStation;
    public Material ignoreMat = new("ignore", new Color(0.55f, 0.57f, 0.62f, 0.38f), transparent: true);

    /// <summary>Becomes true 0.5 s after the game manager starts; pooled effects spawn only from then on.</summary>
    public bool gameStarted;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        LoadGame();
        World.Clock.targetFrameRate = 60;
        StartRoutine(GameStarted());
        // Last of every frame, after the cameras settle: the store commits what this wrote with the frame.
        World.AddAfterLateUpdate(TrackDayTime);
        World.AddAfterLateUpdate(SaveProgress);
        ResumeClearing();
    }

    private IEnumerator GameStarted()
    {
        yield return Wait.Seconds(0.5f);
        gameStarted = true;
        GrassManager.instance?.LoadGrasses();
    }

    protected override void Update() => ScreenUpdate();

    // ---- money ---------------------------------------------------------------------------------

    public void MoneyUp(float count)
    {
        currentMoney += economy.moneyUpCount * count;
        GameRecord.Of(World).Earn(economy.moneyUpCount * count);
        StoreMoney();
    }

    public void MoneyDown(float count)
    {
        if (currentMoney >= count) currentMoney -= count;
        else
        {
            money = 0;
            currentMoney = 0;
        }
        StoreMoney();
    }

    private void StoreMoney()
    {
        // A balance that is not a number would poison every later purchase test; keep the last good one.
        if (float.IsFinite(currentMoney)) World.Store.SetFloat(SaveKeys.Money, currentMoney);
        else World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Money became {currentMoney}; the stored balance is kept"));
    }

    /// <summary>The displayed balance eases toward the true one and lands on it once within 1.</summary>
    internal void EaseMoney(float dt)
    {
        if (MathF.Abs(currentMoney - money) > 1f) money += (currentMoney - money) * Math.Clamp(dt * 10f, 0f, 1f);
        else money = currentMoney;
    }

    // ---- loading and saving --------------------------------------------------------------------

    public void LoadGame()
    {
        InflateDanger();
        var store = World.Store;
        money = ReadMoney();
        dayIndex = ReadDayIndex();
        secIndex = store.GetInt(SaveKeys.SecIndex);
        foreach (var row in Upgrades.All)
            if (row.counterKey != null) UpgradeCount(row.kind) = ReadCounter(row.counterKey);
        currentMoney = money;
        CameraManager.instance?.LoadCamera();
        CapacityCosts = (float[])economy.CapacityCosts.Clone();
        HeightCosts = (float[])economy.HeightCosts.Clone();
        WidthCosts = (float[])economy.WidthCosts.Clone();
        SpeedCosts = (float[])economy.SpeedCosts.Clone();
        StarRewards1 = (float[])economy.StarRewards1.Clone();
        StarRewards2 = (float[])economy.StarRewards2.Clone();
        PlayerController.instance?.SetPlayer(economy);
        LoadDays();
        CheckSector();
        // A fresh first day opens on the way to its grinder.
        if (dayIndex == 0 && currentDay is { cleared: false, _scrapMachine: { } grinder } day && day.totalScrapCount == day.totalScrapCountFirst)
            CameraManager.instance?.OpenOn(grinder.transform.position);
    }

    /// <summary>
    /// "secIndex" is the current day's sector whenever the game writes it; another value (a damaged or
    /// hand-edited save) is put right to that sector.
    /// </summary>
    private void CheckSector()
    {
        if (currentDay == null || !World.Store.HasKey(SaveKeys.SecIndex) || secIndex == currentDay.sectorIndex) return;
        World.Log.Info($"Stored secIndex {secIndex} is not the sector of {currentDay.name}; using {currentDay.sectorIndex}");
        secIndex = currentDay.sectorIndex;
        World.Store.SetInt(SaveKeys.SecIndex, secIndex);
    }

    /// <summary>
    /// A stored on/off flag: 1 is set, 0 (or none) is not. Any other number can only come from a
    /// damaged or hand-edited save; the game only ever writes 1, so it reads as set and is stored as 1.
    /// </summary>
    public static bool StoredFlag(World world, string key)
    {
        int v = world.Store.GetInt(key);
        if (v == 0 || v == 1) return v == 1;
        world.Log.Info($"Stored {key} {v} is not a flag (0 or 1); reading it as set (1)");
        world.Store.SetInt(key, 1);
        return true;
    }

    /// <summary>
    /// "Money" as stored; a negative or non-finite value (a damaged or hand-edited save) would break
    /// every purchase test, so it is read as the nearest valid value, 0.
    /// </summary>
    private float ReadMoney()
    {
        float m = World.Store.GetFloat(SaveKeys.Money);
        if (float.IsFinite(m) && m >= 0f) return m;
        float fixedValue = float.IsPositiveInfinity(m) ? float.MaxValue : 0f;
        World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Stored Money {m} is not a valid balance; using {fixedValue}"));
        World.Store.SetFloat(SaveKeys.Money, fixedValue);
        return fixedValue;
    }

    /// <summary>An upgrade counter as stored, kept to 0 … the number of steps (written back when put right).</summary>
    private int ReadCounter(string key)
    {
        int n = World.Store.GetInt(key);
        int fixedValue = Math.Clamp(n, 0, economy.upgradeSteps);
        if (fixedValue == n) return n;
        World.Log.Info($"Stored {key} {n} is outside 0..{economy.upgradeSteps}; using {fixedValue}");
        World.Store.SetInt(key, fixedValue);
        return fixedValue;
    }

    /// <summary>"dayIndex" as stored, kept inside the day templates so that every saved day can be rebuilt.</summary>
    private int ReadDayIndex()
    {
        int last = Math.Min(LastDayIndex, DayPrefabs.Length - 1);
        if (World.Store.Unreadable(SaveKeys.DayIndex, StoreKind.Int) is { } problem)
        {
            int derived = DayUnderWay(last);
            World.Log.Info($"Stored dayIndex {problem}; using {derived}, the day the stored day flags show under way");
            World.Store.SetInt(SaveKeys.DayIndex, derived);
            return derived;
        }
        int d = World.Store.GetInt(SaveKeys.DayIndex);
        if (d >= 0 && d <= last) return d;
        int fixedValue = Math.Clamp(d, 0, Math.Max(0, last));
        World.Log.Info($"Stored dayIndex {d} is outside 0..{last}; using {fixedValue}");
        World.Store.SetInt(SaveKeys.DayIndex, fixedValue);
        return fixedValue;
    }

    /// <summary>
    /// The day a save was on, rebuilt from the days' own flags: the first day not cleared, or a later
    /// one the game had already opened (a day left from its panel stays uncleared behind it).
    /// </summary>
    private int DayUnderWay(int last)
    {
        int first = 0;
        while (first < last && StoredFlag(World, SaveKeys.DayCleared(DayPrefabs[first].Name))) first++;
        int reached = first;
        for (int i = first + 1; i <= last; i++)
            if (StoredFlag(World, SaveKeys.Opened(DayPrefabs[i].Name))) reached = i;
        return reached;
    }

    private void LoadDays()
    {
        for (int i = 0; i <= dayIndex; i++) Days.Add(InstantiateDay(i));
        currentDay = Days[dayIndex];
        foreach (var d in Days) d.SetDay();
        var target = TargetRefController.instance;
        if (target != null)
        {
            target.LoadStep();
            if (dayIndex == 0) target.ResumeFirst();
            else target.SetTarget(currentDay.dayRef);
        }
        var player = PlayerController.instance;
        if (player != null && currentDay.dayRef != null) player.transform.position = currentDay.dayRef.position;
        QuestTabOpen();
        ShowEarnedStars();
    }

    /// <summary>
    /// The stars the loaded day had already earned show without paying again: their money went into
    /// the balance, which was stored in the same frame as the progress that earned them.
    /// </summary>
    private void ShowEarnedStars()
    {
        var day = currentDay;
        if (day == null || day.totalScrapCountFirst <= 0 && !day.cleared) return;
        float a = day.Progress;
        int earned = day.cleared || economy.Cleaned(dayIndex, day.totalScrapCount, day.totalScrapCountFirst) ? 2
            : a > economy.StarThresholds[1] ? 1 : a > economy.StarThresholds[0] ? 0 : -1;
        for (int i = 0; i <= earned && i < Stars.Length; i++) Stars[i].SetActive(true);
    }

    /// <summary>
    /// A game stopped inside a clearing show (a crash, a kill, a quit) comes back on the day it was
    /// leaving, with that day already stored as cleaned: move on to the next day as the show would
    /// have. A day whose show had begun but not yet cleared its ground runs the show again.
    /// </summary>
    private void ResumeClearing()
    {
        var day = currentDay;
        if (day == null) return;
        if (dayIndex >= LastDayIndex)
        {
            if (day.cleared) ShowGate(day);
            else if (day.focusClean) day.focusClean = false;
            return;
        }
        if (day.cleared)
        {
            World.Log.Info($"{day.name} was cleaned before the game stopped; moving on");
            if (CameraManager.instance is { } cm) cm.FocusLand1();
            else NewDay();
        }
        else if (day._buildProp is { opened: true })
        {
            // Its pad was built in the seconds before the bridge show would have moved the game on; the
            // pad cannot be built twice, so without this the day would be the end of the game.
            World.Log.Info($"{day.name}'s pad was built before the game stopped; moving on");
            if (CameraManager.instance is { } cm) cm.FocusLand2();
            else NewDay();
        }
        else if (day.focusClean) day.focusClean = false;
    }

    /// <summary>
    /// The last day stopped after its clearing show began: its gate, which only that show puts up,
    /// stands again with the arrow on it, so that the game can still end.
    /// </summary>
    private void ShowGate(DayManager day)
    {
        if (day._nextLevel == null) return;
        World.Log.Info($"{day.name} was cleaned before the game stopped; its gate stands again");
        day._nextLevel.SetActive(true);
        TargetRefController.instance?.Disarm();
        StartRoutine(PointAtGate(day._nextLevel.transform));
    }

    // The arrows register when they start, which may come after this manager's start.
    private IEnumerator PointAtGate(Transform gate)
    {
        yield return Wait.NextFrame;
        TargetIndicatorController.instance?.SetTarget(gate);
    }

    private DayManager InstantiateDay(int i)
    {
        var go = World.Instantiate(DayPrefabs[i], Vector3.Zero, Quaternion.Identity);
        return go.GetComponent<DayManager>()!;
    }

    /// <summary>
    /// Writes everything the saved game keeps that a frame can change: the day and sector, every
    /// day's flags and group counts, the zoom, the vehicle and the upgrade counters. Called at the end
    /// of every frame, so that whatever changed is stored with the frame it changed in (the store
    /// keeps only what differs, and commits the frame's writes together).
    /// </summary>
    public void SaveProgress()
    {
        if (!Live) return;
        WriteProgress(currentDay!.sectorIndex);
    }

    /// <summary>Counts this frame's game time to the current day (the state dump's dayTimes).</summary>
    private void TrackDayTime()
    {
        if (Live) GameRecord.Of(World).Track(dayIndex, LastDayIndex, World.Clock.time);
    }

    // A scene load is on its way (a restart, a wiped game): this world's state is not the game's any more.
    private bool Live => instance == this && currentDay != null && World.Scenes?.HasPendingLoad != true;

    public void SaveGame()
    {
        if (dayIndex <= 0 || currentDay == null) return;
        // One batch: a save is all there or not there, never half of it.
        using var batch = World.Store.BeginBatch();
        GrassManager.instance?.SaveGrasses();
        secIndex = currentDay.sectorIndex;
        WriteProgress(secIndex);
        batch.Commit();
        World.Store.Flush();
    }

    private void WriteProgress(int sector)
    {
        var store = World.Store;
        store.SetInt(SaveKeys.SecIndex, sector);
        // Past the last day the game stays on it: one more would name a day that has no template.
        store.SetInt(SaveKeys.DayIndex, Math.Min(dayIndex, LastDayIndex));
        foreach (var d in Days) d.SaveDay();
        CameraManager.instance?.SaveCamera();
        PlayerController.instance?.SavePlayer();
        // Indexed: this runs every frame, and a foreach over the read-only list boxes its enumerator.
        var rows = Upgrades.All;
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].counterKey is { } key) store.SetInt(key, UpgradeCount(rows[i].kind));
    }

    protected override void OnApplicationQuit()
    {
        if (currentDay != null && !currentDay.buildDay) SaveGame();
    }

    // ---- moving on -----------------------------------------------------------------------------

    public void NewDay()
    {
        if (dayIndex == 3 && TargetRefController.instance is { } tr && tr.Refs2.Length > 0) tr.SetTarget(tr.Refs2[0]);
        currentDay?.border?.SetActive(false);
        if (NewDayTab != null) CloseObj(NewDayTab);
        dayIndex += 1;
        if (dayIndex > LastDayIndex)
        {
            // The last day stays the current one with its stars earned; closed, they would open and pay again.
            if (PlayerController.instance != null) PlayerController.instance.lockMoving = false;
            return;
        }
        CloseStars();
        var day = InstantiateDay(dayIndex);
        Days.Add(day);
        var preDay = currentDay;
        currentDay = day;
        currentDay.SetDay2();
        var cm = CameraManager.instance;
        if (cm != null) cm.StartRoutine(cm.FocusingOpen(preDay));
        else SaveGame();
    }

    public void NextDay()
    {
        if (currentDay != null) currentDay._checked = true;
        if (DayTab != null) CloseObj(DayTab);
        CameraManager.instance?.FocusLand1();
    }

    public void NextSector(int index)
    {
        secIndex = index;
        var days = index == 1 ? DaysSec1 : index == 2 ? DaysSec2 : null;
        if (days == null) return;
        // The days come one at a time, so the sector's list is the days of it that are in the world;
        // a day already cleaned or under way is not switched on again.
        foreach (var d in Days)
            if (d.sectorIndex == index && !days.Contains(d)) days.Add(d);
        foreach (var d in days.ToArray())
            if (!d.cleared && (d == currentDay || !d.opened)) d.SetDay3();
    }

    public void RestartGame()
    {
        World.Log.Info("Level Failed");
        SaveGame();
        World.Scenes?.LoadScene(World.Scenes.CurrentIndex);
    }

    public void RestartNextMapGame()
    {
        // The gate may be touched again before the new scene loads: the game ends once.
        if (World.Scenes?.HasPendingLoad == true) return;
        GameRecord.Of(World).Track(dayIndex, LastDayIndex, World.Clock.time);
        GameRecord.Of(World).GameFinished();
        GameRecord.WipeKeepingRecords(World.Store);
        SaveKeys.Stamp(World.Store);
        World.Scenes?.LoadScene(World.Scenes.CurrentIndex);
    }

    public void SetCurrentStation(ScrapMachineManager station) => _currentStation = station;

    /// <summary>
    /// The station-buy panel's button: the machine the last buy zone offered is bought for its price
    /// (the displayed balance decides, as the button shows it) and opens. The price is taken in the
    /// same frame as the machine is stored bought.
    /// </summary>
    public void OpenCurrentStation()
    {
        var station = _currentStation;
        if (station == null || station.opened || Spendable < station.cost) return;
        if (StationBuyTab != null) CloseObj(StationBuyTab);
        MoneyDown(station.cost);
        station.OpenStation();
        GameRecord.Of(World).Bought(World.Clock.time);
    }

    public void CloseStation(int index)
    {
        if (index - 1 >= 0 && index - 1 < Days.Count) Days[index - 1].CloseStation();
    }
}
