namespace Clearfield.Platform.Timing;

/// <summary>
/// The world's time. Game code reads time only from here; the host feeds it real frame times
/// (or fixed ones, headless) through <see cref="Hosting.GameLoop.Frame"/>.
/// </summary>
public sealed class GameClock
{
    /// <summary>Length of one physics step in game seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>The same step at full precision, for the accumulator and the fixed clock.</summary>
    public const double FixedDeltaTimeExact = 0.02;

    /// <summary>Longest frame the game will simulate; a longer hitch is simulated as this much.</summary>
    public const double MaximumDeltaTime = 0.1;

    private float _timeScale = 1f;

    /// <summary>Game seconds since the world started (scaled by <see cref="timeScale"/>).</summary>
    public double time { get; private set; }

    /// <summary>Game seconds of this frame: the host's frame time, clamped, times the time scale.</summary>
    public float deltaTime { get; private set; }

    /// <summary>Frame time before the time scale.</summary>
    public float unscaledDeltaTime { get; private set; }

    /// <summary>Unscaled seconds since the world started: what <c>Wait.Realtime</c> counts.</summary>
    public double realtimeSinceStartup { get; private set; }

    /// <summary>Game time of the physics steps taken so far.</summary>
    public double fixedTime { get; private set; }

    /// <summary>Frames begun since the world started; the first frame is 1.</summary>
    public int frameCount { get; private set; }

    /// <summary>Physics steps taken since the world started.</summary>
    public long fixedStepCount { get; private set; }

    /// <summary>True while the fixed-step phase runs (FixedUpdate, physics, contact events).</summary>
    public bool inFixedStep { get; internal set; }

    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0f ? value : 1f;
    }

    /// <summary>Frames per second the game asks for; the windowed host honours it, headless ignores it. 0 means unlimited.</summary>
    public int targetFrameRate { get; set; }

    /// <summary>This frame's game seconds at full precision; the accumulator and the clock add these.</summary>
    internal double DeltaTimeExact { get; private set; }

    internal void BeginFrame(double realDelta)
    {
        if (!double.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        double clamped = Math.Min(realDelta, MaximumDeltaTime);
        DeltaTimeExact = clamped * _timeScale;
        unscaledDeltaTime = (float)clamped;
        deltaTime = (float)DeltaTimeExact;
        time += DeltaTimeExact;
        realtimeSinceStartup += realDelta;
        frameCount++;
    }

    internal void AdvanceFixed()
    {
        fixedTime += FixedDeltaTimeExact;
        fixedStepCount++;
    }
}
