namespace Talven.Platform.Video;

/// <summary>A decoded picture (RGBA, rows bottom-up) and the media time it is due at.</summary>
internal sealed class VideoFrame(byte[] pixels)
{
    public byte[] Pixels { get; } = pixels;

    public double Time { get; set; }
}
