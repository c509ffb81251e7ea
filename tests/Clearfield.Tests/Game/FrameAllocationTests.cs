using System.Globalization;
using Clearfield.Platform.Storage;

namespace Clearfield.Tests.Game;

/// <summary>A warm frame of a long game allocates next to nothing: the garbage collector stays out of play.</summary>
[Collection("Game")]
public class FrameAllocationTests
{
    /// <summary>What a player has stored on day 12: days 0-11 cleared, every day open.</summary>
    private static void DayTwelve(MemoryKeyValueStore store)
    {
        store.SetInt("dayIndex", 12);
        for (int i = 0; i <= 12; i++)
        {
            var day = "Day" + i.ToString("00", CultureInfo.InvariantCulture);
            store.SetInt("opened" + day, 1);
            if (i < 12)
            {
                store.SetInt("cleared" + day, 1);
                store.SetInt("focusClean" + day, 1);
            }
        }
        store.SetInt("Level", 7);
        store.SetFloat("Money", 7565);
    }

    [Fact]
    public void A_warm_frame_on_day_twelve_allocates_under_a_kilobyte()
    {
        using var h = new GameHarness(DayTwelve);
        h.Step(600);
        Assert.Equal(12, h.Gm.dayIndex);
        // The runtime itself may allocate once at any moment (a method tiering up); a per-frame cost shows in every window.
        long fewest = long.MaxValue;
        for (int window = 0; window < 4; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step(120);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(fewest / 120 < 1024, $"{fewest / 120} bytes a frame");
    }
}
