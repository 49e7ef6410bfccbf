namespace Talven.Server.Video;

/// <summary>Bounds of the video relay ("Video:" in configuration): what one connection may make it hold or do.</summary>
public sealed class VideoRelaySettings
{
    /// <summary>A send to a member that has not gone through by then closes its connection (0: no limit).</summary>
    public int SendTimeoutSeconds { get; set; } = 10;

    /// <summary>Most text notices waiting for one member; past it the member does not read and is closed.</summary>
    public int MaxQueuedNotices { get; set; } = 256;

    /// <summary>Refused control messages a second that are answered and logged; the rest of the second's are only counted.</summary>
    public int AnsweredRefusalsPerSecond { get; set; } = 5;

    /// <summary>Refused control messages one member may send in a second; past it its connection is closed.</summary>
    public int MaxRefusalsPerSecond { get; set; } = 50;
}
