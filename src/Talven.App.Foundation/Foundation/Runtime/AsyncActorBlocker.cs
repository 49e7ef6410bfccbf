/*
 * Lets one caller at a time through a one-slot semaphore, and keeps the key of each request in a
 * table until it is released or given up. ActorWaitForLock adds the key, waits and returns it; the
 * caller must pass that key to ActorReleaseLock, which removes it and frees the slot. Destroy
 * cancels pending waits, after which a release or cancelled wait that empties the table disposes
 * the semaphore and token source. The gate guards the table, the current holder and disposal.
 */
using System.Text;
using Talven.Engine;

namespace Talven.Foundation.Runtime;

/// <summary>
/// An awaitable, non-reentrant lock for long asynchronous work. Each request gets a unique key
/// ("name_n") that releases the lock later; <see cref="Destroy"/> ends every pending wait.
/// </summary>
public class AsyncActorBlocker
{
    private readonly SemaphoreSlim _useLock = new(1, 1);
    private readonly CancellationTokenSource _cts = new();
    /// <summary>
    /// Includes the holder's key as well as those still waiting, so one entry can mean a held lock
    /// with nobody queued.
    /// </summary>
    private readonly OrderedDictionary<string, int> _waiters = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private long _nextUniqueKey;
    private string? _locker;
    private volatile bool _destroyed;
    private bool _disposed;

    /// <summary>Gives the lock key once the lock is held, or none when it was not obtained.</summary>
    public async Task<string?> ActorWaitForLock(string actorKey, bool instant = false)
    {
        string key;
        // The counter is shared by all names: requests for "a" then "b" get a_0 and b_1.
        lock (_gate) key = actorKey + "_" + _nextUniqueKey++;
        try
        {
            if (_destroyed) return null;
            string? dump = null;
            lock (_gate)
            {
                if (_waiters.Count > 0) dump = DumpLocked();
                AddKey(key);
            }
            if (dump is not null) Log.Info("[Actor] " + key + " must wait for \n" + dump);

            if (instant)
            {
                // A zero timeout tests the slot without waiting, so a busy lock gives null at
                // once.
                if (_useLock.Wait(0))
                {
                    lock (_gate) _locker = key;
                    return key;
                }
                RemoveKey(key);
                return null;
            }

            try
            {
                await _useLock.WaitAsync(_cts.Token);
            }
            catch (OperationCanceledException)
            {
                // Destroyed while waiting: this actor never held the lock, so it does not release it.
                RemoveKey(key);
                DisposeIfDone();
                return null;
            }

            // The slot can be won just as Destroy runs; it is then owned here and must be handed
            // on.
            if (_destroyed || _cts.IsCancellationRequested)
            {
                if (RemoveKey(key)) ReleaseOrDispose();
                return null;
            }
            lock (_gate) _locker = key;
            return key;
        }
        catch (ObjectDisposedException)
        {
            Log.Warning("[Actor]WaitForLock called on destroyed AsyncActorBlocker");
            return null;
        }
        catch (Exception e)
        {
            Log.Error("[ACTOR] Unexpected exception in ActorWaitForLock: " + e.Message);
            return null;
        }
    }

    public void ActorReleaseLock(string? lockKey)
    {
        // A key already released is no longer in the table, so a repeated release cannot free the
        // slot twice.
        if (lockKey is null || !RemoveKey(lockKey)) return;
        ReleaseOrDispose();
    }

    /// <summary>Ends the blocker: waiting actors get none; the holder keeps the lock until it releases it.</summary>
    public void Destroy()
    {
        _destroyed = true;
        lock (_gate)
        {
            // Cancel throws on a disposed source, so this check shares the gate with disposal.
            if (_disposed) return;
            _cts.Cancel();
        }
    }

    public override string ToString()
    {
        lock (_gate) return DumpLocked();
    }

    /// <summary>
    /// Callers must hold the gate, since this walks the table.
    /// </summary>
    private string DumpLocked()
    {
        var text = new StringBuilder("Actor Blocker ");
        if (_waiters.Count == 0) return text.Append("Open").ToString();
        text.Append("Locked by ").Append(_locker).Append(' ');
        text.Append("Waiting ").Append(_waiters.Count).Append('\n');
        foreach (var (key, count) in _waiters) text.Append("  ").Append(key).Append(": ").Append(count).Append('\n');
        return text.ToString();
    }

    private void AddKey(string key) => _waiters[key] = _waiters.TryGetValue(key, out int n) ? n + 1 : 1;

    private bool RemoveKey(string key)
    {
        lock (_gate)
        {
            if (!_waiters.TryGetValue(key, out int count))
            {
                Log.Error("[ACTOR] Trying to remove unknown actor: " + key);
                return false;
            }
            if (count <= 1) _waiters.Remove(key);
            else _waiters[key] = count - 1;
            return true;
        }
    }

    private void ReleaseOrDispose()
    {
        lock (_gate)
        {
            // After Destroy with a_0 holding and b_1 waiting, releasing a_0 leaves one key and
            // frees the slot; removing b_1 empties the table and disposes.
            if (_destroyed && _waiters.Count == 0)
            {
                DisposeLocked();
                return;
            }
            _locker = null;
        }
        _useLock.Release();
    }

    private void DisposeIfDone()
    {
        lock (_gate)
            if (_destroyed && _waiters.Count == 0) DisposeLocked();
    }

    private void DisposeLocked()
    {
        if (_disposed) return;
        _disposed = true;
        _useLock.Dispose();
        _cts.Dispose();
    }
}
