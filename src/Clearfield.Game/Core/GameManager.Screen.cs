using System.Collections;
using System.Globalization;
using System.Numerics;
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
    public UiText? _scrapPrText;
    public UiImage? _questFill;
    public GameObject[] Stars = [];
    public GameObject? DayTab;
    public GameObject? AreaTab;
    public GameObject? NewDayTab, UpgradeSpaneTab, UpgradePlayerTab, StationBuyTab;
    public GameObject? _upgradeStationButton;
    public UiText? _stationCostText, _stationCostText2;

    /// <summary>A panel button that buys the next step of one upgrade kind, with its price above it and the price or MAX in its place.</summary>
    public sealed record UpgradeButton(UpgradeZoneManger.UpType kind, GameObject button, UiText? costText, UiText? costText2);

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
        var clock = World.Clock;
        if (clock.realtimeSinceStartup > 0)
        {
            avgFrameRate = (int)(clock.frameCount / clock.realtimeSinceStartup);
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
        QuestProgress();
    }

    private int _shownFps = -1;
    private float _shownMoney = float.NaN;
    private int _shownPercent = -1;

    protected override void LateUpdate() => ButtonsControl();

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
            ButtonControl(b.button, pc.StepIndex(b.kind), Cost(Costs(b.kind), UpgradeCount(b.kind)), b.costText, b.costText2);
        if (_currentStation != null) ButtonControl(_upgradeStationButton, indexStation, _currentStation.cost, _stationCostText, _stationCostText2);
    }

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
            if (text != null) text.text = cost.ToString(CultureInfo.InvariantCulture);
            if (text2 != null) text2.text = "";
        }
        else
        {
            button.SetActive(false);
            if (text != null) text.text = "";
            if (text2 != null) text2.text = cost.ToString(CultureInfo.InvariantCulture);
        }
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

    /// <summary>Whole units below ten thousand, then "12.3K" and "4.5M", as casual games show money.</summary>
    public static string FormatMoney(float m)
    {
        if (m < 10_000f) return MathF.Floor(m).ToString("0", CultureInfo.InvariantCulture);
        if (m < 1_000_000f) return (MathF.Floor(m / 100f) / 10f).ToString("0.#", CultureInfo.InvariantCulture) + "K";
        return (MathF.Floor(m / 100_000f) / 10f).ToString("0.#", CultureInfo.InvariantCulture) + "M";
    }

    public void QuestTabOpen()
    {
        if (QuestTab != null) InflateSimple(QuestTab);
        if (_areaText != null) _areaText.text = "Level " + (dayIndex + 1).ToString(CultureInfo.InvariantCulture);
    }

    public void QuestTabClose()
    {
        if (QuestTab != null) CloseObj(QuestTab);
    }

    public void CloseStars()
    {
        foreach (var s in Stars) s.SetActive(false);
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

    public void HealtProgress(float fraction)
    {
        if (_healtFill != null) _healtFill.fillAmount = fraction;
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
        if (infComp) return;
        infComp = true;
        StartRoutine(InflatingCompleks(obj, scale));
    }

    public void MoneyInflate()
    {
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
        World.Tweens.Scale(obj.transform, scale * 1.4f, 0.2f);
        yield return Wait.Seconds(0.2f);
        ItemPool.instance?.SpawnConfetti(obj, new Vector3(1.1f));
        World.Tweens.Scale(obj.transform, scale, 0.1f);
        yield return Wait.Seconds(0.1f);
        infComp = false;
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
