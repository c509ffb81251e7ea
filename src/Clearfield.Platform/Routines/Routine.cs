using System.Collections;
using Clearfield.Platform.Scene;

namespace Clearfield.Platform.Routines;

/// <summary>Handle of a running timed routine; <see cref="IsRunning"/> turns false when it ends or is stopped.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component Owner;
    internal WaitKind Kind;
    internal double ResumeAt;
    internal int YieldFrame;
    internal long YieldStep;
    internal Func<bool>? Condition;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public bool IsRunning { get; internal set; } = true;

    internal enum WaitKind { NextFrame, GameSeconds, RealSeconds, Until, FixedStep }
}
