/*
 * Carries room traffic over a WebSocket hub connection. On only collects handlers; ConnectAsync
 * builds the connection, binds those collected so far and starts it, so handlers must be added
 * before connecting. InvokeAsync and SendAsync go through that connection and throw
 * InvalidOperationException when none was built, while StopAsync and DisposeAsync do nothing in
 * that case.
 */
using System.Net;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace Talven.Platform.Rooms;

/// <summary>The room transport over the SignalR client with the MessagePack protocol, through the configured proxy.</summary>
public sealed class SignalRRoomTransport : IRoomTransport
{
    private readonly List<(string Method, Type[] Types, Action<object?[]> Handler)> _handlers = new();
    private HubConnection? _connection;
    /// <summary>
    /// Goes from 0 to 1 on the first close and is not set back, so Closed is raised at most once
    /// per transport.
    /// </summary>
    private int _closedRaised;

    public ConnectionProtocol Protocol { get; private set; } = ConnectionProtocol.WebSocket;

    public event Action<Exception?>? Closed;

    public void On(string method, Type[] parameterTypes, Action<object?[]> handler) => _handlers.Add((method, parameterTypes, handler));

    public async Task ConnectAsync(Uri hub, Func<Task<string?>> token, CancellationToken ct)
    {
        var proxy = RoomClientSettings.WebSocketProxyAddress;
        var connection = new HubConnectionBuilder()
            .WithUrl(hub, o =>
            {
                o.AccessTokenProvider = token;
                o.Transports = HttpTransportType.WebSockets;
                // Skipping negotiation works only with WebSockets as the sole transport, so this
                // depends on the line above.
                o.SkipNegotiation = true;
                if (proxy != null) o.Proxy = new WebProxy("http://" + proxy);
            })
            .AddMessagePackProtocol()
            .Build();
        // The handler travels as the state argument, so the callback can be static and capture
        // nothing.
        foreach (var (method, types, handler) in _handlers)
            connection.On(method, types, static (args, state) =>
            {
                ((Action<object?[]>)state)(args);
                return Task.CompletedTask;
            }, handler);
        connection.Closed += e =>
        {
            if (Interlocked.Exchange(ref _closedRaised, 1) == 0) Closed?.Invoke(e);
            return Task.CompletedTask;
        };
        // Stored before the start, so StopAsync and DisposeAsync reach the connection even when
        // StartAsync fails.
        _connection = connection;
        Protocol = hub.Scheme == "https" ? ConnectionProtocol.WebSocketSecure : ConnectionProtocol.WebSocket;
        await connection.StartAsync(ct);
    }

    public Task<T> InvokeAsync<T>(string method, object?[] args, CancellationToken ct) =>
        Connection.InvokeCoreAsync<T>(method, args, ct);

    public Task SendAsync(string method, object?[] args, CancellationToken ct) =>
        Connection.SendCoreAsync(method, args, ct);

    public async Task StopAsync()
    {
        if (_connection != null) await _connection.StopAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (_connection != null) await _connection.DisposeAsync();
    }

    private HubConnection Connection => _connection ?? throw new InvalidOperationException("[Rooms] The transport is not connected.");
}
