/*
 * Checks how a group of named operations is merged into one progress value and one completion
 * callback. Names are registered with TrackObject, then SetProgress or SetFailure moves them on,
 * and the callback receives the collected failures when the last one ends. Registering the
 * callback on a tracker with no operations completes it immediately.
 */
using Talven.Content.Loading;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Content;

public class ProgressTrackerTests : RuntimeTestBase
{
    [Fact]
    public void AnEmptyTrackerCompletesAtRegistration()
    {
        List<object>? failures = null;
        new ProgressTracker(null).CallbackWhenComplete((_, f) => failures = f);
        // The list starts as null, so this passes only if the callback ran during registration,
        // with an empty list rather than null.
        Assert.Empty(failures!);
    }

    [Fact]
    public void TheGroupCompletesOnceWithItsFailuresAndCountsEachOperationOnce()
    {
        var reports = new List<float>();
        var tracker = new ProgressTracker(reports.Add);
        tracker.TrackObject("a");
        tracker.TrackObject("b");
        int calls = 0;
        List<object>? failures = null;
        tracker.CallbackWhenComplete((t, f) => { calls++; failures = f; });
        tracker.SetProgress("a", true, 1);
        tracker.SetProgress("a", true, 1);
        Assert.Equal(0, calls);
        tracker.SetFailure("b", "broken");
        // A success reported after the failure neither removes the failure nor fires completion
        // again.
        tracker.SetProgress("b", true, 1);
        // The four calls give four reports: a done is 1 of 2, its repeat stays at 0.5, b failing
        // counts as finished, and the late success stays at 1.
        Assert.Equal(new[] { 0.5f, 0.5f, 1f, 1f }, reports);
        Assert.Equal(1, calls);
        Assert.Equal(new object[] { "broken" }, failures);
    }

    [Fact]
    public void MisuseIsLoggedAndAThrowingProgressCallbackDoesNotStopCompletion()
    {
        var tracker = new ProgressTracker(_ => throw new InvalidOperationException("boom"));
        tracker.TrackObject("a");
        tracker.TrackObject("a");
        tracker.SetProgress("ghost", false, 0.5f);
        bool done = false;
        tracker.CallbackWhenComplete((_, _) => done = true);
        // Completion follows the flag and not the number: 1.2 without it leaves the operation
        // open, while 0 with it finishes.
        tracker.SetProgress("a", false, 1.2f);
        Assert.False(done);
        tracker.SetProgress("a", true, 0);
        Assert.True(done);
        Assert.Contains(Texts, t => t == "[ProgressTracker] Two objects with same name being tracked: a");
        Assert.Contains(Texts, t => t == "[ProgressTracker] Progress reported on untracked object ghost");
        Assert.Contains(Texts, t => t.StartsWith("[ProgressTracker] Exception when reporting progress "));
    }
}
