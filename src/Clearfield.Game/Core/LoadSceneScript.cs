using System.Collections;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Routines;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Core;

/// <summary>The start sequence: starts the outside SDKs, triggers the intro animation and loads the main scene.</summary>
public sealed class LoadSceneScript : Component
{
    public float StartDelaySecond = 5f;
    public Animator? StartAnimator;
    private bool _subscribed;

    protected override void Awake()
    {
        var sdk = World.Services.Publisher;
        if (!sdk.IsInitialized)
        {
            sdk.Initialized += OnSdkInitialized;
            _subscribed = true;
        }
    }

    // The publisher SDK's initialised event needs a listener; the game has nothing to do then.
    private void OnSdkInitialized() { }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        World.Services.Publisher.Initialized -= OnSdkInitialized;
        _subscribed = false;
    }

    /// <summary>Whether the publisher SDK's event has our listener (for tests).</summary>
    public bool IsSubscribed => _subscribed;

    protected override void Start()
    {
        World.Services.Analytics.Initialize();
        StartRoutine(StartDelayFunction());
        StartRoutine(StartDelayAnimationFunction());
    }

    private IEnumerator StartDelayFunction()
    {
        yield return Wait.Seconds(StartDelaySecond);
        World.Scenes?.LoadScene(Clearfield.Game.Core.GameInfo.MainScene);
    }

    private IEnumerator StartDelayAnimationFunction()
    {
        yield return Wait.Seconds(0.5f);
        StartAnimator?.SetTrigger("Start");
    }
}
