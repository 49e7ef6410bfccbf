using SkiaSharp;
using Talven.Engine;

namespace Talven.Platform.VideoChannels;

/// <summary>
/// JPEG for channel frames through SkiaSharp's native codec (several times faster than the managed
/// one at 1280x720); the engine's codec serves where the native library cannot load.
/// </summary>
internal static class FrameCodec
{
    private static bool _nativeFailed;

    /// <summary>Encodes RGBA rows bottom-up.</summary>
    public static byte[] EncodeJpeg(byte[] rgbaBottomUp, int width, int height, int quality)
    {
        if (!_nativeFailed)
        {
            try
            {
                var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
                using var bitmap = new SKBitmap(info);
                var dst = bitmap.GetPixelSpan();
                int row = width * 4;
                // JPEG rows run top-down.
                for (int y = 0; y < height; y++)
                    rgbaBottomUp.AsSpan((height - 1 - y) * row, row).CopyTo(dst.Slice(y * row, row));
                using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, quality);
                if (data is not null) return data.ToArray();
            }
            catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException)
            {
                Fallback(e);
            }
        }
        return ImageCodec.EncodeJpeg(rgbaBottomUp, width, height, quality);
    }

    /// <summary>Decodes to RGBA rows bottom-up; throws <see cref="FormatException"/> for bytes that are no picture.</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> encoded)
    {
        // A frame from a peer is judged by the size its header names before any decoder allocates for it.
        ImageCodec.CheckSize(encoded, ImageCodec.MaxDecodedPixels);
        if (!_nativeFailed)
        {
            try
            {
                using var data = SKData.CreateCopy(encoded);
                using var codec = SKCodec.Create(data) ?? throw new FormatException("The frame is not a picture that can be decoded.");
                // The native codec reads more formats than the engine's header reader knows: their sizes are judged here.
                var size = codec.Info;
                if ((long)size.Width * size.Height > ImageCodec.MaxDecodedPixels)
                    throw new ImageTooLargeException(size.Width, size.Height, ImageCodec.MaxDecodedPixels);
                using var bitmap = SKBitmap.Decode(codec, size.WithColorType(SKColorType.Rgba8888).WithAlphaType(SKAlphaType.Unpremul));
                if (bitmap is null || bitmap.Width <= 0) throw new FormatException("The frame is not a picture that can be decoded.");
                int w = bitmap.Width, h = bitmap.Height, row = w * 4;
                var src = bitmap.GetPixelSpan();
                var rgba = new byte[w * h * 4];
                for (int y = 0; y < h; y++) src.Slice(y * row, row).CopyTo(rgba.AsSpan((h - 1 - y) * row, row));
                return (w, h, rgba);
            }
            catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException)
            {
                Fallback(e);
            }
        }
        var (ww, hh, pixels, _) = ImageCodec.Decode(encoded);
        return (ww, hh, pixels);
    }

    private static void Fallback(Exception e)
    {
        _nativeFailed = true;
        Log.Warning("[VideoChannels] the native picture codec is unavailable, using the managed one: " + e.Message);
    }
}
