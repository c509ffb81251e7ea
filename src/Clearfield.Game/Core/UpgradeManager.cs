using Clearfield.Platform.Scene;

namespace Clearfield.Game.Core;

/// <summary>The upgrade layer's singleton. The upgrade kinds are <see cref="UpgradeZoneManger.UpType"/>, one table for pads, panels and the vehicle.</summary>
public sealed class UpgradeManager : Component
{
    public static UpgradeManager? instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
