using StbImageWriteSharp;

namespace Talven.Server.Demo;

/// <summary>The demo picture: a small landscape (sky, sun, hills) drawn pixel by pixel and written as PNG.</summary>
public static class DemoPicture
{
    public const int Width = 320;
    public const int Height = 200;

    public static byte[] Write()
    {
        var pixels = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                var (r, g, b) = Color(x, y);
                int i = (y * Width + x) * 4;
                pixels[i] = r;
                pixels[i + 1] = g;
                pixels[i + 2] = b;
                pixels[i + 3] = 255;
            }
        }
        using var memory = new MemoryStream();
        new ImageWriter().WritePng(pixels, Width, Height, ColorComponents.RedGreenBlueAlpha, memory);
        return memory.ToArray();
    }

    // Rows run from the top.
    private static (byte, byte, byte) Color(int x, int y)
    {
        if (x < 4 || y < 4 || x >= Width - 4 || y >= Height - 4) return (40, 40, 48);
        float hill = Height * 0.62f + 18f * MathF.Sin(x * 0.035f) + 9f * MathF.Sin(x * 0.11f + 1f);
        if (y > hill) return ((byte)(60 + y % 7), (byte)(140 - (y - hill) * 0.4f), 70);
        float dx = x - Width * 0.72f, dy = y - Height * 0.28f;
        if (dx * dx + dy * dy < 22f * 22f) return (255, 214, 90);
        float t = y / hill;
        return ((byte)(90 + 110 * t), (byte)(150 + 70 * t), 235);
    }
}
