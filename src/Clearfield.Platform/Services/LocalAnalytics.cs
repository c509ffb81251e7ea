namespace Clearfield.Platform.Services;

/// <summary>Keeps analytics events in memory (and in the log when one is given); nothing leaves the machine.</summary>
public sealed class LocalAnalytics(ILog? log = null) : IAnalytics
{
    private readonly List<string> _events = new();
    public bool IsInitialized { get; private set; }
    public IReadOnlyList<string> Events => _events;

    public void Initialize() => IsInitialized = true;

    public void DesignEvent(string name)
    {
        _events.Add(name);
        log?.Info("analytics: " + name);
    }
}
