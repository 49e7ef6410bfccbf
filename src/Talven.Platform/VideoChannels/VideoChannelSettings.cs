using Talven.Engine;

namespace Talven.Platform.VideoChannels;

/// <summary>Where the video relay is and how to sign in to it; start-up fills it.</summary>
public sealed class VideoChannelSettings
{
    static VideoChannelSettings() => StaticResets.Register("Platform.VideoChannelSettings", () => Current = new VideoChannelSettings());

    public static VideoChannelSettings Current { get; set; } = new();

    /// <summary>The local server's base address (http or https); the relay's WebSocket path is added to it.</summary>
    public Uri? ServerAddress { get; set; }

    /// <summary>Gives the signed-in user's access token (the local server's bearer token) when a channel is joined.</summary>
    public Func<CancellationToken, Task<string?>>? AccessToken { get; set; }

    /// <summary>A folder of images a published camera track sends in turn; empty for a test pattern.</summary>
    public string? CameraImagesFolder { get; set; }

    /// <summary>
    /// Waits before each attempt to join a dropped channel again; after the last one fails the channel
    /// ends Failed (Lost). Empty: a drop ends Disconnected at once.
    /// </summary>
    public TimeSpan[] RejoinDelays { get; set; } = [TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(4), TimeSpan.FromSeconds(4)];
}
