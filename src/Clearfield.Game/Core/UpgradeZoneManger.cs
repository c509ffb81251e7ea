using System.Globalization;
using Clearfield.Game.Stations;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Ui;

namespace Clearfield.Game.Core;

/// <summary>
/// An upgrade pad. Standing on it for a second fills its ring and opens its panels. A pad that sells
/// a fixed level takes the price in bills thrown from the vehicle while it stands there with the
/// ring full, one chunk every <see cref="PayInterval"/> seconds, and is then bought for good.
/// </summary>
public sealed class UpgradeZoneManger : Component
{
    /// <summary>The kinds of upgrade the player buys; each has its row in <see cref="Upgrades"/>.</summary>
    public enum UpType { width = 0, height = 1, speed = 2, capacity = 3 }
    public enum Type { landUpgrade = 0, spaneUpgrade = 1, playerUpgrade = 2, stationBuy = 3 }

    /// <summary>Seconds between two paid chunks while the vehicle stands on a paid pad.</summary>
    public static float PayInterval => Data.Economy.Current.padPayInterval;

    public Type _zoneType;
    public bool _landUpgrade, _spaneUpgrade;
    public ScrapMachineManager? _station;
    public UpType _upgradeType;
    public int _upgradeIndex;
    public UpType typeIndex;
    public float _upgradeCost;
    public float currentValue;
    public GameObject? _ref;
    public WorldUi? fillImage;
    public float _fillAmount;
    public bool contact;
    public bool opened;
    public string savekey = "";

    /// <summary>A pad that sells its fixed level by bills (the others only open panels).</summary>
    public bool paid;
    public WorldUi? priceText;
    private float _payTimer;

    public static string KeyFor(float x, float y) =>
        SaveKeys.PadOpened(x, y);

    /// <summary>The money paid into the pad at (x, y) and not yet spent on it: "paid" and the coordinates of its <see cref="KeyFor"/> key.</summary>
    public static string PaidKeyFor(float x, float y) =>
        SaveKeys.PadPaid(x, y);

    /// <summary>The largest chunk one pay step throws: a price is reached at most this much over.</summary>
    public static float LargestChunk => Data.Economy.Current.PadChunks[0];

    private string _paidKey = "";

    public void SetZone()
    {
        var p = transform.position;
        savekey = KeyFor(p.X, p.Y);
        _paidKey = PaidKeyFor(p.X, p.Y);
        if (GameManager.StoredFlag(World, savekey))
        {
            gameObject.SetActive(false);
            return;
        }
        var e = GameManager.instance?.economy;
        if (e == null) return;
        _upgradeCost = e.Costs(_upgradeType)[Math.Clamp(_upgradeIndex, 0, e.LastStep)];
        typeIndex = _upgradeType;
        if (World.Store.HasKey(_paidKey)) currentValue = StoredPaid();
        UpdatePrice();
    }

    /// <summary>
    /// What was paid in before the game stopped. The steps never pay below 0 or more than a chunk past
    /// the price; such a value (a damaged or hand-edited save) is put right with one line and stored.
    /// </summary>
    private float StoredPaid()
    {
        float v = World.Store.GetFloat(_paidKey);
        float top = _upgradeCost + LargestChunk;
        if (float.IsFinite(v) && v >= 0f && v <= top) return v;
        float fixedValue = float.IsNaN(v) || v < 0f ? 0f : _upgradeCost;
        World.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Stored {_paidKey} {v} is outside what the pad takes (0..{top}); using {fixedValue}"));
        World.Store.SetFloat(_paidKey, fixedValue);
        return fixedValue;
    }

    private void UpdatePrice()
    {
        if (priceText != null && paid)
            priceText.text = Math.Max(0, _upgradeCost - currentValue).ToString("0", CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        if (!contact) return;
        FillImage();
        if (!paid || _fillAmount < 1f) return;
        _payTimer -= World.Clock.deltaTime;
        if (_payTimer > 0f) return;
        _payTimer += PayInterval;
        PayUpgrade();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.Player)) contact = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(Tags.Player)) Leave();
    }

    /// <summary>The vehicle is off the pad: the ring empties and every panel the pad opened closes.</summary>
    private void Leave()
    {
        contact = false;
        var gm = GameManager.instance;
        if (gm == null) return;
        if (gm.UpgradeSpaneTab != null) CloseTab(gm.UpgradeSpaneTab);
        // The blade panel is always closed on leaving; the other panels this pad opened would stay on
        // screen with nothing to close them, so they go too.
        foreach (var panel in new[] { gm.UpgradePlayerTab, gm.NewDayTab, gm.StationBuyTab })
            if (panel != null && panel.activeSelf && _opened.Contains(panel)) gm.InflateCloseSimple(panel);
        _opened.Clear();
    }

    private readonly List<GameObject> _opened = new();

    private void FillImage()
    {
        float dt = World.Clock.deltaTime;
        if (_fillAmount < 1f)
        {
            _fillAmount += dt;
            if (fillImage != null) fillImage.fill += (_fillAmount - fillImage.fill) * Math.Clamp(dt * 15f, 0f, 1f);
            return;
        }
        if (fillImage != null) fillImage.fill = 1f;
        if (opened) return;
        opened = true;
        var gm = GameManager.instance;
        if (gm == null) return;
        switch (_zoneType)
        {
            case Type.landUpgrade: OpenTab(gm.NewDayTab); break;
            case Type.spaneUpgrade: OpenTab(gm.UpgradeSpaneTab); break;
            case Type.playerUpgrade: OpenTab(gm.UpgradePlayerTab); break;
            default:
                OpenTab(gm.StationBuyTab);
                gm._currentStation = _station;
                break;
        }
        if (_landUpgrade) OpenTab(gm.NewDayTab);
        else if (_spaneUpgrade) OpenTab(gm.UpgradeSpaneTab);
        else OpenTab(gm.UpgradePlayerTab);
    }

    private void OpenTab(GameObject? panel)
    {
        if (panel == null) return;
        if (!_opened.Contains(panel)) _opened.Add(panel);
        GameManager.instance?.InflateSimple(panel);
    }

    private void CloseTab(GameObject panel)
    {
        contact = false;
        opened = false;
        _fillAmount = 0;
        if (fillImage != null) fillImage.fill = 0;
        GameManager.instance?.InflateCloseSimple(panel);
    }

    public void PayUpgrade()
    {
        var gm = GameManager.instance;
        var pc = PlayerController.instance;
        if (gm == null || pc == null) return;
        // Paid in full, the pad is bought even when the last chunk took the last of the money.
        if (currentValue < _upgradeCost)
        {
            float chunk = Data.Economy.Current.PadChunk(gm.currentMoney);
            if (chunk == 0)
            {
                contact = false;
                return;
            }
            pc.PayMoney(_ref ?? gameObject, chunk);
            currentValue += chunk;
            // The bill took its money from the stored balance in this frame; what it paid in is kept with it.
            if (_paidKey.Length > 0) World.Store.SetFloat(_paidKey, currentValue);
            UpdatePrice();
        }
        else SetUpgrade();
    }

    public void SetUpgrade()
    {
        PlayerController.instance?.Upgrade(typeIndex, _upgradeIndex);
        World.Services.Sound.Play(Builders.Sounds.Buy);
        World.Store.SetInt(savekey, 1);
        // Bought: what was paid in is spent.
        if (_paidKey.Length > 0) World.Store.DeleteKey(_paidKey);
        GameRecord.Of(World).Bought(World.Clock.time);
        // The pad goes with the vehicle still on it, so no exit will come to close its panels.
        if (contact) Leave();
        gameObject.SetActive(false);
    }
}
