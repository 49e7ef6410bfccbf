/*
 * Checks the slot that keeps the highest-numbered frame offered until it is taken, so that decodes
 * finishing out of order, or on several threads at once, cannot bring back an older picture.
 */
using Talven.Platform.WebView;

namespace Talven.Tests.Platform.WebView;

public class NewestFrameTests
{
    [Theory]
    // Offers in the order their decodes finish; the frame the texture ends with.
    [InlineData(new long[] { 1, 2 }, "2")]
    [InlineData(new long[] { 2, 1 }, "2")] // the older decode finished last
    [InlineData(new long[] { 3, 1, 2 }, "3")]
    public void The_newest_frame_wins_whatever_order_the_decodes_finish_in(long[] finished, string shown)
    {
        var slot = new NewestFrame<string>();
        foreach (var n in finished) slot.Offer(n, n.ToString());
        Assert.Equal(shown, slot.Take());
        Assert.Null(slot.Take());
    }

    [Fact]
    public void A_frame_older_than_the_one_shown_is_not_shown_after_it()
    {
        var slot = new NewestFrame<string>();
        slot.Offer(2, "blue");
        Assert.Equal("blue", slot.Take());
        // The slot is empty here, yet 1 is refused: the number last taken, 2, still bars lower
        // ones.
        slot.Offer(1, "red");
        Assert.Null(slot.Take());
        slot.Offer(3, "green");
        Assert.Equal("green", slot.Take());
    }

    [Fact]
    public void Offers_from_many_threads_leave_the_highest_number()
    {
        var slot = new NewestFrame<string>();
        // The upper bound is exclusive, so the numbers run from 1 to 2000.
        Parallel.For(1, 2001, n => slot.Offer(n, n.ToString()));
        Assert.Equal("2000", slot.Take());
    }
}
