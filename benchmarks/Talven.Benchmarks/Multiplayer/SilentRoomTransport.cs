using Talven.Platform.Rooms;
using Talven.Platform.Rooms.Wire;

namespace Talven.Benchmarks.Multiplayer;

/// <summary>A transport that connects at once, puts the client alone into any room it creates and drops what it sends.</summary>
public sealed class SilentRoomTransport : IRoomTransport
{
    private readonly Dictionary<string, Action<object?[]>> _handlers = new();
    private readonly int _others;

    /// <summary>others: how many more participants (actors 2, 3 ...) the created room holds.</summary>
    public SilentRoomTransport(int others = 0) => _others = others;

    public ConnectionProtocol Protocol => ConnectionProtocol.WebSocket;

    public event Action<Exception?>? Closed;

    /// <summary>Raised with the method name of each remote call the client sends (on the sending thread).</summary>
    public event Action<string>? Called;

    public void On(string method, Type[] parameterTypes, Action<object?[]> handler) => _handlers[method] = handler;

    public Task ConnectAsync(Uri hub, Func<Task<string?>> token, CancellationToken ct) => Task.CompletedTask;

    public Task<T> InvokeAsync<T>(string method, object?[] args, CancellationToken ct) => Task.FromResult((T)(object)new HelloAnswer());

    public Task SendAsync(string method, object?[] args, CancellationToken ct)
    {
        if (method == "Call" && args.Length > 1 && args[1] is string name) Called?.Invoke(name);
        if (method == "CreateRoom")
            _handlers["Joined"]([new RoomWire { Name = (string)args[0]!, Players = [.. Enumerable.Range(1, 1 + _others).Select(a => new PlayerWire { Actor = a })], Master = 1, LocalActor = 1 }, true]);
        return Task.CompletedTask;
    }

    public Task StopAsync()
    {
        Closed?.Invoke(null);
        return Task.CompletedTask;
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
