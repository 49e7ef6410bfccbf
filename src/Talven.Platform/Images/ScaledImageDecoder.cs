using SkiaSharp;
using Talven.Engine;

namespace Talven.Platform.Images;

/// <summary>A picture decoded to fit a box: bottom-up RGBA rows, and whether its file has transparency.</summary>
public readonly record struct ScaledImage(int Width, int Height, byte[] Rgba, bool HasAlpha);

/// <summary>
/// Decodes a PNG or JPEG no larger than it is shown. A JPEG is decoded at a reduced scale by its own decoder; a
/// picture the decoder can give a band of rows at a time is averaged band by band into the result's rows, any other
/// is decoded whole into native memory (one at a time) and averaged down. Runs on any thread.
/// </summary>
public static class ScaledImageDecoder
{
    /// <summary>The size a picture of <paramref name="width"/> x <paramref name="height"/> takes in a box of that longest side: its own when it fits.</summary>
    public static (int Width, int Height) Fit(int width, int height, int maxSide)
    {
        if (width <= maxSide && height <= maxSide) return (width, height);
        return width >= height
            ? (maxSide, Math.Max(1, (int)Math.Round((double)height * maxSide / width)))
            : (Math.Max(1, (int)Math.Round((double)width * maxSide / height)), maxSide);
    }

    /// <summary>
    /// Decodes to fit a box of <paramref name="maxSide"/> pixels on its longest side; throws <see cref="FormatException"/>
    /// for bytes that are no picture and <see cref="ImageTooLargeException"/> past <paramref name="maxPixels"/> by the header.
    /// </summary>
    public static ScaledImage Decode(ReadOnlySpan<byte> encoded, int maxSide, long maxPixels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSide, 1);
        ImageCodec.CheckSize(encoded, maxPixels);
        if (ImageCodec.ReadSize(encoded) is { } size && size.Width <= maxSide && size.Height <= maxSide)
            return Whole(encoded, maxPixels);
        try
        {
            if (Native(encoded, maxSide, maxPixels) is { } scaled) return scaled;
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException)
        {
            Log.Warning("[Images] the native picture codec is unavailable, decoding whole: " + e.Message);
        }
        // Without the native decoder: whole, then averaged down.
        var whole = Whole(encoded, maxPixels);
        var (w, h) = Fit(whole.Width, whole.Height, maxSide);
        return whole with { Width = w, Height = h, Rgba = Shrink(whole.Rgba, whole.Width, whole.Height, w, h) };
    }

    private static ScaledImage Whole(ReadOnlySpan<byte> encoded, long maxPixels)
    {
        var (w, h, rgba, alpha) = ImageCodec.Decode(encoded, maxPixels);
        return new ScaledImage(w, h, rgba, alpha);
    }

    private static ScaledImage? Native(ReadOnlySpan<byte> encoded, int maxSide, long maxPixels)
    {
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data) ?? throw new FormatException("The bytes are not a picture that can be decoded.");
        var info = codec.Info;
        if ((long)info.Width * info.Height > maxPixels) throw new ImageTooLargeException(info.Width, info.Height, maxPixels);
        bool alpha = info.AlphaType != SKAlphaType.Opaque;
        var (tw, th) = Fit(info.Width, info.Height, maxSide);
        // A JPEG decodes at an eighth, a quarter or a half of its size for the asking; the rest is averaged as a PNG's rows.
        var decodeSize = codec.GetScaledDimensions(Math.Max((float)tw / info.Width, (float)th / info.Height));
        if (decodeSize.Width < tw || decodeSize.Height < th) decodeSize = new SKSizeI(info.Width, info.Height);
        var target = new SKImageInfo(decodeSize.Width, decodeSize.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        if (decodeSize.Width == info.Width && codec.StartScanlineDecode(target) == SKCodecResult.Success)
            return new ScaledImage(tw, th, Banded(codec, info.Width, info.Height, tw, th), alpha);
        // A decoder that cannot give a band at a time decodes whole into native memory, freed at once after the
        // averaging; one such picture at a time, so a browser full of them holds one.
        WholeDecodes.Wait();
        try
        {
            using var bitmap = new SKBitmap(target);
            if (codec.GetPixels(target, bitmap.GetPixels()) is not (SKCodecResult.Success or SKCodecResult.IncompleteInput)) return null;
            // Rows run top-down in the file and bottom-up in a texture.
            return new ScaledImage(tw, th, Shrink(bitmap.GetPixelSpan(), target.Width, target.Height, tw, th, flip: true), alpha);
        }
        finally
        {
            WholeDecodes.Release();
        }
    }

    private static readonly SemaphoreSlim WholeDecodes = new(1, 1);

    // Each row of the result averages the band of source rows it covers; only one band is held at a time.
    private static byte[] Banded(SKCodec codec, int w, int h, int tw, int th)
    {
        int stride = w * 4;
        using var band = new SKBitmap(new SKImageInfo(w, h / th + 1, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var result = new byte[tw * th * 4];
        var sums = new long[tw * 4];
        var counts = new long[tw];
        for (int ty = 0; ty < th; ty++)
        {
            // Shrinking, so the bands follow each other without a gap or an overlap.
            int y0 = (int)((long)ty * h / th), y1 = Math.Max(y0 + 1, (int)((long)(ty + 1) * h / th));
            int rows = Math.Min(y1, h) - y0;
            codec.GetScanlines(band.GetPixels(), rows, stride);
            var pixels = band.GetPixelSpan();
            Array.Clear(sums);
            Array.Clear(counts);
            for (int r = 0; r < rows; r++)
                Accumulate(pixels.Slice(r * stride, stride), w, tw, sums, counts);
            // Rows run top-down in the file and bottom-up in a texture.
            Average(sums, counts, result.AsSpan((th - 1 - ty) * tw * 4, tw * 4));
        }
        return result;
    }

    private static void Accumulate(ReadOnlySpan<byte> row, int w, int tw, long[] sums, long[] counts)
    {
        for (int x = 0; x < w; x++)
        {
            int tx = (int)((long)x * tw / w);
            for (int c = 0; c < 4; c++) sums[tx * 4 + c] += row[x * 4 + c];
            counts[tx]++;
        }
    }

    private static void Average(long[] sums, long[] counts, Span<byte> target)
    {
        for (int tx = 0; tx < counts.Length; tx++)
        {
            long n = Math.Max(1, counts[tx]);
            for (int c = 0; c < 4; c++) target[tx * 4 + c] = (byte)(sums[tx * 4 + c] / n);
        }
    }

    /// <summary>
    /// Averages RGBA rows down to a smaller size (each result pixel the mean of the source pixels it covers); the row
    /// order is kept, or turned over with <paramref name="flip"/>.
    /// </summary>
    public static byte[] Shrink(ReadOnlySpan<byte> rgba, int w, int h, int tw, int th, bool flip = false)
    {
        int stride = w * 4;
        var result = new byte[tw * th * 4];
        var sums = new long[tw * 4];
        var counts = new long[tw];
        for (int ty = 0; ty < th; ty++)
        {
            int y0 = (int)((long)ty * h / th), y1 = Math.Max(y0 + 1, (int)((long)(ty + 1) * h / th));
            Array.Clear(sums);
            Array.Clear(counts);
            for (int y = y0; y < Math.Min(y1, h); y++) Accumulate(rgba.Slice(y * stride, stride), w, tw, sums, counts);
            Average(sums, counts, result.AsSpan((flip ? th - 1 - ty : ty) * tw * 4, tw * 4));
        }
        return result;
    }
}
