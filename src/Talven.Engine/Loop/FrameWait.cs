namespace Talven.Engine;

/// <summary>
/// Lets the frame loop sleep between frames while the picture stands still, until the window's next event, work
/// posted to the main thread or a bound, whichever comes first. A post from any thread ends a wait under way.
/// </summary>
public static class FrameWait
{
    private static int _waiting;

    static FrameWait() => StaticResets.Register("Loop.FrameWait", () =>
    {
        Waker = null;
        _waiting = 0;
    });

    /// <summary>Ends the back end's wait from any thread (the window sets it while it is open).</summary>
    public static Action? Waker { get; set; }

    /// <summary>
    /// Waits up to the bound for the back end's next event; returns at once where work is already queued for the main
    /// thread. False where the back end cannot wait (it returned at once), so the caller keeps its own pace.
    /// </summary>
    public static bool Wait(IRenderBackend backend, TimeSpan bound)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (bound <= TimeSpan.Zero) return true;
        // Announce the wait before looking at the queue: a post after the look sees the flag and wakes the wait.
        Interlocked.Exchange(ref _waiting, 1);
        try
        {
            if (EngineLoop.Context.PendingCount > 0) return true;
            return backend.WaitForEvent(bound);
        }
        finally
        {
            Interlocked.Exchange(ref _waiting, 0);
        }
    }

    /// <summary>Ends a wait under way (work came for the main thread); costs nothing while none is.</summary>
    public static void Wake()
    {
        if (Interlocked.Exchange(ref _waiting, 0) == 1) Waker?.Invoke();
    }
}
