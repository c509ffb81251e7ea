/*
 * Loads the main scene with either the embedded data files or an edited economy file passed in as
 * GameOptions.DataText. An edited value must reach GameManager's economy, and an invalid one must
 * make the load throw an error naming both file and field. Nothing is checked until scene 1 is
 * loaded, since the results are read through the static GameManager.instance.
 */
using Clearfield.Game;
using Clearfield.Game.Core;
using Clearfield.Game.Data;
using Clearfield.Platform.Hosting;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Services;
using Clearfield.Platform.Storage;
using Xunit;

namespace Clearfield.Tests.Game;

/// <summary>The main scene reads its data files through the options' source when one is given, with the same checks.</summary>
[Collection("Game")]
public class SceneDataSourceTests
{
    /// <summary>
    /// A null text leaves the scene on its default data. The caller disposes the returned world.
    /// </summary>
    private static World MainScene(Func<string, string>? text)
    {
        var scenes = new SceneLoader(new MemoryKeyValueStore(), new GameServices(1));
        GameScenes.Register(scenes, new GameOptions { SkipIntro = true, DataText = text });
        var host = new HeadlessHost(new GameLoop(scenes));
        scenes.LoadNow(1);
        host.Step(2);
        return scenes.Current!;
    }

    /// <summary>
    /// Names other than the economy file get their embedded text, so the edit is the sole
    /// difference.
    /// </summary>
    private static Func<string, string> WithEconomy(Func<string, string> change) =>
        name => name == Economy.FileName ? change(DataReader.Embedded(name)) : DataReader.Embedded(name);

    [Theory]
    [InlineData(null, 2f)]
    [InlineData("\"grinderPeriod\": 3", 3f)]
    public void The_economy_comes_from_the_source_given(string? replacement, float period)
    {
        // Replace returns its input unchanged when nothing matches, so this relies on the embedded
        // file's exact spelling and spacing.
        var text = replacement == null ? null : WithEconomy(e => e.Replace("\"grinderPeriod\": 2", replacement, StringComparison.Ordinal));
        using var world = MainScene(text);
        Assert.Equal(period, GameManager.instance!.economy.grinderPeriod);
        Assert.Equal(GameManager.instance.economy.dayCount, GameManager.instance.DayPrefabs.Length);
    }

    [Fact]
    public void A_source_with_a_bad_file_is_refused_with_its_name()
    {
        var text = WithEconomy(e => e.Replace("\"grinderPeriod\": 2", "\"grinderPeriod\": -1", StringComparison.Ordinal));
        var scenes = new SceneLoader(new MemoryKeyValueStore(), new GameServices(1));
        GameScenes.Register(scenes, new GameOptions { SkipIntro = true, DataText = text });
        var e = Assert.Throws<GameDataException>(() => scenes.LoadNow(1));
        Assert.Contains("economy.json", e.Message, StringComparison.Ordinal);
        Assert.Contains("grinderPeriod", e.Message, StringComparison.Ordinal);
        scenes.Current?.Dispose();
    }
}
