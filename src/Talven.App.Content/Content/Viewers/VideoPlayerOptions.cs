namespace Talven.Content.Viewers;

/// <summary>Which playback back end a video object uses.</summary>
public enum VideoPlayerOptions
{
    EnginePlayer = 0,
    VideoPlayer = 1,
}
