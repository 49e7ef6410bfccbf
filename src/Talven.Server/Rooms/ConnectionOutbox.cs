namespace Talven.Server.Rooms;

/// <summary>
/// What the server still has to send one connection of this instance, in order. A send that completes at once
/// costs no queue; otherwise later messages wait here, within a bound of messages and bytes, while a pump writes
/// them. A connection that stops reading fills it, or leaves a send unfinished past the time-out, and is then sent
/// away instead of holding up the room or the server's memory.
/// </summary>
/// <remarks>The bytes held also count against the instance's <see cref="OutboxBudget"/>, shared by all outboxes.</remarks>
internal sealed class ConnectionOutbox(string connectionId, Func<RoomMessage, CancellationToken, ValueTask> send, int maxMessages, long maxBytes, TimeSpan sendTimeout, OutboxBudget? budget = null)
{
    private readonly OutboxBudget _budget = budget ?? new OutboxBudget(0);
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
                // The send under way holds its bytes until it goes through, so they count against the bounds. When the
                // instance holds as much for connections that do not read as it may, a large message is not even begun
                // (the socket would copy it whole), and a connection that is left holding goes.
                bool counted = _budget.TryTake(size);
                if (!counted && size >= LargeMessageBytes)
                {
                    OverflowLocked();
                    return false;
                }
                var task = SendSafely(message);
                if (task.IsCompleted)
                {
                    if (counted) _budget.Give(size);
                    return true;
                }
                _pumping = true;
                if (counted) _bytes = _inFlight = size;
                else OverflowLocked();
                _ = PumpAsync(task);
                return true;
            }
            // One queued message always fits, however large, so a big snapshot behind a send under way is no
            // overflow; past it the bytes of the send under way count too.
            if (_queue.Count > 0 && (_queue.Count >= maxMessages || _bytes + size > maxBytes) || !_budget.TryTake(size))
            {
                OverflowLocked();
                return false;
            }
            _queue.Enqueue(message);
            _bytes += size;
            return true;
        }
    }

    /// <summary>A message this large does not go out at once to a socket that is not read.</summary>
    private const long LargeMessageBytes = 64 * 1024;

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
        _budget.Give(_bytes);
        _bytes = _inFlight = 0;
        _closing.Cancel();
    }

    private async Task PumpAsync(Task first)
    {
        await WithinTimeoutAsync(first).ConfigureAwait(false);
        while (SendNext() is { } sending)
            if (!sending.IsCompleted) await WithinTimeoutAsync(sending).ConfigureAwait(false);
    }

    /// <summary>
    /// Begins the next waiting message; null when none waits (the pump ends). Written outside the lock: while the pump
    /// runs, posts only queue behind it, so the order holds and a post (the room's gate held) does not wait for a socket
    /// write to finish. The pump keeps no hold on the message it began.
    /// </summary>
    private Task? SendNext()
    {
        RoomMessage next;
        lock (_queue)
        {
            _bytes -= _inFlight;
            _budget.Give(_inFlight);
            _inFlight = 0;
            if (_closed || _queue.Count == 0)
            {
                _pumping = false;
                return null;
            }
            next = _queue.Dequeue();
            _inFlight = next.Size;
        }
        return SendSafely(next);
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

    /// <summary>
    /// A send whose failure (the connection went, or the outbox closed) ends quietly: the connection's end is handled
    /// elsewhere. The message is not kept while the send waits on the socket, which holds its own copy of the bytes: a
    /// large one that only this connection gets (a join's snapshot) is then held once, not twice.
    /// </summary>
    private Task SendSafely(RoomMessage message)
    {
        ValueTask sending;
        try { sending = send(message, _closing.Token); }
        catch (Exception) { return Task.CompletedTask; }
        return sending.IsCompletedSuccessfully ? Task.CompletedTask : QuietlyAsync(sending);
    }

    private static async Task QuietlyAsync(ValueTask sending)
    {
        try { await sending.ConfigureAwait(false); }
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
