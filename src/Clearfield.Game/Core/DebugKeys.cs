using Clearfield.Game.Cameras;
using Clearfield.Platform.Input;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Core;

/// <summary>
/// Every keyboard shortcut of the game in one place. F12 (screenshot) always works; the developer
/// keys only when the game was started with them (<see cref="GameManager.debugKeys"/>):
/// Space leaves one piece on the day, M adds money, C adds up the scrap counts, F clears the day.
/// </summary>
public sealed class DebugKeys : Component
{
    protected override void Update()
    {
        var input = World.Input;
        if (input.KeyPressed(Key.F12)) UtilScript.TakeSS(World);
        var gm = GameManager.instance;
        if (gm is not { debugKeys: true }) return;
        if (input.KeyPressed(Key.Space) && gm.currentDay != null) gm.currentDay.totalScrapCount = 1;
        if (input.KeyPressed(Key.M)) gm.MoneyCheat(gm.cheatAmount);
        if (input.KeyPressed(Key.C)) foreach (var d in gm.Days) d.GetCount();
        if (input.KeyPressed(Key.F)) CameraManager.instance?.FocusLand();
    }
}
