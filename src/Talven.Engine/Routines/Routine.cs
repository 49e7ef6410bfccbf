using System.Collections;
using System.Runtime.CompilerServices;

namespace Talven.Engine;

/// <summary>
/// A running iterator routine. The first step runs when it starts; each yielded value says what it
/// waits for. Yielding another IEnumerator runs it nested; yielding a routine or task waits for it.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private TaskCompletionSource? _completion;

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    /// <summary>The component that owns the routine; null for the global runner's routines.</summary>
    public Component? Owner { get; }

    public bool IsRunning { get; private set; } = true;

    public bool IsDone => !IsRunning;

    /// <summary>True when the routine was stopped from outside or by its owner going away.</summary>
    public bool WasStopped { get; private set; }

    /// <summary>The exception that ended the routine, if one did.</summary>
    public Exception? Error { get; private set; }

    public event Action<Routine>? Completed;

    internal WaitKind Wait;
    internal int ResumeFrame;
    internal double ResumeTime;
    internal object? WaitTarget;

    public void Stop()
    {
        if (!IsRunning) return;
        WasStopped = true;
        Finish();
    }

    /// <summary>A task that completes when the routine ends (stopped or faulted routines complete too).</summary>
    public Task AsTask()
    {
        _completion ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!IsRunning) _completion.TrySetResult();
        return _completion.Task;
    }

    public TaskAwaiter GetAwaiter() => AsTask().GetAwaiter();

    /// <summary>Runs the routine until its next wait; returns false once it ended.</summary>
    internal bool Step()
    {
        while (IsRunning)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Error = e;
                Log.Exception(e, Owner);
                Finish();
                return false;
            }
            if (!IsRunning) return false;
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    Finish();
                    return false;
                }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            SetWait(y);
            return true;
        }
        return false;
    }

    private void SetWait(object? y)
    {
        WaitTarget = null;
        switch (y)
        {
            case null:
                Wait = WaitKind.Frames;
                ResumeFrame = Time.FrameCount + 1;
                break;
            case WaitFrames f:
                Wait = WaitKind.Frames;
                ResumeFrame = Time.FrameCount + f.Frames;
                break;
            case WaitForSeconds s:
                Wait = WaitKind.ScaledSeconds;
                ResumeTime = Time.TimeAsDouble + s.Seconds;
                ResumeFrame = Time.FrameCount + 1;
                break;
            case WaitForSecondsRealtime r:
                Wait = WaitKind.RealSeconds;
                ResumeTime = Time.RealtimeSinceStartupAsDouble + r.Seconds;
                ResumeFrame = Time.FrameCount + 1;
                break;
            case WaitForEndOfFrame:
                Wait = WaitKind.EndOfFrame;
                break;
            case WaitForFixedUpdate:
                Wait = WaitKind.FixedUpdate;
                break;
            case Routine other:
                Wait = WaitKind.Routine;
                WaitTarget = other;
                break;
            case WaitForTask t:
                Wait = WaitKind.Task;
                WaitTarget = t.Task;
                break;
            case Task task:
                Wait = WaitKind.Task;
                WaitTarget = task;
                break;
            case CustomYieldInstruction custom:
                Wait = WaitKind.Custom;
                WaitTarget = custom;
                break;
            default:
                // Anything else counts as one frame, as engines usually treat unknown yields.
                Wait = WaitKind.Frames;
                ResumeFrame = Time.FrameCount + 1;
                break;
        }
    }

    /// <summary>True when the routine's current wait is over, checked in the frame's routine phase.</summary>
    internal bool ReadyInFramePhase() => Wait switch
    {
        WaitKind.Frames => Time.FrameCount >= ResumeFrame,
        WaitKind.ScaledSeconds => Time.FrameCount >= ResumeFrame && Time.TimeAsDouble >= ResumeTime,
        WaitKind.RealSeconds => Time.FrameCount >= ResumeFrame && Time.RealtimeSinceStartupAsDouble >= ResumeTime,
        WaitKind.Routine => ((Routine)WaitTarget!).IsDone,
        WaitKind.Task => ((Task)WaitTarget!).IsCompleted,
        WaitKind.Custom => !((CustomYieldInstruction)WaitTarget!).KeepWaiting,
        _ => false,
    };

    private void Finish()
    {
        IsRunning = false;
        _stack.Clear();
        WaitTarget = null;
        Routines.Forget(this);
        _completion?.TrySetResult();
        var done = Completed;
        Completed = null;
        try { done?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, Owner); }
    }
}

internal enum WaitKind
{
    Frames,
    ScaledSeconds,
    RealSeconds,
    EndOfFrame,
    FixedUpdate,
    Routine,
    Task,
    Custom,
}
