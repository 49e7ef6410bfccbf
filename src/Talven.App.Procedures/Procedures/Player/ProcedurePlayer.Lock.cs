/*
 * Runs the player's transitions one at a time through a one-slot semaphore and counts the users of
 * each cancellation source, so that a source is disposed only after its last user has let go.
 * GetLock first joins or creates a source, then waits for the slot with that source's token;
 * FreeLock gives both back. A non-null result of GetLock must be passed to FreeLock exactly once.
 * A second semaphore guards the current source and the counts, and is released before the wait for
 * the slot begins.
 */
using Talven.Engine;

namespace Talven.Procedures.Player;

// The player lock: one transition at a time. Each holder carries a finish-quickly source; cancelling it makes the
// running transition hurry and ends the wait of every caller queued with the same source.
public partial class ProcedurePlayer
{
    private readonly SemaphoreSlim _playerLock = new(1, 1);
    private readonly SemaphoreSlim _finishQuicklySourceLock = new(1, 1);
    /// <summary>
    /// Counts waiters as well as the holder, because a source is registered before its caller
    /// starts waiting for the player lock.
    /// </summary>
    private readonly Dictionary<CancellationTokenSource, int> _usersOfSource = new();
    private CancellationTokenSource? _finishQuicklySource;
    private CancellationTokenSource? _cancelLock;
    private long _lockGrabCounter;

    /// <summary>The finish-quickly source of the lock, or none when the wait was cancelled; a source must be freed.</summary>
    public async Task<CancellationTokenSource?> GetLock(bool cancelPrevious)
    {
        long n = Interlocked.Increment(ref _lockGrabCounter) - 1;
        Log.Info("[lock] Trying to get lock " + n + " cancelPrev " + cancelPrevious);
        _cancelLock ??= new CancellationTokenSource();
        var source = await GetFinishQuicklySource(_cancelLock.Token, cancelPrevious);
        if (source is null) return null;
        try
        {
            await _playerLock.WaitAsync(source.Token);
        }
        catch (OperationCanceledException)
        {
            Log.Info("[lock][ProcedurePlayer] Getting lock was cancelled " + n);
            // The slot was not taken on this path, so only the use count is given back; FreeLock
            // would release a slot that another caller holds.
            await DisuseSource(source);
            return null;
        }
        Log.Info("[lock][ProcedurePlayer] Got lock " + n);
        return source;
    }

    // The token argument is not used: every source is linked to the lock's own cancellation.
    private async Task<CancellationTokenSource?> GetFinishQuicklySource(CancellationToken token, bool cancelPrevious)
    {
        await _finishQuicklySourceLock.WaitAsync();
        try
        {
            if (_finishQuicklySource is { } current && cancelPrevious)
            {
                Log.Info("[lock]Cancelling while at state " + State.IndexTarget + " Auto " + IsAutoPlaying + "QuickTarget " + CurrentQuickTarget +
                    " EndTarget " + CurrentEndTarget);
                current.Cancel();
                // With users left, disposal falls to the last DisuseSource call. Example: A holds
                // S and B waits on S, count 2. C asks with cancelPrevious: S is cancelled, B gets
                // null (count 1) and C waits on a new source. A's FreeLock then brings S to 0,
                // disposes it and lets C in.
                if (!_usersOfSource.ContainsKey(current)) current.Dispose();
                _finishQuicklySource = null;
            }
            else if (_finishQuicklySource is not null)
            {
                Log.Info("[lock]Reusing finishquickly because a UserCompleted update is not in a hurry");
            }
            _finishQuicklySource ??= CancellationTokenSource.CreateLinkedTokenSource(_cancelLock!.Token);
            _usersOfSource[_finishQuicklySource] = _usersOfSource.GetValueOrDefault(_finishQuicklySource) + 1;
            return _finishQuicklySource;
        }
        catch (Exception e)
        {
            // Cancel runs the callbacks registered on the token and rethrows their exceptions; the
            // requester then gets null, just as after a cancelled wait.
            Log.Exception(e);
            return null;
        }
        finally
        {
            _finishQuicklySourceLock.Release();
        }
    }

    private async Task DisuseSource(CancellationTokenSource source)
    {
        await _finishQuicklySourceLock.WaitAsync();
        try
        {
            if (!_usersOfSource.TryGetValue(source, out int users))
            {
                Log.Error("[lock] Attempt to disuse finishquickly source which is no longer registered");
                return;
            }
            if (--users > 0)
            {
                _usersOfSource[source] = users;
                return;
            }
            _usersOfSource.Remove(source);
            // The current source outlives its last user: a later request without cancelPrevious
            // shares it, and one with cancelPrevious cancels and disposes it.
            if (!ReferenceEquals(source, _finishQuicklySource)) source.Dispose();
        }
        finally
        {
            _finishQuicklySourceLock.Release();
        }
    }

    public async Task FreeLock(CancellationTokenSource source)
    {
        Log.Info("[lock]Freeing lock while last lockgrab was lock " + (Interlocked.Read(ref _lockGrabCounter) - 1));
        await DisuseSource(source);
        _playerLock.Release();
    }

    /// <summary>
    /// Reaches the holder and the waiters through their linked sources. Waiters return null, but
    /// the holder keeps the slot until it calls FreeLock.
    /// </summary>
    public void CancelLock()
    {
        if (_cancelLock is { } source)
        {
            Log.Info("[lock] Procedure Cancelling lock");
            source.Cancel();
        }
        else Log.Info("[lock] Procedure no lock to cancel");
    }

    /// <summary>How many sources are in use; for tests of the lock.</summary>
    internal int SourcesInUse => _usersOfSource.Count;
}
