using Clearfield.Platform.Physics;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Core;

/// <summary>Wipes the store and restarts from day 0 when the vehicle enters its trigger volume.</summary>
public sealed class NextLevelArea : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.Player)) GameManager.instance?.RestartNextMapGame();
    }
}
