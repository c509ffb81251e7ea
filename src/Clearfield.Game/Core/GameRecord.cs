using System.Runtime.CompilerServices;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Core;

/// <summary>
/// How long each day of a game took, in game seconds, when the player bought something, and how many
/// games were played to the end.
/// A finished game wipes the store and loads the scene again, so the record hangs on the scene
/// loader (or, in a world without one, on the world): it outlives the game it measures.
/// </summary>
public sealed class GameRecord
{
    private static readonly ConditionalWeakTable<object, GameRecord> Records = new();

    /// <summary>Seconds on each day of the game under way, by day index (days not yet reached are absent).</summary>
    public List<double> DayTimes { get; } = new();

    /// <summary>Game seconds into the game under way at which something was bought (an upgrade, a machine, a paid-off pad).</summary>
    public List<double> Purchases { get; } = new();

    /// <summary>A game played to its end: seconds on each day, and when its purchases were made.</summary>
    public sealed record FinishedGame(double[] DayTimes, double[] Purchases, int SitesComplete = 0, int Sites = 0);

    /// <summary>Every game played to its end, oldest first.</summary>
    public List<FinishedGame> Finished { get; } = new();

    /// <summary>Games ended through the last day's gate (each one wiped the store and began at day 0).</summary>
    public int Restarts => Finished.Count;

    private int _day = -1;
    private double _since;
    private double _start = double.NaN;

    public static GameRecord Of(World world) => Records.GetValue((object?)world.Scenes ?? world, _ => new GameRecord());

    /// <summary>Called once a frame with the current day index; the time goes to the day it was spent on.</summary>
    public void Track(int dayIndex, int lastDay, double now)
    {
        if (double.IsNaN(_start)) _start = now;
        if (_day >= 0 && _day <= lastDay)
        {
            while (DayTimes.Count <= _day) DayTimes.Add(0);
            DayTimes[_day] += now - _since;
        }
        _day = dayIndex;
        _since = now;
    }

    /// <summary>Something was bought at <paramref name="now"/> (the world clock's time).</summary>
    public void Bought(double now) => Purchases.Add(double.IsNaN(_start) ? 0 : now - _start);

    /// <summary>The game ends: its times are kept and the next game starts its own.</summary>
    public void GameFinished()
    {
        // Every day is in the world when the game ends: its building sites say how many stand.
        var sites = GameManager.instance?.Days.SelectMany(d => d.Builds).ToArray() ?? [];
        Finished.Add(new FinishedGame(DayTimes.ToArray(), Purchases.ToArray(), sites.Count(b => b.buildComplete), sites.Length));
        DayTimes.Clear();
        Purchases.Clear();
        _day = -1;
        _start = double.NaN;
    }
}
