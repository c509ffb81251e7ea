using System.Collections;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Timing;

namespace Clearfield.Platform.Routines;

/// <summary>
/// Runs the world's timed routines. A started routine runs at once up to its first wait. Waits end
/// in the routine phase of a later frame (never the frame they were yielded in), except
/// <see cref="Wait.FixedStep"/>, which ends right after the next physics step's events.
/// A wait of s seconds yielded at game time T ends in the first later frame whose time is at least
/// T + s, with a microsecond of slack so that 12 frames of 1/60 s make exactly 0.2 s.
/// </summary>
public sealed class RoutineScheduler
{
    private const double Slack = 1e-6;
    private readonly GameClock _clock;
    private readonly List<Routine> _frameRoutines = new();
    private readonly List<Routine> _fixedRoutines = new();
    private readonly List<Routine> _resumeBuffer = new();

    internal RoutineScheduler(GameClock clock) => _clock = clock;

    public int Count => _frameRoutines.Count + _fixedRoutines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.gameObject.activeInHierarchy || owner.Destroyed)
        {
            // An inactive object cannot run routines; hand back one that has already ended.
            r.IsRunning = false;
            return r;
        }
        owner.Routines.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        r.Owner.Routines.Remove(r);
        // Removed from the wait lists lazily: the resume passes drop routines that are not running.
    }

    internal void StopAll(Component owner)
    {
        if (owner.Routines.Count == 0) return;
        foreach (var r in owner.Routines) r.IsRunning = false;
        owner.Routines.Clear();
    }

    /// <summary>Phase 4 of the frame: resumes every routine whose wait has ended.</summary>
    internal void ResumeFrame()
    {
        if (_frameRoutines.Count == 0) return;
        _resumeBuffer.Clear();
        _resumeBuffer.AddRange(_frameRoutines);
        _frameRoutines.Clear();
        foreach (var r in _resumeBuffer)
        {
            if (!r.IsRunning) continue;
            if (Ready(r)) Advance(r);
            else _frameRoutines.Add(r);
        }
        _resumeBuffer.Clear();
    }

    /// <summary>After each physics step's events: resumes routines waiting for it.</summary>
    internal void ResumeFixed()
    {
        if (_fixedRoutines.Count == 0) return;
        // Every step, so the batch reuses one list; a step run from inside a routine takes its own.
        bool nested = _resumingFixed;
        var batch = nested ? new List<Routine>() : _fixedBuffer;
        batch.AddRange(_fixedRoutines);
        _fixedRoutines.Clear();
        _resumingFixed = true;
        try
        {
            foreach (var r in batch)
            {
                if (!r.IsRunning) continue;
                if (_clock.fixedStepCount > r.YieldStep) Advance(r);
                else _fixedRoutines.Add(r);
            }
        }
        finally
        {
            if (!nested)
            {
                batch.Clear();
                _resumingFixed = false;
            }
        }
    }

    private readonly List<Routine> _fixedBuffer = new();
    private bool _resumingFixed;

    private bool Ready(Routine r)
    {
        if (_clock.frameCount <= r.YieldFrame) return false;
        return r.Kind switch
        {
            Routine.WaitKind.NextFrame => true,
            Routine.WaitKind.GameSeconds => _clock.time + Slack >= r.ResumeAt,
            Routine.WaitKind.RealSeconds => _clock.realtimeSinceStartup + Slack >= r.ResumeAt,
            Routine.WaitKind.Until => r.Condition!(),
            _ => true,
        };
    }

    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            if (!r.Owner.gameObject.activeInHierarchy || r.Owner.Destroyed)
            {
                Stop(r);
                return;
            }
            var top = r.Stack.Peek();
            bool more;
            more = top.MoveNext();
            if (!r.IsRunning) return; // stopped from inside its own body
            if (!more)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    Stop(r);
                    return;
                }
                continue;
            }
            switch (top.Current)
            {
                case null:
                case Wait.NextFrameWait:
                    Park(r, Routine.WaitKind.NextFrame, 0);
                    return;
                case Wait.SecondsWait s:
                    Park(r, s.IsRealtime ? Routine.WaitKind.RealSeconds : Routine.WaitKind.GameSeconds,
                        (s.IsRealtime ? _clock.realtimeSinceStartup : _clock.time) + s.Duration);
                    return;
                case Wait.UntilWait u:
                    r.Condition = u.Condition;
                    Park(r, Routine.WaitKind.Until, 0);
                    return;
                case Wait.FixedStepWait:
                    r.Kind = Routine.WaitKind.FixedStep;
                    r.YieldStep = _clock.fixedStepCount;
                    _fixedRoutines.Add(r);
                    return;
                case Routine other:
                    Park(r, Routine.WaitKind.Until, 0);
                    r.Condition = () => !other.IsRunning;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    Park(r, Routine.WaitKind.NextFrame, 0);
                    return;
            }
        }
    }

    private void Park(Routine r, Routine.WaitKind kind, double resumeAt)
    {
        r.Kind = kind;
        r.ResumeAt = resumeAt;
        r.YieldFrame = _clock.frameCount;
        _frameRoutines.Add(r);
    }
}
