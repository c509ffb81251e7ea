/*
 * Drives a notice board with a hand-set clock and checks which posted notices show at a given
 * time, so expiry is tested without waiting.
 */
using Clearfield.Platform.Services;

namespace Clearfield.Tests.Platform;

public class NoticeBoardTests
{
    [Fact]
    public void A_notice_is_up_for_its_seconds_of_the_given_clock_and_the_newest_three_show()
    {
        double now = 10;
        var board = new NoticeBoard(() => now);
        board.Post("first");
        now = 11;
        board.Post("second");
        board.Post("  ");
        Assert.Equal(["first", "second"], board.Showing(11).Select(n => n.Text));
        // A notice ends exactly at its post time plus ShowSeconds: "first", posted at 10, is gone
        // here.
        Assert.Equal(["second"], board.Showing(10 + NoticeBoard.ShowSeconds).Select(n => n.Text));
        Assert.Empty(board.Showing(11 + NoticeBoard.ShowSeconds));
        board.Post("third");
        board.Post("fourth");
        Assert.Equal(["second", "third", "fourth"], board.Showing(11.5).Select(n => n.Text));
        Assert.Equal(4, board.All.Count);
    }
}
