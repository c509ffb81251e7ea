using Clearfield.Platform.Scene;

namespace Clearfield.Game.Days;

/// <summary>The day's record of which of its areas were opened (for analytics).</summary>
public sealed class OpenArea : Component
{
    public bool areaOpened;

    public void SetAreaOpen() => areaOpened = true;
}
