using Clearfield.Platform.Scene;

namespace Clearfield.Game.Days;

/// <summary>The day's record of which of its areas were opened (for analytics).</summary>
public sealed class OpenArea : Component
{
    public bool areaOpened;

    public void SetAreaOpen() => areaOpened = true;
}

/// <summary>A patch of dirty ground that the vehicle paints clean.</summary>
public sealed class DirtyAreaManager : Component
{
    public bool paintable;

    public void OpenArea() => paintable = true;

    public void LoadArea() => paintable = true;
}
