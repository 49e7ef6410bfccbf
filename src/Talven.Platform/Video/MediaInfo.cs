namespace Talven.Platform.Video;

/// <summary>The facts ffprobe gives of a video: size as displayed (rotation applied), timing and sound.</summary>
public sealed record MediaInfo(double Duration, double FrameRate, int Width, int Height, int Rotation, bool HasAudio, bool HasVideo)
{
    /// <summary>The largest side a picture is decoded at.</summary>
    public const int MaxSide = 4096;

    /// <summary>
    /// The most pixels a picture is decoded at (1920 x 1080): a video is shown on a panel in the space, and each
    /// picture is held several times over (the decoder's queue, the texture) and uploaded every frame it changes.
    /// </summary>
    public const long MaxDecodePixels = 1920L * 1080;

    /// <summary>The most pictures a second decoded: no window draws more, and each one is copied and uploaded.</summary>
    public const double MaxDecodeFrameRate = 60;

    /// <summary>The decode size: the display size, scaled down to fit <see cref="MaxSide"/> and <see cref="MaxDecodePixels"/>, sides even.</summary>
    public (int Width, int Height) DecodeSize()
    {
        double scale = Math.Min(1.0, (double)MaxSide / Math.Max(Width, Height));
        scale = Math.Min(scale, Math.Sqrt(MaxDecodePixels / ((double)Width * Height)));
        int w = Math.Max(2, (int)Math.Round(Width * scale / 2) * 2);
        int h = Math.Max(2, (int)Math.Round(Height * scale / 2) * 2);
        return (Math.Min(w, MaxSide), Math.Min(h, MaxSide));
    }

    /// <summary>
    /// The source pixels all of ffmpeg's decoding threads may hold pictures of at once (16 x 1920 x 1080): each thread
    /// keeps frames of the source's own size, so a 3840 x 3840 source takes about 1.3 GB with a thread per core.
    /// </summary>
    public const long DecodeThreadPixels = 16 * MaxDecodePixels;

    /// <summary>
    /// The decoding threads for a source larger than it is decoded at: as many as <see cref="DecodeThreadPixels"/> holds
    /// (at least two), none given for any other so ffmpeg picks its own.
    /// </summary>
    public int? DecodeThreads()
    {
        long pixels = (long)Width * Height;
        if (pixels <= MaxDecodePixels) return null;
        return (int)Math.Clamp(DecodeThreadPixels / pixels, 2, Environment.ProcessorCount + 1);
    }

    /// <summary>The pictures a second decoded: the video's own rate, at most <see cref="MaxDecodeFrameRate"/>.</summary>
    public double DecodeFrameRate() => Math.Min(FrameRate, MaxDecodeFrameRate);
}
