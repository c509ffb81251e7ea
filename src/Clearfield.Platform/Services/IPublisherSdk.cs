namespace Clearfield.Platform.Services;

/// <summary>The publisher's advertising and analytics SDK: an is-initialised query and an initialised event.</summary>
public interface IPublisherSdk
{
    bool IsInitialized { get; }
    event Action? Initialized;
}
