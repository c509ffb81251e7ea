using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Storage;

namespace Clearfield.Game.Core;

/// <summary>
/// How long each day of a game took, in game seconds, when the player bought something, what the
/// game earned, and the games played to the end.
/// A finished game wipes the store and loads the scene again, so the record hangs on the scene
/// loader (or, in a world without one, on the world): it outlives the game it measures. The games
/// that reached the last gate are also kept in the save (<see cref="Stored"/>), apart from the
/// progress that a new game wipes.
/// </summary>
public sealed class GameRecord
{
    private static readonly ConditionalWeakTable<object, GameRecord> Records = new();

    /// <summary>How many finished games the save keeps; the oldest goes when one more would pass it.</summary>
    public const int Kept = 50;

    /// <summary>Seconds on each day of the game under way, by day index (days not yet reached are absent).</summary>
    public List<double> DayTimes { get; } = new();

    /// <summary>Game seconds into the game under way at which something was bought (an upgrade, a machine, a paid-off pad).</summary>
    public List<double> Purchases { get; } = new();

    /// <summary>Money the game under way has earned, before anything was spent.</summary>
    public double Earned { get; private set; }

    /// <summary>
    /// A game played to its end: seconds on each day, when its purchases were made, its building
    /// sites ([complete, total]), the money it earned and the sites it left unfinished (by name).
    /// </summary>
    public sealed record FinishedGame(double[] DayTimes, double[] Purchases, int SitesComplete = 0, int Sites = 0, double Money = 0, string[]? OpenSites = null)
    {
        public double Seconds => DayTimes.Sum();
    }

    /// <summary>Every game played to its end in this run of the program, oldest first.</summary>
    public List<FinishedGame> Finished { get; } = new();

    /// <summary>Games ended through the last day's gate (each one wiped the store and began at day 0).</summary>
    public int Restarts => Finished.Count;

    /// <summary>The game under way has reached the last gate and is kept; the new game's wipe only starts the next one.</summary>
    public bool Ended { get; private set; }

    /// <summary>Game seconds between two writes of the game under way while nothing else changes it.</summary>
    public const double WriteEvery = 10;

    private int _day = -1;
    private double _since;
    private double _start = double.NaN;
    private double _written = double.NaN;
    private IKeyValueStore? _store;

    /// <summary>
    /// The record of <paramref name="world"/>'s game. Made for a new run of the program, it picks up
    /// the game under way from the save, so that a game played over several sittings is timed whole.
    /// </summary>
    public static GameRecord Of(World world)
    {
        var record = Records.GetValue((object?)world.Scenes ?? world, _ => Resumed(world));
        record._store = world.Store;
        return record;
    }
    /// <summary>Called once a frame with the current day index; the time goes to the day it was spent on.</summary>
    public void Track(int dayIndex, int lastDay, double now)
    {
        // A game picked up from the save goes on from the seconds it had: its purchases keep their places.
        if (double.IsNaN(_start)) _start = now - DayTimes.Sum();
        bool moved = _day != dayIndex;
        if (_day >= 0 && _day <= lastDay)
        {
            while (DayTimes.Count <= _day) DayTimes.Add(0);
            DayTimes[_day] += now - _since;
        }
        _day = dayIndex;
        _since = now;
        if (moved || double.IsNaN(_written) || now - _written >= WriteEvery) Write(now);
    }

    /// <summary>Something was bought at <paramref name="now"/> (the world clock's time).</summary>
    public void Bought(double now)
    {
        Purchases.Add(double.IsNaN(_start) ? 0 : now - _start);
        Write(now);
    }

    /// <summary>Money came in (after the bills' multiplier).</summary>
    public void Earn(double amount)
    {
        if (!double.IsFinite(amount) || amount <= 0) return;
        Earned += amount;
        // With the money, in the same frame's commit: what was earned is never lost while the balance is kept.
        Keep();
    }

    /// <summary>
    /// Stores the game under way (its day times, purchases and earnings) in this frame's commit: at
    /// every purchase, earning and change of day, and every <see cref="WriteEvery"/> seconds between, so
    /// a stop costs the record a few seconds of time at most and never a purchase or money.
    /// </summary>
    public void Write(double now)
    {
        _written = now;
        Keep();
    }

    private void Keep()
    {
        if (_store == null || Ended) return;
        _store.SetString(SaveKeys.GameUnderWay, Encode(new FinishedGame(DayTimes.ToArray(), Purchases.ToArray(), Money: Earned)));
    }

    private static GameRecord Resumed(World world)
    {
        var record = new GameRecord();
        var store = world.Store;
        if (!store.HasKey(SaveKeys.GameUnderWay) && store.Unreadable(SaveKeys.GameUnderWay, StoreKind.String) == null) return record;
        string? why = store.Unreadable(SaveKeys.GameUnderWay, StoreKind.String);
        if (why == null)
        {
            try
            {
                var game = Decode(store.GetString(SaveKeys.GameUnderWay));
                record.DayTimes.AddRange(game.DayTimes);
                record.Purchases.AddRange(game.Purchases);
                record.Earned = game.Money;
                return record;
            }
            catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
            {
                why = ex.Message;
            }
        }
        world.Log.Info($"The saved record of the game under way ('{SaveKeys.GameUnderWay}') cannot be read ({why}); the game's times start again from here.");
        return record;
    }

    /// <summary>
    /// The game reaches its last gate: it is added to the games of this run and to the save (in the
    /// frame's commit, with the mark that its end screen shows). A second call before the next game
    /// starts changes nothing, so a gate touched twice counts once.
    /// </summary>
    public FinishedGame? EndGame(World world)
    {
        if (Ended) return null;
        var game = Summary();
        Finished.Add(game);
        Ended = true;
        world.Store.DeleteKey(SaveKeys.GameUnderWay);
        int number = Store(world.Store, game);
        world.Store.SetInt(SaveKeys.EndScreen, number);
        return game;
    }

    /// <summary>
    /// The game's end screen is back after a restart: the game stored at its gate is this run's
    /// finished game, and the new game's wipe must not count it again.
    /// </summary>
    public void Resume(FinishedGame game)
    {
        if (Ended) return;
        Finished.Add(game);
        Ended = true;
    }

    /// <summary>The game ends (a new game starts): its times are kept, unless its ending already kept them, and the next game starts its own.</summary>
    public void GameFinished()
    {
        if (!Ended) Finished.Add(Summary());
        DayTimes.Clear();
        Purchases.Clear();
        Earned = 0;
        Ended = false;
        _day = -1;
        _start = double.NaN;
        _written = double.NaN;
    }

    private FinishedGame Summary()
    {
        // Every day is in the world when the game ends: its building sites say how many stand.
        var days = GameManager.instance?.Days ?? [];
        var sites = days.SelectMany(d => d.Builds.Select(b => (day: d, site: b))).ToArray();
        var open = sites.Where(s => !s.site.buildComplete).Select(s => SiteName(s.day.dayIndex, s.site.name)).ToArray();
        return new FinishedGame(DayTimes.ToArray(), Purchases.ToArray(), sites.Count(s => s.site.buildComplete), sites.Length, Math.Round(Earned, 2), open);
    }

    /// <summary>A site as the player knows it: the day they met it on (counted from 1) and what it is.</summary>
    private static string SiteName(int dayIndex, string objectName)
    {
        var words = System.Text.RegularExpressions.Regex.Replace(objectName, "(?<=[a-z])(?=[A-Z])|[_-]+", " ").Trim();
        return string.Create(CultureInfo.InvariantCulture, $"Day {dayIndex + 1}: {words}");
    }

    // ---- the finished games in the save ----------------------------------------------------------

    /// <summary>
    /// Adds <paramref name="game"/> to the save's finished games as the next number and lets go of the
    /// ones more than <see cref="Kept"/> back; returns its number.
    /// </summary>
    public static int Store(IKeyValueStore store, FinishedGame game)
    {
        var numbers = StoredNumbers(store);
        int number = numbers.Count == 0 ? 1 : numbers[^1] + 1;
        store.SetString(SaveKeys.FinishedGame(number), Encode(game));
        foreach (int old in numbers)
            if (old <= number - Kept) store.DeleteKey(SaveKeys.FinishedGame(old));
        return number;
    }

    /// <summary>
    /// The save's finished games, oldest first, each with its number. One that cannot be read is left
    /// out (the others are not lost with it) and said in one sentence to <paramref name="complain"/>.
    /// </summary>
    public static IReadOnlyList<(int number, FinishedGame game)> Stored(IKeyValueStore store, Action<string>? complain = null)
    {
        var list = new List<(int, FinishedGame)>();
        var numbers = StoredNumbers(store);
        // A damaged row reads as absent: the numbers missing among the kept ones (and the one past them)
        // are asked after, so that a lost game is said rather than silently gone.
        int top = numbers.Count == 0 ? 0 : numbers[^1];
        var all = new SortedSet<int>(numbers);
        for (int n = Math.Max(1, top - Kept + 1); n <= top + 1; n++)
            if (!all.Contains(n) && store.Unreadable(SaveKeys.FinishedGame(n), StoreKind.String) != null) all.Add(n);
        foreach (int n in all)
        {
            string key = SaveKeys.FinishedGame(n);
            var why = store.Unreadable(key, StoreKind.String);
            FinishedGame? game = null;
            if (why == null)
            {
                try { game = Decode(store.GetString(key)); }
                catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
                {
                    why = ex.Message;
                }
            }
            if (game != null) list.Add((n, game));
            else complain?.Invoke($"The saved record of finished game {n.ToString(CultureInfo.InvariantCulture)} ('{key}') cannot be read ({why ?? "not a game's record"}); it is left out and the other games are kept.");
        }
        return list;
    }

    /// <summary>Copies the save's finished games over a wipe of everything else: they belong to the player, not to one game.</summary>
    public static void WipeKeepingRecords(IKeyValueStore store)
    {
        var kept = store.Snapshot().Where(kv => SaveKeys.IsFinishedGame(kv.Key, out _)).ToArray();
        store.DeleteAll();
        foreach (var (key, value) in kept)
        {
            switch (value.Kind)
            {
                case StoreKind.String: store.SetString(key, value.String ?? ""); break;
                case StoreKind.Int: store.SetInt(key, (int)value.Int); break;
                case StoreKind.Float: store.SetFloat(key, (float)value.Float); break;
                case StoreKind.Blob: store.SetBlob(key, value.Blob ?? []); break;
            }
        }
    }

    private static List<int> StoredNumbers(IKeyValueStore store)
    {
        var numbers = new List<int>();
        foreach (var kv in store.Snapshot())
            if (SaveKeys.IsFinishedGame(kv.Key, out int n)) numbers.Add(n);
        // Damaged rows read as absent and are not in the snapshot; a number's place is its value, not the key's spelling.
        numbers.Sort();
        return numbers;
    }

    private static string Encode(FinishedGame g)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("seconds", Math.Round(g.Seconds, 2));
            Numbers(w, "days", g.DayTimes);
            Numbers(w, "purchases", g.Purchases);
            w.WriteStartArray("sites");
            w.WriteNumberValue(g.SitesComplete);
            w.WriteNumberValue(g.Sites);
            w.WriteEndArray();
            w.WriteNumber("money", Finite(g.Money));
            w.WriteStartArray("open");
            foreach (var s in g.OpenSites ?? []) w.WriteStringValue(s);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void Numbers(Utf8JsonWriter w, string name, IEnumerable<double> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(Finite(v));
        w.WriteEndArray();
    }

    private static double Finite(double v) => double.IsFinite(v) ? Math.Round(v, 2) : 0;

    private static FinishedGame Decode(string text)
    {
        using var doc = JsonDocument.Parse(text);
        var e = doc.RootElement;
        var days = Array(e, "days");
        var purchases = Array(e, "purchases");
        var sites = Array(e, "sites");
        if (sites.Length != 2 || sites.Any(s => s < 0 || s != Math.Floor(s)) || sites[0] > sites[1]) throw new FormatException("'sites' is not [complete, total]");
        if (days.Any(d => d < 0) || purchases.Any(p => p < 0)) throw new FormatException("a time is below 0");
        double money = e.GetProperty("money").GetDouble();
        if (!double.IsFinite(money) || money < 0) throw new FormatException("'money' is below 0");
        var open = e.TryGetProperty("open", out var o) && o.ValueKind == JsonValueKind.Array
            ? o.EnumerateArray().Select(x => x.GetString() ?? "").ToArray()
            : [];
        return new FinishedGame(days, purchases, (int)sites[0], (int)sites[1], money, open);
    }

    private static double[] Array(JsonElement e, string name)
    {
        var a = e.GetProperty(name);
        if (a.ValueKind != JsonValueKind.Array) throw new FormatException($"'{name}' is not a list");
        return a.EnumerateArray().Select(x => x.GetDouble()).ToArray();
    }
}
