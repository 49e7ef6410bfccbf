namespace Talven.Foundation.Runtime;

/// <summary>
/// A one-holder asynchronous lock that serves its waiters in the order they asked. A waiter that gives up
/// leaves the line and never holds the lock afterwards, so a timed-out caller cannot release for another.
/// </summary>
public sealed class OrderedAsyncLock
{
    private readonly object _gate = new();
    private readonly LinkedList<TaskCompletionSource<bool>> _waiters = new();
    private bool _held;

    /// <summary>True once the lock is held by the caller; false when the time ran out first (never negative: wait without end).</summary>
    public Task<bool> WaitAsync(TimeSpan timeout)
    {
        TaskCompletionSource<bool> ticket;
        LinkedListNode<TaskCompletionSource<bool>> node;
        lock (_gate)
        {
            if (!_held)
            {
                _held = true;
                return Task.FromResult(true);
            }
            ticket = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            node = _waiters.AddLast(ticket);
        }
        if (timeout == Timeout.InfiniteTimeSpan) return ticket.Task;
        return WaitWithTimeout(ticket, node, timeout);
    }

    private async Task<bool> WaitWithTimeout(TaskCompletionSource<bool> ticket, LinkedListNode<TaskCompletionSource<bool>> node, TimeSpan timeout)
    {
        using var timer = new CancellationTokenSource(timeout);
        using (timer.Token.Register(() =>
        {
            lock (_gate)
            {
                // Only a waiter still in line may leave it; one already granted keeps the lock.
                if (node.List is null) return;
                _waiters.Remove(node);
            }
            ticket.TrySetResult(false);
        }))
        {
            return await ticket.Task.ConfigureAwait(true);
        }
    }

    /// <summary>Hands the lock to the longest waiter, or frees it.</summary>
    public void Release()
    {
        TaskCompletionSource<bool>? next;
        lock (_gate)
        {
            if (!_held) throw new InvalidOperationException("The lock is not held.");
            next = _waiters.First?.Value;
            if (next is null)
            {
                _held = false;
                return;
            }
            _waiters.RemoveFirst();
        }
        next.TrySetResult(true);
    }
}
