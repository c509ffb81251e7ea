using System.Collections;
using System.Globalization;
using System.Numerics;
using Clearfield.Game.Cameras;
using Clearfield.Game.Core;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Routines;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Ui;

namespace Clearfield.Game.Construction;

/// <summary>
/// A locked passage out of a day over the water, or a day's prop pad: built up step by step while the
/// vehicle parks on its pad (<see cref="_build"/>), or run up by itself once the golden key is pushed
/// into its lock. Full, the padlock springs open, the canvas and the gate go, and a pad moves the game
/// on to the next day. Its object's name is part of its two saved keys.
/// </summary>
public sealed class BridgeManager : Component
{
    /// <summary>Seconds between two progress steps while the pad is occupied or the key has arrived.</summary>
    public static double StepTime => Data.Economy.Current.bridgeStepTime;

    /// <summary>Progress a key lock adds per step (a pad adds 1).</summary>
    public static float KeyStep => Data.Economy.Current.keyStep;

    public GameObject? _consRef;
    public TreeController? _tree;
    public bool _build;
    public GameObject? _canvas;
    public float bridgeCost = 5f;
    public float currentValue;
    public Transform? _lockClose, _lockOpen;
    public GameObject? _border;
    public WorldUi? fillImage;
    public WorldUi? bridgeText;
    public bool opened;
    public bool openedBridge;
    public Transform? _ref;
    public bool contact;

    /// <summary>Game time of the next progress step; a double, so that 12 frames of 1/60 s make exactly one 0.2 s step.</summary>
    public double callFuncTime;
    public TreeController? _key;

    /// <summary>The caption an empty day's prop pad shows when the day opens.</summary>
    public string emptyText = "Build!";

    /// <summary>The golden key this lock opens with; an opened lock loaded from the store hides it, as its opening did.</summary>
    public TreeController? _goldenKey;

    /// <summary>Middle of the gate on the land's edge, and the length of water the deck spans from there in +z.</summary>
    public Vector3 gatePosition;
    public float span;

    /// <summary>What keeps the vehicle off the water and out of the closed gate.</summary>
    public List<VehicleBarrier> Barriers = new();

    /// <summary>The deck's planks and rails, shown in order as a pad's progress grows (all of them once open).</summary>
    public List<GameObject> Parts = new();

    /// <summary>The trigger volume the vehicle parks in or the key is pushed into; off until the bridge is available.</summary>
    public CapsuleCollider? Trigger => GetComponent<CapsuleCollider>();

    /// <summary>The pad reacts to the vehicle or the key (its trigger is on).</summary>
    public bool available => Trigger is { enabled: true };

    /// <summary>Share of the cost built so far, 0 … 1.</summary>
    public float progress => bridgeCost <= 0f ? 1f : Math.Clamp(currentValue / bridgeCost, 0f, 1f);

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (_build)
        {
            if (go.CompareTag(Tags.Player)) contact = true;
            return;
        }
        if (!go.CompareTag(Tags.GoldenKey) || go.GetComponent<TreeController>() is not { } key) return;
        contact = true;
        _key = key;
        if (_ref != null) key.PlaceKey(_ref);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (_build && other.gameObject.CompareTag(Tags.Player)) contact = false;
    }

    protected override void Update()
    {
        // A key lock keeps its key for good; once open there is nothing left to do.
        if (!contact || opened) return;
        double now = World.Clock.time;
        if (now + 1e-6 >= callFuncTime)
        {
            PayBridge();
            callFuncTime = now + StepTime;
        }
        if (fillImage == null) return;
        float target = currentValue / bridgeCost;
        float fill = fillImage.fill;
        // Eases toward the progress and lands on it once within 2 %.
        fillImage.fill = target * 0.98f > fill ? fill + (target - fill) * Math.Clamp(World.Clock.deltaTime, 0f, 1f) : target;
    }

    public void PayBridge()
    {
        if (bridgeCost > currentValue)
        {
            if (_build)
            {
                currentValue += 1f;
                if (_consRef != null) ItemPool.instance?.SpawnDustCons(_consRef, new Vector3(1.6f));
            }
            else currentValue += KeyStep;
            ShowParts(progress);
        }
        else OpenBridge();
    }

    public void OpenBridge()
    {
        if (opened) return;
        var trigger = Trigger;
        if (trigger != null) trigger.enabled = false;
        StartRoutine(_build ? Opening() : Opening2());
    }

    public IEnumerator Opening() => Open(withCamera: true);

    public IEnumerator Opening2() => Open(withCamera: false);

    private IEnumerator Open(bool withCamera)
    {
        _lockClose?.gameObject.SetActive(false);
        if (_lockOpen != null)
        {
            _lockOpen.gameObject.SetActive(true);
            World.Tweens.Scale(_lockOpen, 1.4f, 0.2f);
        }
        yield return Wait.Seconds(0.2f);
        if (_lockOpen != null) World.Tweens.Scale(_lockOpen, 1f, 0.1f);
        yield return Wait.Seconds(0.1f);
        // A second sequence can start while the first is under way; only one celebrates.
        if (!opened)
        {
            if (withCamera) CameraManager.instance?.FocusLand2();
            if (_lockOpen != null) ItemPool.instance?.SpawnConfetti(_lockOpen.gameObject, new Vector3(5f));
            World.Services.Sound.Play(Clearfield.Game.Builders.Sounds.Bridge);
            opened = true;
            ShowParts(1f);
            World.Log.Info(name + " opened");
        }
        yield return Wait.Seconds(1f);
        if (_canvas != null) World.Tweens.Scale(_canvas.transform, 0f, 0.2f);
        yield return Wait.Seconds(0.2f);
        _border?.SetActive(false);
        _canvas?.SetActive(false);
        if (!withCamera) _key?.gameObject.SetActive(false);
    }

    /// <summary>Makes the pad available: its caption names the stage and its trigger reacts to the vehicle or the key.</summary>
    public void OpenBridgeCollider()
    {
        int sector = GameManager.instance?.currentDay?.sectorIndex ?? 0;
        if (bridgeText != null) bridgeText.text = "Stage " + (sector + 1).ToString(CultureInfo.InvariantCulture) + "!";
        var trigger = Trigger;
        if (trigger != null) trigger.enabled = true;
    }

    public void LoadBridge()
    {
        var store = World.Store;
        if (store.GetInt(SaveKeys.Opened(name)) == 1) opened = true;
        if (store.GetInt(SaveKeys.BridgeUsable(name)) == 1) openedBridge = true;
        if (opened)
        {
            ShowOpened();
            _tree?.LoadTree();
        }
        else if (openedBridge) OpenBridgeCollider();
    }

    /// <summary>
    /// The open half of <see cref="LoadBridge"/> for a day that is not cleared: a pad opened just before
    /// the game stopped, on a day whose clearing show had not yet ended, still shows open.
    /// </summary>
    public void LoadOpened()
    {
        if (World.Store.GetInt(SaveKeys.Opened(name)) != 1) return;
        opened = true;
        ShowOpened();
    }

    private void ShowOpened()
    {
        currentValue = Math.Max(currentValue, bridgeCost);
        if (fillImage != null) fillImage.fill = 1f;
        _border?.SetActive(false);
        _canvas?.SetActive(false);
        _lockClose?.gameObject.SetActive(false);
        ShowParts(1f);
        var trigger = Trigger;
        if (trigger != null) trigger.enabled = false;
        _goldenKey?.gameObject.SetActive(false);
    }

    public void SaveBridge()
    {
        // Runs every frame: the keys are made once, not a string each a frame.
        if (!ReferenceEquals(_keysOf, name))
        {
            _keysOf = name;
            _openedKey = SaveKeys.Opened(name);
            _usableKey = SaveKeys.BridgeUsable(name);
        }
        if (opened) World.Store.SetInt(_openedKey, 1);
        if (openedBridge) World.Store.SetInt(_usableKey, 1);
    }

    private string? _keysOf;
    private string _openedKey = "", _usableKey = "";

    /// <summary>An empty day's prop pad as the day opens: its trigger on and its own caption.</summary>
    public void ShowEmptyText()
    {
        if (bridgeText != null) bridgeText.text = emptyText;
    }

    private void ShowParts(float share)
    {
        int shown = (int)MathF.Floor(share * Parts.Count + 1e-4f);
        for (int i = 0; i < Parts.Count; i++)
            if (Parts[i].activeSelf != i < shown) Parts[i].SetActive(i < shown);
    }
}
