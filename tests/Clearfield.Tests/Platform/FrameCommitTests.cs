using Clearfield.Platform.Hosting;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Services;
using Clearfield.Platform.Storage;

namespace Clearfield.Tests.Platform;

/// <summary>
/// The store's commit closes the frame: what the scene that a frame asked for writes while it is set up
/// (a wipe and the new game's first keys, say) lands in that frame's one transaction, never split
/// over two where a kill between them would leave a save with half of it.
/// </summary>
public class FrameCommitTests
{
    /// <summary>In one Update: spends, wipes the save as a new map does, and asks for the next scene.</summary>
    private sealed class NewMap : Component
    {
        protected override void Update()
        {
            if (World.Clock.frameCount != 2) return;
            World.Store.SetFloat("Money", 0f);
            World.Store.DeleteAll();
            World.Store.SetInt("askedIn", World.Clock.frameCount);
            World.Scenes!.LoadScene("Next");
        }
    }

    private sealed class LateWriter : Component
    {
        protected override void LateUpdate()
        {
            if (World.Clock.frameCount == 2) World.Store.SetInt("late", 1);
        }
    }

    [Fact]
    public void A_scene_load_writes_in_the_transaction_of_the_frame_that_asked_for_it()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("old", 7);
        var scenes = new SceneLoader(store, new GameServices(1));
        scenes.Register("First", w =>
        {
            w.CreateObject("map").AddComponent<NewMap>();
            w.CreateObject("late").AddComponent<LateWriter>();
        });
        // The new scene's set-up writes at once, as a scene that stamps or repairs its save does.
        scenes.Register("Next", w => w.Store.SetInt("setUp", 1));
        scenes.LoadNow(0);
        var host = new HeadlessHost(new GameLoop(scenes));
        host.Step();
        int before = store.Commits;
        Assert.True(store.Disk.ContainsKey("old"));

        host.Step();

        Assert.Equal("Next", scenes.Current!.SceneName);
        Assert.Equal(before + 1, store.Commits);
        Assert.Equal(new[] { "askedIn", "late", "setUp" }, store.Disk.Keys.Order(StringComparer.Ordinal).ToArray());
        Assert.Equal(new StoreHealth(null, 0, false), store.Health);
        host.Step();
        Assert.Equal(before + 1, store.Commits);
    }
}
