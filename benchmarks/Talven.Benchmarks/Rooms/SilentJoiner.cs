using System.Net.WebSockets;
using System.Text;

namespace Talven.Benchmarks.Rooms;

/// <summary>A raw hub connection that says hello, joins a room and then never reads: the member the bounds are for.</summary>
internal static class SilentJoiner
{
    public static async Task<ClientWebSocket> JoinAsync(Uri hub, string token, string appId, string gameVersion, string room, string nickname)
    {
        var socket = new ClientWebSocket();
        var b = new UriBuilder(hub) { Scheme = "ws", Query = "access_token=" + Uri.EscapeDataString(token) };
        await socket.ConnectAsync(b.Uri, CancellationToken.None);
        // The JSON form of the hub's protocol: a handshake and two calls, each ended by the record separator.
        foreach (var text in new[]
        {
            "{\"protocol\":\"json\",\"version\":1}",
            $"{{\"type\":1,\"target\":\"Hello\",\"arguments\":[\"{appId}\",\"{gameVersion}\",\"{nickname}\"]}}",
            $"{{\"type\":1,\"target\":\"JoinRoom\",\"arguments\":[\"{room}\",null,null]}}",
        })
            await socket.SendAsync(Encoding.UTF8.GetBytes(text + "\u001e"), WebSocketMessageType.Text, true, CancellationToken.None);
        return socket;
    }
}
