using System.Buffers;
using System.Net.WebSockets;
using MessagePack;

namespace Talven.Tests.Platform.Rooms;

/// <summary>
/// A room member that joins through the hub's own wire form and then never reads its socket again, as a
/// program that hangs does. Only closing it ends it.
/// </summary>
public sealed class StalledHubClient : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();

    public WebSocketState State => _socket.State;

    public static Task<StalledHubClient> JoinAsync(Uri hub, string token, string appId, string gameVersion, string room) =>
        OpenAsync(hub, token, appId, gameVersion, "JoinRoom", room, null, null);

    /// <summary>One that joins the lobby and then reads nothing of the updates it is sent.</summary>
    public static Task<StalledHubClient> JoinLobbyAsync(Uri hub, string token, string appId, string gameVersion) =>
        OpenAsync(hub, token, appId, gameVersion, "JoinLobby");

    private static async Task<StalledHubClient> OpenAsync(Uri hub, string token, string appId, string gameVersion, string join, params object?[] args)
    {
        var client = new StalledHubClient();
        var b = new UriBuilder(hub) { Scheme = hub.Scheme == "https" ? "wss" : "ws", Query = "access_token=" + Uri.EscapeDataString(token) };
        await client._socket.ConnectAsync(b.Uri, CancellationToken.None);
        await client._socket.SendAsync("{\"protocol\":\"messagepack\",\"version\":1}\u001e"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
        var buffer = new byte[1024];
        await client._socket.ReceiveAsync(buffer, CancellationToken.None);
        // Calls on one connection run in order, so the join follows the hello without waiting for its answer.
        await client.SendAsync("Hello", appId, gameVersion, "stalled");
        await client.SendAsync(join, args);
        return client;
    }

    /// <summary>Reads again, through what the server had sent, until the server closes the connection; false when the patience runs out first.</summary>
    public async Task<bool> ClosedByServerAsync(TimeSpan patience)
    {
        using var timeout = new CancellationTokenSource(patience);
        var buffer = new byte[64 * 1024];
        try
        {
            while ((await _socket.ReceiveAsync(buffer, timeout.Token)).MessageType != WebSocketMessageType.Close) { }
            return true;
        }
        catch (OperationCanceledException) { return false; }
        catch (WebSocketException) { return true; }
    }

    private Task SendAsync(string target, params object?[] args)
    {
        var body = new ArrayBufferWriter<byte>();
        var w = new MessagePackWriter(body);
        w.WriteArrayHeader(6);
        w.Write(1); // invocation
        w.WriteMapHeader(0);
        w.WriteNil(); // no answer wanted
        w.Write(target);
        w.WriteArrayHeader(args.Length);
        foreach (var a in args)
        {
            if (a is string s) w.Write(s);
            else w.WriteNil();
        }
        w.WriteArrayHeader(0);
        w.Flush();
        var framed = new List<byte>();
        for (uint n = (uint)body.WrittenCount; ; n >>= 7)
        {
            framed.Add((byte)((n & 0x7Fu) | (n >= 0x80u ? 0x80u : 0u)));
            if (n < 0x80) break;
        }
        framed.AddRange(body.WrittenSpan.ToArray());
        return _socket.SendAsync(framed.ToArray(), WebSocketMessageType.Binary, true, CancellationToken.None);
    }

    public ValueTask DisposeAsync()
    {
        _socket.Abort();
        _socket.Dispose();
        return ValueTask.CompletedTask;
    }
}
