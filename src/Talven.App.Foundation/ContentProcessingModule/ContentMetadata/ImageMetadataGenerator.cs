/*
 * Measures an image from its header and estimates the memory it needs. The file overload opens the
 * stream and passes it to the stream overload, which tests for a KTX 2.0 identifier: a match takes
 * the size straight from the header words, anything else goes through StbImageSharp. Both branches
 * set the bytes per pixel that the final estimate uses.
 */
using StbImageSharp;
using Talven.ContentProcessingModule.Types;
using Talven.ContentProcessingModule.Util;

namespace Talven.ContentProcessingModule.ContentMetadata;

public class ImageMetadataGenerator : MetadataGenerator
{
    private static readonly byte[] Ktx2Identifier = { 0xAB, 0x4B, 0x54, 0x58, 0x20, 0x32, 0x30, 0xBB, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>
    /// The work runs synchronously and the returned task is already complete, so the stream is
    /// closed only after measuring. Failures throw directly here; the static Generate in
    /// MetadataGenerator turns them into a failed task.
    /// </summary>
    public override Task<Metadata> Generate(string contentPath, string? contentName)
    {
        using var stream = File.OpenRead(contentPath);
        return Task.FromResult<Metadata>(Generate(stream, Path.GetFileName(contentPath), stream.Length, contentName));
    }

    /// <summary>Measures an image from an open, seekable stream.</summary>
    public ImageMetadata Generate(Stream stream, string fileName, long fileSize, string? contentName)
    {
        var record = new ImageMetadata
        {
            ContentType = TypesContentType.Image,
            ContentName = contentName ?? fileName,
            DownloadSize = fileSize,
        };
        int bytesPerPixel;
        if (IsKtx2Header(stream))
        {
            var (width, height) = ParseKtx2Info(stream);
            record.Width = width;
            record.Height = height;
            record.BitsPerPixel = 8;
            record.MimeType = "image/ktx2";
            record.Format = "";
            bytesPerPixel = 1;
        }
        else
        {
            // Relies on IsKtx2Header having put the position back, as the image header is read
            // from there.
            var info = ImageInfo.FromStream(stream) ?? throw new FormatException("Could not parse image '" + fileName + "'");
            int components = (int)info.ColorComponents;
            // A component count outside 1 to 4 is measured as three channels, while Format stays
            // null.
            int channels = components is >= 1 and <= 4 ? components : 3;
            record.MimeType = "image/" + ExtensionOf(fileName);
            record.Width = info.Width;
            record.Height = info.Height;
            // Four channels of 8 bits give 32 bits, hence 4 bytes per pixel; three of 16 bits give
            // 48 and 6.
            record.BitsPerPixel = info.BitsPerChannel * channels;
            record.Format = components switch { 1 => "y", 2 => "ya", 3 => "rgb", 4 => "rgba", _ => null };
            bytesPerPixel = record.BitsPerPixel / 8;
        }
        record.MemoryUsage = MemoryEstimates.CalculateImageEstimate(record.Width, record.Height, bytesPerPixel);
        return record;
    }

    /// <summary>Whether the next 12 bytes are the KTX 2.0 identifier; the position is put back either way.</summary>
    public static bool IsKtx2Header(Stream stream)
    {
        long start = stream.Position;
        try
        {
            var head = new byte[12];
            // A stream shorter than 12 bytes yields false instead of throwing.
            return stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length && head.AsSpan().SequenceEqual(Ktx2Identifier);
        }
        finally
        {
            stream.Position = start;
        }
    }

    /// <summary>The pixel size from a KTX 2.0 header: the third and fourth words after the identifier.</summary>
    public static (int Width, int Height) ParseKtx2Info(Stream stream)
    {
        // Seeks from the start of the stream, not the current position, so the image must begin at
        // byte 0. Width is then read at byte 20 and height at byte 24.
        stream.Seek(12, SeekOrigin.Begin);
        // The caller owns the stream, so disposing the reader must leave it open.
        using var reader = new BinaryReader(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        reader.ReadUInt32(); // format
        reader.ReadUInt32(); // type size
        uint width = reader.ReadUInt32();
        uint height = reader.ReadUInt32();
        return ((int)width, (int)height);
    }
}
