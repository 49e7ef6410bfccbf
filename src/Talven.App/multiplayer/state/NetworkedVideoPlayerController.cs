using Talven.Engine;

namespace Talven.Common.Multiplayer;

/// <summary>Keeps a video item's playback in step; only what the hub calls so far.</summary>
public class NetworkedVideoPlayerController : Component
{
    public virtual void SetVideoPlayerState(byte[] videoViewerState) { }

    public virtual void OnRequestVideoViewerState() { }
}
