using System.Net.WebSockets;
using System.Collections.Concurrent;
using Talven.Server.Security;

namespace Talven.Server.Video;

/// <summary>One connection in a channel: its fixed uid, role, subscription, frame rate and a small outgoing queue.</summary>
/// <remarks>A member without a socket holds its uid while the upgrade is under way.</remarks>
internal sealed class VideoRelayMember(WebSocket? socket, string channel, uint uid, string userId, VideoRelaySettings? settings = null)
{
    private const int MaxQueuedFrames = 4;
    private readonly VideoRelaySettings _settings = settings ?? new VideoRelaySettings();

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
    /// <summary>When the token the connection opened with runs out; the connection is closed then.</summary>
    public DateTimeOffset? TokenExpires { get; init; }
    public int FramesDropped { get; set; }

    /// <summary>Why the relay closed this member's connection, for the log; null while it did not.</summary>
    public string? SentAway { get; private set; }

    private readonly RefusalWindow _refusals = new();

    /// <summary>Counts a refused control message: whether it is answered (and logged), and whether the member is past its allowance.</summary>
    public (bool Answer, int Suppressed, bool TooMany) CountRefusal(long now, long frequency) =>
        _refusals.Count(now, frequency, _settings.AnsweredRefusalsPerSecond, _settings.MaxRefusalsPerSecond);

    /// <summary>Ends the connection at once: the member breaks the relay's bounds and is owed no orderly close.</summary>
    public void SendAway(string why)
    {
        if (SentAway != null) return;
        SentAway = why;
        _completed = true;
        Socket?.Abort();
        _ready.Release();
    }

    public void Enqueue(byte[] data, WebSocketMessageType type)
    {
        if (_completed) return;
        if (type == WebSocketMessageType.Text)
        {
            // Notices must all arrive, so a member that lets them pile up is not reading: it goes.
            if (_notices.Count >= _settings.MaxQueuedNotices)
            {
                SendAway("it does not read its notices");
                return;
            }
            _notices.Enqueue(data);
        }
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
        var limit = _settings.SendTimeoutSeconds > 0 ? TimeSpan.FromSeconds(_settings.SendTimeoutSeconds) : Timeout.InfiniteTimeSpan;
        try
        {
            while (true)
            {
                await _ready.WaitAsync(token);
                if (Socket is not { State: WebSocketState.Open } s) break;
                while (_notices.TryDequeue(out var notice)) await SendAsync(s, notice, WebSocketMessageType.Text, limit, token);
                if (_frames.TryDequeue(out var frame)) await SendAsync(s, frame, WebSocketMessageType.Binary, limit, token);
                if (_completed && _notices.IsEmpty && _frames.IsEmpty) break;
            }
        }
        catch (TimeoutException) { SendAway("a send did not go through in time"); }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException) { }
    }

    /// <summary>A send that has not gone through within the limit throws <see cref="TimeoutException"/>: a started write does not stop for a token.</summary>
    private static async ValueTask SendAsync(WebSocket socket, byte[] data, WebSocketMessageType type, TimeSpan limit, CancellationToken token)
    {
        var sending = socket.SendAsync(data.AsMemory(), type, true, token);
        if (sending.IsCompleted) await sending;
        else await sending.AsTask().WaitAsync(limit, token);
    }
}
