using StbImageWriteSharp;

namespace Talven.Server.Demo;

/// <summary>The demo procedure's pictures, drawn by code: a sign per language (stripes in its flag's colours) and a shared logo.</summary>
public static class DemoSign
{
    public const int Width = 256;
    public const int Height = 160;

    private static readonly (byte R, byte G, byte B)[] German = { (20, 20, 20), (221, 0, 0), (255, 206, 0) };
    private static readonly (byte R, byte G, byte B)[] English = { (178, 34, 52), (255, 255, 255), (178, 34, 52), (255, 255, 255), (178, 34, 52) };

    /// <summary>Horizontal stripes of the locale's colours; the English sign has a blue corner.</summary>
    public static byte[] Sign(string locale) => Png(Width, Height, (x, y) =>
    {
        bool german = locale.StartsWith("de", StringComparison.OrdinalIgnoreCase);
        var stripes = german ? German : English;
        if (!german && x < Width * 2 / 5 && y < Height * 3 / 5) return (60, 59, 110);
        return stripes[Math.Min(stripes.Length - 1, y * stripes.Length / Height)];
    });

    /// <summary>A grey ring on white.</summary>
    public static byte[] Logo() => Png(128, 128, (x, y) =>
    {
        float dx = x - 63.5f, dy = y - 63.5f, r = MathF.Sqrt(dx * dx + dy * dy);
        return r is > 36 and < 54 ? ((byte)90, (byte)96, (byte)104) : ((byte)250, (byte)250, (byte)250);
    });

    /// <summary>The procedure's thumbnail: the German sign's colours behind the logo's ring, as a JPEG.</summary>
    public static byte[] ThumbnailJpeg()
    {
        var pixels = Pixels(160, 100, (x, y) =>
        {
            float dx = x - 80f, dy = y - 50f, r = MathF.Sqrt(dx * dx + dy * dy);
            return r is > 22 and < 34 ? ((byte)240, (byte)240, (byte)240) : German[y * 3 / 100];
        });
        using var memory = new MemoryStream();
        new ImageWriter().WriteJpg(pixels, 160, 100, ColorComponents.RedGreenBlueAlpha, memory, 90);
        return memory.ToArray();
    }

    private static byte[] Png(int width, int height, Func<int, int, (byte R, byte G, byte B)> color)
    {
        using var memory = new MemoryStream();
        new ImageWriter().WritePng(Pixels(width, height, color), width, height, ColorComponents.RedGreenBlueAlpha, memory);
        return memory.ToArray();
    }

    private static byte[] Pixels(int width, int height, Func<int, int, (byte R, byte G, byte B)> color)
    {
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var (r, g, b) = color(x, y);
                int i = (y * width + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
            }
        return pixels;
    }
}
