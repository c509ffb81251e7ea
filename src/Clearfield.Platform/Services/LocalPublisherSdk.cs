namespace Clearfield.Platform.Services;

/// <summary>A publisher SDK stand-in that reports itself initialised when <see cref="MarkInitialized"/> is called.</summary>
public sealed class LocalPublisherSdk : IPublisherSdk
{
    public bool IsInitialized { get; private set; }
    public event Action? Initialized;

    public void MarkInitialized()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        Initialized?.Invoke();
    }
}
