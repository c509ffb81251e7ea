/*
 * Follows a finished game from the last gate into the store, onto the end screen and into the next
 * start. Where a test needs the end screen, OnLastDay prepares the save, DriveIntoTheGate brings
 * the screen up and PlayAgain leaves it for day 0. A stopped process is played by a second
 * GameHarness whose save FromDisk copies from the rows the first one committed. GameRecord.Of
 * gives the record held by the running world, while GameRecord.Stored reads the finished games
 * back from the save. The remaining tests work on the stored rows alone, spoiling one or storing
 * more than are kept.
 */
using System.Text.Json;
using Clearfield.Game.Core;
using Clearfield.Game.Tools;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Input;
using Clearfield.Platform.Storage;

namespace Clearfield.Tests.Game;

/// <summary>
/// The end of the game: the last gate keeps the finished game in the save and shows the end screen,
/// "Play again" starts day 0 with the finished games kept, a stop on the end screen comes back to it
/// without keeping the game twice, and a damaged record costs only itself.
/// </summary>
[Collection("Game")]
public class EndScreenTests
{
    /// <summary>
    /// Two digits are needed to match the stored keys: day 3 gives Day03, and so openedDay03 and
    /// clearedDay03.
    /// </summary>
    private static string DayName(int d) => "Day" + d.ToString("00");

    /// <summary>
    /// Days 0 to 11 are stored opened and cleared, and day 12 is current with no flags. The extra
    /// step runs last, so it can add to or replace these rows.
    /// </summary>
    private static Action<MemoryKeyValueStore> OnLastDay(Action<MemoryKeyValueStore>? more = null) => s =>
    {
        s.SetInt("dayIndex", 12);
        for (int i = 0; i < 12; i++)
        {
            s.SetInt("opened" + DayName(i), 1);
            s.SetInt("cleared" + DayName(i), 1);
        }
        more?.Invoke(s);
    };

    /// <summary>What the file held when the process stopped: the committed rows, not the frame in progress.</summary>
    private static Action<MemoryKeyValueStore> FromDisk(MemoryKeyValueStore old, Action<MemoryKeyValueStore>? more = null) => s =>
    {
        // The rows go in by ordinal key order, so the copy is made the same way on each run. The
        // extra step comes after them and may overwrite: passing OnLastDay moves a copied save
        // back to day 12.
        foreach (var (k, v) in old.Disk.OrderBy(kv => kv.Key, StringComparer.Ordinal)) Put(s, k, v);
        more?.Invoke(s);
    };

    private static void Put(IKeyValueStore s, string k, StoreValue v)
    {
        // Each value goes back through the setter of its own kind, so that a float does not return
        // as an int. A kind without a case here would be left out of the copied save.
        switch (v.Kind)
        {
            case StoreKind.Int: s.SetInt(k, (int)v.Int); break;
            case StoreKind.Float: s.SetFloat(k, (float)v.Float); break;
            case StoreKind.String: s.SetString(k, v.String ?? ""); break;
            case StoreKind.Blob: s.SetBlob(k, v.Blob ?? []); break;
        }
    }

    /// <summary>Clicks the named buttons, one a frame, through the input as a player's click comes.</summary>
    private sealed class Clicks : IInputSource
    {
        public readonly Queue<string> Pending = new();

        public void Fill(InputState state, double time)
        {
            if (Pending.TryDequeue(out var name)) state.Click(name);
        }
    }

    /// <summary>
    /// Read anew at each use because a test may start several games, and the screen wanted is the
    /// one of the game started last.
    /// </summary>
    private static EndScreen End => EndScreen.instance!;

    /// <summary>Cleans the last day and puts the vehicle in its gate; returns once the end screen is up.</summary>
    private static void DriveIntoTheGate(GameHarness g)
    {
        g.Step();
        var day = g.Gm.currentDay!;
        // Stops the test here if the save did not start on the last day, since the gate below
        // belongs to that day.
        Assert.Equal(12, day.dayIndex);
        // Gives the last day a playing time of at least two seconds, which the record is checked
        // for later.
        g.Seconds(2);
        // Clearing the day is what puts up the gate; the vehicle has nothing to enter before that.
        day.ClearArea();
        var gate = day._nextLevel!;
        Assert.True(gate.activeSelf);
        PlayerController.instance!.transform.position = gate.transform.position;
        Assert.True(g.Host.RunUntil(() => End.showing, 120), "no end screen after the vehicle entered the last gate");
    }

    private static void PlayAgain(GameHarness g)
    {
        // The click reaches the screen by the button's name through the loop's input. The wait
        // asks for three things together: day 0 current, only one day built, and the screen down.
        // The source is taken off again so that later frames run without it.
        var clicks = new Clicks();
        clicks.Pending.Enqueue(EndScreen.PlayAgainName);
        g.Loop.InputSource = clicks;
        Assert.True(g.Host.RunUntil(() => g.Gm.dayIndex == 0 && g.Gm.Days.Count == 1 && EndScreen.instance is { showing: false }, 120), "Play again did not start day 0");
        g.Loop.InputSource = null;
    }

    [Fact]
    public void The_last_gate_keeps_the_game_in_its_frame_shows_the_end_screen_and_Play_again_starts_day_0()
    {
        // One building site is stored complete, which gives the 1 of 6 in the record below and
        // leaves five open.
        using var g = new GameHarness(OnLastDay(s => s.SetInt("0Day01Complete", 1)));
        g.Step();
        // Money is earned before the gate so that the record has a known sum: 10 times
        // moneyUpCount.
        g.Gm.MoneyUp(10);
        float earned = 10 * g.Gm.economy.moneyUpCount;
        DriveIntoTheGate(g);

        // Kept with the frame it happened in: the file holds the game and the mark, the progress is still there.
        Assert.True(g.Store.Disk.ContainsKey("finishedGame1"));
        // The finished game and the endScreen mark are both read from Disk, so they are known to
        // be committed and not merely set in the frame under way.
        Assert.Equal(1, g.Store.Disk["endScreen"].Int);
        Assert.Equal(12, g.Gm.dayIndex);
        Assert.True(PlayerController.instance!.lockMoving);
        Assert.True(End.root!.activeSelf);
        var game = Assert.Single(GameRecord.Stored(g.Store)).game;
        Assert.Equal(13, game.DayTimes.Length);
        Assert.True(game.DayTimes[12] >= 2);
        Assert.Equal(earned, game.Money, 2);
        Assert.Equal((1, 6), (game.SitesComplete, game.Sites));
        Assert.Equal(5, game.OpenSites!.Length);
        Assert.Contains("Game 1", End.subtitleText!.text);
        Assert.StartsWith("Still to build:", End.openText!.text);
        // The last day's bar is the tallest, the days never played have none to speak of.
        Assert.Equal(End.chartHeight, End.bars[12].size.Y, 2);
        // Days without playing time still get a bar of up to 2 high; the extra 0.01 is for
        // rounding.
        Assert.True(End.bars[..12].All(b => b.size.Y <= 2.01f));
        // An exact count, so a fanfare played again on a later frame would fail here.
        Assert.Equal(1, ((Clearfield.Platform.Services.NullSound)g.Services.Sound).Count(Clearfield.Game.Builders.Sounds.Fanfare));
        Assert.Single(GameRecord.Of(g.World).Finished);
        // The game is over under the screen: its clock stands, so nothing changes what was kept.
        double at = g.World.Clock.time;
        float money = g.Gm.currentMoney;
        g.Seconds(2);
        Assert.Equal(at, g.World.Clock.time);
        Assert.Equal(money, g.Gm.currentMoney);
        Assert.Equal(game.Seconds, GameRecord.Of(g.World).Finished[0].Seconds, 2);

        PlayAgain(g);
        // The clock was stopped for the end screen, and a new game that left it so would not move.
        Assert.Equal(1f, g.World.Clock.timeScale);
        Assert.False(g.Store.Disk.ContainsKey("endScreen"));
        Assert.False(g.Store.Disk.ContainsKey("clearedDay12"));
        Assert.True(g.Store.Disk.ContainsKey("finishedGame1"));
        // Finished is the running world's own list and Stored reads the save. The new game must
        // not empty either of them.
        Assert.Single(GameRecord.Of(g.World).Finished);
        Assert.Single(GameRecord.Stored(g.Store));
        Assert.False(PlayerController.instance!.lockMoving);
    }

    [Fact]
    public void Finished_games_survive_a_new_game_and_a_restart_and_the_pause_menu_and_the_dump_show_them()
    {
        using var first = new GameHarness(OnLastDay());
        DriveIntoTheGate(first);
        PlayAgain(first);
        double seconds = GameRecord.Stored(first.Store)[0].game.Seconds;
        // FromDisk sees only committed rows, so the new game runs a few frames before its save is
        // copied.
        first.Step(3);

        // A restart on the new game's day 0, then that game too is played to its gate.
        using var second = new GameHarness(FromDisk(first.Store, OnLastDay()));
        // The copied save stood on day 0 of the new game, and OnLastDay has set it to day 12
        // again. The finished game's row is not touched by that, so it is still number 1 with the
        // same seconds.
        var kept = Assert.Single(GameRecord.Stored(second.Store));
        Assert.Equal((1, seconds), (kept.number, kept.game.Seconds));
        DriveIntoTheGate(second);
        Assert.Contains("Game 2", End.subtitleText!.text);
        PlayAgain(second);

        using var third = new GameHarness(FromDisk(second.Store));
        third.Step(3);
        // The second game took the number after the first one's, across a new start of the
        // process.
        Assert.Equal([1, 2], GameRecord.Stored(third.Store).Select(s => s.number));
        var menu = PauseMenu.instance!;
        menu.Pause();
        Assert.Equal("2 games finished", menu.recordsText!.text);
        Assert.StartsWith("Best ", menu.recordTimesText!.text);
        Assert.Contains("last ", menu.recordTimesText.text);
        menu.Resume();

        using var buffer = new MemoryStream();
        // StateReport.Write adds its properties to an object that the caller opens and closes. The
        // writer is disposed before the buffer is read, as unflushed text would leave the JSON cut
        // short.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            StateReport.Write(third.World, w);
            w.WriteEndObject();
        }
        using var dump = JsonDocument.Parse(buffer.ToArray());
        var games = dump.RootElement.GetProperty("records").GetProperty("finishedGames");
        Assert.Equal(2, games.GetArrayLength());
        var g0 = games[0];
        Assert.Equal(seconds, g0.GetProperty("seconds").GetDouble(), 2);
        Assert.Equal(13, g0.GetProperty("days").GetArrayLength());
        Assert.Equal(2, g0.GetProperty("sites").GetArrayLength());
        Assert.True(g0.TryGetProperty("purchases", out _) && g0.TryGetProperty("money", out _));
        // This run has finished no game of its own: the top-level list is this process's, as before.
        Assert.Equal(0, dump.RootElement.GetProperty("finishedGames").GetArrayLength());
    }

    [Fact]
    public void A_stop_while_the_end_screen_shows_comes_back_to_it_and_the_game_is_kept_once()
    {
        using var first = new GameHarness(OnLastDay());
        DriveIntoTheGate(first);
        first.Step(5);
        // Taken while the screen is up, just before the stop, as the balance that the next start
        // must show.
        float money = first.Gm.currentMoney;

        using var again = new GameHarness(FromDisk(first.Store));
        // No vehicle is driven in this second game: the screen has to come up from the saved rows
        // alone.
        Assert.True(again.Host.RunUntil(() => EndScreen.instance is { showing: true }, 60), "the end screen did not come back after a stop");
        again.Seconds(3);
        // Nothing of the ending is paid again: the balance is the one the stop left.
        Assert.Equal(money, again.Gm.currentMoney);
        // The screen shows the game under the number it already had rather than a new one.
        Assert.Equal(1, End.Number);
        Assert.True(PlayerController.instance!.lockMoving);
        // The gate still stands on the cleaned day: touching it again keeps nothing more.
        var gate = again.Gm.currentDay!._nextLevel!;
        PlayerController.instance.transform.position = gate.transform.position;
        again.Step(30);
        Assert.Single(GameRecord.Stored(again.Store));
        // The world's own list holds the game although it ended in the process before. A start
        // without a pending end screen has an empty list, as the test above shows.
        Assert.Single(GameRecord.Of(again.World).Finished);

        PlayAgain(again);
        Assert.Single(GameRecord.Stored(again.Store));
        Assert.Single(GameRecord.Of(again.World).Finished);
        Assert.False(again.Store.Disk.ContainsKey("endScreen"));
    }

    /// <summary>
    /// The names are the cases of the switch below; "damaged row" is the one that falls to its
    /// default.
    /// </summary>
    public static TheoryData<string> Damage() => new() { "garbage", "wrong kind", "missing field", "damaged row" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_record_is_one_logged_sentence_and_the_other_games_are_kept(string damage)
    {
        // The three copies differ only in Money, 300, 400 and 500, which tells them apart once
        // they are read back. Store numbers them 1 to 3, and the row spoiled is the middle one.
        var good = new GameRecord.FinishedGame([10, 20], [5, 15], 1, 2, 300, []);
        using var g = new GameHarness(s =>
        {
            GameRecord.Store(s, good);
            GameRecord.Store(s, good with { Money = 400 });
            GameRecord.Store(s, good with { Money = 500 });
            switch (damage)
            {
                case "garbage": s.SetString("finishedGame2", "{\"seconds\": 3"); break;
                case "wrong kind": s.SetInt("finishedGame2", 7); break;
                // This is whole JSON with too few fields, unlike the garbage case, whose text
                // breaks off before the object is closed.
                case "missing field": s.SetString("finishedGame2", "{\"seconds\": 30, \"days\": [10, 20]}"); break;
                default:
                    // The good row stored above is removed first, then the same key is loaded as
                    // one that could not be read.
                    s.DeleteKey("finishedGame2");
                    s.LoadDamaged("finishedGame2", "the row's value is not a string");
                    break;
            }
        });
        g.Step(5);
        // Several frames have run and Stored may be called more than once, yet the sentence must
        // be in the log a single time.
        var said = g.Log.Recent(500).Where(l => l.Contains("finished game 2", StringComparison.Ordinal)).ToArray();
        Assert.Single(said);
        Assert.Contains("'finishedGame2'", said[0]);
        // The games on either side keep their numbers; the gap at 2 is not closed.
        Assert.Equal([1, 3], GameRecord.Stored(g.Store).Select(s => s.number));
        Assert.Equal([300.0, 500.0], GameRecord.Stored(g.Store).Select(s => s.game.Money));
        // The game plays on and the next finished game takes the next number.
        Assert.Equal(0, g.Gm.dayIndex);
        // The next number follows the highest one in use, 3, and not the count of readable games.
        // Counting the two good ones would give 3 again and overwrite a game.
        Assert.Equal(4, GameRecord.Store(g.Store, good));
    }

    [Fact]
    public void The_pilot_looks_at_the_end_screen_for_a_while_then_presses_Play_again()
    {
        using var g = new GameHarness(OnLastDay());
        DriveIntoTheGate(g);
        // The pilot gets a function instead of a scene, so it can ask for the current one each
        // time.
        g.Loop.InputSource = new Autopilot(() => g.Scenes.Current);
        int frames = 0;
        // The condition is asked once a frame, so the counter in it measures how long the pilot
        // waited.
        Assert.True(g.Host.RunUntil(() => { frames++; return g.Gm.dayIndex == 0 && g.Gm.Days.Count == 1; }, 10 * 60), "the pilot stayed on the end screen");
        // At 60 frames a second the wait is EndScreenSeconds * 60 frames; the ten frames on top
        // are for the press and for day 0 to be built.
        Assert.InRange(frames, (int)(Autopilot.EndScreenSeconds * 60), (int)(Autopilot.EndScreenSeconds * 60) + 10);
        Assert.Single(GameRecord.Stored(g.Store));
    }

    [Fact]
    public void A_game_played_over_two_sittings_is_timed_whole_and_keeps_its_purchases()
    {
        using var first = new GameHarness(s => s.SetInt("dayIndex", 1));
        first.Seconds(25);
        GameRecord.Of(first.World).Bought(first.World.Clock.time);
        first.Gm.MoneyUp(5);
        // The step commits the purchase and the money; without it FromDisk would not see them.
        first.Step();
        var before = GameRecord.Of(first.World);
        // Read from the first game before the second one starts, as the values its record has to
        // carry on from.
        double day1 = before.DayTimes[1], bought = before.Purchases[^1];

        // Killed here: the file holds the purchase's frame, with the time counted up to it.
        using var second = new GameHarness(FromDisk(first.Store));
        second.Seconds(3);
        var record = GameRecord.Of(second.World);
        Assert.Equal(bought, record.Purchases[^1], 2);
        // The second sitting adds its 3 seconds to the stored time, so about 25 seconds become
        // about 28.
        Assert.InRange(record.DayTimes[1], day1 + 2.9, day1 + 3.1);
        Assert.Equal(5 * second.Gm.economy.moneyUpCount, record.Earned, 2);
        // Bought now, the purchase sits that far into the whole game, not into this sitting.
        record.Bought(second.World.Clock.time);
        // The second game's own clock stands at about 3 seconds. The record adds the time already
        // played, so the purchase lies about 3 seconds after the earlier one and not before it.
        Assert.InRange(record.Purchases[^1], bought + 2.9, bought + 3.2);
    }

    [Fact]
    public void A_damaged_record_of_the_game_under_way_is_one_sentence_and_the_game_plays_on()
    {
        using var g = new GameHarness(s =>
        {
            s.SetInt("dayIndex", 1);
            // An array that is never closed, so it cannot be parsed.
            s.SetString("gameUnderWay", "[1, 2");
        });
        g.Seconds(2);
        Assert.Single(g.Log.Recent(500), l => l.Contains("'gameUnderWay'", StringComparison.Ordinal));
        Assert.Equal(1, g.Gm.dayIndex);
        // With the stored record unreadable the times start from zero, and only the two seconds
        // just played are in the sum.
        Assert.InRange(GameRecord.Of(g.World).DayTimes.Sum(), 1.9, 2.1);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_end_screen_lays_out_inside_the_window_with_no_text_over_another(int width, int height)
    {
        using var g = new GameHarness(OnLastDay());
        // The size is set before the gate is reached, so the screen comes up in a window of that
        // size.
        var screen = g.World.Feature<Clearfield.Platform.Cameras.ScreenInfo>();
        screen.Width = width;
        screen.Height = height;
        DriveIntoTheGate(g);
        g.Step(2);
        var all = new List<Clearfield.Platform.Ui.UiText>();
        End.root!.GetComponentsInChildren(all);
        var texts = all
            .Where(t => t.isActiveAndEnabled && t.text.Length > 0).Select(t => (t.text, rect: t.ScreenRect)).ToArray();
        // Without a lower bound on the count, a screen with no texts would pass the checks below.
        Assert.True(texts.Length >= 25, $"only {texts.Length} texts on the end screen");
        foreach (var (text, (min, size)) in texts)
        {
            Assert.True(min.X >= 0 && min.Y >= 0 && min.X + size.X <= width && min.Y + size.Y <= height, $"'{text}' at {min} {size} is cut by the {width}x{height} window's edge");
        }
        for (int i = 0; i < texts.Length; i++)
            for (int j = i + 1; j < texts.Length; j++)
            {
                var (a, b) = (texts[i].rect, texts[j].rect);
                // Two rectangles are apart when one ends at or before the start of the other on
                // either axis. A text from x 0 to 100 and one that begins at 100 only touch, which
                // is allowed. The inner loop starts at i + 1, so each pair is compared once and no
                // text with itself.
                bool apart = a.min.X + a.size.X <= b.min.X || b.min.X + b.size.X <= a.min.X || a.min.Y + a.size.Y <= b.min.Y || b.min.Y + b.size.Y <= a.min.Y;
                Assert.True(apart, $"'{texts[i].text}' and '{texts[j].text}' overlap at {width}x{height}");
            }
    }

    [Fact]
    public void The_save_keeps_the_last_fifty_finished_games()
    {
        using var store = new MemoryKeyValueStore();
        // Three games more than the limit are stored. Store keeps counting up although the oldest
        // rows are dropped, so numbers 1 to 3 go and 4 to Kept + 3 stay.
        for (int i = 1; i <= GameRecord.Kept + 3; i++)
            Assert.Equal(i, GameRecord.Store(store, new GameRecord.FinishedGame([i], [], Money: i)));
        var kept = GameRecord.Stored(store);
        Assert.Equal(GameRecord.Kept, kept.Count);
        Assert.Equal(4, kept[0].number);
        Assert.Equal(GameRecord.Kept + 3, kept[^1].number);
        // Each game has a single day lasting as many seconds as its number, so its total shows
        // that the right game sits under the number.
        Assert.Equal(GameRecord.Kept + 3, kept[^1].game.Seconds);
    }
}
