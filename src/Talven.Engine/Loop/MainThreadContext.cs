using System.Collections.Concurrent;

namespace Talven.Engine;

/// <summary>
/// The main thread's synchronization context: continuations of awaits started on the main thread
/// and work posted from other threads queue here and run in the frame loop.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private volatile MainThreadContext? _successor;

    public int PendingCount => _queue.Count;

    // A thread keeps the context it last stepped under after that run ends (a test runner's worker thread, say),
    // and work that captured it would wait in a queue nobody drains: it goes to the run that replaced this one.
    public override void Post(SendOrPostCallback d, object? state)
    {
        Live()._queue.Enqueue((d, state));
        FrameWait.Wake();
    }

    /// <summary>The context of a later run takes this one's posts from now on.</summary>
    internal void HandOverTo(MainThreadContext successor)
    {
        if (!ReferenceEquals(successor, this)) _successor = successor;
    }

    private MainThreadContext Live()
    {
        var context = this;
        while (context._successor is { } next) context = next;
        return context;
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (EngineLoop.IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Live()._queue.Enqueue((_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null));
        FrameWait.Wake();
        done.Wait();
        if (error is not null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before the call (work queued meanwhile waits for the next drain).</summary>
    internal int Drain()
    {
        int n = _queue.Count;
        int ran = 0;
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            while (ran < n && _queue.TryDequeue(out var item))
            {
                ran++;
                try { item.Callback(item.State); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
        return ran;
    }

    internal void Clear() => _queue.Clear();
}
