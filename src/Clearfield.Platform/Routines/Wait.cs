namespace Clearfield.Platform.Routines;

/// <summary>
/// What a timed routine can yield. Yielding <c>null</c> is the same as <see cref="NextFrame"/>;
/// yielding another <see cref="System.Collections.IEnumerator"/> runs it to its end first.
/// </summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Resume in the routine phase of the next frame.</summary>
    public static readonly Wait NextFrame = new NextFrameWait();

    /// <summary>Resume after the next physics step (after its trigger and contact events).</summary>
    public static readonly Wait FixedStep = new FixedStepWait();

    /// <summary>Resume in the routine phase of the first later frame whose game time has reached now + <paramref name="seconds"/>.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, realtime: false);

    /// <summary>Like <see cref="Seconds"/>, counted in unscaled real time, so it ends while the time scale is 0.</summary>
    public static Wait Realtime(float seconds) => new SecondsWait(seconds, realtime: true);

    /// <summary>Resume in the routine phase of the first later frame in which <paramref name="condition"/> is true.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class NextFrameWait : Wait { }
    internal sealed class FixedStepWait : Wait { }
    internal sealed class SecondsWait(float seconds, bool realtime) : Wait
    {
        public float Duration { get; } = seconds;
        public bool IsRealtime { get; } = realtime;
    }
    internal sealed class UntilWait(Func<bool> condition) : Wait
    {
        public Func<bool> Condition { get; } = condition;
    }
}
