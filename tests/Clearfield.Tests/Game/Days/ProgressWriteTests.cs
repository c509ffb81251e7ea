using Clearfield.Game.Core;
using Clearfield.Game.Days;

namespace Clearfield.Tests.Game.Days;

/// <summary>
/// A day hands the store only what changed, yet its flags and group counts are always in the save
/// by the end of the frame, even when something took them out of the store in between.
/// </summary>
[Collection("Game")]
public class ProgressWriteTests
{
    private static DayManager OpenedDay(GameHarness g) => g.Gm.Days.First(d => d.opened);

    private static ScrapGroupManager KeyedGroup(GameHarness g) =>
        g.Gm.Days.SelectMany(d => d.AllGroups).First(x => x._saveTag.Length > 0);

    [Theory]
    [InlineData("flag")]
    [InlineData("group")]
    public void A_value_taken_out_of_the_store_is_written_again_within_a_frame(string which)
    {
        using var g = new GameHarness();
        g.Step(5);
        string key;
        int expected;
        if (which == "flag")
        {
            key = SaveKeys.Opened(OpenedDay(g).name);
            expected = 1;
        }
        else
        {
            var group = KeyedGroup(g);
            key = group._saveTag;
            expected = group.scrapCount;
        }
        Assert.Equal(expected, g.Store.GetInt(key, -1));
        g.Step(3);
        g.Store.DeleteKey(key);
        g.Step(1);
        Assert.Equal(expected, g.Store.GetInt(key, -1));
    }

    [Fact]
    public void A_group_count_that_changes_is_stored_in_the_same_frame()
    {
        using var g = new GameHarness();
        g.Step(5);
        var group = KeyedGroup(g);
        g.Step(3);
        group.scrapCount -= 1;
        g.Step(1);
        Assert.Equal(group.scrapCount, g.Store.GetInt(group._saveTag, -1));
        group.scrapCount -= 1;
        g.Step(1);
        Assert.Equal(group.scrapCount, g.Store.GetInt(group._saveTag, -1));
    }

    [Fact]
    public void Groups_sharing_a_key_leave_the_last_one_s_count_as_every_frame_did()
    {
        using var g = new GameHarness();
        g.Step(5);
        var day = g.Gm.Days.First(d => d.AllGroups.Count(x => x._saveTag.Length > 0) >= 2);
        var groups = day.ScrapSets.SelectMany(s => s).Where(x => x._saveTag.Length > 0).ToList();
        var first = groups[0];
        var last = groups[^1];
        // Two groups laid within a hundredth of each other get one key.
        last._saveTag = new string(first._saveTag);
        last.scrapCount = first.scrapCount + 3;
        g.Step(2);
        Assert.Equal(last.scrapCount, g.Store.GetInt(first._saveTag, -1));
        first.scrapCount -= 1;
        g.Step(1);
        Assert.Equal(last.scrapCount, g.Store.GetInt(first._saveTag, -1));
    }
}
