using System.Collections;
using System.Globalization;
using System.Numerics;
using Clearfield.Game.Vehicle;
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
    public GameObject? _upgradeSpeedButton, _upgradeWidthButton, _upgradeHeightButton, _upgradeStationButton;
    public UiText? _speedCostText, _widthCostText, _heightCostText, _stationCostText;
    public UiText? _speedCostText2, _widthCostText2, _heightCostText2, _stationCostText2;
    public GameObject? _dangerArea;
    public GameObject? healtBar;
    public UiImage? _healtFill;
    public bool danger;
    public bool alerting;
    public bool moneyInflating;
    public bool infComp;

    private float _fpsTimer;
    private int _fpsFrames;

    private void ScreenUpdate()
    {
        float dt = World.Clock.deltaTime;
        EaseMoney(dt);
        if (_moneyText != null) _moneyText.text = FormatMoney(money);
        _fpsFrames++;
        _fpsTimer += World.Clock.unscaledDeltaTime;
        if (_fpsTimer >= 0.5f)
        {
            avgFrameRate = (int)MathF.Round(_fpsFrames / _fpsTimer);
            _fpsFrames = 0;
            _fpsTimer = 0;
            if (fpsText != null) fpsText.text = avgFrameRate.ToString(CultureInfo.InvariantCulture) + " FPS";
        }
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
