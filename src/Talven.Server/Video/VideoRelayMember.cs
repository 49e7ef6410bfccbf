using System.Net.WebSockets;
using System.Threading.Channels;

namespace Talven.Server.Video;

/// <summary>One connection in a channel: its fixed uid, role, subscription, frame rate and a small outgoing queue.</summary>
/// <remarks>A member without a socket holds its uid while the upgrade is under way.</remarks>
internal sealed class VideoRelayMember(WebSocket? socket, string channel, uint uid, string userId)
{
    // A slow receiver loses old frames, never holds up the others.
    private readonly Channel<(ArraySegment<byte> Data, WebSocketMessageType Type)> _outgoing =
        Channel.CreateBounded<(ArraySegment<byte>, WebSocketMessageType)>(new BoundedChannelOptions(4) { FullMode = BoundedChannelFullMode.DropOldest });

    public WebSocket? Socket { get; } = socket;
    public string ChannelName { get; } = channel;
    public uint Uid { get; } = uid;
    public string UserId { get; } = userId;
    public bool IsBroadcaster { get; set; }
    public bool SubscribesVideo { get; set; } = true;
    public int FrameRate { get; set; } = 15;
    public long LastFrameTicks { get; set; }
    public int FramesDropped { get; set; }

    public void Enqueue(ArraySegment<byte> data, WebSocketMessageType type) => _outgoing.Writer.TryWrite((data, type));

    public void Complete() => _outgoing.Writer.TryComplete();

    public async Task SendLoopAsync(CancellationToken token)
    {
        try
        {
            await foreach (var (data, type) in _outgoing.Reader.ReadAllAsync(token))
            {
                if (Socket is not { State: WebSocketState.Open } s) break;
                await s.SendAsync(data, type, true, token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException) { }
    }
}
