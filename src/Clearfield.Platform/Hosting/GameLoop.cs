using Clearfield.Platform.Input;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Timing;

namespace Clearfield.Platform.Hosting;

/// <summary>
/// Runs one frame of the current scene. <see cref="Frame"/> does, in this order and nothing else:
/// <list type="number">
/// <item>Input snapshot: one-frame presses and clicks are cleared, the input source fills the state, UI buttons get their clicks.</item>
/// <item>Fixed steps: while the accumulator holds 0.02 s (at most <see cref="MaxFixedStepsPerFrame"/>):
/// pending Starts, FixedUpdate of every component, one physics step with its trigger and contact
/// callbacks, then routines waiting for the step.</item>
/// <item>Start of components that have not started, then Update.</item>
/// <item>Timed routines resume.</item>
/// <item>Tweens advance.</item>
/// <item>LateUpdate, then the after-late-update systems (the camera brain).</item>
/// <item>A scene load asked for during the frame takes place.</item>
/// <item>The store commits the frame's writes in one transaction.</item>
/// </list>
/// Making a loop puts its store into frame mode. The host draws after <see cref="Frame"/> returns.
/// </summary>
public sealed class GameLoop
{
    /// <summary>Longest run of physics steps in one frame; what is left over is dropped, not owed.</summary>
    public const int MaxFixedStepsPerFrame = 5;

    private readonly World? _single;
    private double _accumulator;

    public GameLoop(SceneLoader scenes)
    {
        Scenes = scenes;
        scenes.Store.EnterFrameMode();
    }

    /// <summary>A loop over one world without scene loading (platform tests, benchmarks).</summary>
    public GameLoop(World world)
    {
        _single = world;
        world.Store.EnterFrameMode();
    }

    public SceneLoader? Scenes { get; }
    public World World => Scenes?.Current ?? _single ?? throw new InvalidOperationException("No scene is loaded.");
    public IInputSource? InputSource { get; set; }

    /// <summary>Physics steps run in the last frame.</summary>
    public int LastFixedSteps { get; private set; }

    public void Frame(double dt)
    {
        var world = World;
        var clock = world.Clock;
        clock.BeginFrame(dt);

        world.Input.BeginFrame();
        InputSource?.Fill(world.Input, clock.time);
        world.RunAfterInput();

        _accumulator += clock.DeltaTimeExact;
        int steps = 0;
        // A hair of slack so that 0.02 s frames give exactly one step each, despite rounding.
        while (_accumulator >= GameClock.FixedDeltaTimeExact - 1e-9 && steps < MaxFixedStepsPerFrame)
        {
            _accumulator -= GameClock.FixedDeltaTimeExact;
            steps++;
            clock.inFixedStep = true;
            world.FlushStarts();
            world.RunFixedUpdates();
            clock.AdvanceFixed();
            world.Physics?.Step(GameClock.FixedDeltaTime);
            world.Routines.ResumeFixed();
            clock.inFixedStep = false;
            if (world.Scenes?.HasPendingLoad == true) break;
        }
        if (steps == MaxFixedStepsPerFrame && _accumulator >= GameClock.FixedDeltaTimeExact) _accumulator = 0;
        LastFixedSteps = steps;

        world.FlushStarts();
        world.RunUpdates();
        world.Routines.ResumeFrame();
        world.Tweens.Advance();
        world.RunLateUpdates();
        world.RunAfterLateUpdate();

        if (Scenes is { HasPendingLoad: true })
        {
            Scenes.ApplyPending();
            _accumulator = 0;
        }

        // Last, so that everything the frame changed, a scene load's set-up included, lands together.
        (Scenes?.Store ?? world.Store).EndFrame();
    }
}
