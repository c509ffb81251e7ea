using Clearfield.Platform.Scene;

namespace Clearfield.Game.Core;

/// <summary>An upgrade pad in the world.</summary>
public sealed class UpgradeZoneManger : Component
{
    public enum UpType { width = 0, height = 1, speed = 2 }
    public enum Type { landUpgrade = 0, spaneUpgrade = 1, playerUpgrade = 2, stationBuy = 3 }

    public bool opened;

    public void SetZone() { }
}
