using Talven.Desktop;

namespace Talven.Tests.Desktop;

/// <summary>A run's limit waits for a scripted sign-in while it moves on, on a busy machine as on a quiet one.</summary>
public sealed class ScriptedSignInBoundTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(90);
    private const int WaitFrames = 300;

    private static TimeSpan S(double seconds) => TimeSpan.FromSeconds(seconds);

    public static TheoryData<double, int, bool> SinceTheLastStage => new()
    {
        { 10, 100, true },
        // A starved program: the time has passed, but few frames, in which the script could have moved on.
        { 200, 150, true },
        // A fast headless one: many frames, little time.
        { 30, 5000, true },
        { 91, 301, false },
    };

    [Theory]
    [MemberData(nameof(SinceTheLastStage))]
    public void The_limit_gives_up_only_once_both_the_time_and_the_frames_have_passed(double seconds, int frames, bool waits)
    {
        var bound = new ScriptedSignInBound(Wait, WaitFrames);
        Assert.True(bound.Waits(S(0), 0, steps: 1, serverStarting: false));
        Assert.Equal(waits, bound.Waits(S(seconds), frames, steps: 1, serverStarting: false));
    }

    [Fact]
    public void Each_stage_renews_the_bound()
    {
        var bound = new ScriptedSignInBound(Wait, WaitFrames);
        bound.Waits(S(0), 0, 1, false);
        Assert.True(bound.Waits(S(80), 250, 2, false));
        Assert.True(bound.Waits(S(160), 500, 2, false));
        Assert.False(bound.Waits(S(171), 551, 2, false));
    }

    [Fact]
    public void A_server_still_starting_holds_the_bound_and_it_counts_from_the_start_on()
    {
        var bound = new ScriptedSignInBound(Wait, WaitFrames);
        bound.Waits(S(0), 0, 0, true);
        // The script waits for the server at its first stage, however long the start takes.
        Assert.True(bound.Waits(S(300), 2000, 0, true));
        Assert.True(bound.Waits(S(380), 2250, 0, false));
        Assert.False(bound.Waits(S(391), 2301, 0, false));
    }
}
