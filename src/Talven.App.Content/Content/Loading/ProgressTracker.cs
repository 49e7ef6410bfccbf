/*
 * Counts how many named operations have finished and hands the collected failures to the
 * completion callback once the count equals the number tracked. Names are registered with
 * TrackObject, then SetProgress or SetFailure report on them, and both end in CheckComplete. The
 * dictionary doubles as the lock for the shared state, and callbacks run outside it. Register the
 * completion callback after the names, because a tracker without names already counts as complete.
 */
using Talven.Engine;

namespace Talven.Content.Loading;

/// <summary>
/// Follows a group of named operations that run side by side: the share finished, their failures, and one
/// completion callback when all have finished.
/// </summary>
public class ProgressTracker
{
    private readonly Dictionary<string, float> _trackedObjects = new();
    private int _completed;
    private Action<ProgressTracker, List<object>>? _completeCallback;
    private List<object> _failures = new();
    private readonly Action<float>? _onProgressCallback;

    public ProgressTracker(Action<float>? onProgress) => _onProgressCallback = onProgress;

    public void TrackObject(string name)
    {
        lock (_trackedObjects)
        {
            if (!_trackedObjects.TryAdd(name, 0f)) Log.Error("[ProgressTracker] Two objects with same name being tracked: " + name);
        }
    }

    public void SetProgress(string name, bool completed, float progress)
    {
        int count;
        lock (_trackedObjects)
        {
            if (!_trackedObjects.TryGetValue(name, out var before))
            {
                Log.Error("[ProgressTracker] Progress reported on untracked object " + name);
                return;
            }
            // Exactly 1 is reserved for completed operations; an unfinished one that reports 1 is
            // stored as 0.999, so its later completion is still counted.
            _trackedObjects[name] = completed ? 1f : Math.Clamp(progress, 0f, 0.999f);
            if (completed && before != 1f) _completed++;
            count = _trackedObjects.Count;
        }
        if (_onProgressCallback is not null)
        {
            try
            {
                // The share counts finished operations only: with 1 of 4 done it is 0.25, however
                // far the other three are.
                _onProgressCallback((float)_completed / Math.Max(count, 1));
            }
            catch (Exception e)
            {
                // A throwing progress listener is only logged, so the completion check below still
                // runs.
                Log.Error("[ProgressTracker] Exception when reporting progress " + e);
            }
        }
        CheckComplete();
    }

    public void SetFailure(string name, object failure)
    {
        // The failure is stored before the operation counts as finished, because finishing it may
        // fire the callback that receives the list.
        lock (_trackedObjects) _failures.Add(failure);
        SetProgress(name, true, 1f);
    }

    public void CallbackWhenComplete(Action<ProgressTracker, List<object>> callback)
    {
        lock (_trackedObjects) _completeCallback += callback;
        CheckComplete();
    }

    private void CheckComplete()
    {
        Action<ProgressTracker, List<object>>? callback = null;
        List<object>? failures = null;
        lock (_trackedObjects)
        {
            if (_trackedObjects.Count == _completed)
            {
                callback = _completeCallback;
                failures = _failures;
                // Callback and failures are taken and replaced under the lock, so a later check
                // does not deliver them a second time.
                _completeCallback = null;
                _failures = new List<object>();
            }
        }
        callback?.Invoke(this, failures!);
    }
}
