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

    /// <summary>
    /// Reads again, through what the server had sent, each invocation as its target and its arguments' bytes, until
    /// <paramref name="last"/> says the one read was the last wanted.
    /// </summary>
    public async Task<List<(string Target, byte[] Arguments)>> ReadUntilAsync(Func<string, byte[], bool> last, TimeSpan patience)
    {
        using var timeout = new CancellationTokenSource(patience);
        var read = new List<(string Target, byte[] Arguments)>();
        var pending = new List<byte>();
        var buffer = new byte[64 * 1024];
        while (true)
        {
            var got = await _socket.ReceiveAsync(buffer, timeout.Token);
            if (got.MessageType == WebSocketMessageType.Close) throw new InvalidOperationException("the server closed the connection");
            pending.AddRange(buffer.AsSpan(0, got.Count));
            // A message is its length (7 bits a byte, lowest first) and its body; one may span socket reads.
            while (TryFrame(pending, out int start, out int length))
            {
                var body = pending.GetRange(start, length).ToArray();
                pending.RemoveRange(0, start + length);
                if (Invocation(body) is not { } invocation) continue;
                read.Add(invocation);
                if (last(invocation.Target, invocation.Arguments)) return read;
            }
        }
    }

    private static bool TryFrame(List<byte> data, out int start, out int length)
    {
        length = 0;
        for (int i = 0, shift = 0; i < data.Count && i < 5; i++, shift += 7)
        {
            length |= (data[i] & 0x7F) << shift;
            if ((data[i] & 0x80) != 0) continue;
            start = i + 1;
            return data.Count - start >= length;
        }
        start = 0;
        return false;
    }

    private static (string Target, byte[] Arguments)? Invocation(byte[] body)
    {
        var r = new MessagePackReader(body);
        r.ReadArrayHeader();
        if (r.ReadInt32() != 1) return null; // pings and the like
        r.Skip(); // headers
        r.Skip(); // no answer wanted
        var target = r.ReadString()!;
        var from = (int)r.Consumed;
        r.Skip();
        return (target, body[from..(int)r.Consumed]);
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
