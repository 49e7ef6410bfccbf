using System.Net.WebSockets;
using Talven.Server.Video;

namespace Talven.Tests.Server;

/// <summary>A bare video relay connection whose messages a background loop collects (a cancelled receive would abort the socket).</summary>
internal sealed class VideoRelayClient(ClientWebSocket socket) : IDisposable
{
    private readonly System.Threading.Channels.Channel<(WebSocketMessageType Type, byte[] Data)> _messages =
        System.Threading.Channels.Channel.CreateUnbounded<(WebSocketMessageType, byte[])>();

    public ClientWebSocket Socket { get; } = socket;

    /// <summary>Opens the relay socket with the query; a refused join throws with the status in its message.</summary>
    public static async Task<ClientWebSocket> OpenAsync(Uri server, string token, string query)
    {
        var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        socket.Options.CollectHttpResponseDetails = true;
        var b = new UriBuilder(new Uri(server, VideoRelay.Path)) { Scheme = "ws", Query = query };
        try
        {
            await socket.ConnectAsync(b.Uri, CancellationToken.None);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        return socket;
    }

    public static async Task<VideoRelayClient> ConnectAsync(Uri server, string token, string query)
    {
        var client = new VideoRelayClient(await OpenAsync(server, token, query));
        client.Start();
        return client;
    }

    private void Start() => _ = Task.Run(async () =>
    {
        var buffer = new byte[1 << 16];
        try
        {
            while (Socket.State == WebSocketState.Open)
            {
                var r = await Socket.ReceiveAsync(buffer, CancellationToken.None);
                _messages.Writer.TryWrite((r.MessageType, buffer[..r.Count]));
                if (r.MessageType == WebSocketMessageType.Close) break;
            }
        }
        catch (WebSocketException) { }
    });

    public async Task<(WebSocketMessageType Type, byte[] Data)?> ReceiveAsync(int timeoutMs)
    {
        using var cts = new CancellationTokenSource(timeoutMs);
        try { return await _messages.Reader.ReadAsync(cts.Token); }
        catch (OperationCanceledException) { return null; }
    }

    /// <summary>The next text notice, skipping frames; null when none comes in time.</summary>
    public async Task<string?> NoticeAsync(int timeoutMs)
    {
        while (await ReceiveAsync(timeoutMs) is { } m)
            if (m.Type == WebSocketMessageType.Text) return System.Text.Encoding.UTF8.GetString(m.Data);
        return null;
    }

    public Task SendAsync(byte[] data) => Socket.SendAsync(data, WebSocketMessageType.Binary, true, CancellationToken.None);

    public void Dispose() => Socket.Dispose();
}
