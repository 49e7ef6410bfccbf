using System.Collections.Concurrent;
using Talven.Engine;

namespace Talven.Platform.VideoChannels;

/// <summary>
/// The video channel engine: named channels joined with a role, custom tracks fed with raw frames
/// (scaled and JPEG-encoded on a pool thread, sent through the local server's relay) and the newest
/// picture of every remote broadcaster for <see cref="VideoSurface"/>s. Events arrive on the main thread.
/// </summary>
public sealed class VideoEngine : IDisposable
{
    private static VideoEngine? _instance;

    private readonly ConcurrentDictionary<string, ChannelConnection> _channels = new(StringComparer.Ordinal);
    // Channels this engine left, with the goodbye and its time: a join right after may meet the relay still holding the uid.
    private readonly ConcurrentDictionary<string, (Task Closing, DateTime At)> _left = new(StringComparer.Ordinal);
    private static readonly TimeSpan OwnLeaveWindow = TimeSpan.FromSeconds(5);
    private const int OwnLeaveTakenRetries = 4;
    private readonly Dictionary<string, VideoEncoderConfiguration> _encoders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, CameraTrackSource> _cameras = new(StringComparer.Ordinal);
    private readonly HashSet<int> _tracks = new();
    private int _nextTrack = 1;
    private bool _initialized;

    static VideoEngine() => StaticResets.Register("Platform.VideoEngine", () => { _instance?.Dispose(); _instance = null; });

    public VideoEngine() { }

    /// <summary>The shared engine, made on first use; more can be made for several clients in one process.</summary>
    public static VideoEngine Instance => _instance ??= new VideoEngine();

    public string? AppId { get; private set; }

    public string? Area { get; private set; }

    public int Profile { get; private set; }

    public bool AudioEnabled { get; private set; } = true;

    public bool UsesRearCamera { get; private set; }

    public bool AllRemoteAudioMuted { get; private set; }

    public bool LocalAudioMuted { get; private set; }

    public bool LocalAudioCaptureEnabled { get; private set; } = true;

    /// <summary>Whether custom tracks take pictures pushed by the application, and of which kind.</summary>
    public bool ExternalVideoSourceEnabled { get; private set; }

    public bool ExternalVideoSourceUsesTexture { get; private set; }

    public ExternalVideoSourceType ExternalVideoSourceType { get; private set; }

    public bool IsInitialized => _initialized;

    /// <summary>
    /// The video channel of the room this engine's user is in (empty outside one), sent with each join: the relay
    /// admits a private call channel's members as actors of that room.
    /// </summary>
    public string RoomChannel { get; set; } = "";

    public event Action<string, ChannelConnectionState, ChannelConnectionChangedReason>? ConnectionStateChanged;
    public event Action<string, uint>? JoinChannelSuccess;
    public event Action<string, uint>? UserJoined;
    public event Action<string, uint>? UserOffline;
    public event Action<string>? LeaveChannelDone;

    /// <summary>Starts the engine; 0 on success, <see cref="VideoChannelErrors.InvalidArgument"/> without an app id.</summary>
    public int Initialize(string appId, int channelProfile = 1, string area = "global")
    {
        if (string.IsNullOrWhiteSpace(appId)) return VideoChannelErrors.InvalidArgument;
        AppId = appId;
        Profile = channelProfile;
        Area = area;
        _initialized = true;
        return VideoChannelErrors.Ok;
    }

    /// <summary>No sound is captured or played: this relay carries pictures only.</summary>
    public int DisableAudio() { AudioEnabled = false; return VideoChannelErrors.Ok; }

    public int MuteAllRemoteAudioStreams(bool mute) { AllRemoteAudioMuted = mute; return VideoChannelErrors.Ok; }

    public int MuteLocalAudioStream(bool mute) { LocalAudioMuted = mute; return VideoChannelErrors.Ok; }

    public int EnableLocalAudio(bool enabled) { LocalAudioCaptureEnabled = enabled; return VideoChannelErrors.Ok; }

    /// <summary>Lets custom tracks take pushed pictures; only raw frames are carried by this relay.</summary>
    public int SetExternalVideoSource(bool enable, bool useTexture, ExternalVideoSourceType sourceType)
    {
        if (enable && (useTexture || sourceType != ExternalVideoSourceType.VideoFrame)) return VideoChannelErrors.InvalidArgument;
        ExternalVideoSourceEnabled = enable;
        ExternalVideoSourceUsesTexture = useTexture;
        ExternalVideoSourceType = sourceType;
        return VideoChannelErrors.Ok;
    }

    public int SwitchToRearCamera(bool rear) { UsesRearCamera = rear; return VideoChannelErrors.Ok; }

    public ChannelConnectionState StateOf(string channel) =>
        !_channels.TryGetValue(channel, out var c) ? ChannelConnectionState.Disconnected
        : c.IsOpen && c.Uid != 0 ? ChannelConnectionState.Connected
        : c.RejoinAttempt > 0 ? ChannelConnectionState.Reconnecting
        : ChannelConnectionState.Connecting;

    /// <summary>The uid the relay fixed for this engine in a channel (0 before the join completes).</summary>
    internal ChannelConnection? ConnectionOf(string channel) => _channels.TryGetValue(channel, out var c) ? c : null;

    public uint LocalUid(string channel) => _channels.TryGetValue(channel, out var c) ? c.Uid : 0;

    /// <summary>
    /// Joins a channel with a uid (0 lets the relay pick one). The token, when given, is used instead of
    /// the signed-in user's. The outcome arrives through <see cref="ConnectionStateChanged"/>.
    /// </summary>
    public int JoinChannel(string? token, string channel, uint uid, ChannelMediaOptions options)
    {
        if (!_initialized) return VideoChannelErrors.NotInitialized;
        if (!IsValidChannelName(channel)) return VideoChannelErrors.InvalidArgument;
        if (_channels.ContainsKey(channel)) return VideoChannelErrors.AlreadyInUse;
        bool justLeft = _left.TryRemove(channel, out var left) && DateTime.UtcNow - left.At < OwnLeaveWindow;
        var connection = new ChannelConnection(channel, uid, options, string.IsNullOrEmpty(token) ? null : token)
        {
            Encoder = EncoderFor(channel),
            Room = RoomChannel,
            PreviousClose = justLeft ? left.Closing : Task.CompletedTask,
            TakenRetriesLeft = justLeft && uid != 0 ? OwnLeaveTakenRetries : 0,
        };
        _channels[channel] = connection;
        Raise(channel, ChannelConnectionState.Connecting, ChannelConnectionChangedReason.Connecting);
        Start(connection);
        return VideoChannelErrors.Ok;
    }

    private void Start(ChannelConnection connection)
    {
        var settings = VideoChannelSettings.Current;
        if (settings.ServerAddress is null || (connection.Token is null && settings.AccessToken is null))
        {
            _channels.TryRemove(connection.Channel, out _);
            Raise(connection.Channel, ChannelConnectionState.Failed, ChannelConnectionChangedReason.NotSignedIn);
            return;
        }
        var relay = RelayAddress(settings.ServerAddress, connection, connection.Encoder.FrameRate);
        connection.Control += (type, json) => OnControl(connection, type, json);
        connection.Closed += reason => EngineLoop.Post(() => OnClosed(connection, reason));
        _ = ConnectAsync(connection, relay, connection.Token, settings.AccessToken);
    }

    /// <summary>
    /// Joins a dropped channel again under the uid it had, after the attempt's wait; the relay may not
    /// have seen the old socket go yet, so a taken uid counts as a failed attempt, not a refusal.
    /// </summary>
    private void Rejoin(ChannelConnection old, int attempt)
    {
        uint uid = old.Uid != 0 ? old.Uid : old.RequestedUid;
        var next = new ChannelConnection(old.Channel, uid, old.Options, old.Token, attempt) { Encoder = old.Encoder, Room = old.Room };
        _channels[old.Channel] = next;
        if (attempt == 1) Raise(old.Channel, ChannelConnectionState.Reconnecting, ChannelConnectionChangedReason.Interrupted);
        var delay = VideoChannelSettings.Current.RejoinDelays[attempt - 1];
        _ = Task.Delay(delay).ContinueWith(_ => EngineLoop.Post(() =>
        {
            if (_channels.TryGetValue(next.Channel, out var current) && ReferenceEquals(current, next)) Start(next);
        }), TaskScheduler.Default);
    }

    /// <summary>A first join refused its uid right after this engine left the channel: tries again, quietly, shortly after.</summary>
    private void RetryAfterOwnLeave(ChannelConnection refused)
    {
        var next = new ChannelConnection(refused.Channel, refused.RequestedUid, refused.Options, refused.Token)
        {
            Encoder = refused.Encoder,
            Room = refused.Room,
            TakenRetriesLeft = refused.TakenRetriesLeft - 1,
        };
        _channels[refused.Channel] = next;
        var delay = TimeSpan.FromMilliseconds(100 * (OwnLeaveTakenRetries - refused.TakenRetriesLeft + 1));
        _ = Task.Delay(delay).ContinueWith(_ => EngineLoop.Post(() =>
        {
            if (_channels.TryGetValue(next.Channel, out var current) && ReferenceEquals(current, next)) Start(next);
        }), TaskScheduler.Default);
    }

    public int UpdateChannelMediaOptions(string channel, ChannelMediaOptions options)
    {
        if (!_channels.TryGetValue(channel, out var c)) return VideoChannelErrors.Refused;
        var o = c.Options;
        if (options.PublishCameraTrack is { } cam) o.PublishCameraTrack = cam;
        if (options.PublishMicrophoneTrack is { } mic) o.PublishMicrophoneTrack = mic;
        if (options.PublishCustomVideoTrack is { } custom) o.PublishCustomVideoTrack = custom;
        if (options.CustomVideoTrackId is { } track) o.CustomVideoTrackId = track;
        if (options.AutoSubscribeAudio is { } subA) o.AutoSubscribeAudio = subA;
        if (options.AutoSubscribeVideo is { } subV)
        {
            o.AutoSubscribeVideo = subV;
            c.SendControl(new { type = "subscribe", video = subV });
        }
        if (options.EnableAudioRecordingOrPlayout is { } playout) o.EnableAudioRecordingOrPlayout = playout;
        if (options.ClientRoleType is { } role)
        {
            o.ClientRoleType = role;
            c.SendControl(new { type = "role", role = role == ChannelClientRole.Broadcaster ? "broadcaster" : "audience" });
        }
        UpdateCamera(c);
        return VideoChannelErrors.Ok;
    }

    public int LeaveChannel(string channel)
    {
        if (!_channels.TryRemove(channel, out var c)) return VideoChannelErrors.Refused;
        StopCamera(channel);
        c.Dispose();
        _left[channel] = (c.Closing, DateTime.UtcNow);
        Raise(channel, ChannelConnectionState.Disconnected, ChannelConnectionChangedReason.LeaveChannel);
        LeaveChannelDone?.Invoke(channel);
        return VideoChannelErrors.Ok;
    }

    public int CreateCustomVideoTrack()
    {
        int id = _nextTrack++;
        _tracks.Add(id);
        return id;
    }

    public int DestroyCustomVideoTrack(int trackId) => _tracks.Remove(trackId) ? VideoChannelErrors.Ok : VideoChannelErrors.InvalidArgument;

    /// <summary>Sets the size, rate and bitrate (JPEG quality) frames are sent at in a channel.</summary>
    public int SetVideoEncoderConfiguration(VideoEncoderConfiguration configuration, string channel)
    {
        if (configuration.Width <= 0 || configuration.Height <= 0 || configuration.Width > 4096 || configuration.Height > 4096 || configuration.FrameRate <= 0)
            return VideoChannelErrors.InvalidArgument;
        _encoders[channel] = configuration;
        if (_channels.TryGetValue(channel, out var c))
        {
            c.Encoder = configuration;
            c.SendControl(new { type = "rate", fps = configuration.FrameRate });
        }
        return VideoChannelErrors.Ok;
    }

    /// <summary>
    /// Sends a raw RGBA frame on a custom track in a channel. The buffer is copied at once, so the
    /// caller may reuse it; scaling and encoding run on a pool thread.
    /// </summary>
    public int PushVideoFrame(int trackId, ExternalVideoFrame frame, string channel)
    {
        if (!_tracks.Contains(trackId)) return VideoChannelErrors.InvalidArgument;
        if (!_channels.TryGetValue(channel, out var c) || !c.IsOpen) return VideoChannelErrors.Refused;
        if (c.Options.PublishCustomVideoTrack != true || c.Options.ClientRoleType != ChannelClientRole.Broadcaster) return VideoChannelErrors.Refused;
        int stride = frame.Stride, height = frame.Height;
        if (stride <= 0 || height <= 0 || frame.Buffer.Length < stride * height * 4) return VideoChannelErrors.InvalidArgument;
        // A pooled buffer: a fresh 3.6 MB array per 720p push would be zeroed and collected every frame.
        int length = stride * height * 4;
        var copy = FrameBufferPool.Shared.Rent(length);
        Buffer.BlockCopy(frame.Buffer, 0, copy, 0, length);
        var encoder = c.Encoder;
        int rotation = frame.Rotation;
        long timestamp = frame.Timestamp;
        PushEncodeJob.Queue(c, copy, stride, height, encoder, rotation, timestamp);
        return VideoChannelErrors.Ok;
    }

    /// <summary>Sends a raw frame on a custom track in every joined channel that publishes that track.</summary>
    public int PushVideoFrame(int trackId, ExternalVideoFrame frame)
    {
        int result = VideoChannelErrors.Refused;
        foreach (var (name, c) in _channels)
            if (c.Options.CustomVideoTrackId == trackId && PushVideoFrame(trackId, frame, name) == VideoChannelErrors.Ok) result = VideoChannelErrors.Ok;
        return result;
    }

    /// <summary>The newest picture of a remote broadcaster in a channel, if one has arrived.</summary>
    public bool TryGetRemoteFrame(string channel, uint uid, out RemoteVideoFrame frame)
    {
        frame = null!;
        return _channels.TryGetValue(channel, out var c) && c.TryGetNewest(uid, out frame);
    }

    /// <summary>Leaves every channel and ends the engine; with <paramref name="sync"/> it returns once the relay has been told.</summary>
    public void Release(bool sync = true)
    {
        var leaving = _channels.Values.ToArray();
        foreach (var channel in _channels.Keys.ToArray()) LeaveChannel(channel);
        // Bounded: each close gives up after two seconds.
#pragma warning disable RS0030 // a release asked to be synchronous (at quit): a bounded wait for the relay's leave
        if (sync && !Task.WaitAll(Array.ConvertAll(leaving, c => c.Closing), TimeSpan.FromSeconds(3)))
            Log.Warning("[VideoChannels] the relay did not confirm every leave in time");
#pragma warning restore RS0030
        _initialized = false;
        IsReleased = true;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>The engine was ended by <see cref="Release"/>.</summary>
    public bool IsReleased { get; private set; }

    public void Dispose()
    {
        foreach (var cam in _cameras.Values) cam.Dispose();
        _cameras.Clear();
        foreach (var c in _channels.Values) c.Dispose();
        _channels.Clear();
        _initialized = false;
    }

    public static bool IsValidChannelName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 64 && name.All(ch => ch is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' || " !#$%&()+-:;<=.>?@[]^_{|}~,".Contains(ch));

    internal static void EncodeAndQueue(ChannelConnection c, byte[] rgba, int width, int strideWidth, int height, VideoEncoderConfiguration encoder, int rotation, long timestamp, bool pooled = false)
    {
        try
        {
            // Keep the picture's shape inside the encoder's box.
            double scale = Math.Min(1.0, Math.Min((double)encoder.Width / width, (double)encoder.Height / height));
            int w = Math.Max(1, (int)Math.Round(width * scale)), h = Math.Max(1, (int)Math.Round(height * scale));
            // A picture that fits is encoded from the copy itself.
            var scaled = w == width && h == height && strideWidth == width ? rgba : RgbaScaler.Scale(rgba, width, height, strideWidth * 4, w, h);
            var jpeg = FrameCodec.EncodeJpeg(scaled, w, h, encoder.JpegQuality);
            if (jpeg.Length + 14 > 2 * 1024 * 1024) { Log.Warning("[VideoChannels] a frame over 2 MiB was not sent"); return; }
            c.QueueFrame(ChannelConnection.Frame(jpeg, w, h, rotation, timestamp));
        }
        catch (Exception e) { Log.Exception(e); }
        finally
        {
            if (pooled) FrameBufferPool.Shared.Return(rgba);
        }
    }

    private async Task ConnectAsync(ChannelConnection connection, Uri relay, string? token, Func<CancellationToken, Task<string?>>? tokenGetter)
    {
        ChannelConnectionChangedReason? failure;
        try
        {
            // Bounded: a goodbye gives up after about two seconds.
            await connection.PreviousClose.WaitAsync(TimeSpan.FromSeconds(3)).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            string? access = string.IsNullOrEmpty(token) ? await tokenGetter!(CancellationToken.None).ConfigureAwait(false) : token;
            failure = string.IsNullOrEmpty(access)
                ? ChannelConnectionChangedReason.NotSignedIn
                : await connection.ConnectAsync(relay, access).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"[VideoChannels] no access token for '{connection.Channel}': {e.Message}");
            failure = ChannelConnectionChangedReason.NotSignedIn;
        }
        if (failure is { } reason)
            EngineLoop.Post(() =>
            {
                bool current = _channels.TryGetValue(connection.Channel, out var held) && ReferenceEquals(held, connection);
                connection.Dispose();
                if (!current) return;
                if (reason == ChannelConnectionChangedReason.UidTaken && connection.TakenRetriesLeft > 0)
                {
                    RetryAfterOwnLeave(connection);
                    return;
                }
                bool transient = reason is ChannelConnectionChangedReason.JoinFailed or ChannelConnectionChangedReason.UidTaken;
                if (connection.RejoinAttempt > 0 && transient && connection.RejoinAttempt < VideoChannelSettings.Current.RejoinDelays.Length)
                {
                    Rejoin(connection, connection.RejoinAttempt + 1);
                    return;
                }
                _channels.TryRemove(connection.Channel, out _);
                Raise(connection.Channel, ChannelConnectionState.Failed, connection.RejoinAttempt > 0 && transient ? ChannelConnectionChangedReason.Lost : reason);
            });
    }

    private void OnControl(ChannelConnection c, string type, System.Text.Json.JsonElement json)
    {
        EngineLoop.Post(() =>
        {
            if (!_channels.TryGetValue(c.Channel, out var current) || !ReferenceEquals(current, c)) return;
            switch (type)
            {
                case "joined" when c.RejoinAttempt > 0:
                    Raise(c.Channel, ChannelConnectionState.Connected, ChannelConnectionChangedReason.RejoinSuccess);
                    UpdateCamera(c);
                    break;
                case "joined":
                    Raise(c.Channel, ChannelConnectionState.Connected, ChannelConnectionChangedReason.JoinSuccess);
                    JoinChannelSuccess?.Invoke(c.Channel, c.Uid);
                    UpdateCamera(c);
                    break;
                case "user-joined":
                    UserJoined?.Invoke(c.Channel, json.GetProperty("uid").GetUInt32());
                    break;
                case "user-offline":
                    UserOffline?.Invoke(c.Channel, json.GetProperty("uid").GetUInt32());
                    break;
            }
        });
    }

    private void OnClosed(ChannelConnection c, ChannelConnectionChangedReason reason)
    {
        if (!_channels.TryGetValue(c.Channel, out var current) || !ReferenceEquals(current, c)) return;
        StopCamera(c.Channel);
        c.Dispose();
        if (reason == ChannelConnectionChangedReason.Interrupted && c.Uid != 0 && VideoChannelSettings.Current.RejoinDelays.Length > 0)
        {
            Rejoin(c, 1);
            return;
        }
        _channels.TryRemove(c.Channel, out _);
        Raise(c.Channel, ChannelConnectionState.Disconnected, reason);
    }

    private void UpdateCamera(ChannelConnection c)
    {
        bool publish = c.Options.PublishCameraTrack == true && c.Options.ClientRoleType == ChannelClientRole.Broadcaster && c.Uid != 0;
        if (publish && !_cameras.ContainsKey(c.Channel))
            _cameras[c.Channel] = new CameraTrackSource(c, VideoChannelSettings.Current.CameraImagesFolder);
        else if (!publish) StopCamera(c.Channel);
    }

    private void StopCamera(string channel)
    {
        if (_cameras.Remove(channel, out var cam)) cam.Dispose();
    }

    private VideoEncoderConfiguration EncoderFor(string channel) => _encoders.TryGetValue(channel, out var e) ? e : new VideoEncoderConfiguration();

    private void Raise(string channel, ChannelConnectionState state, ChannelConnectionChangedReason reason)
    {
        Log.Info($"[VideoChannels] '{channel}': {state} ({reason})");
        ConnectionStateChanged?.Invoke(channel, state, reason);
    }

    private static Uri RelayAddress(Uri server, ChannelConnection connection, int fps)
    {
        var b = new UriBuilder(new Uri(server, "/video/relay")) { Scheme = server.Scheme == "https" ? "wss" : "ws" };
        string role = connection.Options.ClientRoleType == ChannelClientRole.Broadcaster ? "broadcaster" : "audience";
        b.Query = $"channel={Uri.EscapeDataString(connection.Channel)}&uid={connection.RequestedUid}&role={role}&fps={fps}";
        if (connection.Room.Length > 0) b.Query += "&room=" + Uri.EscapeDataString(connection.Room);
        return b.Uri;
    }
}
