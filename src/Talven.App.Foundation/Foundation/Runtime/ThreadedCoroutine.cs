/*
 * Drives an inner routine through a small state machine. MoveNext loops until it has a value to
 * hand out, a pool step to wait for, or an end to report. Step advances the inner routine by one
 * yield, on the calling thread or on a pool thread, and leaves the yielded value in
 * _pendingCurrent for MoveNext to interpret. Both sides share the state fields under _lock, and
 * ChangeState makes cancelled, done and error final.
 */
using System.Collections;
using Talven.Engine;

namespace Talven.Foundation.Runtime;

/// <summary>
/// Wraps a routine so that each step runs on the main thread or on the pool, switched by the
/// <see cref="TWCoroutines"/> markers; the routine runner steps it once per frame.
/// </summary>
public sealed class ThreadedCoroutine : IEnumerator
{
    public enum InnerState
    {
        /// <summary>
        /// The first two values must equal those of ThreadType, since the constructor casts one
        /// enum to the other.
        /// </summary>
        InitEngineThread = 0,
        InitBackgroundThread = 1,
        RunningAsync = 2,
        PendingYield = 3,
        ToBackground = 4,
        RunningSync = 5,
        CancellationRequested = 6,
        Done = 7,
        Error = 8,
    }

    private readonly IEnumerator? _coroutine;
    private readonly object _lock = new();
    private InnerState _state;
    /// <summary>
    /// The state before the latest change; during PendingYield it tells whether the step ran on the
    /// pool (RunningAsync) or on the calling thread (RunningSync).
    /// </summary>
    private InnerState _previousState;
    private object? _pendingCurrent;

    public ThreadedCoroutine(IEnumerator? coroutine, ThreadType startOnThread = ThreadType.EngineThread)
    {
        if (startOnThread is not (ThreadType.EngineThread or ThreadType.BackgroundThread))
            throw new ArgumentOutOfRangeException(nameof(startOnThread));
        _coroutine = coroutine;
        _state = (InnerState)(int)startOnThread;
        _previousState = _state;
    }

    public object? Current { get; private set; }

    public Exception? Exception { get; private set; }

    public CoroutineState State => ReadState() switch
    {
        InnerState.InitEngineThread or InnerState.InitBackgroundThread => CoroutineState.Init,
        InnerState.CancellationRequested => CoroutineState.Cancelled,
        InnerState.Done => CoroutineState.Done,
        InnerState.Error => CoroutineState.Error,
        _ => CoroutineState.Running,
    };

    public bool MoveNext()
    {
        if (_coroutine is null) return false;
        Current = null;
        while (true)
        {
            switch (ReadState())
            {
                case InnerState.InitEngineThread:
                    ChangeState(InnerState.RunningSync);
                    break;
                case InnerState.InitBackgroundThread:
                    ChangeState(InnerState.ToBackground);
                    break;
                // A pool step is still under way, so this frame passes with Current left null.
                case InnerState.RunningAsync:
                    return true;
                case InnerState.PendingYield:
                    object? pending;
                    InnerState previous;
                    lock (_lock)
                    {
                        pending = _pendingCurrent;
                        previous = _previousState;
                    }
                    if (ReferenceEquals(pending, TWCoroutines.ToBackgorundThread))
                    {
                        ChangeState(InnerState.ToBackground);
                        break;
                    }
                    if (ReferenceEquals(pending, TWCoroutines.ToEngineThread))
                    {
                        ChangeState(InnerState.RunningSync);
                        break;
                    }
                    Current = pending;
                    // A resume marker replaces the value handed out, so the next call goes on
                    // where the last step ran: when a pool step yields 5, this call exposes 5 and
                    // the next one queues another pool step.
                    lock (_lock)
                        _pendingCurrent = previous == InnerState.RunningAsync ? TWCoroutines.ToBackgorundThread : TWCoroutines.ToEngineThread;
                    return true;
                case InnerState.ToBackground:
                    // The state must change before the step is queued; otherwise a fast Step could
                    // reach PendingYield first and have it overwritten by RunningAsync, leaving
                    // MoveNext waiting for good.
                    ChangeState(InnerState.RunningAsync);
                    ThreadPool.QueueUserWorkItem(_ => Step());
                    return true;
                case InnerState.RunningSync:
                    Step();
                    break;
                default:
                    return false;
            }
        }
    }

    public void Reset() => throw new NotSupportedException("Not support calling Reset() on iterator.");

    /// <summary>
    /// Has an effect only once the routine is running. A step in progress is not interrupted: it
    /// runs to its next yield or end, its state change is dropped, and MoveNext returns false.
    /// </summary>
    public void Cancel()
    {
        if (State == CoroutineState.Running) ChangeState(InnerState.CancellationRequested);
    }

    /// <summary>A routine that waits frame by frame while this one runs.</summary>
    public IEnumerator Wait()
    {
        while (State == CoroutineState.Running) yield return null;
    }

    private void Step()
    {
        try
        {
            if (_coroutine!.MoveNext())
            {
                lock (_lock) _pendingCurrent = _coroutine.Current;
                ChangeState(InnerState.PendingYield);
            }
            else
            {
                ChangeState(InnerState.Done);
            }
        }
        catch (Exception e)
        {
            // Stored before the state turns to Error, so whoever reads that state finds the
            // exception set; it is logged and not rethrown to the runner.
            Exception = e;
            Log.Error(e.Message + "\n" + e.StackTrace);
            ChangeState(InnerState.Error);
        }
    }

    private InnerState ReadState()
    {
        lock (_lock) return _state;
    }

    private void ChangeState(InnerState next)
    {
        lock (_lock)
        {
            if (next == _state) return;
            if (_state is InnerState.CancellationRequested or InnerState.Done or InnerState.Error) return;
            _previousState = _state;
            _state = next;
        }
    }
}
