using Clearfield.Platform.Scene;

namespace Clearfield.Platform.Hosting;

/// <summary>Drives a game without a window on a fixed frame time, as fast as it can: for tests, benchmarks and --headless.</summary>
public sealed class HeadlessHost
{
    public HeadlessHost(GameLoop loop, double frameTime = 1.0 / 60.0)
    {
        Loop = loop;
        FrameTime = frameTime;
    }

    public GameLoop Loop { get; }
    public double FrameTime { get; set; }
    public World World => Loop.World;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Loop.Frame(FrameTime);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false if it still does not after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Loop.Frame(FrameTime);
        }
        return condition();
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of frame time have passed.</summary>
    public void RunSeconds(double seconds) => Step((int)Math.Ceiling(seconds / FrameTime - 1e-9));
}
