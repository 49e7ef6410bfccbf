using System.Buffers.Binary;
using StbImageSharp;

// Linked into the engine and the server: the client's decoder and the upload check read a size the same way.
#if TALVEN_SERVER
namespace Talven.Server.Storage;
#else
namespace Talven.Engine;
#endif

/// <summary>The size a PNG or JPEG header names, without decoding (the other formats stb reads through stb).</summary>
internal static class ImageHeader
{
    /// <summary>
    /// The width and height a picture's header names, read from a seekable stream at its start and left there; null
    /// when there is no readable header. PNG and JPEG headers are read here, whatever size they name (stb's own reader
    /// gives up on large sizes, which would hide them); the other formats through stb.
    /// </summary>
    public static (int Width, int Height)? ReadSize(Stream stream)
    {
        long start = stream.Position;
        try
        {
            Span<byte> head = stackalloc byte[24];
            int read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            if (read >= 24 && head[..8].SequenceEqual(PngSignature) && head.Slice(12, 4).SequenceEqual("IHDR"u8))
                return Positive(BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
            if (read >= 2 && head[0] == 0xFF && head[1] == 0xD8)
            {
                stream.Position = start + 2;
                return JpegSize(stream);
            }
            stream.Position = start;
            return ImageInfo.FromStream(stream) is { Width: > 0, Height: > 0 } info ? (info.Width, info.Height) : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
        finally
        {
            stream.Position = start;
        }
    }

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static (int, int)? Positive(int width, int height) => width > 0 && height > 0 ? (width, height) : null;

    // Walks the segments to the first start-of-frame marker, which holds the height and the width.
    private static (int, int)? JpegSize(Stream stream)
    {
        Span<byte> segment = stackalloc byte[9];
        while (true)
        {
            int b = stream.ReadByte();
            if (b < 0) return null;
            if (b != 0xFF) continue;
            int marker;
            do marker = stream.ReadByte(); while (marker == 0xFF);
            if (marker < 0 || marker == 0xD9 || marker == 0xDA) return null;
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) continue;
            if (stream.ReadAtLeast(segment[..2], 2, throwOnEndOfStream: false) < 2) return null;
            int length = BinaryPrimitives.ReadUInt16BigEndian(segment);
            if (length < 2) return null;
            bool frame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (frame)
            {
                if (stream.ReadAtLeast(segment[2..7], 5, throwOnEndOfStream: false) < 5) return null;
                return Positive(BinaryPrimitives.ReadUInt16BigEndian(segment[5..]), BinaryPrimitives.ReadUInt16BigEndian(segment[3..]));
            }
            stream.Seek(length - 2, SeekOrigin.Current);
        }
    }

}
