using Talven.Engine;

namespace Talven.Tests.Engine.Core;

/// <summary>A bound in time and frames passes only once both have passed, counted from its last renewal.</summary>
public sealed class FrameTimeBoundTests
{
    private static TimeSpan S(double seconds) => TimeSpan.FromSeconds(seconds);

    public static TheoryData<double, int, int, int, bool> Cases => new()
    {
        // seconds, frames since the start, the bound's frames, times, passed
        { 29, 1000, 300, 1, false },
        // A starved program: the time is up, the frames are not.
        { 120, 299, 300, 1, false },
        { 30, 300, 300, 1, true },
        // Without frames the bound is one of time alone, however the frame count moves (an engine reset rewinds it).
        { 30, -5000, 0, 1, true },
        { 29, 100000, 0, 1, false },
        // Twice the bound.
        { 59, 700, 300, 2, false },
        { 60, 599, 300, 2, false },
        { 60, 600, 300, 2, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void It_passes_once_the_time_and_the_frames_have_both_passed(double seconds, int frames, int boundFrames, int times, bool passed)
    {
        var bound = new FrameTimeBound(S(30), boundFrames, S(100), 50);
        Assert.Equal(passed, bound.Passed(S(100 + seconds), 50 + frames, times));
    }

    [Fact]
    public void A_renewal_counts_the_bound_from_there()
    {
        var bound = new FrameTimeBound(S(30), 300, S(0), 0);
        Assert.True(bound.Passed(S(40), 400));
        bound.Renew(S(40), 400);
        Assert.False(bound.Passed(S(69), 800));
        Assert.True(bound.Passed(S(70), 700));
    }
}
