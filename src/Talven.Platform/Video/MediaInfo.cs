namespace Talven.Platform.Video;

/// <summary>The facts ffprobe gives of a video: size as displayed (rotation applied), timing and sound.</summary>
public sealed record MediaInfo(double Duration, double FrameRate, int Width, int Height, int Rotation, bool HasAudio, bool HasVideo)
{
    /// <summary>The largest side a picture is decoded at.</summary>
    public const int MaxSide = 4096;

    /// <summary>The decode size: the display size, scaled down to fit <see cref="MaxSide"/>, sides even.</summary>
    public (int Width, int Height) DecodeSize()
    {
        double scale = Math.Min(1.0, (double)MaxSide / Math.Max(Width, Height));
        int w = Math.Max(2, (int)Math.Round(Width * scale / 2) * 2);
        int h = Math.Max(2, (int)Math.Round(Height * scale / 2) * 2);
        return (Math.Min(w, MaxSide), Math.Min(h, MaxSide));
    }
}
