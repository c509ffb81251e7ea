using System.Collections;
using System.Globalization;
using System.Numerics;
using Clearfield.Game.Builders;
using Clearfield.Game.Data;
using Clearfield.Game.Days;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Routines;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Ui;

namespace Clearfield.Game.Core;

/// <summary>The screen layer of the game manager: counters, panels and the pop animations every panel uses.</summary>
public sealed partial class GameManager
{
    public UiText? fpsText;
    public int avgFrameRate;
    public UiText? _moneyText;
    public GameObject? moneyRef;
    public GameObject? moneyRef2;
    public GameObject? _moneyPart;
    public GameObject? QuestTab;
    public UiText? _areaText;

    /// <summary>The vehicle's level beside the day number, counted as the locked groups' signs count ("Lv 3" opens at Blade Lv 3).</summary>
    public UiText? _levelText;
    public UiText? _scrapPrText;
    public UiImage? _questFill;
    public GameObject[] Stars = [];
    public GameObject? DayTab;
    public GameObject? AreaTab;
    public GameObject? NewDayTab, UpgradeSpaneTab, UpgradePlayerTab, StationBuyTab;
    public GameObject? _upgradeStationButton;
    public UiText? _stationCostText, _stationCostText2;

    /// <summary>
    /// A panel button that buys the next step of one upgrade kind: its price on the button, the price or
    /// MAX in its place while it is hidden, and the kind's label over it, which stays (greyed when the
    /// step cannot be paid).
    /// </summary>
    public sealed record UpgradeButton(UpgradeZoneManger.UpType kind, GameObject button, UiText? costText, UiText? costText2, UiText? label = null);

    public static readonly Color LabelColor = Color.White;
    public static readonly Color LabelGreyed = new(0.62f, 0.64f, 0.7f, 1f);

    /// <summary>The upgrade buttons of the purchase panels, one for each kind that has a panel.</summary>
    public List<UpgradeButton> UpgradeButtons = new();

    private UpgradeButton? ButtonOf(UpgradeZoneManger.UpType kind) => UpgradeButtons.Find(b => b.kind == kind);
    public GameObject? _upgradeSpeedButton => ButtonOf(UpgradeZoneManger.UpType.speed)?.button;
    public GameObject? _upgradeWidthButton => ButtonOf(UpgradeZoneManger.UpType.width)?.button;
    public GameObject? _upgradeHeightButton => ButtonOf(UpgradeZoneManger.UpType.height)?.button;
    public UiText? _speedCostText => ButtonOf(UpgradeZoneManger.UpType.speed)?.costText;
    public UiText? _speedCostText2 => ButtonOf(UpgradeZoneManger.UpType.speed)?.costText2;
    public GameObject? _dangerArea;
    public GameObject? healtBar;
    public UiImage? _healtFill;
    public bool danger;
    public bool alerting;
    public bool moneyInflating;
    public bool infComp;

    private void ScreenUpdate()
    {
        if (!_menusMarked)
        {
            MarkMenus();
            _menusMarked = true;
        }
        var clock = World.Clock;
        // A window counts what it draws against the wall clock; the game's own frames may be of fixed
        // length (a script, a recording) and would read 60 however slowly the window draws them.
        int? drawn = World.HasFeature<UiSystem>() ? World.Feature<UiSystem>().DrawnFramesPerSecond : null;
        if (drawn != null || clock.realtimeSinceStartup > 0)
        {
            avgFrameRate = drawn ?? (int)(clock.frameCount / clock.realtimeSinceStartup);
            if (avgFrameRate != _shownFps && fpsText != null)
            {
                fpsText.text = avgFrameRate.ToString(CultureInfo.InvariantCulture) + " FPS";
                _shownFps = avgFrameRate;
            }
        }
        EaseMoney(clock.deltaTime);
        // The counters are formatted only when what they show changes, not every frame.
        if (money != _shownMoney && _moneyText != null)
        {
            _moneyText.text = FormatMoney(money);
            _shownMoney = money;
        }
        int lv = PlayerController.instance?.lv ?? 0;
        if (lv != _shownLevel && _levelText != null)
        {
            _levelText.text = LevelText(lv);
            _shownLevel = lv;
        }
        QuestProgress();
    }

    /// <summary>The vehicle's level as the HUD shows it: level 0 reads "Blade Lv 1", as a group of level 0 reads "Lv 1".</summary>
    public static string LevelText(int lv) => "Blade Lv " + (lv + 1).ToString(CultureInfo.InvariantCulture);

    private int _shownLevel = int.MinValue;
    private bool _menusMarked;
    private int _shownFps = -1;
    private float _shownMoney = float.NaN;
    private int _shownPercent = -1;

    // ---- what the screen shows of the world -------------------------------------------------------

    /// <summary>
    /// Labels in the world are those of the day being played and of the land the vehicle stands on:
    /// a neighbouring day's counters and prices lie beyond this day's fence, and drawn over it they read
    /// as if they belonged here. Labels on nothing of a day (the vehicle's own) always show.
    /// </summary>
    public bool LabelShown(WorldUi label)
    {
        var day = DayOf(label.transform);
        if (day == null || day == currentDay) return true;
        var pc = PlayerController.instance;
        if (pc == null || day.dayIndex < 0 || day.dayIndex >= pc.DayLands.Length) return false;
        var land = pc.DayLands[day.dayIndex];
        var at = pc.transform.position;
        return at.X >= land.xmin && at.X <= land.xmax && at.Z >= land.zmin && at.Z <= land.zmax;
    }

    private static DayManager? DayOf(Transform? t)
    {
        for (; t != null; t = t.parent)
            if (t.gameObject.GetComponent<DayManager>() is { } d) return d;
        return null;
    }

    /// <summary>The pause menu's panels are menus: notices and toasts keep clear of them.</summary>
    private void MarkMenus()
    {
        UiSystem.Attach(World).WorldLabelShown = LabelShown;
        if (PauseMenu.instance is not { } menu || menu.World != World) return;
        foreach (var panel in new[] { menu.menuPanel, menu.settingsPanel, menu.keysPanel, menu.confirmPanel })
            if (panel?.GetComponent<UiPanel>() is { } p) p.menu = true;
    }

    protected override void LateUpdate()
    {
        ButtonsControl();
        // The panels below are placed against the same camera and the same things to keep clear.
        _keepSeen = false;
        PlaceTabs();
        Slide(QuestTab, QuestPlaces, atTop: true, ref _questPlace);
        Slide(DayTab, DayPlaces, atTop: false, ref _dayPlace);
    }

    // ---- panels that keep out of the way -------------------------------------------------------

    /// <summary>Horizontal places a purchase panel may take at the bottom of the screen: the middle, then the sides.</summary>
    private static readonly float[] TabPlaces = [0f, -1f, 1f];

    /// <summary>Places of the quest panel at the top: the middle, the right, or the left just past the money counter.</summary>
    private static readonly float[] QuestPlaces = [0f, 1f, -1f];

    /// <summary>Places of the day panel, above the purchase panels: the right side, or the left.</summary>
    private static readonly float[] DayPlaces = [1f, -1f];

    private readonly HashSet<GameObject> _placedTabs = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<GameObject> _showing = new(ReferenceEqualityComparer.Instance);
    private float _questPlace, _dayPlace = 1f;

    /// <summary>
    /// A purchase panel opens low on the screen where it covers the least of the vehicle, the day's
    /// pads and its machines: in the middle when that is clear, else at the side that is. It keeps
    /// its place while it stays open (the vehicle stands still on the pad that opened it).
    /// </summary>
    private void PlaceTabs()
    {
        // Every frame: the four panels are looked at in turn, without an array made for them.
        for (int i = 0; i < 4; i++)
        {
            var tab = i switch { 0 => UpgradeSpaneTab, 1 => UpgradePlayerTab, 2 => StationBuyTab, _ => NewDayTab };
            if (tab == null) continue;
            if (!tab.activeSelf)
            {
                _placedTabs.Remove(tab);
                continue;
            }
            if (!_placedTabs.Add(tab) || tab.GetComponent<UiElement>() is not { } panel) continue;
            if (BestPlace(panel, TabPlaces, atTop: false, current: 0f) is { } x) panel.offset = new Vector2(x, panel.offset.Y);
        }
    }

    /// <summary>
    /// A panel that stays up while the game goes on slides aside while a place it could take is
    /// clearer: the quest panel leaves the middle of the top of the screen while the grinder (or a
    /// pad, or the vehicle) is there, and comes back when it is clear; the day panel takes the side
    /// that is free. The goal is never under them.
    /// </summary>
    private void Slide(GameObject? tab, float[] places, bool atTop, ref float current)
    {
        if (tab == null) return;
        if (!tab.activeInHierarchy || tab.GetComponent<UiElement>() is not { } panel)
        {
            _showing.Remove(tab);
            return;
        }
        if (BestPlace(panel, places, atTop, current, placeOut: true) is { } place) current = place;
        float x = PlaceOffset(panel, current, atTop);
        // A panel that has just opened starts in its place; one that is up slides there.
        if (_showing.Add(tab)) panel.offset = new Vector2(x, panel.offset.Y);
        float dx = x - panel.offset.X;
        float step = Math.Clamp(World.Clock.deltaTime * 10f, 0f, 1f);
        if (MathF.Abs(dx) > 0.5f) panel.offset = new Vector2(panel.offset.X + dx * step, panel.offset.Y);
        else if (dx != 0f) panel.offset = new Vector2(x, panel.offset.Y);
    }

    /// <summary>How far a panel at the top or bottom middle moves to sit at a side, in reference pixels.</summary>
    private float SideOffset(UiElement panel)
    {
        var screen = World.Feature<Clearfield.Platform.Cameras.ScreenInfo>();
        float scale = CanvasScale(panel);
        return MathF.Max(0f, screen.Width / scale / 2f - panel.size.X / 2f - 16f);
    }

    /// <summary>The place of a panel: a share of the way to the right side, or to the left one, where the quest panel stops at the money counter.</summary>
    private float PlaceOffset(UiElement panel, float place, bool atTop)
    {
        float side = SideOffset(panel);
        if (!atTop || place >= 0f || moneyRef2?.GetComponent<UiElement>() is not { } money) return place * side;
        var screen = World.Feature<Clearfield.Platform.Cameras.ScreenInfo>();
        float width = screen.Width / CanvasScale(panel);
        // Clear of the counter even while it pops (1.2 times its size).
        float leftmost = money.offset.X + money.size.X * 1.2f + 12f + panel.size.X / 2f - width / 2f;
        return MathF.Min(0f, MathF.Max(-side, leftmost)) * -place;
    }

    private static float CanvasScale(UiElement panel)
    {
        float scale = panel.transform.parent?.lossyScale.X ?? 1f;
        return scale > 0f ? scale : 1f;
    }

    /// <summary>
    /// Of <paramref name="places"/> (shares of the way to a side, most wanted first), the first where
    /// the panel covers nothing that must stay in view, else the one that covers least. A place other
    /// than <paramref name="current"/> is judged with a wider margin, so that a panel at a boundary
    /// does not swing back and forth. With <paramref name="placeOut"/> the answer is the share itself,
    /// else the offset in reference pixels.
    /// </summary>
    private float? BestPlace(UiElement panel, float[] places, bool atTop, float current, bool placeOut = false)
    {
        var cam = World.HasFeature<Clearfield.Platform.Cameras.CameraBrain>() ? World.Feature<Clearfield.Platform.Cameras.CameraBrain>().Main : null;
        if (cam == null) return null;
        var screen = World.Feature<Clearfield.Platform.Cameras.ScreenInfo>();
        float scale = CanvasScale(panel);
        float width = screen.Width / scale;
        float pxPerUnit = screen.Height / (2f * cam.orthographicSize);
        var keep = KeepOnScreen(cam);
        float best = float.MaxValue, bestPlace = current;
        foreach (float place in places)
        {
            float margin = place == current ? 1f : 1.3f;
            float x = PlaceOffset(panel, place, atTop);
            // The panel's rectangle on screen, in pixels, at its size without the pop.
            float left = (width / 2f + x - panel.size.X / 2f) * scale, right = left + panel.size.X * scale;
            float top = atTop ? panel.offset.Y * scale : screen.Height + panel.offset.Y * scale - panel.size.Y * scale;
            float bottom = top + panel.size.Y * scale;
            float covered = 0f;
            foreach (var (p, radius) in keep)
            {
                float r = radius * margin * pxPerUnit;
                float dx = MathF.Max(0f, MathF.Max(left - p.X, p.X - right)), dy = MathF.Max(0f, MathF.Max(top - p.Y, p.Y - bottom));
                if (dx < r && dy < r) covered += radius;
            }
            if (covered < best - 1e-3f || covered <= best + 1e-3f && place == current && covered > 0f)
            {
                best = covered;
                bestPlace = place;
            }
            if (covered == 0f) break;
        }
        return placeOut ? bestPlace : PlaceOffset(panel, bestPlace, atTop);
    }

    private readonly List<(Vector3 point, float radius)> _keepClear = new();
    private readonly List<(Vector3 screen, float radius)> _keepOnScreen = new();
    private bool _keepSeen;
    private Clearfield.Platform.Cameras.Camera? _keepSeenBy;

    /// <summary>
    /// What <see cref="KeepClear"/> lists, where the camera shows it: worked out once for all the
    /// panels placed in one pass, each of which tries two or three places against every point.
    /// </summary>
    private List<(Vector3 screen, float radius)> KeepOnScreen(Clearfield.Platform.Cameras.Camera cam)
    {
        if (_keepSeen && ReferenceEquals(cam, _keepSeenBy)) return _keepOnScreen;
        _keepOnScreen.Clear();
        foreach (var (point, radius) in KeepClear()) _keepOnScreen.Add((cam.WorldToScreenPoint(point), radius));
        _keepSeen = true;
        _keepSeenBy = cam;
        return _keepOnScreen;
    }

    /// <summary>What a panel should leave in view, with a radius in world units: the vehicle, the current day's pads and machines.</summary>
    private List<(Vector3 point, float radius)> KeepClear()
    {
        var list = _keepClear;
        list.Clear();
        if (PlayerController.instance is { } pc) list.Add((pc.transform.position, 1.6f));
        if (currentDay is { } day)
        {
            foreach (var z in day._upgradeZone)
                if (z.gameObject.activeInHierarchy) list.Add((z.transform.position, 1.4f));
            foreach (var m in day.ScrapMachines)
                if (m.activeInHierarchy) list.Add((m.transform.position + new Vector3(0, 1f, 0), 2.4f));
        }
        return list;
    }

    /// <summary>The cleaned share of the current day: the text, the eased bar and the stars it opens.</summary>
    private void QuestProgress()
    {
        var day = currentDay;
        if (day == null || !day.opened || day.totalScrapCountFirst <= 0) return;
        float a = (float)(day.totalScrapCountFirst - day.totalScrapCount) / day.totalScrapCountFirst;
        int percent = (int)(a * 100f);
        if (percent != _shownPercent && _scrapPrText != null)
        {
            _scrapPrText.text = "%" + percent.ToString(CultureInfo.InvariantCulture);
            _shownPercent = percent;
        }
        if (_questFill != null)
        {
            if (a < 0.9f) _questFill.fillAmount += (a - _questFill.fillAmount) * Math.Clamp(World.Clock.deltaTime * 10f, 0f, 1f);
            else _questFill.fillAmount = 1f;
        }
        if (economy.Cleaned(dayIndex, day.totalScrapCount, day.totalScrapCountFirst)) StarOpen(2);
        if (a > economy.StarThresholds[1]) StarOpen(1);
        else if (a > economy.StarThresholds[0]) StarOpen(0);
    }

    public void StarOpen(int index)
    {
        for (int i = 0; i <= index && i < Stars.Length; i++)
        {
            if (Stars[i].activeSelf) continue;
            int d = Math.Clamp(dayIndex, 0, StarRewards1.Length - 1);
            switch (index)
            {
                case 0:
                    MoneyUp(StarRewards1[d]);
                    PlayMoneyPart();
                    break;
                case 1:
                    var cam = World.HasFeature<Clearfield.Platform.Cameras.CameraBrain>() ? World.Feature<Clearfield.Platform.Cameras.CameraBrain>().Main : null;
                    var at = cam != null && cam.transform.childCount > 0 ? cam.transform.GetChild(0).gameObject : cam?.gameObject;
                    if (at != null) ItemPool.instance?.SpawnConfetti(at, new Vector3(3f));
                    break;
                default:
                    MoneyUp(StarRewards2[d]);
                    PlayMoneyPart();
                    break;
            }
            World.Services.Sound.Play(Sounds.Star);
            // A star pops in from nothing, so that it is seen to arrive.
            Stars[i].transform.localScale = Vector3.Zero;
            Stars[i].SetActive(true);
            InflateSimple(Stars[i]);
        }
    }

    private void PlayMoneyPart()
    {
        if (_moneyPart == null) return;
        _moneyPart.SetActive(true);
        _moneyPart.GetComponent<ParticleEffect>()?.Play();
    }

    public void ButtonsControl()
    {
        var pc = PlayerController.instance;
        if (pc == null) return;
        foreach (var b in UpgradeButtons)
        {
            int level = pc.StepIndex(b.kind);
            float cost = Cost(Costs(b.kind), UpgradeCount(b.kind));
            ButtonControl(b.button, level, cost, b.costText, b.costText2);
            if (b.label != null) b.label.color = level >= economy.LastStep || money >= cost ? LabelColor : LabelGreyed;
        }
        if (_currentStation != null) ButtonControl(_upgradeStationButton, indexStation, _currentStation.cost, _stationCostText, _stationCostText2);
    }

    /// <summary>
    /// What a purchase may take: the displayed balance, as the buttons show it, but never more than the
    /// true one, which is already lower while the counter still counts down from the last purchase.
    /// </summary>
    public float Spendable => MathF.Min(money, currentMoney);

    // A counter past its table reads as unaffordable; the button shows MAX before that anyway.
    private static float Cost(float[] table, int index) => index >= 0 && index < table.Length ? table[index] : float.MaxValue;

    public void ButtonControl(GameObject? button, int level, float cost, UiText? text, UiText? text2)
    {
        if (button == null) return;
        if (level >= economy.LastStep)
        {
            button.SetActive(false);
            if (text != null) text.text = "";
            if (text2 != null) text2.text = "MAX";
        }
        else if (money >= cost)
        {
            button.SetActive(true);
            if (text != null) text.text = CostText(cost);
            if (text2 != null) text2.text = "";
        }
        else
        {
            button.SetActive(false);
            if (text != null) text.text = "";
            if (text2 != null) text2.text = CostText(cost);
        }
    }

    // The buttons show their prices every frame: the few in view are written out once each, not a new
    // string a button a frame. More than the price buttons a panel shows at once.
    private const int CostTextsKept = 8;
    private readonly float[] _costsShown = new float[CostTextsKept];
    private readonly string?[] _costTexts = new string?[CostTextsKept];
    private int _nextCostSlot;

    private string CostText(float cost)
    {
        int bits = BitConverter.SingleToInt32Bits(cost);
        for (int i = 0; i < _costTexts.Length; i++)
            if (_costTexts[i] != null && BitConverter.SingleToInt32Bits(_costsShown[i]) == bits) return _costTexts[i]!;
        var text = cost.ToString(CultureInfo.InvariantCulture);
        _costsShown[_nextCostSlot] = cost;
        _costTexts[_nextCostSlot] = text;
        _nextCostSlot = (_nextCostSlot + 1) % _costTexts.Length;
        return text;
    }

    public void OpenDayTab()
    {
        if (dayIndex == LastDayIndex || dayIndex >= Days.Count || DayTab == null || AreaTab == null) return;
        DayTab.SetActive(true);
        StartRoutine(InflatingDay(DayTab, AreaTab));
    }

    public void CloseDayTab()
    {
        if (DayTab != null && DayTab.activeSelf) CloseObj(DayTab);
        if (PlayerController.instance != null) PlayerController.instance.lockMoving = false;
    }

    public IEnumerator InflatingDay(GameObject obj, GameObject areaObj)
    {
        areaObj.SetActive(true);
        World.Tweens.Scale(areaObj.transform, 1.4f, 0.2f);
        World.Tweens.Scale(obj.transform, 1.4f, 0.2f);
        yield return Wait.Seconds(0.2f);
        World.Tweens.Scale(obj.transform, 1f, 0.1f);
        World.Tweens.Scale(areaObj.transform, 1f, 0.1f);
        yield return Wait.Seconds(1.6f);
        World.Tweens.Scale(areaObj.transform, 0f, 0.2f);
        yield return Wait.Seconds(0.2f);
        areaObj.SetActive(false);
    }

    public void AreaAlert()
    {
        danger = true;
        healtBar?.SetActive(true);
        InflateDanger();
    }

    public void CloseAreaAlert()
    {
        danger = false;
        healtBar?.SetActive(false);
    }

    /// <summary>The balance truncated to whole units, every digit shown (the counter's text shrinks to fit a long one).</summary>
    public static string FormatMoney(float m) =>
        float.IsFinite(m) ? MathF.Truncate(m).ToString("0", CultureInfo.InvariantCulture) : "0";

    public void QuestTabOpen()
    {
        if (QuestTab != null) InflateSimple(QuestTab);
        // "Day", not "Level": the vehicle's level is shown beside it, and the locked groups' signs are levels.
        if (_areaText != null) _areaText.text = "Day " + (dayIndex + 1).ToString(CultureInfo.InvariantCulture);
    }

    public void QuestTabClose()
    {
        if (QuestTab != null) CloseObj(QuestTab);
    }

    public void CloseStars()
    {
        foreach (var s in Stars)
        {
            s.transform.localScale = Vector3.Zero;
            s.SetActive(false);
        }
    }

    /// <summary>Shows "bigger blade needed" for 2 s; a second alert while one shows only pulses it.</summary>
    public void LevelAlert()
    {
        if (!danger)
        {
            danger = true;
            if (PlayerController.instance != null) PlayerController.instance.pDelay = true;
            if (_dangerArea != null && _dangerArea.transform.childCount > 1) _dangerArea.transform.GetChild(1).gameObject.SetActive(true);
            StartRoutine(LevelAlertDelay());
        }
        InflateDanger();
    }

    public void CloseLevelAlert()
    {
        danger = false;
        if (PlayerController.instance != null) PlayerController.instance.pDelay = false;
        if (_dangerArea != null && _dangerArea.transform.childCount > 1) _dangerArea.transform.GetChild(1).gameObject.SetActive(false);
    }

    private IEnumerator LevelAlertDelay()
    {
        yield return Wait.Seconds(2f);
        CloseLevelAlert();
    }

    /// <summary>The health bar eases toward <paramref name="fraction"/> while it shows, and waits full while it is hidden.</summary>
    public void HealtProgress(float fraction)
    {
        if (_healtFill == null) return;
        if (_healtFill.isActiveAndEnabled) _healtFill.fillAmount += (fraction - _healtFill.fillAmount) * Math.Clamp(World.Clock.deltaTime, 0f, 1f);
        else _healtFill.fillAmount = 1f;
    }

    // ---- pop animations ------------------------------------------------------------------------

    public void InflateSimple(GameObject obj)
    {
        obj.SetActive(true);
        StartRoutine(InflatingSimple(obj));
    }

    public void InflateCloseSimple(GameObject obj) => StartRoutine(InflatingClose(obj));

    public void CloseObj(GameObject obj) => StartRoutine(InflatingClose(obj));

    public void InflateCompleks(GameObject obj, Vector3 scale)
    {
        obj.SetActive(true);
        if (infComp)
        {
            // A second step bought while the blade still pops: the pop must end on the newest size,
            // not put back the one it started from (and the collider with it), so it pops again from there.
            if (obj == _compObj)
            {
                _compScale = scale;
                _compAgain = true;
            }
            return;
        }
        infComp = true;
        _compObj = obj;
        _compScale = scale;
        StartRoutine(InflatingCompleks(obj, scale));
    }

    private GameObject? _compObj;
    private Vector3 _compScale;
    private bool _compAgain;

    public void MoneyInflate()
    {
        World.Services.Sound.Play(Sounds.Coin);
        if (moneyInflating) return;
        moneyInflating = true;
        StartRoutine(MoneyInflating());
    }

    public void InflateDanger()
    {
        if (alerting) return;
        alerting = true;
        StartRoutine(InflatingDanger());
    }

    public IEnumerator InflatingSimple(GameObject obj)
    {
        World.Tweens.Scale(obj.transform, 1.4f, 0.2f);
        yield return Wait.Seconds(0.2f);
        World.Tweens.Scale(obj.transform, 1f, 0.1f);
        yield return Wait.Seconds(0.1f);
    }

    public IEnumerator InflatingCompleks(GameObject obj, Vector3 scale)
    {
        _compScale = scale;
        do
        {
            _compAgain = false;
            World.Tweens.Scale(obj.transform, _compScale * 1.4f, 0.2f);
            yield return Wait.Seconds(0.2f);
            ItemPool.instance?.SpawnConfetti(obj, new Vector3(1.1f));
            World.Tweens.Scale(obj.transform, _compScale, 0.1f);
            yield return Wait.Seconds(0.1f);
        }
        while (_compAgain);
        infComp = false;
        _compObj = null;
    }

    public IEnumerator InflatingClose(GameObject obj)
    {
        World.Tweens.Scale(obj.transform, 1.4f, 0.2f);
        yield return Wait.Seconds(0.2f);
        World.Tweens.Scale(obj.transform, 0f, 0.1f);
        yield return Wait.Seconds(0.1f);
        obj.SetActive(false);
    }

    public IEnumerator MoneyInflating()
    {
        if (moneyRef2 != null)
        {
            World.Tweens.Scale(moneyRef2.transform, 1.2f, 0.06f);
            yield return Wait.Seconds(0.06f);
            World.Tweens.Scale(moneyRef2.transform, 1f, 0.04f);
            yield return Wait.Seconds(0.04f);
        }
        moneyInflating = false;
    }

    public IEnumerator InflatingDanger()
    {
        while (true)
        {
            if (_dangerArea != null) World.Tweens.Scale(_dangerArea.transform, 1.1f, 0.4f);
            yield return Wait.Seconds(0.4f);
            if (_dangerArea != null) World.Tweens.Scale(_dangerArea.transform, 1f, 0.4f);
            yield return Wait.Seconds(0.4f);
        }
    }
}
