using System.Buffers.Binary;
using StbImageSharp;
using StbImageWriteSharp;

namespace Talven.Engine;

/// <summary>PNG/JPEG decoding and encoding of RGBA pixel buffers (managed code, no display needed).</summary>
public static class ImageCodec
{
    /// <summary>
    /// The most pixels a picture may have to be decoded (8192 x 8192: 256 MiB as RGBA). A small file can name a huge
    /// size, so the size is read from the header and judged before any pixel is decoded.
    /// </summary>
    public const long MaxDecodedPixels = 8192L * 8192;

    /// <summary>The width and height a PNG or JPEG header names, without decoding; null when there is no readable header.</summary>
    public static (int Width, int Height)? ReadSize(ReadOnlySpan<byte> encoded)
    {
        if (encoded.Length == 0) return null;
        using var stream = new MemoryStream(encoded.ToArray(), writable: false);
        return ReadSize(stream);
    }

    /// <summary>
    /// As <see cref="ReadSize(ReadOnlySpan{byte})"/> from a seekable stream at its start, whatever size the header
    /// names; the stream is left where it was.
    /// </summary>
    public static (int Width, int Height)? ReadSize(Stream stream) => ImageHeader.ReadSize(stream);

    // Walks the segments and the scans' coded data; only data that runs out before the end marker counts as cut short,
    // a layout it cannot follow is left to the decoder.
    private static bool JpegIsCutShort(ReadOnlySpan<byte> data)
    {
        int i = 2;
        while (i + 1 < data.Length)
        {
            if (data[i] != 0xFF) return false;
            byte marker = data[i + 1];
            if (marker == 0xFF) { i++; continue; }
            if (marker == 0xD9) return false;
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) { i += 2; continue; }
            if (i + 3 >= data.Length) return true;
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 2)..]);
            if (length < 2) return false;
            i += 2 + length;
            if (marker != 0xDA) continue;
            // Coded data: a 0xFF is followed by a stuffed zero, a restart marker or more fill, else the next marker.
            while (i + 1 < data.Length && !(data[i] == 0xFF && data[i + 1] is not (0x00 or 0xFF or (>= 0xD0 and <= 0xD7)))) i++;
        }
        return true;
    }

    /// <summary>Throws <see cref="ImageTooLargeException"/> when the header names more than <paramref name="maxPixels"/> pixels.</summary>
    public static void CheckSize(ReadOnlySpan<byte> encoded, long maxPixels)
    {
        if (ReadSize(encoded) is { } size && (long)size.Width * size.Height > maxPixels)
            throw new ImageTooLargeException(size.Width, size.Height, maxPixels);
    }

    /// <summary>Decodes PNG, JPEG (and the other formats stb reads) into bottom-up RGBA32 rows, up to <see cref="MaxDecodedPixels"/>.</summary>
    public static (int Width, int Height, byte[] Rgba, bool HasAlpha) Decode(ReadOnlySpan<byte> encoded) => Decode(encoded, MaxDecodedPixels);

    /// <summary>Decodes as <see cref="Decode(ReadOnlySpan{byte})"/>, refusing a picture of more than <paramref name="maxPixels"/> pixels before decoding it.</summary>
    public static (int Width, int Height, byte[] Rgba, bool HasAlpha) Decode(ReadOnlySpan<byte> encoded, long maxPixels)
    {
        if (encoded.Length == 0) throw new ArgumentException("No image bytes to decode.", nameof(encoded));
        CheckSize(encoded, maxPixels);
        // The decoder fills a cut-short JPEG's missing rows with grey and calls it a success.
        if (encoded.Length > 2 && encoded[0] == 0xFF && encoded[1] == 0xD8 && JpegIsCutShort(encoded))
            throw new FormatException("The JPEG image is cut short: its data ends before its end marker.");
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
        // The decoder's array is ours: turned in place, a large picture is not held twice.
        FlipRowsInPlace(image.Data, image.Width, image.Height, 4);
        var rows = image.Data;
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

    private static void FlipRowsInPlace(byte[] data, int width, int height, int bytesPerPixel)
    {
        int stride = width * bytesPerPixel;
        var row = new byte[stride];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var a = data.AsSpan(top * stride, stride);
            var b = data.AsSpan(bottom * stride, stride);
            a.CopyTo(row);
            b.CopyTo(a);
            row.CopyTo(b);
        }
    }

    private static void Check(byte[] data, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("An image needs a positive width and height.");
        if (data.Length < width * height * 4) throw new ArgumentException("The pixel buffer is smaller than width x height RGBA pixels.");
    }
}
