using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Game.Days;
using Clearfield.Game.Vehicle;

namespace Clearfield.Game.Tools;

/// <summary>
/// The pilot's way out of a stall: when a long while goes by with no piece gone and no money made, it
/// forgets what it was after and what it had given up on, drives to the middle of the land for a
/// moment and starts its choices afresh.
/// </summary>
public sealed partial class Autopilot
{
    /// <summary>Game seconds without progress after which the pilot starts afresh.</summary>
    private const double StallSeconds = 45;
    private const double ShakeSeconds = 4;

    /// <summary>The pilot that drives the game, for the state dump.</summary>
    internal static WeakReference<Autopilot>? Latest;

    private (int day, int left, int money) _progress;
    private MoneyController? _bill;
    private double _billSince, _now;
    private readonly Dictionary<MoneyController, double> _unreachableBills = new();
    private double _progressAt;
    private double _shakeUntil = -1;

    /// <summary>How many times the pilot has started afresh after a stall.</summary>
    public int Stalls { get; private set; }

    private Vector3? Unstall(GameManager gm, DayManager day, Vector3 v, double time)
    {
        _now = time;
        var now = (gm.dayIndex, day.totalScrapCount, (int)gm.currentMoney);
        if (now != _progress || day.cleared || day.focusClean || day.empty)
        {
            _progress = now;
            _progressAt = time;
        }
        else if (time - _progressAt > StallSeconds)
        {
            Stalls++;
            _progressAt = time;
            _shakeUntil = time + ShakeSeconds;
            ForgetChoices();
        }
        if (time >= _shakeUntil || day.land == null) return null;
        Activity = "starting afresh";
        var middle = Flat(day.land.transform.position);
        // Every other stall it goes to a corner's way instead, so that two stalls in a row differ.
        if (Stalls % 2 == 0) middle += new Vector3(day.land.transform.lossyScale.X * 0.25f, 0, -day.land.transform.lossyScale.Z * 0.25f);
        return Vector3.Distance(v, middle) > 1f ? middle - v : null;
    }

    private void ForgetBricks()
    {
        _brick = null;
        _brickPushing = false;
        _skipBrick.Clear();
        _brickStuck.Clear();
    }

    private Streak _idle = new();

    /// <summary>Whether a piece of this day that is still on the land is among those given up on.</summary>
    private bool GaveUpHere(DayManager? day)
    {
        foreach (var s in _skip.Keys)
            if (s.gameObject.activeInHierarchy && !s.collected && s._group?._day == day) return true;
        return false;
    }

    /// <summary>Quick tries at the pieces given up on, a day, once nothing else is left to push.</summary>
    private const int QuickTries = 6;
    private int _quickDay = -1, _quickLeft;

    /// <summary>
    /// A piece is given up on for a while so that the others go first; once they are gone, waiting out
    /// that while gains nothing (the day needs its last pieces), so the pilot goes back to them at once,
    /// a few times, each the next way round. True when it made them choosable again.
    /// </summary>
    private bool RetryGivenUp(GameManager gm, DayManager day)
    {
        if (_quickDay != gm.dayIndex)
        {
            _quickDay = gm.dayIndex;
            _quickLeft = QuickTries;
        }
        if (_quickLeft <= 0 || !GaveUpHere(day)) return false;
        _quickLeft--;
        _skip.Clear();
        return true;
    }

    /// <summary>Fresh tries at the pieces given up on, a day, before the pilot leaves the day unfinished.</summary>
    private const int FreshTries = 3;
    private int _triesDay = -1, _triesLeft;

    /// <summary>
    /// Nothing left that the blade can reach (the last pieces lie where it cannot get behind them):
    /// the pilot tries those pieces afresh a few times, each from the first way round, since a piece
    /// given up on has often been knocked loose since; after that, once the day panel offers the next
    /// day, it takes it, as a player would.
    /// </summary>
    private void LeaveUnfinished(GameManager gm, double time)
    {
        if (_idle.Seconds(time) < 15 || gm.DayTab is not { activeSelf: true }) return;
        if (_triesDay != gm.dayIndex)
        {
            _triesDay = gm.dayIndex;
            _triesLeft = FreshTries;
        }
        if (_triesLeft > 0 && GaveUpHere(gm.currentDay))
        {
            _triesLeft--;
            _skip.Clear();
            _stuck.Clear();
            _idle.Restart(time);
            return;
        }
        // The day's bridge opens only once the day is cleaned: left unfinished, it would never open.
        if (gm.currentDay?._bridge is { opened: false })
        {
            _triesLeft = FreshTries;
            _quickLeft = QuickTries;
            return;
        }
        if (ActiveNamed(gm.World, "NextDayButton")) _click = "NextDayButton";
    }
}
