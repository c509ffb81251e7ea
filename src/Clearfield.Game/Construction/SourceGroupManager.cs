using Clearfield.Platform.Scene;

namespace Clearfield.Game.Construction;

/// <summary>The resource sources of one place of a day, kept together; it does nothing of its own.</summary>
public sealed class SourceGroupManager : Component
{
    public SourceManager[] Sources = [];
}
