/*
 * Tests DownloadClock, which samples a running byte total once a second and publishes current
 * rate, average rate and run time through DownloadClockState. Time and bytes are both under the
 * test's control: Pass adds bytes, moves the manual clock and steps frames so that the timer
 * continuations run. Subscriptions write each published value to one list, which shows both what
 * was published and in which order. Rates are in thousands of bytes per second.
 */
using Talven.AppState;
using Talven.Content.Loading;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Content.Loading;

public class DownloadClockTests : RuntimeTestBase
{
    private readonly ManualClock _time = new();
    /// <summary>
    /// The total since the start, not the bytes of one interval; the clock works out the
    /// differences.
    /// </summary>
    private long _bytes;
    private readonly DownloadClock _clock;
    private readonly List<string> _changes = new();

    public DownloadClockTests()
    {
        _clock = new SceneObject("DownloadClock").AddComponent<DownloadClock>();
        // Both sources are replaced before any start, so no sample is taken from real time or real
        // traffic.
        _clock.Clock = _time;
        _clock.ByteSource = () => _bytes;
        var state = _clock.State!;
        TalvenStateManager.Subscribe(this, () => _changes.Add("rate " + state.CurrentDownloadRate.Value), state.CurrentDownloadRate);
        TalvenStateManager.Subscribe(this, () => _changes.Add("average " + state.TotalAverageDownloadRate.Value), state.TotalAverageDownloadRate);
        TalvenStateManager.Subscribe(this, () => _changes.Add("stopwatch " + state.DownloadClockStopwatch.Value), state.DownloadClockStopwatch);
        // Subscribing calls each callback once.
        _changes.Clear();
    }

    private DownloadClockState State => _clock.State!;

    // Timers fire as the clock passes them; their continuations run in the next frames on the main thread.
    private void Pass(double seconds, long bytes = 0)
    {
        // The bytes are added before time moves, so a sample falling due within this step already
        // counts them.
        _bytes += bytes;
        _time.Advance(TimeSpan.FromSeconds(seconds));
        Host.Step(2);
    }

    [Fact]
    public void TheClockPublishesItselfAndAnswersTheHoldersRequests()
    {
        Assert.Same(State, TalvenStateManager.GetSingleton<DownloadClockState>());
        _bytes = 1234;
        Assert.Equal(1234, State.CallbackHandler!.GetTotalBytesDownloadedSinceAppStart());
    }

    [Fact]
    public void StopWithoutStartChangesNothing()
    {
        _clock.StopDownloadClock();
        Host.Step();
        Assert.Empty(_changes);
        Assert.False(_clock.IsRunning);
    }

    [Fact]
    public void TheFirstStartPublishesBothRatesAfterOneSecondAndTheStopwatchOnStop()
    {
        // The first sample needs a full second: 500,000 bytes in 1 s give 500. The next second
        // adds 2,000,000, so the current rate is 2000 and the average 2,500,000 bytes over 2 s, or
        // 1250.
        _clock.StartDownloadClock();
        Pass(0.5, 100_000);
        Assert.Empty(_changes);
        Pass(0.5, 400_000);
        Assert.Equal(500.0, State.CurrentDownloadRate.Value, 6);
        Assert.Equal(500.0, State.TotalAverageDownloadRate.Value, 6);
        Pass(1, 2_000_000);
        Assert.Equal(2000.0, State.CurrentDownloadRate.Value, 6);
        Assert.Equal(1250.0, State.TotalAverageDownloadRate.Value, 6);
        Pass(1);
        Assert.Equal(0.0, State.CurrentDownloadRate.Value);
        Pass(0.5);
        _clock.StopDownloadClock();
        // The run time includes the half second after the last sample: 0.5 + 0.5 + 1 + 1 + 0.5.
        Assert.Equal(3.5, State.DownloadClockStopwatch.Value, 6);
        int seen = _changes.Count;
        Pass(5, 1000);
        Assert.Equal(seen, _changes.Count);
    }

    [Fact]
    public void ARestartedClockRatesAtOnceOverThePauseSinceTheLastSample()
    {
        _clock.StartDownloadClock();
        Pass(1, 10_000);
        _clock.StopDownloadClock();
        Pass(9, 90_000);
        _clock.StartDownloadClock();
        // No time passes here. Since an earlier sample exists, a restart has something to compare
        // with and does not wait a second.
        Host.Step(2);
        // The last sample was taken at the first second: 90 KB over 9 s.
        Assert.Equal(10.0, State.CurrentDownloadRate.Value, 6);
    }

    [Fact]
    public void AStartWhileRunningPublishesTheInterruptedRunsStopwatchFirst()
    {
        _clock.StartDownloadClock();
        Pass(2, 1000);
        _changes.Clear();
        _clock.StartDownloadClock();
        // No frame is stepped before this check, so the old run's time is published within the
        // start call itself.
        Assert.Equal(new[] { "stopwatch 2" }, _changes);
        Assert.True(_clock.IsRunning);
        // 3000 bytes in the new run's one second give 3. Had the old run been counted, it would be
        // 4000 bytes over 3 s.
        Pass(1, 3000);
        // The average starts over with the new run.
        Assert.Equal(3.0, State.TotalAverageDownloadRate.Value, 6);
    }

    [Fact]
    public void AFailingByteCountLogsAndStopsTheClock()
    {
        _clock.StartDownloadClock();
        Pass(0.5);
        // The source breaks in mid-run, so the sample at one second fails. The exception does not
        // reach the caller, and the run time of 1 s is still published.
        _clock.ByteSource = () => throw new InvalidOperationException("counter gone");
        Pass(0.5);
        Assert.False(_clock.IsRunning);
        Assert.Contains(Texts, t => t == "[DownloadClock] DownloadClock was not able to calculate the current download rate. Stopping DownloadClock...");
        Assert.Equal(1.0, State.DownloadClockStopwatch.Value, 6);
    }
}
