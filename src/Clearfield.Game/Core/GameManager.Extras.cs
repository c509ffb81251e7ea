using System.Collections;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Routines;

namespace Clearfield.Game.Core;

/// <summary>The game manager's purchases and haptics.</summary>
public sealed partial class GameManager
{
    public bool vib;

    /// <summary>Developer keys (see <see cref="DebugKeys"/>) work only when the game was started with them.</summary>
    public bool debugKeys;

    /// <summary>Amount the money key (M) adds.</summary>
    public float cheatAmount = 500f;

    public void UpgradeWidth() => Buy(UpgradeZoneManger.UpType.width);
    public void UpgradeHeight() => Buy(UpgradeZoneManger.UpType.height);
    public void UpgradeSpeed() => Buy(UpgradeZoneManger.UpType.speed);
    public void UpgradeCapacity() => Buy(UpgradeZoneManger.UpType.capacity);

    /// <summary>Buys the next step of <paramref name="kind"/> on a panel, when the displayed money covers it.</summary>
    public void Buy(UpgradeZoneManger.UpType kind)
    {
        var pc = PlayerController.instance;
        var costs = Costs(kind);
        ref int index = ref UpgradeCount(kind);
        if (pc == null || index < 0 || index >= costs.Length) return;
        float price = costs[index];
        // The displayed balance decides, as the buttons show it, but not while it still counts down from
        // a purchase a moment ago: a step the true balance cannot cover would be had for what is left.
        if (Spendable < price) return;
        pc.UpgradeStep(kind);
        MoneyDown(price);
        index += 1;
        GameRecord.Of(World).Bought(World.Clock.time);
    }

    public void MoneyCheat(float count)
    {
        currentMoney += count;
        StoreMoney();
    }

    public void Vibrate() => Pulse(30, 70, null);
    public void VibrateMed() => Pulse(70, 170, "vib");
    public void VibrateHigh() => Pulse(70, 170, "vib");

    private void Pulse(int ms, int amplitude, string? log)
    {
        if (vib) return;
        if (log != null) World.Log.Info(log);
        vib = true;
        World.Services.Haptics.Cancel();
        World.Services.Haptics.Vibrate(ms, amplitude);
        StartRoutine(VibDelay());
    }

    private IEnumerator VibDelay()
    {
        yield return Wait.Realtime(0.05f);
        vib = false;
    }
}
