using System.Collections;
using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Game.Days;
using Clearfield.Game.Stations;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Routines;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Cameras;

/// <summary>
/// The tutorial target: a marker with a trigger volume that moves from point to point. While it is
/// armed (its collider enabled) the guidance arrow points at it; when the vehicle drives into it the
/// current hint closes and the next step begins. It runs the first tutorial on days 0 and 1, the tree
/// tutorial and the two key tutorials, and the second tutorial from day 3 on; finished tutorials are
/// stored under "tut", "tut2", "treeTut", "keyTut" and "keyTut2".
/// </summary>
public sealed class TargetRefController : Component
{
    public const string TutKey = SaveKeys.Tut, Tut2Key = SaveKeys.Tut2, TreeTutKey = SaveKeys.TreeTut, KeyTutKey = SaveKeys.KeyTut, KeyTut2Key = SaveKeys.KeyTut2;

    /// <summary>The first tutorial's step, stored as it advances so that a stopped game resumes it there.</summary>
    public const string TutStepKey = SaveKeys.TutIndex;

    public static TargetRefController? instance;

    public GameObject? _tutsParent;
    public GameObject[] Tuts = [];
    public Transform[] Refs = [];
    public int tutIndex;
    public GameObject? _tutsParent2;
    public GameObject[] Tuts2 = [];
    public Transform[] Refs2 = [];
    public int tutIndex2;
    public GameObject? treeTut;
    public Transform? treeRef;
    public GameObject? keyTut;
    public Transform? keyRef;
    public GameObject? keyTut2;
    public Transform? keyRef2;

    /// <summary>
    /// Holds every hint. The camera's day-3 clearing switches the marker's object off for good; its
    /// hints go with it rather than stay on screen with no marker left to reach.
    /// </summary>
    public GameObject? _canvas;

    private Collider? _collider;

    /// <summary>The marker is armed while its collider is enabled.</summary>
    public bool Armed => _collider != null && _collider.enabled;

    protected override void Awake() => _collider = GetComponent<Collider>();

    protected override void Start() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable() => _canvas?.SetActive(true);

    protected override void OnDisable()
    {
        _canvas?.SetActive(false);
        var arrow = TargetIndicatorController.instance;
        if (arrow != null && arrow.target == transform) arrow.CloseTarget();
    }

    protected override void Update()
    {
        if (_pending != null) Recheck();
        var arrow = TargetIndicatorController.instance;
        if (arrow == null) return;
        if (Armed)
        {
            arrow.target = transform;
            arrow.TraceTarget();
        }
        // Only its own pointing is the marker's to withdraw: a cleared day's exit keeps the arrow.
        else if (arrow.target == transform) arrow.CloseTarget();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.GetComponent<PlayerController>() != null) CloseTarget();
    }

    private static int DayIndex => GameManager.instance?.dayIndex ?? 0;
    private bool Stored(string key) => GameManager.StoredFlag(World, key);
    private void Store(string key) => World.Store.SetInt(key, 1);
    private static bool Shown(GameObject? o) => o != null && o.activeSelf;
    private static void Hide(GameObject? o) => o?.SetActive(false);

    private void Arm(bool on)
    {
        if (_collider != null) _collider.enabled = on;
    }

    /// <summary>The marker stops asking for anything (the arrow leaves it next frame); no step advances.</summary>
    public void Disarm() => Arm(false);

    /// <summary>Reads the first tutorial's stored step, kept to the steps there are.</summary>
    public void LoadStep()
    {
        if (!World.Store.HasKey(TutStepKey)) return;
        int n = World.Store.GetInt(TutStepKey);
        int fixedStep = Math.Clamp(n, 0, Tuts.Length);
        if (fixedStep != n)
        {
            World.Log.Info($"Stored {TutStepKey} {n} is outside 0..{Tuts.Length}; using {fixedStep}");
            World.Store.SetInt(TutStepKey, fixedStep);
        }
        tutIndex = fixedStep;
    }

    /// <summary>
    /// Day 0 loaded: the first tutorial goes on from its stored step: the marker waits where it stands
    /// for the first, at that step's target for a later one; once every target is reached only the
    /// sign on the dirty ground is left.
    /// </summary>
    public void ResumeFirst()
    {
        if (tutIndex == 0 || Stored(TutKey))
        {
            SetTarget(transform);
            return;
        }
        if (tutIndex < Refs.Length)
        {
            SetTarget(Refs[tutIndex]);
            return;
        }
        Arm(false);
        if (SignStep < Tuts.Length)
        {
            Tuts[SignStep].SetActive(true);
            LaySign();
        }
    }

    // The first tutorial's last hint is a sign on the dirty ground, not a bar.
    private const int SignStep = 3;

    private void LaySign()
    {
        if (GameManager.instance?.currentDay is { AreaDirty.Length: > 0 } current)
            Tuts[SignStep].transform.SetParent(current.AreaDirty[0], keepWorld: false);
    }

    /// <summary>Arms the marker at <paramref name="t"/> and shows the hint of the current step.</summary>
    public void SetTarget(Transform? t)
    {
        if (t == null) return;
        var p = t.position;
        transform.position = new Vector3(p.X, 0f, p.Z);
        _pending = null;
        if (StepFor(t) is { } step && Check(step) != Readiness.Ready)
        {
            // The hint would name what is not there yet: the marker waits unarmed, and the hint just
            // reached (if any) stays up meanwhile, as it still says what to do. A step with nothing
            // left to show is passed by on the next frame.
            _pending = t;
            Arm(false);
            return;
        }
        Release();
        Arm(true);
        int day = DayIndex;
        if (day >= 3)
        {
            Hide(_tutsParent);
            if (Stored(Tut2Key)) Hide(_tutsParent2);
            else if (tutIndex2 < Tuts2.Length) Show(Tuts2[tutIndex2]);
            else
            {
                Hide(_tutsParent2);
                Store(Tut2Key);
            }
        }
        else if (Shown(keyTut))
        {
            Hide(_tutsParent);
            Hide(treeTut);
        }
        else if (day == 2)
        {
            Hide(treeTut);
            Hide(_tutsParent);
        }
        else if (Stored(TutKey)) Hide(_tutsParent);
        else if (tutIndex < Tuts.Length)
        {
            Show(Tuts[tutIndex]);
            // The step-3 hint is a sign on the day's dirty ground and goes when the ground is cleaned.
            if (tutIndex == SignStep) LaySign();
        }
        else
        {
            Hide(_tutsParent);
            Store(TutKey);
        }
    }

    private void Show(GameObject hint)
    {
        hint.SetActive(true);
        InflateSimple(hint);
    }

    /// <summary>The vehicle reached the marker: it disarms, the current hint closes and the next step begins.</summary>
    public void CloseTarget()
    {
        Arm(false);
        // A step that still waited is overtaken, and the hint kept up for it goes.
        _pending = null;
        Release();
        int day = DayIndex;
        if (day >= 3)
        {
            if (Stored(Tut2Key)) Hide(_tutsParent2);
            else if (tutIndex2 < Tuts2.Length)
            {
                Hide(Tuts2[tutIndex2]);
                tutIndex2 += 1;
                if (tutIndex2 < Refs2.Length) SetTarget(Refs2[tutIndex2]);
            }
            else
            {
                Hide(_tutsParent2);
                Store(Tut2Key);
            }
        }
        else if (day == 2)
        {
            Hide(treeTut);
            Hide(_tutsParent);
        }
        else if (Shown(keyTut))
        {
            Hide(keyTut);
            Store(KeyTutKey);
        }
        else if (Shown(treeTut))
        {
            Hide(treeTut);
            Store(TreeTutKey);
            KeyTut();
        }
        else if (Stored(TutKey)) Hide(_tutsParent);
        else if (tutIndex < Tuts.Length)
        {
            bool firstCleared = FirstDayCleared;
            // The step-3 sign stays on the dirty area; any other reached hint goes once the next one shows.
            var reached = tutIndex != SignStep ? Tuts[tutIndex] : null;
            if (tutIndex == 2 && day == 1 && firstCleared)
            {
                Hide(reached);
                reached = null;
                TreeTut();
            }
            tutIndex += 1;
            World.Store.SetInt(TutStepKey, tutIndex);
            if (firstCleared)
            {
                Hide(reached);
                Hide(_tutsParent);
                Store(TutKey);
            }
            else if (tutIndex < Refs.Length)
            {
                _held = reached;
                SetTarget(Refs[tutIndex]);
            }
            else Hide(reached);
        }
        else
        {
            Hide(_tutsParent);
            Store(TutKey);
        }
        if (Shown(keyTut2))
        {
            Hide(keyTut2);
            Store(KeyTut2Key);
        }
    }

    // ---- steps that wait for what their hint names ------------------------------------------------

    /// <summary>The target of a step whose hint waits for its object, and the reached hint kept up meanwhile.</summary>
    private Transform? _pending;
    private GameObject? _held;

    /// <summary>The target the marker waits to be armed at, while its step's object is not there yet.</summary>
    public Transform? Pending => _pending;

    private enum Wants { Item, Pad, GreyScrap }

    private enum Readiness { Ready, Waits, Moot }

    /// <summary>
    /// What each step's hint speaks of, where that can be missing: the first tutorial's third hint
    /// names the items (none lie on the ground until a few pieces are ground), its sign the blade pad
    /// (worth standing on once an upgrade there is affordable); the second tutorial's first two name
    /// its pads, its third the grey scrap of a locked group.
    /// </summary>
    private static readonly Wants?[] FirstNeeds = [null, null, Wants.Item, Wants.Pad];
    private static readonly Wants?[] SecondNeeds = [Wants.Pad, Wants.Pad, Wants.GreyScrap];

    private (Wants need, Vector3 at)? StepFor(Transform t)
    {
        int day = DayIndex;
        if (day >= 3)
        {
            if (Stored(Tut2Key) || tutIndex2 >= Refs2.Length || Refs2[tutIndex2] != t || tutIndex2 >= SecondNeeds.Length) return null;
            return SecondNeeds[tutIndex2] is { } n ? (n, t.position) : null;
        }
        if (day == 2 || Shown(keyTut) || Stored(TutKey)) return null;
        if (tutIndex >= Refs.Length || Refs[tutIndex] != t || tutIndex >= FirstNeeds.Length) return null;
        return FirstNeeds[tutIndex] is { } m ? (m, t.position) : null;
    }

    private static Readiness Check((Wants need, Vector3 at) step)
    {
        var gm = GameManager.instance;
        var day = gm?.currentDay;
        if (gm == null || day == null) return Readiness.Ready;
        return step.need switch
        {
            Wants.Item => ItemLies(day) ? Readiness.Ready : Readiness.Waits,
            Wants.Pad => PadAt(day, step.at) is not { } pad || Affordable(gm, pad) ? Readiness.Ready : Readiness.Waits,
            _ => GreyGroupAt(day, step.at) ? Readiness.Ready : Readiness.Moot,
        };
    }

    private void Recheck()
    {
        var t = _pending!;
        var step = StepFor(t);
        var r = step is { } s ? Check(s) : Readiness.Ready;
        if (r == Readiness.Waits) return;
        _pending = null;
        if (r == Readiness.Ready)
        {
            SetTarget(t);
            return;
        }
        // Nothing is left that the hint could show (no grey scrap on the day): the step is passed by.
        Release();
        tutIndex2 += 1;
        if (tutIndex2 < Refs2.Length) SetTarget(Refs2[tutIndex2]);
    }

    private void Release()
    {
        Hide(_held);
        _held = null;
    }

    private static bool ItemLies(DayManager day)
    {
        foreach (var m in day.ScrapMachines)
        {
            var zone = m.GetComponent<ScrapMachineManager>()?._recycleZone;
            if (zone == null) continue;
            foreach (var item in zone.Items)
                if (item.gameObject.activeInHierarchy) return true;
        }
        return false;
    }

    /// <summary>The day's pad the target stands on (within a couple of units), if any.</summary>
    private static UpgradeZoneManger? PadAt(DayManager day, Vector3 at)
    {
        UpgradeZoneManger? best = null;
        float bestD = 2.5f;
        foreach (var pad in day._upgradeZone)
        {
            if (pad == null) continue;
            var p = pad.transform.position;
            float d = MathF.Sqrt((p.X - at.X) * (p.X - at.X) + (p.Z - at.Z) * (p.Z - at.Z));
            if (d < bestD)
            {
                bestD = d;
                best = pad;
            }
        }
        return best;
    }

    /// <summary>
    /// Whether the player could buy something on the pad now. A pad with nothing left to sell is
    /// taken as ready, so that its step never waits for good.
    /// </summary>
    private static bool Affordable(GameManager gm, UpgradeZoneManger pad)
    {
        UpgradeZoneManger.UpType[] kinds = pad._zoneType switch
        {
            UpgradeZoneManger.Type.spaneUpgrade => [UpgradeZoneManger.UpType.width, UpgradeZoneManger.UpType.height],
            UpgradeZoneManger.Type.playerUpgrade => [UpgradeZoneManger.UpType.speed],
            _ => [],
        };
        if (pad.paid || kinds.Length == 0) return true;
        bool any = false;
        foreach (var k in kinds)
        {
            var costs = gm.Costs(k);
            int next = gm.UpgradeCount(k);
            if (next < 0 || next >= costs.Length) continue;
            any = true;
            if (gm.currentMoney >= costs[next]) return true;
        }
        return !any;
    }

    /// <summary>Whether the group nearest the target still holds pieces too heavy for the vehicle.</summary>
    private static bool GreyGroupAt(DayManager day, Vector3 at)
    {
        ScrapGroupManager? best = null;
        float bestD = float.MaxValue;
        foreach (var g in day.AllGroups)
        {
            var p = g.transform.position;
            float d = (p.X - at.X) * (p.X - at.X) + (p.Z - at.Z) * (p.Z - at.Z);
            if (d < bestD)
            {
                bestD = d;
                best = g;
            }
        }
        int lv = PlayerController.instance?.lv ?? 0;
        return best != null && best.index > lv && best.scrapCount > 0;
    }

    private static bool FirstDayCleared => GameManager.instance is { Days.Count: > 0 } gm && gm.Days[0].cleared;

    public void TreeTut()
    {
        if (Stored(TreeTutKey))
        {
            Hide(treeTut);
            return;
        }
        treeTut?.SetActive(true);
        SetTarget(treeRef);
        InflateSimple(treeTut);
    }

    public void KeyTut()
    {
        if (Stored(KeyTutKey))
        {
            Hide(keyTut);
            Arm(false);
            return;
        }
        SetTarget(keyRef);
        keyTut?.SetActive(true);
        InflateSimple(keyTut);
    }

    public void KeyTut2()
    {
        World.Log.Info("keyTut2");
        if (Stored(KeyTut2Key))
        {
            Hide(keyTut2);
            Arm(false);
            return;
        }
        keyTut2?.SetActive(true);
        SetTarget(keyRef2);
        InflateSimple(keyTut2);
    }

    /// <summary>Pops a shown hint: up to 1.4 times its size and back.</summary>
    public void InflateSimple(GameObject? obj)
    {
        if (obj != null && obj.activeInHierarchy) StartRoutine(InflatingSimple(obj));
    }

    private IEnumerator InflatingSimple(GameObject obj)
    {
        World.Tweens.Scale(obj.transform, Vector3.One * 1.4f, 0.4f);
        yield return Wait.Seconds(0.4f);
        World.Tweens.Scale(obj.transform, Vector3.One, 0.2f);
        yield return Wait.Seconds(0.2f);
    }

    // ---- what the state dump and the autopilot read ----------------------------------------------

    /// <summary>The hint that asks the player to reach the marker now, if the marker is armed and one is shown.</summary>
    public GameObject? AskingHint
    {
        get
        {
            if (!Armed || !isActiveAndEnabled) return null;
            if (Shown(keyTut2)) return keyTut2;
            if (DayIndex >= 3) return tutIndex2 < Tuts2.Length && Tuts2[tutIndex2].activeInHierarchy ? Tuts2[tutIndex2] : null;
            if (Shown(keyTut)) return keyTut;
            if (Shown(treeTut)) return treeTut;
            return tutIndex < Tuts.Length && Tuts[tutIndex].activeInHierarchy ? Tuts[tutIndex] : null;
        }
    }

    /// <summary>Which tutorial is under way: first, tree, key, second, key2, or none.</summary>
    public string Running
    {
        get
        {
            if (Shown(keyTut2) && !Stored(KeyTut2Key)) return "key2";
            if (Shown(keyTut) && !Stored(KeyTutKey)) return "key";
            if (Shown(treeTut) && !Stored(TreeTutKey)) return "tree";
            int day = DayIndex;
            if (day >= 3) return Stored(Tut2Key) ? "none" : "second";
            if (day <= 1 && !Stored(TutKey)) return "first";
            return "none";
        }
    }
}
