using System.Collections;
using Talven.Engine;

namespace Talven.Foundation.Runtime;

/// <summary>
/// Runs per-frame routines for code that is not a component, keeps them per owner so an owner can stop
/// all of its own, and drains the main-thread action queue each frame.
/// </summary>
public class CoroutineRunner : MonoSingleton<CoroutineRunner>
{
    private static readonly Dictionary<object, List<Routine>> _allRoutineList = new();

    // The queue is its own lock. Monitor locks are re-entrant, which lets a queued action queue more.
    private readonly Queue<Action?> _actionQueue = new();

    static CoroutineRunner() => StaticResets.Register("Runtime.CoroutineRunner", () => _allRoutineList.Clear());

    protected override void Awake() => DontDestroyOnLoad(SceneObject);

    protected override void Update() => DrainActionQueue();

    /// <summary>Queues an action for the next drain; callable from any thread once the runner exists.</summary>
    public void EnqueueOnMainThread(Action? action)
    {
        lock (_actionQueue) _actionQueue.Enqueue(action);
    }

    /// <summary>Runs the action in the next drain; the task ends with the action (faulted when it throws).</summary>
    public Task ExecuteOnMainThread(Action? action)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        EnqueueOnMainThread(() =>
        {
            try
            {
                action?.Invoke();
                done.TrySetResult();
            }
            catch (Exception e)
            {
                done.TrySetException(e);
            }
        });
        return done.Task;
    }

    /// <summary>Completes at the end of the current frame.</summary>
    public Task WaitForEndOfFrameAsync()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        StartRoutine(RunAtEndOfFrame(() => done.TrySetResult()));
        return done.Task;
    }

    // The lock is held while the actions run: workers that queue meanwhile wait and land in the next frame,
    // while actions queued by the actions themselves re-enter the lock and run in this drain.
    private void DrainActionQueue()
    {
        lock (_actionQueue)
        {
            while (_actionQueue.Count > 0)
            {
                var action = _actionQueue.Dequeue();
                if (action is null) continue;
                try { action(); }
                catch { /* a failing action must not stop the ones queued after it */ }
            }
        }
    }

    // ---- routines ----

    public static Routine StartCoroutine(IEnumerator routine) => Instance.StartRoutine(routine);

    public static Routine StartCoroutine(IEnumerator routine, object owner)
    {
        var handle = StartCoroutine(routine);
        if (!_allRoutineList.TryGetValue(owner, out var list)) _allRoutineList[owner] = list = new List<Routine>();
        list.Add(handle);
        return handle;
    }

    public static void StopCoroutine(Routine? handle)
    {
        if (handle is null || SafeInstance is null) return;
        handle.Stop();
    }

    public static void StopCoroutine(Routine? handle, object owner)
    {
        StopCoroutine(handle);
        if (handle is null || !_allRoutineList.TryGetValue(owner, out var list)) return;
        list.Remove(handle);
        if (list.Count == 0) _allRoutineList.Remove(owner);
    }

    public static void StopAllCoroutines(object owner)
    {
        if (!_allRoutineList.TryGetValue(owner, out var list)) return;
        foreach (var handle in list) StopCoroutine(handle);
        _allRoutineList.Remove(owner);
    }

    /// <summary>The number of handles listed for an owner (0 for an unknown owner).</summary>
    internal static int CountListed(object owner) => _allRoutineList.TryGetValue(owner, out var list) ? list.Count : 0;

    // ---- ready-made routines ----

    public static IEnumerator Chain(IEnumerable<IEnumerator> routines)
    {
        foreach (var routine in routines)
            yield return StartCoroutine(routine);
    }

    public static IEnumerator Run(Action? action)
    {
        action?.Invoke();
        yield return null;
    }

    public static IEnumerator RunNextFixedUpdate(Action? action)
    {
        yield return Talven.Engine.WaitForFixedUpdate.Instance;
        action?.Invoke();
    }

    public static IEnumerator RunAtEndOfFrame(Action? action)
    {
        yield return WaitForEndOfFrame.Instance;
        action?.Invoke();
    }

    public static IEnumerator RunAtEndOfNextFrame(Action? action)
    {
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        action?.Invoke();
    }

    public static IEnumerator RunAtEndOfFrames(Action? action, int numberOfFrames)
    {
        for (int i = 0; i < numberOfFrames; i++)
            yield return WaitForEndOfFrame.Instance;
        action?.Invoke();
    }

    public static IEnumerator RunAfterSeconds(Action? action, float delay)
    {
        yield return new Talven.Engine.WaitForSeconds(delay);
        action?.Invoke();
    }

    public static IEnumerator WaitForSeconds(float time)
    {
        yield return new Talven.Engine.WaitForSeconds(time);
    }

    public static IEnumerator WaitForFixedUpdate()
    {
        yield return Talven.Engine.WaitForFixedUpdate.Instance;
    }
}
