namespace Talven.Platform.Voice;

/// <summary>
/// Work queued by the main thread and done in order on a pool thread, one item at a time and never two workers at once,
/// so one codec serves the whole stream. Queueing and taking run under <see cref="Gate"/>; the work itself runs outside
/// it, so the main thread never waits on the codec. Closing drops what waits and lets the codec go once no item is in
/// hand.
/// </summary>
internal abstract class VoicePoolQueue : IThreadPoolWorkItem
{
    private bool _running, _closed;

    protected object Gate { get; } = new();

    /// <summary>Under the gate: whether <see cref="Close"/> was called (nothing more is queued).</summary>
    protected bool IsClosed => _closed;

    /// <summary>Under the gate, after an item was queued: true when no worker runs, and the caller must <see cref="StartWorker"/>.</summary>
    protected bool MarkRunning()
    {
        if (_running) return false;
        _running = true;
        return true;
    }

    /// <summary>Outside the gate: hands the queue to a pool thread.</summary>
    protected void StartWorker() => ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);

    /// <summary>Stops for good: what waits is dropped, and the codec let go once no item is being worked on.</summary>
    public void Close()
    {
        lock (Gate)
        {
            _closed = true;
            DropWaiting();
            if (_running) return;
        }
        Release();
    }

    /// <summary>Under the gate: moves the oldest waiting item into hand; false when none waits.</summary>
    protected abstract bool TakeNext();

    /// <summary>Outside the gate: works on the item in hand.</summary>
    protected abstract void Work();

    /// <summary>Under the gate: drops every waiting item.</summary>
    protected abstract void DropWaiting();

    /// <summary>Lets the codec go.</summary>
    protected abstract void Release();

    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            bool idle, closed;
            lock (Gate)
            {
                closed = _closed;
                idle = closed || !TakeNext();
                if (idle) _running = false;
            }
            if (idle)
            {
                if (closed) Release();
                return;
            }
            Work();
        }
    }
}
