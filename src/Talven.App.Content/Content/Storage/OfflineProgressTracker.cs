/*
 * Keeps one count of steps for an offline preparation: callers open a step with AddStep and close
 * it with ResolveStep or RejectStep, and both count as completed. When the completed count meets
 * the total, a timer on CoroutineRunner leads to the completion callback. Work that leads to
 * further steps must open them before it resolves its own, or the counts can meet too early.
 */
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Content.Storage;

/// <summary>
/// Counts the steps of an offline preparation: progress after every change, each rejected step's error, and
/// completion a second after the last step resolved (a later rejection cancels that completion).
/// </summary>
public sealed class OfflineProgressTracker
{
    public const float CompleteDelaySeconds = 1f;

    private readonly Action? _onComplete;
    private readonly Action<OfflineProgressError>? _onError;
    private readonly Action<float>? _onProgress;
    private readonly List<OfflineProgressTrackerStep> _activeSteps = new();
    private Routine? _delayedFinishRoutine;
    private int _completed;

    public OfflineProgressTracker(Action? onComplete, Action<OfflineProgressError>? onError, Action<float>? onProgress)
    {
        _onComplete = onComplete;
        _onError = onError;
        _onProgress = onProgress;
    }

    public int CompletedStepsCount => _completed;

    public int TotalStepsCount => _activeSteps.Count;

    public OfflineProgressTrackerStep AddStep()
    {
        var step = new OfflineProgressTrackerStep();
        _activeSteps.Add(step);
        // A new step lowers the progress: 1 of 1 becomes 1 of 2, so the callback sees 1 and then
        // 0.5.
        ReportProgress();
        return step;
    }

    public void ResolveStep(OfflineProgressTrackerStep step)
    {
        // Resolving a step twice counts it once, which keeps the completed count from passing the
        // total.
        if (!step.Completed)
        {
            step.Completed = true;
            _completed++;
        }
        ReportProgress();
        if (_completed == _activeSteps.Count) DelayedComplete();
    }

    public void RejectStep(OfflineProgressTrackerStep step, OfflineProgressError error)
    {
        // Resolving the last open step starts the timer, so the stop has to come after it. With
        // two steps, rejecting the first and then resolving the second still completes; the other
        // way round only the error is reported.
        ResolveStep(step);
        StopDelayedComplete();
        _onError?.Invoke(error);
    }

    public void ReportProgress()
    {
        // With no steps yet the progress is 0, which avoids dividing zero by zero.
        float progress = _activeSteps.Count == 0 ? 0f : Math.Clamp((float)_completed / _activeSteps.Count, 0f, 1f);
        _onProgress?.Invoke(progress);
    }

    public void DelayedComplete()
    {
        // Restarts the delay, so at most one completion is pending.
        StopDelayedComplete();
        _delayedFinishRoutine = CoroutineRunner.StartCoroutine(CoroutineRunner.RunAfterSeconds(() =>
        {
            _delayedFinishRoutine = null;
            _onComplete?.Invoke();
        }, CompleteDelaySeconds));
    }

    private void StopDelayedComplete()
    {
        if (_delayedFinishRoutine is null) return;
        CoroutineRunner.StopCoroutine(_delayedFinishRoutine);
        _delayedFinishRoutine = null;
    }
}
