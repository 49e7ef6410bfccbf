using Talven.Engine;
using Modules.StreamingConnectionManager;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.VideoChannels;

namespace Talven.Streaming.Browser;

/// <summary>
/// The browser stream over the video engine: every participant of a room uses the channel named after the room;
/// the active user broadcasts a custom track of raw browser pixels, everybody else watches.
/// </summary>
public class VideoStreamingEngine : Component, IBrowserStreamingEngine
{
    public const string ChannelPrefix = "webbrowser";

    /// <summary>The channel's encoder: the page is sent sharp rather than smooth.</summary>
    public static readonly VideoEncoderConfiguration EncoderConfiguration = new(1920, 1080, 15, 3000);

    /// <summary>Set by the scene set-up (one per client in tests); the scene's singleton otherwise.</summary>
    [SerializeField] internal StreamConnectionManager? _connectionManager;
    private VideoEngine? _rtcEngine;
    private string _streamRole = "";
    private string _streamChannelName = "";
    private int _customVideoTrackId;
    private readonly ExternalVideoFrame _frame = new();

    public event Action<string>? ChangedStreamingEngineChannelName;
    public event Action<string>? ChangedStreamingEngineRole;

    public int CustomVideoTrackId => _customVideoTrackId;

    /// <summary>The engine object of the last start-up, or none.</summary>
    public VideoEngine? CurrentEngine => _rtcEngine ?? (_connectionManager is { IsEngineInitialized: true } m && m ? m.GetActiveRtcEngine() : null);

    public string GetChannelName() => _streamChannelName;

    public string GetRole() => _streamRole;

    /// <summary>The channel of the current room: the prefix and the room's hashed name.</summary>
    public string BuildChannelName() => ChannelPrefix + RoomNameGetter.GetMD5HashedRoomNameStreamCompatible(_connectionManager?.ClientOfSession);

    private bool EnsureStreamingEngineInitialized()
    {
        if (_connectionManager is null || !_connectionManager) _connectionManager = StreamConnectionManager.Instance;
        _rtcEngine = _connectionManager.GetActiveRtcEngine();
        return _rtcEngine is not null;
    }

    public void JoinChannelAsRole(WebBrowserViewer.WebBrowserRole role)
    {
        if (!EnsureStreamingEngineInitialized()) return;
        if (_streamChannelName.Length > 0) _connectionManager!.LeaveChannel(_streamChannelName);
        // A broadcaster joining again would otherwise leave its earlier track behind.
        DestroyCustomTrack();
        string channel = BuildChannelName();
        _rtcEngine!.SetVideoEncoderConfiguration(EncoderConfiguration, channel);
        bool broadcaster = role == WebBrowserViewer.WebBrowserRole.Active;
        var options = new ChannelMediaOptions
        {
            PublishCameraTrack = false,
            PublishMicrophoneTrack = false,
            AutoSubscribeAudio = false,
            EnableAudioRecordingOrPlayout = false,
        };
        if (broadcaster)
        {
            _customVideoTrackId = _rtcEngine.CreateCustomVideoTrack();
            options.AutoSubscribeVideo = false;
            options.CustomVideoTrackId = _customVideoTrackId;
            options.PublishCustomVideoTrack = true;
            options.ClientRoleType = ChannelClientRole.Broadcaster;
        }
        else
        {
            options.AutoSubscribeVideo = true;
            options.ClientRoleType = ChannelClientRole.Audience;
        }
        if (!_connectionManager!.ConnectToStreamChannelWithId(options, channel))
        {
            Log.Error("[VideoStreamingEngine] Can't connect to Stream channel.");
            DestroyCustomTrack();
            return;
        }
        _streamChannelName = channel;
        _streamRole = options.ClientRoleType.ToString()!;
        ChangedStreamingEngineChannelName?.Invoke(_streamChannelName);
        ChangedStreamingEngineRole?.Invoke(_streamRole);
    }

    public void LeaveChannel()
    {
        if (_rtcEngine is null || _connectionManager is null || !_connectionManager || _streamChannelName.Length == 0) return;
        if (!_connectionManager.LeaveChannel(_streamChannelName)) return;
        _streamRole = "";
        _streamChannelName = "";
        DestroyCustomTrack();
        ChangedStreamingEngineChannelName?.Invoke("");
        ChangedStreamingEngineRole?.Invoke("");
    }

    public void DestroyStreamingEngine() => LeaveChannel();

    /// <summary>Pushes one frame of RGBA pixels, rows of the given width with no gap, to the custom track.</summary>
    public void StreamPixelBuffer(byte[] pixelBuffer, int width, int height)
    {
        if (!EnsureStreamingEngineInitialized()) return;
        _frame.Buffer = pixelBuffer;
        _frame.Stride = width;
        _frame.Height = height;
        _frame.Rotation = 0;
        _frame.Timestamp = DateTime.Now.Ticks / 10000;
        _rtcEngine!.PushVideoFrame(_customVideoTrackId, _frame, _streamChannelName);
    }

    private void DestroyCustomTrack()
    {
        if (_customVideoTrackId == 0) return;
        _rtcEngine?.DestroyCustomVideoTrack(_customVideoTrackId);
        _customVideoTrackId = 0;
    }
}
