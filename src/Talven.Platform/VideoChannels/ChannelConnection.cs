using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text.Json;
using Talven.Engine;

namespace Talven.Platform.VideoChannels;

/// <summary>
/// One joined channel: a WebSocket to the relay from join to leave, a send queue where the newest frame
/// wins, and the newest decoded picture of every broadcaster (decoded off the main thread).
/// </summary>
internal sealed class ChannelConnection : IDisposable
{
    private const int HeaderSize = 14;

    private readonly ClientWebSocket _socket = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<uint, RemoteVideoFrame> _newest = new();
    private readonly SemaphoreSlim _sendSignal = new(0, 1);
    private readonly object _sendGate = new();
    private byte[]? _pendingFrame;
    private long _sequence;

    public ChannelConnection(string channel, uint requestedUid, ChannelMediaOptions options, string? token = null, int rejoinAttempt = 0)
    {
        Channel = channel;
        RequestedUid = requestedUid;
        Options = options;
        Token = token;
        RejoinAttempt = rejoinAttempt;
    }

    /// <summary>The token the join was given, if any; otherwise the signed-in user's is fetched.</summary>
    public string? Token { get; }

    /// <summary>0 for a first join; 1 and up while a dropped channel is being joined again.</summary>
    public int RejoinAttempt { get; }

    /// <summary>The goodbye of this engine's own earlier connection to the channel, waited before connecting.</summary>
    public Task PreviousClose { get; init; } = Task.CompletedTask;

    /// <summary>How many more times a refused uid is tried again: the relay may still hold this engine's own left socket.</summary>
    public int TakenRetriesLeft { get; init; }

    public string Channel { get; }

    /// <summary>The channel of the room the join is made from; empty for none.</summary>
    public string Room { get; init; } = "";

    public uint RequestedUid { get; }

    public uint Uid { get; private set; }

    public ChannelMediaOptions Options { get; }

    public VideoEncoderConfiguration Encoder { get; set; } = new();

    public bool IsOpen => _socket.State == WebSocketState.Open;

    /// <summary>Raised on a pool thread; the engine moves them to the main thread.</summary>
    public event Action<string, JsonElement>? Control;

    public event Action<ChannelConnectionChangedReason>? Closed;

    public async Task<ChannelConnectionChangedReason?> ConnectAsync(Uri relay, string token)
    {
        _socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        _socket.Options.CollectHttpResponseDetails = true;
        try
        {
            await _socket.ConnectAsync(relay, _stop.Token).WaitAsync(TimeSpan.FromSeconds(15), _stop.Token);
        }
        catch (Exception e) when (e is WebSocketException or TimeoutException or OperationCanceledException or HttpRequestException)
        {
            var status = (HttpStatusCode)_socket.HttpStatusCode;
            Log.Warning($"[VideoChannels] could not join '{Channel}': {(status == 0 ? e.Message : ((int)status).ToString())}");
            return status switch
            {
                HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden => ChannelConnectionChangedReason.InvalidToken,
                HttpStatusCode.Conflict => ChannelConnectionChangedReason.UidTaken,
                HttpStatusCode.BadRequest => ChannelConnectionChangedReason.InvalidChannelName,
                _ => ChannelConnectionChangedReason.JoinFailed,
            };
        }
        _ = Task.Run(ReceiveLoopAsync);
        _ = Task.Run(SendLoopAsync);
        return null;
    }

    /// <summary>Queues an encoded frame; an unsent older one is replaced.</summary>
    public void QueueFrame(byte[] message)
    {
        lock (_sendGate) _pendingFrame = message;
        if (_sendSignal.CurrentCount == 0) { try { _sendSignal.Release(); } catch (SemaphoreFullException) { } }
    }

    public void SendControl(object message)
    {
        if (!IsOpen) return;
        var bytes = JsonSerializer.SerializeToUtf8Bytes(message);
        _ = Task.Run(async () =>
        {
            try
            {
                await _sendLock.WaitAsync(_stop.Token);
                try { await _socket.SendAsync(bytes, WebSocketMessageType.Text, true, _stop.Token); }
                finally { _sendLock.Release(); }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
        });
    }

    /// <summary>Drops the socket without a goodbye, as a lost network does.</summary>
    internal void Abort() => _socket.Abort();

    public bool TryGetNewest(uint uid, out RemoteVideoFrame frame) => _newest.TryGetValue(uid, out frame!);

    public void Forget(uint uid) => _newest.TryRemove(uid, out _);

    /// <summary>Completes once a disposed connection has said goodbye to the relay (at most about two seconds).</summary>
    public Task Closing { get; private set; } = Task.CompletedTask;

    public void Dispose()
    {
        if (_stop.IsCancellationRequested || !Closing.IsCompleted) return;
        var socket = _socket;
        Closing = Task.Run(async () =>
        {
            try
            {
                if (socket.State == WebSocketState.Open)
                    await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "leave", CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(2));
            }
            catch (Exception) { }
            _stop.Cancel();
            socket.Dispose();
        });
    }

    private readonly SemaphoreSlim _sendLock = new(1, 1);

    private async Task SendLoopAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                await _sendSignal.WaitAsync(_stop.Token);
                byte[]? frame;
                lock (_sendGate) { frame = _pendingFrame; _pendingFrame = null; }
                if (frame is null) continue;
                await _sendLock.WaitAsync(_stop.Token);
                try { await _socket.SendAsync(frame, WebSocketMessageType.Binary, true, _stop.Token); }
                finally { _sendLock.Release(); }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[256 * 1024];
        var reason = ChannelConnectionChangedReason.Interrupted;
        try
        {
            while (_socket.State == WebSocketState.Open)
            {
                int length = 0;
                WebSocketReceiveResult result;
                do
                {
                    if (length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                    result = await _socket.ReceiveAsync(new ArraySegment<byte>(buffer, length, buffer.Length - length), _stop.Token);
                    if (result.MessageType == WebSocketMessageType.Close) { reason = ChannelConnectionChangedReason.Interrupted; goto closed; }
                    length += result.Count;
                } while (!result.EndOfMessage);
                if (result.MessageType == WebSocketMessageType.Text) OnControl(buffer.AsSpan(0, length));
                else OnFrame(buffer.AsSpan(0, length).ToArray());
            }
        }
        // A leave cancels _stop and reports nothing; anything else ending the socket (an abort cancels
        // the pending receive too) is a drop.
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException) { }
        closed:
        if (!_stop.IsCancellationRequested) Closed?.Invoke(reason);
    }

    private void OnControl(ReadOnlySpan<byte> json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            var root = doc.RootElement.Clone();
            string type = root.GetProperty("type").GetString() ?? "";
            if (type == "joined") Uid = root.GetProperty("uid").GetUInt32();
            if (type == "user-offline") Forget(root.GetProperty("uid").GetUInt32());
            Control?.Invoke(type, root);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Log.Warning("[VideoChannels] ignored a malformed relay message");
        }
    }

    private void OnFrame(byte[] message)
    {
        if (message.Length <= 4 + HeaderSize) return;
        uint uid = BinaryPrimitives.ReadUInt32LittleEndian(message);
        int rotation = BinaryPrimitives.ReadUInt16LittleEndian(message.AsSpan(8));
        long timestamp = BinaryPrimitives.ReadInt64LittleEndian(message.AsSpan(10));
        try
        {
            var (dw, dh, decoded) = FrameCodec.Decode(message.AsSpan(4 + HeaderSize));
            var (w, h, rgba) = FrameRotation.Turn(dw, dh, decoded, rotation);
            _newest[uid] = new RemoteVideoFrame(uid, w, h, rotation, timestamp, rgba, Interlocked.Increment(ref _sequence));
        }
        catch (FormatException) { Log.Warning($"[VideoChannels] a frame from uid {uid} could not be decoded"); }
    }

    internal static byte[] Frame(byte[] jpeg, int width, int height, int rotation, long timestamp)
    {
        var message = new byte[HeaderSize + jpeg.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(message, (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(message.AsSpan(2), (ushort)height);
        BinaryPrimitives.WriteUInt16LittleEndian(message.AsSpan(4), (ushort)rotation);
        BinaryPrimitives.WriteInt64LittleEndian(message.AsSpan(6), timestamp);
        jpeg.CopyTo(message, HeaderSize);
        return message;
    }

}
