namespace Talven.Platform.XR.Simulation;

/// <summary>One camera frame's RGBA32 rows (top row first), reused while its size stays the same.</summary>
public sealed class FrameBuffer
{
    /// <summary>The largest side a camera frame may have.</summary>
    public const int MaxSide = 4096;

    public byte[] Pixels { get; private set; } = [];

    internal float[] Depth { get; private set; } = [];

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Sizes the buffer; refuses sizes past <see cref="MaxSide"/>.</summary>
    public void Ensure(int width, int height)
    {
        if (width is <= 0 or > MaxSide || height is <= 0 or > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"[AR] A camera frame is 1 to {MaxSide} pixels a side, not {width} x {height}.");
        if (Pixels.Length != width * height * 4) Pixels = new byte[width * height * 4];
        Width = width;
        Height = height;
    }

    internal float[] EnsureDepth()
    {
        if (Depth.Length != Width * Height) Depth = new float[Width * Height];
        return Depth;
    }
}
