using System.Buffers.Binary;

namespace Talven.Engine;

/// <summary>
/// Writes one 2D image as a KTX2 file of a single level of plain R8G8B8A8 sRGB texels (no supercompression),
/// the form <see cref="Ktx2UncompressedDecoder"/> reads.
/// </summary>
public static class Ktx2UncompressedEncoder
{
    private static readonly byte[] Identifier = { 0xAB, 0x4B, 0x54, 0x58, 0x20, 0x32, 0x30, 0xBB, 0x0D, 0x0A, 0x1A, 0x0A };
    private const uint VkFormatR8G8B8A8Srgb = 43;
    private const int HeaderSize = 80;
    private const int LevelIndexSize = 24;
    // Basic data format descriptor: its size word, a 24-byte block header and four 16-byte samples.
    private const int DfdSize = 4 + 24 + 4 * 16;

    /// <summary>The file for bottom-up RGBA32 rows (as the engine keeps textures); KTX2 stores them top-down.</summary>
    public static byte[] Encode(byte[] rgbaBottomUp, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgbaBottomUp.Length != width * height * 4)
            throw new ArgumentException("The pixels are not width x height RGBA32 texels.", nameof(rgbaBottomUp));
        int dfdOffset = HeaderSize + LevelIndexSize;
        int dataOffset = dfdOffset + DfdSize;
        int dataLength = width * height * 4;
        var file = new byte[dataOffset + dataLength];
        var span = file.AsSpan();
        Identifier.CopyTo(span);
        U32(span, 12, VkFormatR8G8B8A8Srgb);
        U32(span, 16, 1); // type size
        U32(span, 20, (uint)width);
        U32(span, 24, (uint)height);
        U32(span, 36, 1); // faces
        U32(span, 40, 1); // levels
        U32(span, 48, (uint)dfdOffset);
        U32(span, 52, DfdSize);
        BinaryPrimitives.WriteUInt64LittleEndian(span[80..], (ulong)dataOffset);
        BinaryPrimitives.WriteUInt64LittleEndian(span[88..], (ulong)dataLength);
        BinaryPrimitives.WriteUInt64LittleEndian(span[96..], (ulong)dataLength);
        WriteDfd(span[dfdOffset..]);
        for (int y = 0; y < height; y++)
            rgbaBottomUp.AsSpan((height - 1 - y) * width * 4, width * 4).CopyTo(span[(dataOffset + y * width * 4)..]);
        return file;
    }

    private static void WriteDfd(Span<byte> dfd)
    {
        U32(dfd, 0, DfdSize);
        U32(dfd, 4, 0); // vendor 0 (Khronos), descriptor type 0 (basic)
        U32(dfd, 8, 2u | ((DfdSize - 4u) << 16)); // version 2, block size
        dfd[12] = 1; // colour model RGBSDA
        dfd[13] = 1; // primaries BT.709
        dfd[14] = 2; // transfer sRGB
        dfd[16 + 4] = 4; // bytes in plane 0 (after four zero texel-block dimensions)
        byte[] channels = { 0, 1, 2, 15 };
        for (int i = 0; i < 4; i++)
        {
            var sample = dfd[(28 + i * 16)..];
            BinaryPrimitives.WriteUInt16LittleEndian(sample, (ushort)(i * 8));
            sample[2] = 7; // bit length - 1
            // Alpha is linear even in an sRGB image.
            sample[3] = (byte)(channels[i] | (i == 3 ? 0x10 : 0));
            U32(sample, 12, 255);
        }
    }

    private static void U32(Span<byte> bytes, int at, uint value) => BinaryPrimitives.WriteUInt32LittleEndian(bytes[at..], value);
}
