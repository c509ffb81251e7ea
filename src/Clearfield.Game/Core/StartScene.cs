using System.Collections;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Routines;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Ui;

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

/// <summary>The loading bar: fills at half a bar per second and hides its panel above 0.95.</summary>
public sealed class LoadTabManager : Component
{
    public UiImage? _fill;

    protected override void Update()
    {
        if (_fill == null) return;
        if (_fill.fillAmount > 0.95f)
        {
            gameObject.SetActive(false);
            return;
        }
        _fill.fillAmount += World.Clock.deltaTime * 0.5f;
    }
}

/// <summary>Turns on the depth texture of the camera on its object.</summary>
public sealed class DepthTexture : Component
{
    public Clearfield.Platform.Cameras.Camera? cam;

    /// <summary>The depth-texture mode: the renderer draws depth anyway, so this is a flag for tools.</summary>
    public bool DepthMode { get; private set; }

    protected override void Start()
    {
        cam = GetComponent<Clearfield.Platform.Cameras.Camera>();
        DepthMode = cam != null;
    }
}

/// <summary>Wipes the store and restarts from day 0 when the vehicle enters its trigger volume.</summary>
public sealed class NextLevelArea : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) GameManager.instance?.RestartNextMapGame();
    }
}

public sealed record Quest(int itemCount);

/// <summary>Holds the quest records; it has no behaviour beyond registering itself.</summary>
public sealed class QuestManager : Component
{
    public static QuestManager? instance;
    public List<Quest> Quests = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}

/// <summary>The upgrade pads' shared state (the pad kinds and their purchases come with the pads).</summary>
public sealed class UpgradeManager : Component
{
    public static UpgradeManager? instance;

    public enum UpType { width = 0, height = 1, speed = 2 }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
