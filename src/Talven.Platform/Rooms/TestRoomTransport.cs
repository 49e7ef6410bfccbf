using System.Threading.Channels;

namespace Talven.Platform.Rooms;

/// <summary>
/// A transport for tests around a real one: incoming messages arrive late (in order), stream and voice
/// frames get lost, connects are refused, and the connection drops with any cause on demand.
/// </summary>
public sealed class TestRoomTransport : IRoomTransport
{
    private readonly IRoomTransport _inner;
    private readonly Random _random;
    private readonly Channel<(long Due, Action Deliver)> _delayed = Channel.CreateUnbounded<(long, Action)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    private int _closed;
    private List<(string Method, Action Deliver)>? _held;

    public TestRoomTransport(IRoomTransport? inner = null, int seed = 1)
    {
        _inner = inner ?? new SignalRRoomTransport();
        _random = new Random(seed);
        _inner.Closed += e => RaiseClosed(e);
        _ = Task.Run(DeliverLoop);
    }

    /// <summary>Delay of every incoming message.</summary>
    public TimeSpan Latency { get; set; }
    /// <summary>Delay of every outgoing call (the hello included); sends stay in order.</summary>
    public TimeSpan OutgoingLatency { get; set; }
    /// <summary>Share of incoming stream frames dropped, 0 to 1.</summary>
    public double StreamLoss { get; set; }
    /// <summary>Share of incoming voice frames dropped, 0 to 1.</summary>
    public double VoiceLoss { get; set; }
    /// <summary>When set, connects fail with this cause.</summary>
    public DisconnectCause? RefuseConnect { get; set; }

    public int DroppedFrames { get; private set; }

    public ConnectionProtocol Protocol => _inner.Protocol;

    public event Action<Exception?>? Closed;

    public void On(string method, Type[] parameterTypes, Action<object?[]> handler)
    {
        bool lossy = method is "Stream" or "Voice";
        _inner.On(method, parameterTypes, args =>
        {
            if (lossy)
            {
                double loss = method == "Stream" ? StreamLoss : VoiceLoss;
                bool drop;
                lock (_random) drop = loss > 0 && _random.NextDouble() < loss;
                if (drop) { DroppedFrames++; return; }
            }
            lock (_delayed)
            {
                if (_held != null)
                {
                    _held.Add((method, () => handler(args)));
                    return;
                }
            }
            if (Latency <= TimeSpan.Zero) handler(args);
            else _delayed.Writer.TryWrite((Environment.TickCount64 + (long)Latency.TotalMilliseconds, () => handler(args)));
        });
    }

    public Task ConnectAsync(Uri hub, Func<Task<string?>> token, CancellationToken ct)
    {
        if (RefuseConnect is { } cause) throw new RoomDisconnectException(cause, "The test transport refused the connect.");
        return _inner.ConnectAsync(hub, token, ct);
    }

    public async Task<T> InvokeAsync<T>(string method, object?[] args, CancellationToken ct)
    {
        if (OutgoingLatency > TimeSpan.Zero) await Task.Delay(OutgoingLatency, ct);
        return await _inner.InvokeAsync<T>(method, args, ct);
    }

    public async Task SendAsync(string method, object?[] args, CancellationToken ct)
    {
        if (OutgoingLatency > TimeSpan.Zero) await Task.Delay(OutgoingLatency, ct);
        await _inner.SendAsync(method, args, ct);
    }

    /// <summary>Keeps every incoming message from now on until <see cref="Release"/>.</summary>
    public void Hold()
    {
        lock (_delayed) _held ??= new List<(string, Action)>();
    }

    /// <summary>How many of the held messages are calls of <paramref name="method"/> ("Destroy", "Instantiate"...).</summary>
    public int Held(string method)
    {
        lock (_delayed) return _held?.Count(h => h.Method == method) ?? 0;
    }

    /// <summary>
    /// Hands the held messages on at once, in order, so the client runs them in one frame, and stops holding. With
    /// <paramref name="through"/>, only those up to and including the first call of that method go; the rest stay held.
    /// Returns how many went.
    /// </summary>
    public int Release(string? through = null)
    {
        List<(string Method, Action Deliver)> going;
        lock (_delayed)
        {
            if (_held == null) return 0;
            int last = through == null ? _held.Count - 1 : _held.FindIndex(h => h.Method == through);
            going = _held.GetRange(0, last + 1);
            _held.RemoveRange(0, going.Count);
            if (through == null) _held = null;
        }
        foreach (var (_, deliver) in going) deliver();
        return going.Count;
    }

    /// <summary>Ends the connection as if it failed for the given cause.</summary>
    public async Task DropAsync(DisconnectCause cause)
    {
        RaiseClosed(new RoomDisconnectException(cause, "The test transport dropped the connection."));
        await _inner.StopAsync();
    }

    public Task StopAsync() => _inner.StopAsync();

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _inner.DisposeAsync();
    }

    private void RaiseClosed(Exception? e)
    {
        if (Interlocked.Exchange(ref _closed, 1) == 0) Closed?.Invoke(e);
    }

    private async Task DeliverLoop()
    {
        try
        {
            await foreach (var (due, deliver) in _delayed.Reader.ReadAllAsync(_stop.Token))
            {
                long wait = due - Environment.TickCount64;
                if (wait > 0) await Task.Delay((int)wait, _stop.Token);
                deliver();
            }
        }
        catch (OperationCanceledException) { }
    }
}
