using Clearfield.Platform.Scene;

namespace Clearfield.Game.Days;

/// <summary>Keeps the planted grass tufts and stores and replants them.</summary>
public sealed class GrassManager : Component
{
    public static GrassManager? instance;

    protected override void Start() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void LoadGrasses() { }
    public void SaveGrasses() { }
    public void ResetGrasses() { }
}
