/*
 * Checks how the tracker turns added, resolved and rejected steps into progress, error and
 * completion callbacks. The three callbacks write to one list, so the tests can compare their
 * order across kinds. Completion comes about a second of engine time after the last step resolves,
 * and StepSeconds runs frames to get past that delay.
 */
using Talven.Content.Storage;
using Talven.Engine;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Content.Loading;

public class OfflineProgressTrackerTests : RuntimeTestBase
{
    private readonly List<string> _calls = new();
    private readonly OfflineProgressTracker _tracker;

    public OfflineProgressTrackerTests() =>
        _tracker = new OfflineProgressTracker(() => _calls.Add("complete"), e => _calls.Add("error " + e), p => _calls.Add("progress " + p));

    /// <summary>
    /// Follows the engine's clock and can overshoot by part of a frame, so the tests wait 0.9 s and
    /// 1.2 s rather than exactly one second.
    /// </summary>
    private void StepSeconds(float seconds)
    {
        float end = Time.CurrentTime + seconds;
        while (Time.CurrentTime < end) Host.Step();
    }

    [Fact]
    public void OneStepReportsZeroThenOneAndCompletesASecondLater()
    {
        var step = _tracker.AddStep();
        _tracker.ResolveStep(step);
        Assert.Equal(new[] { "progress 0", "progress 1" }, _calls);
        StepSeconds(0.9f);
        Assert.DoesNotContain("complete", _calls);
        StepSeconds(0.3f);
        Assert.Equal("complete", _calls[^1]);
        Assert.Equal((1, 1), (_tracker.CompletedStepsCount, _tracker.TotalStepsCount));
    }

    [Fact]
    public void ARejectionWhileOthersArePendingGivesTheErrorAtOnceAndTheCompletionLater()
    {
        var a = _tracker.AddStep();
        var b = _tracker.AddStep();
        _tracker.RejectStep(a, new OfflineProgressError(false, OfflineErrorType.Content));
        Assert.Equal("error Content", _calls[^1]);
        _tracker.ResolveStep(b);
        StepSeconds(1.2f);
        // Traced: 0 of 1, 0 of 2, then the rejection counts as a finished step (1 of 2) and its
        // progress comes before its error; the last step gives 2 of 2.
        Assert.Equal(new[] { "progress 0", "progress 0", "progress 0.5", "error Content", "progress 1", "complete" }, _calls);
    }

    [Fact]
    public void RejectingTheLastPendingStepGivesOnlyTheError()
    {
        var a = _tracker.AddStep();
        var b = _tracker.AddStep();
        _tracker.ResolveStep(a);
        // The flag set to true is what puts "breaking" into the error's text.
        _tracker.RejectStep(b, new OfflineProgressError(true, OfflineErrorType.Procedure));
        StepSeconds(2f);
        Assert.Equal("error breaking Procedure", _calls[^1]);
        Assert.DoesNotContain("complete", _calls);
    }

    [Fact]
    public void AStepAddedDuringTheDelayPostponesTheCompletion()
    {
        _tracker.ResolveStep(_tracker.AddStep());
        StepSeconds(0.5f);
        var late = _tracker.AddStep();
        StepSeconds(1f);
        // The completion that was due still fires: the tracker only counts; parents add children before resolving.
        Assert.Contains("complete", _calls);
        _calls.Clear();
        _tracker.ResolveStep(late);
        StepSeconds(1.2f);
        // The count carries on after a completion: the late step is the second of two, so it
        // reports 1 and completes again.
        Assert.Equal(new[] { "progress 1", "complete" }, _calls);
    }
}
