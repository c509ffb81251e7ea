using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Ui;

namespace Clearfield.Game.Cameras;

/// <summary>
/// Keeps a screen hint where the HUD leaves room: at the bottom of the screen, or just under the
/// quest bar while a purchase panel or the health bar holds the bottom.
/// </summary>
public sealed class HintBar : Component
{
    /// <summary>Pixels between the screen's bottom edge and the bar's middle; and between the top edge and its middle when it moves up.</summary>
    public float bottom = 62f, top = 158f;

    private UiElement? _bar;

    protected override void Awake() => _bar = GetComponent<UiElement>();

    protected override void LateUpdate()
    {
        if (_bar == null) return;
        bool up = BottomBusy(GameManager.instance);
        _bar.anchor = new Vector2(0.5f, up ? 0f : 1f);
        _bar.offset = new Vector2(0, up ? top : -bottom);
    }

    /// <summary>Whether a panel of the HUD is open at the bottom of the screen (the purchase and day panels, the health bar).</summary>
    public static bool BottomBusy(GameManager? gm)
    {
        if (gm == null) return false;
        foreach (var p in new[] { gm.DayTab, gm.NewDayTab, gm.UpgradeSpaneTab, gm.UpgradePlayerTab, gm.StationBuyTab, gm.healtBar })
            if (p != null && p.activeInHierarchy) return true;
        return false;
    }
}
