namespace Talven.Platform.Rooms;

/// <summary>The connection under a room client: hub calls out, named messages in (on any thread).</summary>
public interface IRoomTransport : IAsyncDisposable
{
    /// <summary>The protocol in use once connected.</summary>
    ConnectionProtocol Protocol { get; }

    /// <summary>True when <see cref="SendAsync"/> only queues and never waits: the client then sends from its own thread, in call order.</summary>
    bool QueuesSends => false;

    /// <summary>Registers a handler for a server message before <see cref="ConnectAsync"/>.</summary>
    void On(string method, Type[] parameterTypes, Action<object?[]> handler);

    /// <summary>Raised once when the connection ends; null for a close this client asked for.</summary>
    event Action<Exception?>? Closed;

    Task ConnectAsync(Uri hub, Func<Task<string?>> token, CancellationToken ct);
    Task<T> InvokeAsync<T>(string method, object?[] args, CancellationToken ct);
    Task SendAsync(string method, object?[] args, CancellationToken ct);
    Task StopAsync();
}

/// <summary>A connection that ended for a known cause (a refused hello, a test's fault, the background keep-alive).</summary>
public sealed class RoomDisconnectException(DisconnectCause cause, string message) : Exception(message)
{
    public DisconnectCause Cause { get; } = cause;
}
