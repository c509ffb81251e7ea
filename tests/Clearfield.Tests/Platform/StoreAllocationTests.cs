/*
 * Guards the cost and the correctness of writing values the store already holds. One test measures
 * the bytes allocated while the same 150 values are written over and over, with and without frame
 * mode; the other checks that skipping unchanged values does not swallow a real change.
 */
using Clearfield.Platform.Storage;

namespace Clearfield.Tests.Platform;

public class StoreAllocationTests
{
    /// <summary>Fewest bytes that <paramref name="work"/> allocated over a few tries: the runtime may allocate once at a moment not ours to choose.</summary>
    private static long FewestBytes(Action work)
    {
        long fewest = long.MaxValue;
        for (int round = 0; round < 4; round++)
        {
            // The counter covers this thread alone, so work on other threads does not show up in
            // the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Writing_values_the_store_already_holds_allocates_nothing(bool frameMode)
    {
        // The game writes its whole progress every frame, nearly all of it unchanged.
        using var store = new MemoryKeyValueStore();
        if (frameMode) store.EnterFrameMode();
        // The keys are built before measuring, since joining the strings would itself allocate.
        var ints = Enumerable.Range(0, 50).Select(i => "int" + i).ToArray();
        var floats = Enumerable.Range(0, 50).Select(i => "float" + i).ToArray();
        var strings = Enumerable.Range(0, 50).Select(i => "string" + i).ToArray();
        void WriteAll()
        {
            for (int i = 0; i < 50; i++)
            {
                store.SetInt(ints[i], i);
                store.SetFloat(floats[i], i * 0.5f);
                store.SetString(strings[i], "x");
            }
        }
        // The first round stores the values and may allocate; only the repeats are measured.
        WriteAll();
        store.EndFrame();
        long bytes = FewestBytes(() =>
        {
            for (int frame = 0; frame < 100; frame++)
            {
                WriteAll();
                store.EndFrame();
            }
        });
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_changed_value_is_still_written_and_read_back_after_the_unchanged_ones()
    {
        using var store = new MemoryKeyValueStore();
        store.EnterFrameMode();
        store.SetInt("a", 1);
        store.EndFrame();
        store.SetInt("a", 1);
        // Within one frame an unchanged write is followed by a changed one, and the later value
        // must reach both the copy and the disk.
        store.SetInt("a", 2);
        store.EndFrame();
        Assert.Equal(2, store.GetInt("a"));
        Assert.Equal(StoreValue.OfInt(2).Int, store.Disk["a"].Int);
    }
}
