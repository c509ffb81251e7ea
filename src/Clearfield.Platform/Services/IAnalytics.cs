namespace Clearfield.Platform.Services;

/// <summary>The analytics SDK: initialise once, then design events by name.</summary>
public interface IAnalytics
{
    bool IsInitialized { get; }
    void Initialize();
    void DesignEvent(string name);
}
