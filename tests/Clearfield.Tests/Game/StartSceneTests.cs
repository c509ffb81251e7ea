/*
 * Runs the start scene from load to the hand-over to the main scene and checks what happens on the
 * way. A GameHarness steps the frames, and the tests read the live scripts out of its world. The
 * publisher check also builds services and a scene loader by hand, because there the SDK must be
 * ready before the scene exists.
 */
using Clearfield.Game.Core;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Services;

namespace Clearfield.Tests.Game;

[Collection("Game")]
public class StartSceneTests
{
    [Fact]
    public void The_start_scene_fills_its_bar_triggers_the_intro_and_loads_the_main_scene_after_5_seconds()
    {
        using var g = new GameHarness(startScene: true, skipIntro: false);
        Assert.Equal(GameInfo.StartScene, g.World.SceneName);
        var script = g.World.FindAll<LoadSceneScript>().Single();
        var bar = g.World.FindAll<LoadTabManager>().Single();
        // Loading the scene is not enough to start analytics; the first frame does that.
        Assert.True(g.Services.Analytics.IsInitialized == false);
        g.Step();
        Assert.True(g.Services.Analytics.IsInitialized);
        g.Seconds(0.55);
        Assert.Contains("Start", script.StartAnimator!.FiredTriggers);
        g.Seconds(1.5);
        Assert.False(bar.gameObject.activeSelf);
        // The result is not checked here: if 400 frames run out, the scene name assertion below
        // fails instead.
        g.Host.RunUntil(() => g.World.SceneName == GameInfo.MainScene, 400);
        Assert.Equal(GameInfo.MainScene, g.World.SceneName);
        // The clock runs on across the scene change, so this is time since the start.
        Assert.InRange(g.World.Clock.time, 5.0, 5.05);
        Assert.Equal(1, g.Scenes.CurrentIndex);
        Assert.NotNull(GameManager.instance);
    }

    [Fact]
    public void Skipping_the_intro_loads_the_main_scene_after_the_first_frame()
    {
        using var g = new GameHarness(startScene: true, skipIntro: true);
        g.Step(2);
        Assert.Equal(GameInfo.MainScene, g.World.SceneName);
    }

    [Fact]
    public void The_publisher_handler_is_subscribed_only_when_the_sdk_is_not_ready()
    {
        using (var g = new GameHarness(startScene: true))
            Assert.True(g.World.FindAll<LoadSceneScript>().Single().IsSubscribed);
        // Marked ready before LoadNow, since the subscription is read straight after loading, with
        // no frame stepped.
        var ready = new LocalPublisherSdk();
        ready.MarkInitialized();
        var store = new Clearfield.Platform.Storage.MemoryKeyValueStore();
        var services = new GameServices(1) { Publisher = ready };
        var scenes = new Clearfield.Platform.Scene.SceneLoader(store, services);
        Clearfield.Game.GameScenes.Register(scenes, new Clearfield.Game.GameOptions());
        var w = scenes.LoadNow(0);
        Assert.False(w.FindAll<LoadSceneScript>().Single().IsSubscribed);
        // No harness owns this world, so the test disposes it.
        w.Dispose();
    }

    [Fact]
    public void A_loading_bar_that_starts_nearly_full_hides_on_the_first_frame()
    {
        using var g = new GameHarness(startScene: true, skipIntro: false);
        var bar = g.World.FindAll<LoadTabManager>().Single();
        bar._fill!.fillAmount = 0.96f;
        g.Step();
        Assert.False(bar.gameObject.activeSelf);
        // Exact equality: the bar hides without its fill being moved first.
        Assert.Equal(0.96f, bar._fill.fillAmount);
    }
}
