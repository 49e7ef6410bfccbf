namespace Talven.Streaming.Browser;

/// <summary>The active browser's video: the room's channel joined as broadcaster or audience, and raw RGBA frames pushed into it.</summary>
public interface IBrowserStreamingEngine
{
    event Action<string>? ChangedStreamingEngineChannelName;
    event Action<string>? ChangedStreamingEngineRole;

    void StreamPixelBuffer(byte[] pixelBuffer, int width, int height);

    void LeaveChannel();

    void JoinChannelAsRole(WebBrowserViewer.WebBrowserRole role);

    void DestroyStreamingEngine();

    string GetChannelName();

    string GetRole();
}
