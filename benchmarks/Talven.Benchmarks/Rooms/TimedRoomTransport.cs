using System.Diagnostics;
using Talven.Platform.Rooms;

namespace Talven.Benchmarks.Rooms;

/// <summary>
/// The room client's own transport, with the moments its calls left and arrived: when the last of a round's calls
/// went out of the send loop and when the last came in off the socket, before the main thread saw it.
/// </summary>
internal sealed class TimedRoomTransport(IRoomTransport inner) : IRoomTransport
{
    private int _sent, _received;
    private long _lastSent, _lastReceived;

    public ConnectionProtocol Protocol => inner.Protocol;

    public event Action<Exception?>? Closed
    {
        add => inner.Closed += value;
        remove => inner.Closed -= value;
    }

    /// <summary>Calls sent and received since <see cref="Reset"/>, and the timestamps of the last of each.</summary>
    public (int Sent, long LastSent, int Received, long LastReceived) Read() =>
        (Volatile.Read(ref _sent), Interlocked.Read(ref _lastSent), Volatile.Read(ref _received), Interlocked.Read(ref _lastReceived));

    public void Reset()
    {
        Volatile.Write(ref _sent, 0);
        Volatile.Write(ref _received, 0);
    }

    public void On(string method, Type[] parameterTypes, Action<object?[]> handler)
    {
        if (method != "Call")
        {
            inner.On(method, parameterTypes, handler);
            return;
        }
        inner.On(method, parameterTypes, args =>
        {
            Interlocked.Exchange(ref _lastReceived, Stopwatch.GetTimestamp());
            Interlocked.Increment(ref _received);
            handler(args);
        });
    }

    public Task ConnectAsync(Uri hub, Func<Task<string?>> token, CancellationToken ct) => inner.ConnectAsync(hub, token, ct);

    public Task<T> InvokeAsync<T>(string method, object?[] args, CancellationToken ct) => inner.InvokeAsync<T>(method, args, ct);

    public async Task SendAsync(string method, object?[] args, CancellationToken ct)
    {
        await inner.SendAsync(method, args, ct);
        if (method != "Call") return;
        Interlocked.Exchange(ref _lastSent, Stopwatch.GetTimestamp());
        Interlocked.Increment(ref _sent);
    }

    public Task StopAsync() => inner.StopAsync();

    public ValueTask DisposeAsync() => inner.DisposeAsync();
}
