using System.Collections;
using System.Globalization;
using System.Numerics;
using Clearfield.Game.Cameras;
using Clearfield.Game.Core;
using Clearfield.Game.Data;
using Clearfield.Platform.Input;
using Clearfield.Platform.Painting;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Routines;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Timing;
using Clearfield.Platform.Ui;
using UpType = Clearfield.Game.Core.UpgradeZoneManger.UpType;

namespace Clearfield.Game.Vehicle;

/// <summary>
/// The player's vehicle: steers from the joystick in each physics step while the pointer is held,
/// keeps the blade size, speed and level with their upgrade counters, stores and restores them, keeps
/// its companion effects lined up and raises the way-back arrow when it strays from the day.
/// </summary>
public sealed class PlayerController : Component
{
    public static PlayerController? instance;

    /// <summary>The level bars read full at step 6: (6 + 1) × 0.14285 = 0.99995.</summary>
    public const float FillStep = 0.14285f;

    public Joystick? joystick;
    public Vector3 direction;
    public float currentSpeed;
    public float speed;
    public bool lockMoving;
    public Vector3 lookPos;
    public GameObject? _spade;
    public Animator? _animator;
    public float _blendValue;

    public GameObject? _spadeBody;
    public Vector3[] SpadeWidths = [];
    public Vector3[] SpadeHeights = [];
    public float[] SpadeSpeeds = [];
    public int[] ItemCapacities = [];

    // The step reached in each upgrade kind, and the level bar that shows it, indexed by kind.
    private readonly int[] _steps = new int[Upgrades.All.Count];
    private readonly UiImage?[] _bars = new UiImage?[Upgrades.All.Count];

    public ref int StepIndex(UpType kind) => ref _steps[(int)kind];
    public int widthsIndex { get => _steps[(int)UpType.width]; set => _steps[(int)UpType.width] = value; }
    public int heightsIndex { get => _steps[(int)UpType.height]; set => _steps[(int)UpType.height] = value; }
    public int speedIndex { get => _steps[(int)UpType.speed]; set => _steps[(int)UpType.speed] = value; }
    public int capacityIndex { get => _steps[(int)UpType.capacity]; set => _steps[(int)UpType.capacity] = value; }

    /// <summary>The panel bar that shows the step of <paramref name="kind"/>, if it has one.</summary>
    public ref UiImage? LevelBar(UpType kind) => ref _bars[(int)kind];
    public UiImage? wFill { get => _bars[(int)UpType.width]; set => _bars[(int)UpType.width] = value; }
    public UiImage? hFill { get => _bars[(int)UpType.height]; set => _bars[(int)UpType.height] = value; }
    public UiImage? sFill { get => _bars[(int)UpType.speed]; set => _bars[(int)UpType.speed] = value; }
    public int itemCapacity = 4;
    public int currentItemCapacity;
    public int lv;
    public PaintSphere? paintSphere;
    public HitCollisions? hitCollisions;
    public bool pDelay;

    /// <summary>
    /// Each day's land by day index, as its layout lays it out: the way-back arrow shows exactly while
    /// the vehicle is off the current day's land (a distance from the day's start point cannot follow a
    /// rectangle's edge, and the start point stands well off its centre).
    /// </summary>
    public DayLayout.LandBounds[] DayLands = [];

    /// <summary>True while the vehicle is off the current day's land and the way-back arrow shows.</summary>
    public bool rangerAlert;

    public GameObject? healtBar;
    public float healt = 100f, currentHealt = 100f;
    public GameObject? _foodDust, _dustRef;
    public GameObject[] SpadeDust = [];
    public GameObject[] SpadeDustRef = [];
    public GameObject? _starParticle, _particleRef;
    public GameObject? _stationDetector;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // The blade's size as the upgrades made it. Its transform also carries the pop of an upgrade
    // (1.4 times for a moment), which must never be what is saved.
    private Vector3? _bladeScale;

    private Vector3 BladeScale
    {
        get => _bladeScale ?? _spadeBody?.transform.localScale ?? Vector3.One;
        set
        {
            _bladeScale = value;
            if (_spadeBody != null) _spadeBody.transform.localScale = value;
        }
    }

    public void SetPlayer(Economy economy)
    {
        _starParticle?.transform.SetParent(null, keepWorld: true);
        ItemCapacities = (int[])economy.ItemCapacities.Clone();
        SpadeWidths = (Vector3[])economy.SpadeWidths.Clone();
        SpadeHeights = (Vector3[])economy.SpadeHeights.Clone();
        SpadeSpeeds = (float[])economy.SpadeSpeeds.Clone();
        speed = currentSpeed = economy.baseSpeed;
        _foodDust?.transform.SetParent(null, keepWorld: true);
        foreach (var d in SpadeDust) d.transform.SetParent(null, keepWorld: true);
        var store = World.Store;
        lv = store.GetInt(SaveKeys.Level);
        var gm = GameManager.instance;
        foreach (var row in Upgrades.All)
        {
            if (gm != null) StepIndex(row.kind) = StepsBought(row.kind, gm.UpgradeCount(row.kind));
            SetFill(LevelBar(row.kind), StepIndex(row.kind));
        }
        _baseScale = BladeScale;
        _baseSpeed = speed;
        if (store.HasKey(SaveKeys.ScaleX)) LoadScale();
        ClampLoaded(economy, gm?.PadLevels ?? []);
        if (paintSphere != null) paintSphere.radius = BladeScale.X;
        currentItemCapacity = itemCapacity;
    }

    /// <summary>
    /// The chain's pads that sell a fixed step, each with the key its purchase is stored under. A pad
    /// step raises the vehicle's counter of its kind as a panel step does, but the save keeps only the
    /// panel purchases; the pads' own keys give the rest back.
    /// </summary>
    public (UpType kind, string key)[] PadSteps = [];

    /// <summary>The vehicle's counter of <paramref name="kind"/>: the panel steps bought and the pad steps, as far as a pad step raises it.</summary>
    private int StepsBought(UpType kind, int panelSteps)
    {
        var store = World.Store;
        int pads = PadSteps.Count(p => p.kind == kind && store.GetInt(p.key) == 1);
        return pads == 0 ? panelSteps : Math.Min(panelSteps + pads, StepTableLength(kind));
    }

    private int StepTableLength(UpType kind) => kind switch
    {
        UpType.width => SpadeWidths.Length,
        UpType.height => SpadeHeights.Length,
        UpType.speed => SpadeSpeeds.Length,
        UpType.capacity => ItemCapacities.Length,
    };

    private static void SetFill(UiImage? fill, int index)
    {
        if (fill != null) fill.fillAmount = (index + 1) * FillStep;
    }

    private Vector3 _baseScale = Vector3.One;
    private float _baseSpeed;

    /// <summary>
    /// Keeps what a save restored inside what the upgrade tables can produce (every step of each
    /// kind, plus every pad level of the chain), so that a damaged or hand-edited save can neither
    /// shrink the blade to nothing nor send the vehicle off at 1e38 units a second. A value put right
    /// is logged with its key and stored as fixed.
    /// </summary>
    private void ClampLoaded(Economy economy, IReadOnlyList<(UpType kind, int index)> pads)
    {
        Vector3 Sum(Vector3[] table, UpType kind) =>
            table.Aggregate(Vector3.Zero, (a, b) => a + b) + pads.Where(p => p.kind == kind && p.index >= 0 && p.index < table.Length).Aggregate(Vector3.Zero, (a, p) => a + table[p.index]);
        var most = _baseScale + Sum(SpadeWidths, UpType.width) + Sum(SpadeHeights, UpType.height);
        float fastest = _baseSpeed + SpadeSpeeds.Sum() + pads.Where(p => p.kind == UpType.speed && p.index >= 0 && p.index < SpadeSpeeds.Length).Sum(p => SpadeSpeeds[p.index]);
        int topLevel = 2 * economy.upgradeSteps + pads.Count(p => p.kind is UpType.width or UpType.height);
        var s = BladeScale;
        var fixedScale = new Vector3(Fit(SaveKeys.ScaleX, s.X, _baseScale.X, most.X), Fit(SaveKeys.ScaleY, s.Y, _baseScale.Y, most.Y), Fit(SaveKeys.ScaleZ, s.Z, _baseScale.Z, most.Z));
        float fixedSpeed = Fit(SaveKeys.Speed, currentSpeed, _baseSpeed, fastest);
        int fixedLevel = Math.Clamp(lv, 0, topLevel);
        if (fixedLevel != lv) World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Stored Level {lv} is outside 0..{topLevel}; using {fixedLevel}"));
        bool changed = fixedScale != s || fixedSpeed != currentSpeed || fixedLevel != lv;
        BladeScale = fixedScale;
        currentSpeed = fixedSpeed;
        lv = fixedLevel;
        if (changed) SavePlayer();
    }

    private float Fit(string key, float value, float min, float max)
    {
        float v = float.IsNaN(value) ? min : Math.Clamp(value, min, max);
        if (v != value) World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Stored {key} {value} is outside what the upgrades reach ({min}..{max}); using {v}"));
        return v;
    }

    public void LoadScale()
    {
        var store = World.Store;
        BladeScale = new Vector3(store.GetFloat(SaveKeys.ScaleX), store.GetFloat(SaveKeys.ScaleY), store.GetFloat(SaveKeys.ScaleZ));
        currentSpeed = store.HasKey(SaveKeys.Speed) ? store.GetFloat(SaveKeys.Speed) : speed;
    }

    public void SavePlayer()
    {
        World.Store.SetInt(SaveKeys.Level, lv);
        SaveScale();
    }

    public void SaveScale()
    {
        var store = World.Store;
        var s = BladeScale;
        store.SetFloat(SaveKeys.ScaleX, s.X);
        store.SetFloat(SaveKeys.ScaleY, s.Y);
        store.SetFloat(SaveKeys.ScaleZ, s.Z);
        store.SetFloat(SaveKeys.Speed, currentSpeed);
    }

    protected override void Update()
    {
        if (healtBar != null) healtBar.transform.rotation = Quaternion.Identity;
        RangeControl();
        if (_foodDust != null && _dustRef != null) _foodDust.transform.position = _dustRef.transform.position;
        for (int i = 0; i < SpadeDust.Length && i < SpadeDustRef.Length; i++)
            SpadeDust[i].transform.position = SpadeDustRef[i].transform.position;
        float blend = 0f;
        if (!lockMoving)
        {
            _blendValue = (direction * speed).Length() * World.Clock.deltaTime;
            blend = _blendValue * 200f;
        }
        _animator?.SetFloat("Blend", blend);
        if (_stationDetector != null) _stationDetector.transform.position = transform.position;
        if (hitCollisions != null) hitCollisions.enabled = !pDelay;
        GameManager.instance?.HealtProgress(currentHealt / healt);
    }

    protected override void LateUpdate()
    {
        if (_starParticle != null && _particleRef != null) _starParticle.transform.position = _particleRef.transform.position;
    }

    protected override void FixedUpdate()
    {
        if (!lockMoving) Moving();
    }

    public void Moving()
    {
        float h = joystick?.Horizontal ?? 0f, v = joystick?.Vertical ?? 0f;
        direction = new Vector3(0, 0, 1) * v + new Vector3(1, 0, 0) * h;
        if (World.Input.PointerHeld)
        {
            if (!pDelay && hitCollisions != null) hitCollisions.enabled = true;
            const float dt = GameClock.FixedDeltaTime;
            transform.position += direction * currentSpeed * dt;
            var p = transform.position;
            float t = Math.Clamp(dt * 5f, 0f, 1f);
            lookPos.X += (p.X + direction.X - lookPos.X) * t;
            lookPos.Z += (p.Z + direction.Z - lookPos.Z) * t;
            lookPos.Y = p.Y;
            _spade?.transform.LookAt(new Vector3(lookPos.X, p.Y, lookPos.Z));
        }
        else if (hitCollisions != null) hitCollisions.enabled = false;
    }

    public void RangeControl()
    {
        var day = GameManager.instance?.currentDay;
        var dayRef = day?.dayRef;
        var arrow = TargetIndicatorController.instanceLand;
        if (day == null || dayRef == null || arrow == null) return;
        bool known = day.dayIndex >= 0 && day.dayIndex < DayLands.Length;
        rangerAlert = known && !DayLands[day.dayIndex].Contains(transform.position);
        if (rangerAlert)
        {
            arrow.target = dayRef;
            arrow.TraceTarget();
        }
        else arrow.CloseTarget();
    }

    // ---- upgrades ------------------------------------------------------------------------------

    public void UpgradeHeight() => BladeStep(SpadeHeights, ref StepIndex(UpType.height), hFill);

    public void UpgradeWidth() => BladeStep(SpadeWidths, ref StepIndex(UpType.width), wFill);

    /// <summary>One width or height step: the blade grows, the level may rise, the tutorial group is freed.</summary>
    private void BladeStep(Vector3[] table, ref int index, UiImage? fill)
    {
        BladeScale += table[index];
        if (paintSphere != null) paintSphere.radius = BladeScale.X;
        if (index < table.Length - 1) index += 1;
        LevelUp();
        if (_spadeBody != null) GameManager.instance?.InflateCompleks(_spadeBody, BladeScale);
        SetFill(fill, index);
        GameManager.instance?.currentDay?.tutGroup?.OpenScraps();
    }

    public void UpgradeSpeed()
    {
        currentSpeed += SpadeSpeeds[speedIndex];
        if (_spadeBody != null) ItemPool.instance?.SpawnConfetti(_spadeBody, new Vector3(1.1f));
        if (speedIndex < SpadeSpeeds.Length - 1) speedIndex += 1;
        SetFill(sFill, speedIndex);
    }

    public void UpgradeCapacity()
    {
        currentItemCapacity += ItemCapacities[capacityIndex];
        if (capacityIndex < ItemCapacities.Length - 1) capacityIndex += 1;
    }

    /// <summary>One step of <paramref name="kind"/> bought on a purchase panel, at the kind's own step counter.</summary>
    public void UpgradeStep(UpType kind)
    {
        Action step = kind switch
        {
            UpType.width => UpgradeWidth,
            UpType.height => UpgradeHeight,
            UpType.speed => UpgradeSpeed,
            UpType.capacity => UpgradeCapacity,
        };
        step();
    }

    /// <summary>
    /// A pad's fixed level: applies entry <paramref name="index"/> of the kind's table (a pad sells
    /// one level, whatever step the vehicle is at); a kind that does not exist does nothing.
    /// </summary>
    public void Upgrade(UpType type, int index)
    {
        if (!Enum.IsDefined(type)) return;
        int length = type switch
        {
            UpType.width => GrowBlade(SpadeWidths, index),
            UpType.height => GrowBlade(SpadeHeights, index),
            UpType.speed => AddSpeed(index),
            UpType.capacity => AddCapacity(index),
        };
        ref int step = ref StepIndex(type);
        if (step < length) step += 1;
        if (type is UpType.width or UpType.height) LevelUp();
        if (_spadeBody != null) GameManager.instance?.InflateCompleks(_spadeBody, BladeScale);
    }

    private int GrowBlade(Vector3[] table, int index)
    {
        BladeScale += table[index];
        if (paintSphere != null) paintSphere.radius = BladeScale.X;
        return table.Length;
    }

    private int AddSpeed(int index)
    {
        currentSpeed += SpadeSpeeds[index];
        return SpadeSpeeds.Length;
    }

    private int AddCapacity(int index)
    {
        currentItemCapacity += ItemCapacities[index];
        return ItemCapacities.Length;
    }

    public void LevelUp()
    {
        int s = (heightsIndex + widthsIndex) / 2;
        if ((lv + 1) * 0.5f <= s)
        {
            lv += 1;
            CameraManager.instance?.SetFov(0.333f);
            GameManager.instance?.currentDay?.ScrapsLvControl();
        }
    }

    // ---- money ---------------------------------------------------------------------------------

    public void CollectMoney(MoneyController money)
    {
        var counter = GameManager.instance?.moneyRef;
        if (counter == null) return;
        money.GetCollect2(counter.transform.position, counter);
    }

    public void PayMoney(GameObject _ref, float value)
    {
        var d = _ref.transform.position - transform.position;
        var dir = d.Length() > 0.00001f ? Vector3.Normalize(d) : Vector3.Zero;
        ItemPool.instance?.SpawnMoneyPay(gameObject, dir, value);
    }

    public void PaintDelay() => StartRoutine(PDelay());

    private IEnumerator PDelay()
    {
        yield return Wait.Seconds(1f);
        pDelay = false;
    }
}
