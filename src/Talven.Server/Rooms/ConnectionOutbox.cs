namespace Talven.Server.Rooms;

/// <summary>
/// What the server still has to send one connection of this instance, in order. A send that completes at once
/// costs no queue; otherwise later messages wait here, within a bound of messages and bytes, while a pump writes
/// them. While a connection falls behind, what is stale goes first: a stream batch gives way to its sender's newer
/// one for the same views, a voice frame that waited past its playout window is dropped, and at the bound every
/// waiting voice frame. What must arrive is never dropped: a connection whose queue of it passes the bound, or that
/// leaves a send unfinished past the time-out, is sent away instead of holding up the room or the server's memory.
/// </summary>
/// <remarks>The bytes held also count against the instance's <see cref="OutboxBudget"/>, shared by all outboxes.</remarks>
internal sealed class ConnectionOutbox(string connectionId, Func<RoomMessage, CancellationToken, ValueTask> send, int maxMessages, long maxBytes, TimeSpan sendTimeout,
    OutboxBudget? budget = null, TimeSpan voiceWindow = default, TimeProvider? clock = null, RoomMetrics? metrics = null)
{
    private struct Waiting
    {
        public RoomMessage? Message; // null once shed
        public long PostedAt;
    }

    private readonly OutboxBudget _budget = budget ?? new OutboxBudget(0);
    private readonly TimeProvider _clock = clock ?? TimeProvider.System;
    private readonly object _gate = new();
    private readonly CancellationTokenSource _closing = new();
    // A ring of slots in send order; a shed message leaves a hole until the pump passes it or the ring is compacted.
    private Waiting[] _ring = new Waiting[16];
    private int _head, _slots, _waiting, _voice;
    // The sequence number of the slot at the head: a slot's number stays while it waits, whatever the pump takes.
    private long _headNumber;
    // Each sender's newest waiting stream batch, by slot number.
    private readonly Dictionary<int, long> _newestStream = new();
    private long _bytes;
    private long _inFlight;
    private long _shed;
    private bool _pumping;
    private bool _closed;
    private bool _shedding;

    public string ConnectionId { get; } = connectionId;

    /// <summary>Raised once, off the caller's thread, when the bound was passed; the outbox takes nothing more.</summary>
    public event Action<ConnectionOutbox>? Overflowed;

    /// <summary>Raised off the caller's thread at the first frame shed while the connection falls behind, once until it catches up; with that frame's cause.</summary>
    public event Action<ConnectionOutbox, string>? Shedding;

    /// <summary>Why the outbox overflowed; None while it is open.</summary>
    public OutboxOverflow Overflow { get; private set; }

    public int Queued { get { lock (_gate) return _waiting; } }

    /// <summary>True while a send is under way or messages wait: the connection has not caught up.</summary>
    public bool Sending { get { lock (_gate) return _pumping; } }

    /// <summary>Stream and voice frames this connection was spared, all told.</summary>
    public long Shed { get { lock (_gate) return _shed; } }

    /// <summary>Hands a message over without waiting on the socket; false when the connection is closed or was just found too slow.</summary>
    public bool Post(RoomMessage message)
    {
        long size = message.Size;
        lock (_gate)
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
                    OverflowLocked(OutboxOverflow.InstanceFull);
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
                else OverflowLocked(OutboxOverflow.InstanceFull);
                _ = PumpAsync(task);
                return true;
            }
            if (message.Kind == RoomMessageKind.NewestWins) SupersedeLocked(message);
            // Voice that finds the queue full would be late by the time it went out; anything else first makes room.
            if (!FitsLocked(size) && message.Kind != RoomMessageKind.TimeBound) CompactLocked(dropVoice: true);
            if (!FitsLocked(size) || !_budget.TryTake(size))
            {
                if (message.Kind == RoomMessageKind.TimeBound)
                {
                    ShedLocked(message.Kind, "full");
                    return true;
                }
                OverflowLocked(FitsLocked(size) ? OutboxOverflow.InstanceFull : OutboxOverflow.QueueFull);
                return false;
            }
            EnqueueLocked(message);
            return true;
        }
    }

    /// <summary>A message this large does not go out at once to a socket that is not read.</summary>
    private const long LargeMessageBytes = 64 * 1024;

    // One waiting message always fits, however large, so a big snapshot behind a send under way is no overflow; past
    // it the bytes of the send under way count too.
    private bool FitsLocked(long size) => _waiting == 0 || _waiting < maxMessages && _bytes + size <= maxBytes;

    private ref Waiting SlotLocked(long number) => ref _ring[(_head + (int)(number - _headNumber)) & (_ring.Length - 1)];

    private void EnqueueLocked(RoomMessage message)
    {
        if (_slots == _ring.Length)
        {
            // Holes of shed messages are closed up before the ring grows: it stays within twice what may wait.
            if (_slots - _waiting >= _slots / 2) CompactLocked(dropVoice: false);
            else Grow();
        }
        long number = _headNumber + _slots;
        ref var slot = ref SlotLocked(number);
        slot.Message = message;
        slot.PostedAt = _clock.GetTimestamp();
        _slots++;
        _waiting++;
        _bytes += message.Size;
        if (message.Kind == RoomMessageKind.TimeBound) _voice++;
        else if (message.Kind == RoomMessageKind.NewestWins) _newestStream[message.Sender] = number;
    }

    private void Grow()
    {
        var ring = new Waiting[_ring.Length * 2];
        for (int i = 0; i < _slots; i++) ring[i] = _ring[(_head + i) & (_ring.Length - 1)];
        _ring = ring;
        _head = 0;
    }

    /// <summary>The sender's waiting batch for no views beyond the newer one's gives way to it.</summary>
    private void SupersedeLocked(RoomMessage newer)
    {
        if (!_newestStream.Remove(newer.Sender, out long number) || number < _headNumber) return;
        ref var slot = ref SlotLocked(number);
        if (slot.Message is not { } older || !Covers(newer.Views, older.Views)) return;
        DropLocked(ref slot, "superseded");
    }

    private static bool Covers(int[] newer, int[] older)
    {
        if (newer.AsSpan().SequenceEqual(older)) return true;
        foreach (var id in older)
            if (Array.IndexOf(newer, id) < 0) return false;
        return true;
    }

    private void DropLocked(ref Waiting slot, string cause)
    {
        var message = slot.Message!;
        slot.Message = null;
        _waiting--;
        if (message.Kind == RoomMessageKind.TimeBound) _voice--;
        _bytes -= message.Size;
        _budget.Give(message.Size);
        ShedLocked(message.Kind, cause);
    }

    /// <summary>Closes up the holes, and with <paramref name="dropVoice"/> sheds every waiting voice frame too.</summary>
    private void CompactLocked(bool dropVoice)
    {
        if (_slots == _waiting && (!dropVoice || _voice == 0)) return;
        int kept = 0;
        for (int i = 0; i < _slots; i++)
        {
            ref var slot = ref _ring[(_head + i) & (_ring.Length - 1)];
            if (slot.Message is not { } message) continue;
            if (dropVoice && message.Kind == RoomMessageKind.TimeBound)
            {
                DropLocked(ref slot, IsLate(slot) ? "late" : "full");
                continue;
            }
            if (message.Kind == RoomMessageKind.NewestWins && _newestStream.TryGetValue(message.Sender, out long n) && n == _headNumber + i)
                _newestStream[message.Sender] = _headNumber + kept;
            _ring[(_head + kept++) & (_ring.Length - 1)] = slot;
        }
        for (int i = kept; i < _slots; i++) _ring[(_head + i) & (_ring.Length - 1)] = default;
        _slots = kept;
    }

    private bool IsLate(in Waiting slot) => voiceWindow > TimeSpan.Zero && _clock.GetElapsedTime(slot.PostedAt) > voiceWindow;

    private void ShedLocked(RoomMessageKind kind, string cause)
    {
        _shed++;
        metrics?.Shed(kind, cause);
        if (_shedding) return;
        _shedding = true;
        ThreadPool.UnsafeQueueUserWorkItem(o => o.Box.Shedding?.Invoke(o.Box, o.Cause), (Box: this, Cause: cause), preferLocal: false);
    }

    /// <summary>Drops what waits and cancels a send under way; later posts are ignored.</summary>
    public void Close()
    {
        lock (_gate) CloseLocked();
    }

    private void OverflowLocked(OutboxOverflow why)
    {
        if (_closed) return;
        Overflow = why;
        CloseLocked();
        ThreadPool.UnsafeQueueUserWorkItem(o => o.Overflowed?.Invoke(o), this, preferLocal: false);
    }

    private void CloseLocked()
    {
        if (_closed) return;
        _closed = true;
        Array.Clear(_ring);
        ResetLocked();
        _budget.Give(_bytes);
        _bytes = _inFlight = 0;
        _closing.Cancel();
    }

    // Every slot left is a hole (or the outbox closed, and cleared them).
    private void ResetLocked()
    {
        _head = _slots = _waiting = _voice = 0;
        _headNumber = 0;
        _newestStream.Clear();
    }

    private async Task PumpAsync(Task first)
    {
        await WithinTimeoutAsync(first).ConfigureAwait(false);
        while (SendNext() is { } sending)
            if (!sending.IsCompleted) await WithinTimeoutAsync(sending).ConfigureAwait(false);
    }

    /// <summary>
    /// Begins the next waiting message; null when none waits (the pump ends, and the connection has caught up). Written
    /// outside the lock: while the pump runs, posts only queue behind it, so the order holds and a post (the room's gate
    /// held) does not wait for a socket write to finish. The pump keeps no hold on the message it began.
    /// </summary>
    private Task? SendNext()
    {
        RoomMessage next;
        lock (_gate)
        {
            _bytes -= _inFlight;
            _budget.Give(_inFlight);
            _inFlight = 0;
            while (true)
            {
                if (_closed || _waiting == 0)
                {
                    if (!_closed) ResetLocked();
                    _pumping = false;
                    _shedding = false;
                    return null;
                }
                ref var slot = ref _ring[_head];
                long number = _headNumber;
                if (slot.Message is { } message && message.Kind == RoomMessageKind.TimeBound && IsLate(slot)) DropLocked(ref slot, "late");
                _head = (_head + 1) & (_ring.Length - 1);
                _headNumber++;
                _slots--;
                if (slot.Message is not { } taken) continue;
                slot = default;
                _waiting--;
                if (taken.Kind == RoomMessageKind.TimeBound) _voice--;
                else if (taken.Kind == RoomMessageKind.NewestWins && _newestStream.TryGetValue(taken.Sender, out long n) && n == number) _newestStream.Remove(taken.Sender);
                next = taken;
                _inFlight = taken.Size;
                break;
            }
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
            lock (_gate) OverflowLocked(OutboxOverflow.SendTimedOut);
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
