/*
 * Checks video catch-up with plain numbers: Gap tells how far playback is behind (positive) or
 * ahead (negative), and Rate turns that into a playback speed.
 */
using Talven.Common.Multiplayer;

namespace Talven.Tests.Multiplayer.State;

public sealed class VideoCatchUpTests
{
    /// <summary>
    /// Looping at length 3, expected 0.2 and current 2.9 give 0.3, not -2.7. Without looping,
    /// expected 3.5 is cut to 3.0, so current 2.8 leaves 0.2.
    /// </summary>
    [Theory]
    // A long seek on a short loop is still behind, not ahead by the rest of the loop.
    [InlineData(2.05, 0.508, 3.0, true, 1.542)]
    [InlineData(0.2, 2.9, 3.0, true, 0.3)]
    [InlineData(2.9, 0.2, 3.0, true, -0.3)]
    [InlineData(10.0, 4.0, 60.0, true, 6.0)]
    [InlineData(4.0, 10.0, 60.0, true, -6.0 + 60.0)]
    [InlineData(3.5, 2.8, 3.0, false, 0.2)]
    [InlineData(1.0, 1.5, 0.0, false, -0.5)]
    public void The_gap_is_measured_across_the_loop_point_and_up_to_the_end(double expected, double current, double length, bool looping, double gap)
    {
        Assert.Equal(gap, VideoCatchUp.Gap(expected, current, length, looping), 6);
    }

    /// <summary>
    /// A gap of 0.1 gives 1.2; gaps of 3 and -3 hit the limits 2.0 and 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1.0)]
    [InlineData(0.1, 1.2)]
    [InlineData(3.0, 2.0)]
    [InlineData(-3.0, 0.5)]
    public void The_rate_closes_the_gap_within_its_bounds(double gap, float rate)
    {
        Assert.Equal(rate, VideoCatchUp.Rate(gap), 5);
    }
}
