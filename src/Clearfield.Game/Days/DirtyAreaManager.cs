using Clearfield.Platform.Scene;

namespace Clearfield.Game.Days;

/// <summary>A patch of dirty ground that the vehicle paints clean.</summary>
public sealed class DirtyAreaManager : Component
{
    public bool paintable;

    public void OpenArea() => paintable = true;

    public void LoadArea() => paintable = true;
}
