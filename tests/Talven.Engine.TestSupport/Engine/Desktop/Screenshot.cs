using Talven.Engine;

namespace Talven.Tests.Engine.Desktop;

/// <summary>A window screenshot read for region checks, addressed as a viewer shows it (x right, y down from the top).</summary>
public sealed class Screenshot
{
    private readonly byte[] _rgba; // bottom-up rows
    public int Width { get; }
    public int Height { get; }

    public Screenshot(byte[] png)
    {
        (Width, Height, _rgba, _) = ImageCodec.Decode(png);
    }

    public (int R, int G, int B) Pixel(int x, int y)
    {
        int i = ((Height - 1 - y) * Width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    public double Luminance(int x, int y)
    {
        var (r, g, b) = Pixel(x, y);
        return 0.299 * r + 0.587 * g + 0.114 * b;
    }

    /// <summary>The pixels of a rectangle (x0, y0 inclusive; x1, y1 exclusive).</summary>
    public IEnumerable<(int X, int Y)> Region(int x0, int y0, int x1, int y1)
    {
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                yield return (x, y);
    }

    /// <summary>The pixels of a disc.</summary>
    public IEnumerable<(int X, int Y)> Disc(int cx, int cy, int radius) =>
        Region(cx - radius, cy - radius, cx + radius + 1, cy + radius + 1).Where(p => (p.X - cx) * (p.X - cx) + (p.Y - cy) * (p.Y - cy) <= radius * radius);

    public double MeanLuminance(IEnumerable<(int X, int Y)> pixels) => pixels.Average(p => Luminance(p.X, p.Y));
}
