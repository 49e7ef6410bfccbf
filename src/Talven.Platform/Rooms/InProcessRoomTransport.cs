using MessagePack;
using Microsoft.AspNetCore.SignalR;

namespace Talven.Platform.Rooms;

/// <summary>
/// One client's link into an <see cref="InProcessRoomNetwork"/>. Sends only queue (the client sends from its
/// own thread, in call order); arguments go out as MessagePack and come back as the handlers' types.
/// </summary>
public sealed class InProcessRoomTransport : IRoomTransport
{
    private static readonly MessagePackSerializerOptions Options = MessagePackSerializerOptions.Standard.WithSecurity(MessagePackSecurity.UntrustedData);

    private readonly InProcessRoomNetwork _network;
    private readonly Dictionary<string, List<(Type[] Types, Action<object?[]> Handler)>> _handlers = new(StringComparer.Ordinal);
    private string? _connectionId;
    private int _closed;

    internal InProcessRoomTransport(InProcessRoomNetwork network) => _network = network;

    public TimeSpan Latency { get; set; }
    public double StreamLoss { get; set; }
    public double VoiceLoss { get; set; }
    /// <summary>Stream and voice frames lost on this link so far.</summary>
    public int DroppedFrames { get; private set; }

    public ConnectionProtocol Protocol => ConnectionProtocol.WebSocket;
    public bool QueuesSends => true;
    public bool IsOpen => _connectionId != null && Volatile.Read(ref _closed) == 0;

    public event Action<Exception?>? Closed;

    public void On(string method, Type[] parameterTypes, Action<object?[]> handler)
    {
        if (!_handlers.TryGetValue(method, out var list)) _handlers[method] = list = new();
        list.Add((parameterTypes, handler));
    }

    public async Task ConnectAsync(Uri hub, Func<Task<string?>> token, CancellationToken ct)
    {
        if (_network.RefuseConnect is { } cause) throw new RoomDisconnectException(cause, "The in-process network refused the connect.");
        var value = await token().ConfigureAwait(false);
        // Completed on the thread that advances the network, so the caller goes on there, in delivery order.
        var opened = new TaskCompletionSource();
        using var cancel = ct.Register(() => opened.TrySetCanceled(ct));
        _network.Schedule(Latency, () =>
        {
            if (Volatile.Read(ref _closed) != 0) { opened.TrySetCanceled(); return; }
            _connectionId = _network.Server.Open(value, OnServerMessage, OnServerAbort);
            Inline(() => opened.TrySetResult());
        });
        await opened.Task.ConfigureAwait(false);
    }

    public Task<T> InvokeAsync<T>(string method, object?[] args, CancellationToken ct)
    {
        var bytes = Encode(args);
        var answer = new TaskCompletionSource<T>();
        if (ct.CanBeCanceled) ct.Register(() => answer.TrySetCanceled(ct));
        _network.Schedule(Latency, () =>
        {
            if (!IsOpen) { answer.TrySetException(new InvalidOperationException("[Rooms] The in-process link is closed.")); return; }
            var call = _network.Server.InvokeAsync(_connectionId!, method, bytes);
            void Answer(Task<byte[]> t) => _network.Schedule(Latency, () =>
            {
                if (t.IsFaulted) Inline(() => answer.TrySetException(t.Exception!.InnerException!));
#pragma warning disable RS0030 // a continuation: the call has completed, so reading its result blocks nothing
                else Inline(() => answer.TrySetResult(MessagePackSerializer.Deserialize<T>(t.Result, Options)));
#pragma warning restore RS0030
            });
            // The relay's calls end at once; answering at once keeps the answer's place in the order.
            if (call.IsCompleted) Answer(call);
            else call.ContinueWith(Answer, TaskContinuationOptions.ExecuteSynchronously);
        });
        return answer.Task;
    }

    public Task SendAsync(string method, object?[] args, CancellationToken ct)
    {
        // A send after the link closed is lost, as on a dropped socket; the closed event tells the client.
        if (!IsOpen) return Task.CompletedTask;
        var bytes = Encode(args);
        // As on the hub, a call sent without waiting for its end has its failure dropped.
        _network.Schedule(Latency, () =>
        {
            if (IsOpen) _network.Server.InvokeAsync(_connectionId!, method, bytes).ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        });
        return Task.CompletedTask;
    }

    /// <summary>Ends the link as if it failed for the cause: the server sees the connection go at once, the client is told.</summary>
    public void Drop(DisconnectCause cause)
    {
        if (!Close()) return;
        Closed?.Invoke(new RoomDisconnectException(cause, "The in-process link dropped."));
    }

    public Task StopAsync()
    {
        if (Close()) Closed?.Invoke(null);
        return Task.CompletedTask;
    }

    public ValueTask DisposeAsync()
    {
        Close();
        return ValueTask.CompletedTask;
    }

    private bool Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return false;
        var id = _connectionId;
        if (id != null) _network.Schedule(TimeSpan.Zero, () => _ = _network.Server.CloseAsync(id));
        return true;
    }

    private void OnServerMessage(string method, byte[][] args) => _network.Schedule(Latency, () =>
    {
        if (Volatile.Read(ref _closed) != 0 || !_handlers.TryGetValue(method, out var list)) return;
        double loss = method == "Stream" ? StreamLoss : method == "Voice" ? VoiceLoss : 0;
        if (_network.Lose(loss)) { DroppedFrames++; return; }
        foreach (var (types, handler) in list)
        {
            if (types.Length != args.Length) continue;
            var values = new object?[args.Length];
            for (int i = 0; i < args.Length; i++) values[i] = MessagePackSerializer.Deserialize(types[i], args[i], Options);
            handler(values);
        }
    });

    // The hub closed the connection (after its disconnect message, when it sent one).
    private void OnServerAbort() => _network.Schedule(Latency, () =>
    {
        if (Interlocked.Exchange(ref _closed, 1) == 0)
            Closed?.Invoke(new HubException("The server closed the connection."));
    });

    /// <summary>
    /// Completes a task with no synchronization context current, so a caller that awaits it without one goes on
    /// right here, at the message's place in the order (a current context would send it to the thread pool).
    /// </summary>
    private static void Inline(Action complete)
    {
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try { complete(); }
        finally { SynchronizationContext.SetSynchronizationContext(context); }
    }

    private static byte[][] Encode(object?[] args)
    {
        var bytes = new byte[args.Length][];
        for (int i = 0; i < args.Length; i++)
            bytes[i] = args[i] is { } v ? MessagePackSerializer.Serialize(v.GetType(), v, Options) : [0xC0];
        return bytes;
    }
}
