namespace Talven.Server.Rooms;

/// <summary>
/// What the server still has to send one connection of this instance, in order. A send that completes at once
/// costs no queue; otherwise later messages wait here, within a bound of messages and bytes, while a pump writes
/// them. A connection that stops reading fills it, or leaves a send unfinished past the time-out, and is then sent
/// away instead of holding up the room or the server's memory.
/// </summary>
internal sealed class ConnectionOutbox(string connectionId, Func<RoomMessage, CancellationToken, ValueTask> send, int maxMessages, long maxBytes, TimeSpan sendTimeout)
{
    private readonly Queue<RoomMessage> _queue = new();
    private readonly CancellationTokenSource _closing = new();
    private long _bytes;
    private long _inFlight;
    private bool _pumping;
    private bool _closed;

    public string ConnectionId { get; } = connectionId;

    /// <summary>Raised once, off the caller's thread, when the bound was passed; the outbox takes nothing more.</summary>
    public event Action<ConnectionOutbox>? Overflowed;

    public int Queued { get { lock (_queue) return _queue.Count; } }

    /// <summary>Hands a message over without waiting on the socket; false when the connection is closed or was just found too slow.</summary>
    public bool Post(RoomMessage message)
    {
        long size = message.Size;
        lock (_queue)
        {
            if (_closed) return false;
            if (!_pumping)
            {
                var task = SendSafely(message);
                if (task.IsCompleted) return true;
                _pumping = true;
                // The send under way holds its bytes until it goes through, so they count against the bound.
                _bytes = _inFlight = size;
                _ = PumpAsync(task);
                return true;
            }
            // One queued message always fits, however large, so a big snapshot behind a send under way is no
            // overflow; past it the bytes of the send under way count too.
            if (_queue.Count > 0 && (_queue.Count >= maxMessages || _bytes + size > maxBytes))
            {
                OverflowLocked();
                return false;
            }
            _queue.Enqueue(message);
            _bytes += size;
            return true;
        }
    }

    /// <summary>Drops what waits and cancels a send under way; later posts are ignored.</summary>
    public void Close()
    {
        lock (_queue) CloseLocked();
    }

    private void OverflowLocked()
    {
        if (_closed) return;
        CloseLocked();
        ThreadPool.UnsafeQueueUserWorkItem(o => o.Overflowed?.Invoke(o), this, preferLocal: false);
    }

    private void CloseLocked()
    {
        if (_closed) return;
        _closed = true;
        _queue.Clear();
        _bytes = 0;
        _closing.Cancel();
    }

    private async Task PumpAsync(Task first)
    {
        await WithinTimeoutAsync(first).ConfigureAwait(false);
        while (true)
        {
            RoomMessage next;
            lock (_queue)
            {
                _bytes -= _inFlight;
                _inFlight = 0;
                if (_closed || _queue.Count == 0)
                {
                    _pumping = false;
                    _bytes = 0;
                    return;
                }
                next = _queue.Dequeue();
                _inFlight = next.Size;
            }
            // Written outside the lock: while the pump runs, posts only queue behind it, so the order holds and a
            // post (the room's gate held) does not wait for a socket write to finish.
            var sending = SendSafely(next);
            if (!sending.IsCompleted) await WithinTimeoutAsync(sending).ConfigureAwait(false);
        }
    }

    /// <summary>Waits for a send; one that has not gone through within the time-out overflows the outbox.</summary>
    private async Task WithinTimeoutAsync(Task sending)
    {
        if (sendTimeout <= TimeSpan.Zero || sending.IsCompleted)
        {
            await sending.ConfigureAwait(false);
            return;
        }
        try { await sending.WaitAsync(sendTimeout).ConfigureAwait(false); }
        catch (TimeoutException)
        {
            // Closing cancels the send, which then ends.
            lock (_queue) OverflowLocked();
            await sending.ConfigureAwait(false);
        }
    }

    /// <summary>A send whose failure (the connection went, or the outbox closed) ends quietly: the connection's end is handled elsewhere.</summary>
    private async Task SendSafely(RoomMessage message)
    {
        try { await send(message, _closing.Token).ConfigureAwait(false); }
        catch (Exception) { }
    }

    /// <summary>About how many bytes a message's arguments take on the wire: enough to bound a queue by.</summary>
    public static long SizeOf(object?[] args)
    {
        long total = 16;
        foreach (var a in args) total += SizeOfValue(a);
        return total;
    }

    private static long SizeOfValue(object? value) => value switch
    {
        byte[] b => b.Length + 4,
        byte[][] frames => frames.Sum(f => (long)f.Length + 4),
        int[] ints => 5L * ints.Length,
        string text => text.Length + 4,
        EventWire e => RoomStateSize.Of(e),
        Dictionary<string, byte[]?> d => d.Sum(p => (long)p.Key.Length + (p.Value?.Length ?? 0) + 8),
        PlayerWire p => 32 + p.Nickname.Length + p.UserId.Length + SizeOfValue(p.Properties),
        RoomWire r => 64 + SizeOfValue(r.Properties) + r.Players.Sum(SizeOfValue) + r.Buffered.Sum(e => RoomStateSize.Of(e)) + 12L * r.Views.Length,
        LobbyRoomWire[] entries => entries.Sum(e => 32L + e.Name.Length + SizeOfValue(e.Properties)),
        _ => 8,
    };
}
