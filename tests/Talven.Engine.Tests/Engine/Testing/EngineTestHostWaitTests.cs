using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Tests.Engine.Testing;

/// <summary>The host's waits: on a task, whose real-time bound a process that stood still has used up without frames, and on a condition.</summary>
public sealed class EngineTestHostWaitTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_task_that_the_next_frame_ends_is_waited_for_though_its_time_ran_out_before_that_frame()
    {
        var done = new TaskCompletionSource<int>();
        EngineLoop.Context.Post(_ => done.SetResult(7), null);
        // No time at all: the bound is over before the first frame, as after a stall the length of the whole bound.
        Assert.Equal(7, _host.Wait(done.Task, timeoutMs: 0));
    }

    [Fact]
    public void A_task_that_never_ends_still_fails_the_wait_once_its_time_and_frames_are_used()
    {
        var never = new TaskCompletionSource<int>();
        var failure = Assert.Throws<TimeoutException>(() => _host.Wait(never.Task, timeoutMs: 50));
        Assert.Contains("frames", failure.Message);
    }

    [Fact]
    public void A_condition_that_never_holds_says_what_its_wait_spent_and_whether_the_engine_quit()
    {
        var ranOut = Assert.Throws<TimeoutException>(() => _host.RunUntil(() => false, 5, "the light"));
        Assert.StartsWith("the light did not hold within 5 frames (5 frames in ", ranOut.Message);
        Assert.DoesNotContain("quitting", ranOut.Message);

        EngineLoop.Quit();
        var cut = Assert.Throws<TimeoutException>(() => _host.RunUntil(() => false, 3000, TimeSpan.FromSeconds(30), "the light"));
        Assert.Contains("(0 frames in ", cut.Message);
        Assert.Contains("the engine quitting", cut.Message);
    }
}
