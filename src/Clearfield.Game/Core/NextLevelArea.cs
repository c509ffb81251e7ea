using Clearfield.Platform.Physics;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Core;

/// <summary>
/// The last gate: the vehicle entering its trigger volume ends the game. The end screen keeps it and
/// starts the new game from day 0 when the player asks; a scene without one restarts at once.
/// </summary>
public sealed class NextLevelArea : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Player)) return;
        if (EndScreen.instance is { } end && end.World == World) end.Finish();
        else GameManager.instance?.RestartNextMapGame();
    }
}
