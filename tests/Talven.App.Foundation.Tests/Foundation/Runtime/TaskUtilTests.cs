/*
 * Checks TaskUtil.WaitForCondition, which polls a condition until it holds, throws, or runs out of
 * time. Host.Wait drives the frames while the task is pending and passes its failure on to the
 * test. Most timing rules are tested with a hand-moved clock, which the condition itself pushes
 * forward during a poll.
 */
using Talven.Foundation.Runtime;

namespace Talven.Tests.Foundation.Runtime;

public class TaskUtilTests : RuntimeTestBase
{
    [Fact]
    public void CompletesOnceTheConditionHolds()
    {
        int polls = 0;
        // The condition turns true on the third poll, and a count of exactly 3 shows that polling
        // stops there.
        Host.Wait(TaskUtil.WaitForCondition(() => ++polls >= 3, 5f));
        Assert.Equal(3, polls);
    }

    [Fact]
    public void FailsAfterTheTimeOutWithTheSecondsInTheMessage()
    {
        var error = Assert.Throws<TaskUtil.ConditionNotMetException>(() =>
            Host.Wait(TaskUtil.WaitForCondition(() => false, 0.5f)));
        Assert.Equal("Condition was not met within specified timespan - 0.5 seconds", error.Message);
        Assert.Contains("[TaskUtil] Condition was not met within specified timespan", Texts);
    }

    [Fact]
    public void AFailingConditionFailsTheTask()
    {
        // Assert.Throws wants the exact type, so the condition's exception must arrive as it is,
        // not wrapped in an AggregateException.
        Assert.Throws<FormatException>(() => Host.Wait(TaskUtil.WaitForCondition(() => throw new FormatException())));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void ANonPositiveOverrideMeansSixtySeconds(float timeout)
    {
        // Cheap check of the rule without waiting a minute: the condition still counts while far below 60 s.
        var started = DateTime.UtcNow;
        int polls = 0;
        // The ++polls < 0 part is false on each poll, so only the 0.7 seconds can end the wait. If
        // 0 or -1 were taken literally, the wait would time out first and throw.
        Host.Wait(TaskUtil.WaitForCondition(() => DateTime.UtcNow - started > TimeSpan.FromSeconds(0.7) || ++polls < 0, timeout));
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromSeconds(0.7));
    }

    [Fact]
    public void The_time_out_runs_on_the_replaceable_clock()
    {
        var clock = new ManualClock();
        int polls = 0;
        // The default minute passes on the clock after a few polls, not in real time.
        var error = Assert.Throws<TaskUtil.ConditionNotMetException>(() => Host.Wait(TaskUtil.WaitForCondition(() =>
        {
            // 61 seconds exceeds the default 60, so the wait fails after this third poll returns
            // false, without a fourth.
            if (++polls == 3) clock.Now += TimeSpan.FromSeconds(61);
            return false;
        }, clock: clock), 5000));
        Assert.Contains("60 seconds", error.Message);
        Assert.Equal(3, polls);
    }

    [Fact]
    public void A_time_out_with_a_frame_bound_waits_for_those_frames_as_well()
    {
        var clock = new ManualClock();
        int start = Talven.Engine.Time.FrameCount;
        int polls = 0;
        // The time is up at the first poll, as on a machine that gives the main thread a frame now and then.
        var error = Assert.Throws<TaskUtil.ConditionNotMetException>(() => Host.Wait(TaskUtil.WaitForCondition(() =>
        {
            // The clock jumps 6 seconds against a limit of 5, so from here on only the minimum of
            // 50 frames keeps the wait going.
            if (++polls == 1) clock.Now += TimeSpan.FromSeconds(6);
            return false;
        }, 5f, clock, minimumFrames: 50), 20000));
        Assert.Contains("5 seconds", error.Message);
        Assert.True(Talven.Engine.Time.FrameCount - start >= 50, $"gave up after {Talven.Engine.Time.FrameCount - start} frames");
    }

    /// <summary>
    /// Time stands still until a test changes Now. Only GetUtcNow is overridden; timestamps and
    /// timers of TimeProvider still follow real time, so the time-out has to be measured through
    /// GetUtcNow to notice the jump.
    /// </summary>
    private sealed class ManualClock : TimeProvider
    {
        public DateTimeOffset Now = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }
}
