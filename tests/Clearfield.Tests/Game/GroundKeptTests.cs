using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Game.Days;
using Clearfield.Game.Tools;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Storage;

namespace Clearfield.Tests.Game;

/// <summary>
/// A killed game comes back with the ground it had at its last committed frame: the same mask bytes
/// on every painted texture and the same tufts, in the same order at the same places.
/// </summary>
[Collection("Game")]
public class GroundKeptTests
{
    private static Dictionary<string, byte[]> Masks(GameHarness g) =>
        g.Gm.Days.SelectMany(d => d.PaintedGround).ToDictionary(t => t.storageKey, t => t.Mask.Cells.ToArray());

    private static Transform Tufts => GrassManager.instance!.grassParent!;

    /// <summary>x and z of every tuft, in the manager's order (a replanted tuft stands at the manager's own height).</summary>
    private static List<Vector2> TuftList() =>
        Enumerable.Range(0, Tufts.childCount).Select(i => Tufts.GetChild(i).position).Select(p => new Vector2(p.X, p.Z)).ToList();

    /// <summary>What a kill after the last frame leaves: only what the store committed.</summary>
    private static Dictionary<string, StoreValue> Committed(GameHarness g) => g.Store.Disk.ToDictionary(kv => kv.Key, kv => kv.Value);

    /// <summary>
    /// The game again on what was committed, its brushes and creators off so that nothing is painted or
    /// planted before the comparison, run until the stored grass is back.
    /// </summary>
    private static GameHarness Rebuilt(Dictionary<string, StoreValue> disk)
    {
        var g = new GameHarness(s => { foreach (var (k, v) in disk.OrderBy(kv => kv.Key, StringComparer.Ordinal)) s.Set(k, v); });
        var pc = PlayerController.instance!;
        pc.paintSphere!.gameObject.SetActive(false);
        foreach (var creator in pc.GetComponent<BodyController>()!.GrassCreators) creator.SetActive(false);
        g.Host.RunUntil(() => GrassManager.instance?.Loaded == true, 120);
        Assert.True(GrassManager.instance!.Loaded);
        return g;
    }

    [Theory]
    [InlineData(430)]
    [InlineData(1237)]
    [InlineData(2611)]
    public void A_world_rebuilt_from_the_store_after_some_frames_of_play_has_the_running_worlds_mask_bytes_and_tufts(int frames)
    {
        Dictionary<string, byte[]> masks;
        List<Vector2> tufts;
        Dictionary<string, StoreValue> disk;
        using (var g = new GameHarness())
        {
            g.Loop.InputSource = new Autopilot(() => g.Scenes.Current);
            g.Step(frames);
            masks = Masks(g);
            tufts = TuftList();
            disk = Committed(g);
            Assert.Contains(masks.Values, m => m.Any(c => c != 0));
            Assert.NotEmpty(tufts);
        }
        using var again = Rebuilt(disk);
        var back = Masks(again);
        Assert.Equal(masks.Keys.Order(), back.Keys.Order());
        foreach (var (key, cells) in masks) Assert.True(cells.AsSpan().SequenceEqual(back[key]), $"the mask '{key}' differs");
        Assert.Equal(tufts, TuftList());
    }

    private static void Plant(float x, float z) =>
        ItemPool.instance!.SpawnGrassLoad(new Vector3(x, 0.02f, z), 0, Tufts.gameObject);

    private static GameHarness Quiet()
    {
        var g = new GameHarness();
        PlayerController.instance!.GetComponent<BodyController>()!.GrassCreators.ToList().ForEach(c => c.SetActive(false));
        g.Seconds(0.55);
        return g;
    }

    [Fact]
    public void A_grass_journal_that_was_compacted_and_then_extended_replays_right()
    {
        List<Vector2> tufts;
        Dictionary<string, StoreValue> disk;
        using (var g = Quiet())
        {
            // Beside the field, where nothing lies on them or flattens them.
            for (int i = 0; i < 4; i++) Plant(40 + i, 40);
            // The field is stored whole at the end of this frame, and not again for a second.
            g.Step();
            Assert.Equal(4, g.Store.Disk["grassCount"].Int);
            Assert.Equal(0, GrassManager.instance!.JournalCount);
            Plant(50, 41);
            Tufts.GetChild(1).gameObject.GetComponent<GrassPrefabController>()!.BackToPool();
            Plant(51, 42);
            Tufts.GetChild(0).gameObject.GetComponent<GrassPrefabController>()!.BackToPool();
            g.Step();
            Assert.Equal(4, GrassManager.instance.JournalCount);
            // The field as last stored whole is still the old one: only the journal knows the rest.
            Assert.Equal(4, g.Store.Disk["grassCount"].Int);
            tufts = TuftList();
            disk = Committed(g);
        }
        Assert.Equal([new(42, 40), new(43, 40), new(50, 41), new(51, 42)], tufts);
        using var again = Rebuilt(disk);
        Assert.Equal(tufts, TuftList());
        // Coming back it stores the whole field at once, in the same frame, and the journal is gone.
        Assert.Equal(4, again.Store.GetInt("grassCount"));
        Assert.False(again.Store.HasKey(GrassManager.JournalKey));
    }

    [Fact]
    public void A_clearing_of_the_grass_is_kept_with_the_frame_it_happens_in()
    {
        Dictionary<string, StoreValue> disk;
        using (var g = Quiet())
        {
            for (int i = 0; i < 3; i++) Plant(40 + i, 40);
            g.Step();
            Assert.Equal(3, g.Store.Disk["grassCount"].Int);
            GrassManager.instance!.ResetGrasses();
            Plant(60, 40);
            g.Step();
            disk = Committed(g);
        }
        using var again = Rebuilt(disk);
        Assert.Equal([new Vector2(60, 40)], TuftList());
    }

    /// <summary>A stored journal of planted tufts at x = 40, 41, ... with entry <paramref name="damage"/> spoilt as asked.</summary>
    private static byte[] Journal(int entries, int damage, string how)
    {
        var j = new GrassJournal();
        for (int i = 0; i < entries; i++) j.Add(GrassJournal.Op.Put, i, 40 + i, 40);
        var bytes = j.Bytes.ToArray();
        int at = GrassJournal.HeaderBytes + damage * GrassJournal.EntryBytes;
        switch (how)
        {
            case "check": bytes[at + 9] ^= 0x10; break;
            case "op": bytes[at] = 9; break;
            case "cut": return bytes[..^7];
        }
        return bytes;
    }

    [Theory]
    [InlineData("check", 1, new[] { 40f, 42f })]
    [InlineData("op", 2, new[] { 40f, 41f })]
    [InlineData("cut", 2, new[] { 40f, 41f })]
    public void A_damaged_grass_journal_entry_is_dropped_with_a_sentence_and_the_rest_replayed(string how, int damage, float[] xs)
    {
        var disk = new Dictionary<string, StoreValue> { [GrassManager.JournalKey] = StoreValue.OfBlob(Journal(3, damage, how)) };
        using var again = Rebuilt(disk);
        Assert.Equal(xs.Select(x => new Vector2(x, 40)), TuftList());
        var said = again.Log.Recent(50).Where(l => l.Contains("'grassCountJournal'")).ToList();
        Assert.Single(said);
        Assert.Contains("dropped", said[0]);
        Assert.Contains($"the other {xs.Length} replayed", said[0]);
    }

    [Fact]
    public void A_grass_journal_entry_that_takes_away_a_tuft_that_is_not_there_is_dropped()
    {
        var j = new GrassJournal();
        j.Add(GrassJournal.Op.Put, 0, 40, 40);
        j.Add(GrassJournal.Op.Remove, 0, 41, 40);
        j.Add(GrassJournal.Op.Put, 1, 42, 40);
        using var again = Rebuilt(new() { [GrassManager.JournalKey] = StoreValue.OfBlob(j.Bytes.ToArray()) });
        Assert.Equal([new(40, 40), new(42, 40)], TuftList());
        Assert.Contains(again.Log.Recent(50), l => l.Contains("'grassCountJournal'") && l.Contains("1 of its 3 entries is damaged, the first number 2"));
    }

    [Theory]
    [InlineData("grassCount", -1, "The stored grassCount -1 is not a number of tufts; it is read as 0.", 0)]
    [InlineData("X1", 1e38f, "The stored grass X1 1E+38 lies beyond every day's land; that tuft is not replanted.", 2)]
    [InlineData("Z0", -3e5f, "The stored grass Z0 -300000 lies beyond every day's land; that tuft is not replanted.", 2)]
    public void A_stored_grass_value_put_right_says_so_in_one_sentence_and_is_written_back(string key, float value, string sentence, int replanted)
    {
        var disk = new Dictionary<string, StoreValue>
        {
            ["grassCount"] = StoreValue.OfInt(3),
            ["X0"] = StoreValue.OfFloat(40),
            ["Z0"] = StoreValue.OfFloat(40),
            ["X1"] = StoreValue.OfFloat(41),
            ["Z1"] = StoreValue.OfFloat(40),
            ["X2"] = StoreValue.OfFloat(42),
            ["Z2"] = StoreValue.OfFloat(40),
        };
        disk[key] = key == "grassCount" ? StoreValue.OfInt((int)value) : StoreValue.OfFloat(value);
        using var again = Rebuilt(disk);
        Assert.Equal(replanted, Tufts.childCount);
        Assert.Single(again.Log.Recent(50), l => l.Contains(sentence));
        Assert.Equal(replanted, again.Store.GetInt("grassCount"));
        Assert.All(TuftList(), p => Assert.True(MathF.Abs(p.X) < 100 && MathF.Abs(p.Y) < 100));
    }
}
