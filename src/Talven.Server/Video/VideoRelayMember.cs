using System.Net.WebSockets;
using System.Collections.Concurrent;

namespace Talven.Server.Video;

/// <summary>One connection in a channel: its fixed uid, role, subscription, frame rate and a small outgoing queue.</summary>
/// <remarks>A member without a socket holds its uid while the upgrade is under way.</remarks>
internal sealed class VideoRelayMember(WebSocket? socket, string channel, uint uid, string userId)
{
    private const int MaxQueuedFrames = 4;

    // Notices are few and must all arrive; frames are many, and a slow receiver loses old ones
    // rather than holding up the others.
    private readonly ConcurrentQueue<byte[]> _notices = new();
    private readonly ConcurrentQueue<byte[]> _frames = new();
    private readonly SemaphoreSlim _ready = new(0);
    private bool _completed;

    public WebSocket? Socket { get; } = socket;
    public string ChannelName { get; } = channel;
    public uint Uid { get; } = uid;
    public string UserId { get; } = userId;
    public bool IsBroadcaster { get; set; }
    public bool SubscribesVideo { get; set; } = true;
    public int FrameRate { get; set; } = 15;
    public long LastFrameTicks { get; set; }
    public int FramesDropped { get; set; }

    public void Enqueue(byte[] data, WebSocketMessageType type)
    {
        if (_completed) return;
        if (type == WebSocketMessageType.Text) _notices.Enqueue(data);
        else
        {
            _frames.Enqueue(data);
            while (_frames.Count > MaxQueuedFrames && _frames.TryDequeue(out _)) { }
        }
        _ready.Release();
    }

    public void Complete()
    {
        _completed = true;
        _ready.Release();
    }

    public async Task SendLoopAsync(CancellationToken token)
    {
        try
        {
            while (true)
            {
                await _ready.WaitAsync(token);
                if (Socket is not { State: WebSocketState.Open } s) break;
                while (_notices.TryDequeue(out var notice)) await s.SendAsync(notice, WebSocketMessageType.Text, true, token);
                if (_frames.TryDequeue(out var frame)) await s.SendAsync(frame, WebSocketMessageType.Binary, true, token);
                if (_completed && _notices.IsEmpty && _frames.IsEmpty) break;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException) { }
    }
}
