using StbImageSharp;
using StbImageWriteSharp;

namespace Talven.Engine;

/// <summary>PNG/JPEG decoding and encoding of RGBA pixel buffers (managed code, no display needed).</summary>
public static class ImageCodec
{
    /// <summary>Decodes PNG, JPEG (and the other formats stb reads) into bottom-up RGBA32 rows.</summary>
    public static (int Width, int Height, byte[] Rgba, bool HasAlpha) Decode(ReadOnlySpan<byte> encoded)
    {
        if (encoded.Length == 0) throw new ArgumentException("No image bytes to decode.", nameof(encoded));
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(encoded.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new FormatException("The bytes are not a PNG or JPEG image that can be decoded: " + e.Message, e);
        }
        if (image is null || image.Data is null || image.Width <= 0 || image.Height <= 0)
            throw new FormatException("The bytes are not a PNG or JPEG image that can be decoded.");
        var rows = FlipRows(image.Data, image.Width, image.Height, 4);
        bool alpha = image.SourceComp is StbImageSharp.ColorComponents.RedGreenBlueAlpha or StbImageSharp.ColorComponents.GreyAlpha;
        return (image.Width, image.Height, rows, alpha);
    }

    /// <summary>Encodes bottom-up RGBA32 rows as PNG.</summary>
    public static byte[] EncodePng(byte[] rgbaBottomUp, int width, int height)
    {
        Check(rgbaBottomUp, width, height);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(FlipRows(rgbaBottomUp, width, height, 4), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>Encodes bottom-up RGBA32 rows as JPEG (alpha dropped); quality 1..100.</summary>
    public static byte[] EncodeJpeg(byte[] rgbaBottomUp, int width, int height, int quality = 75)
    {
        Check(rgbaBottomUp, width, height);
        quality = Math.Clamp(quality, 1, 100);
        var rgb = new byte[width * height * 3];
        var top = FlipRows(rgbaBottomUp, width, height, 4);
        for (int i = 0, j = 0; i < rgb.Length; i += 3, j += 4)
        {
            rgb[i] = top[j];
            rgb[i + 1] = top[j + 1];
            rgb[i + 2] = top[j + 2];
        }
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, quality);
        return ms.ToArray();
    }

    internal static byte[] FlipRows(byte[] data, int width, int height, int bytesPerPixel)
    {
        int stride = width * bytesPerPixel;
        var result = new byte[stride * height];
        for (int y = 0; y < height; y++)
            Buffer.BlockCopy(data, y * stride, result, (height - 1 - y) * stride, stride);
        return result;
    }

    private static void Check(byte[] data, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("An image needs a positive width and height.");
        if (data.Length < width * height * 4) throw new ArgumentException("The pixel buffer is smaller than width x height RGBA pixels.");
    }
}
