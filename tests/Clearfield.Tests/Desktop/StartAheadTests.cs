using Clearfield.Desktop;
using Clearfield.Platform.Services;
using Clearfield.Platform.Storage;
using Clearfield.Tests.Platform;

namespace Clearfield.Tests.Desktop;

/// <summary>A resumed game's start on another core while its window opens, when the window never comes or the save cannot be had.</summary>
public class StartAheadTests
{
    private static string PlayedSave(TempDir dir)
    {
        var path = dir.File("save.db");
        var script = dir.File("made.txt");
        File.WriteAllText(script, "0.5 stick 1 0\n3 release\n");
        var r = ProcessRunner.Clearfield("--headless", "--new-game", "--skip-intro", "--seed", "5", "--store", path, "--input", script, "--frames", "400");
        Assert.True(r.ExitCode == 0, r.Stderr);
        return path;
    }

    /// <summary>The save's keys with their whole-number values (what it holds of money, days and purchases; positions settle frame by frame).</summary>
    private static List<string> Held(string path)
    {
        using var store = new SqliteKeyValueStore(path);
        return store.Snapshot().Select(kv => kv.Key + (kv.Value.Kind == StoreKind.Int ? "=" + kv.Value.Int : "")).ToList();
    }

    private static Options Resume(string path) => new() { StorePath = path, SkipIntro = true, Mute = true, Frames = 300 };

    [Fact]
    public void A_start_whose_window_never_came_closes_the_game_it_began_and_the_save_keeps_what_it_held()
    {
        using var dir = new TempDir();
        var path = PlayedSave(dir);
        var before = Held(path);
        var ahead = StartAhead.Begin(Resume(path), GameSettings.Default, null, null);
        ahead.DisplayAnswered();
        var started = ahead.Take();
        Assert.NotNull(started);
        Assert.Equal(Clearfield.Game.Core.GameInfo.MainScene, started.Session!.World.SceneName);
        Assert.Equal(3, started.Ahead!.Frames);
        ahead.Abandon();
        // Closed, not left open (another game can have it at once), after its three unseen frames.
        Assert.Equal(before, Held(path));
    }

    [Fact]
    public void A_start_whose_display_never_answered_does_not_open_the_save()
    {
        using var dir = new TempDir();
        var path = PlayedSave(dir);
        var bytes = File.ReadAllBytes(path);
        var ahead = StartAhead.Begin(Resume(path), GameSettings.Default, null, null);
        ahead.Abandon();
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + "-wal"));
    }

    [Fact]
    public void A_save_another_game_holds_is_left_to_the_usual_opening_which_says_so()
    {
        using var dir = new TempDir();
        var path = PlayedSave(dir);
        using var other = new SqliteKeyValueStore(path);
        var ahead = StartAhead.Begin(Resume(path), GameSettings.Default, null, null);
        ahead.DisplayAnswered();
        Assert.Null(ahead.Take());
        Assert.Null(Program.OpenStore(path, out int failure, out _));
        Assert.Equal(Program.ExitBadInput, failure);
    }
}
