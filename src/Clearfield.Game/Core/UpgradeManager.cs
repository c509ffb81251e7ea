using Clearfield.Platform.Scene;

namespace Clearfield.Game.Core;

/// <summary>The upgrade pads' shared state (the pad kinds and their purchases come with the pads).</summary>
public sealed class UpgradeManager : Component
{
    public static UpgradeManager? instance;

    public enum UpType { width = 0, height = 1, speed = 2 }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
