namespace Talven.Platform.VideoChannels;

/// <summary>A channel connection's state.</summary>
public enum ChannelConnectionState
{
    Disconnected = 1,
    Connecting = 2,
    Connected = 3,
    Reconnecting = 4,
    Failed = 5,
}

/// <summary>Why a channel's state changed.</summary>
public enum ChannelConnectionChangedReason
{
    Connecting = 0,
    JoinSuccess = 1,
    Interrupted = 2,
    JoinFailed = 4,
    LeaveChannel = 5,
    InvalidToken = 8,
    InvalidChannelName = 9,
    UidTaken = 10,
    NotSignedIn = 11,
    RejoinSuccess = 12,
    Lost = 13,
}

public enum ChannelClientRole
{
    Broadcaster = 1,
    Audience = 2,
}

/// <summary>What a join or update asks for; unset fields keep their value on update.</summary>
public sealed class ChannelMediaOptions
{
    public bool? PublishCameraTrack { get; set; }
    public bool? PublishMicrophoneTrack { get; set; }
    public bool? PublishCustomVideoTrack { get; set; }
    public int? CustomVideoTrackId { get; set; }
    public bool? AutoSubscribeAudio { get; set; }
    public bool? AutoSubscribeVideo { get; set; }
    public bool? EnableAudioRecordingOrPlayout { get; set; }
    public ChannelClientRole? ClientRoleType { get; set; }
}

/// <summary>The size, rate and bitrate a channel's video is sent at; the bitrate sets the JPEG quality.</summary>
public sealed record VideoEncoderConfiguration(int Width = 1280, int Height = 720, int FrameRate = 15, int BitrateKbps = 0)
{
    /// <summary>JPEG quality for the bitrate: bits per pixel mapped onto 30..95 (0 kbps means the standard 80).</summary>
    public int JpegQuality
    {
        get
        {
            if (BitrateKbps <= 0) return 80;
            double bitsPerPixel = BitrateKbps * 1000.0 / Math.Max(1, Width * Height * Math.Max(1, FrameRate));
            return (int)Math.Clamp(30 + bitsPerPixel * 325, 30, 95);
        }
    }
}

/// <summary>Raw RGBA pixels pushed into a custom track; rows bottom-up, <see cref="Stride"/> pixels apart.</summary>
public sealed class ExternalVideoFrame
{
    public byte[] Buffer { get; set; } = [];
    public int Stride { get; set; }
    public int Height { get; set; }
    public int Rotation { get; set; }
    public long Timestamp { get; set; }
}

/// <summary>Result codes of the engine's calls.</summary>
public static class VideoChannelErrors
{
    public const int Ok = 0;
    public const int InvalidArgument = -2;
    public const int Refused = -5;
    public const int NotInitialized = -7;
    public const int AlreadyInUse = -17;
}

/// <summary>What kind of picture a custom track takes from the application.</summary>
public enum ExternalVideoSourceType
{
    VideoFrame = 0,
    EncodedVideoFrame = 1,
}
