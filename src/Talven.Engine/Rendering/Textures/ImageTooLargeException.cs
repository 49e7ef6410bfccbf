namespace Talven.Engine;

/// <summary>A picture whose header names more pixels than may be decoded; refused before decoding.</summary>
public sealed class ImageTooLargeException(int width, int height, long maxPixels)
    : FormatException($"The image is {width} x {height} pixels; at most {maxPixels} pixels can be opened. Scale it down and try again.")
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public long MaxPixels { get; } = maxPixels;
}
