/*
 * Turns the bytes of a KTX2 file into bottom-up RGBA32 arrays, one per mip level. Decode checks
 * the identifier, the header fields and the room for the level index before it calls ReadLevel,
 * which relies on those checks when it looks up a level's texels. Every rejection is built by
 * Refuse, so these all share one exception type and message prefix. No state is kept between
 * calls.
 */
using System.Buffers.Binary;
using Talven.Engine.Gltf;

namespace Talven.Engine;

/// <summary>
/// Decodes KTX2 files whose levels hold plain 8-bit RGBA or RGB texels without supercompression, with every
/// level the file holds; any other KTX2 file is refused with an <see cref="InvalidDataException"/>.
/// </summary>
public sealed class Ktx2UncompressedDecoder : IGltfTextureDecoder
{
    private static readonly byte[] Identifier = { 0xAB, 0x4B, 0x54, 0x58, 0x20, 0x32, 0x30, 0xBB, 0x0D, 0x0A, 0x1A, 0x0A };
    private const int HeaderSize = 80;
    private const int LevelIndexEntrySize = 24;

    public GltfDecodedImage Decode(ReadOnlyMemory<byte> data)
    {
        var bytes = data.Span;
        // The length test comes first: it keeps the fixed-offset header reads below in range.
        if (bytes.Length < HeaderSize || !bytes[..12].SequenceEqual(Identifier)) throw Refuse("no KTX2 identifier");
        uint vkFormat = U32(bytes, 12);
        uint width = U32(bytes, 20), height = U32(bytes, 24), depth = U32(bytes, 28);
        uint layers = U32(bytes, 32), faces = U32(bytes, 36), levels = U32(bytes, 40), supercompression = U32(bytes, 44);
        int channels = vkFormat switch
        {
            37 or 43 => 4, // R8G8B8A8 unorm / sRGB
            23 or 29 => 3, // R8G8B8 unorm / sRGB
            _ => throw Refuse("format " + vkFormat + " is not uncompressed 8-bit RGB(A)"),
        };
        if (supercompression != 0) throw Refuse("supercompressed levels");
        // Depth and layers may be 0 or 1. The 16384 cap keeps width * height * 4 at 2^30 or less,
        // within an int.
        if (width == 0 || height == 0 || width > 16384 || height > 16384 || depth > 1 || layers > 1 || faces != 1)
            throw Refuse("size " + width + "x" + height + " is not one 2D image");
        // A level count of 0 asks the reader to make the chain itself: the file holds the base level only.
        uint fullChain = 1 + (uint)Math.Floor(Math.Log2(Math.Max(width, height)));
        // A 256x64 image has a full chain of 1 + 8 = 9 levels, so 10 are refused.
        if (levels > fullChain) throw Refuse(levels + " levels for a " + width + "x" + height + " image");
        int count = (int)Math.Max(levels, 1);
        if (HeaderSize + (long)count * LevelIndexEntrySize > bytes.Length) throw Refuse("truncated level index");
        var rgba = ReadLevel(bytes, 0, (int)width, (int)height, channels);
        // The base level is left out, so mips[0] is level 1; a single-level file gives an empty
        // array.
        var mips = new byte[count - 1][];
        for (int i = 1; i < count; i++)
            mips[i - 1] = ReadLevel(bytes, i, Math.Max(1, (int)width >> i), Math.Max(1, (int)height >> i), channels);
        return new GltfDecodedImage((int)width, (int)height, rgba) { MipLevels = mips };
    }

    private static byte[] ReadLevel(ReadOnlySpan<byte> bytes, int index, int width, int height, int channels)
    {
        int entry = HeaderSize + index * LevelIndexEntrySize;
        ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(bytes[entry..]);
        ulong length = BinaryPrimitives.ReadUInt64LittleEndian(bytes[(entry + 8)..]);
        long expected = (long)width * height * channels;
        // Offset is checked before the subtraction, which would otherwise wrap round as unsigned.
        // Passing also means both values fit the int casts below. A longer level is accepted and
        // its excess ignored.
        if (length < (ulong)expected || offset > (ulong)bytes.Length || (ulong)bytes.Length - offset < (ulong)expected)
            throw Refuse("truncated level " + index);
        var level = bytes.Slice((int)offset, (int)expected);
        var rgba = new byte[width * height * 4];
        // KTX2 rows run top-down; textures here are bottom-up.
        for (int y = 0; y < height; y++)
        {
            var row = level.Slice(y * width * channels, width * channels);
            // With width 2 and height 4, source row 0 lands at byte 3 * 2 * 4 = 24, the last row.
            int target = (height - 1 - y) * width * 4;
            for (int x = 0; x < width; x++)
            {
                rgba[target + x * 4] = row[x * channels];
                rgba[target + x * 4 + 1] = row[x * channels + 1];
                rgba[target + x * 4 + 2] = row[x * channels + 2];
                rgba[target + x * 4 + 3] = channels == 4 ? row[x * channels + 3] : (byte)255;
            }
        }
        return rgba;
    }

    private static uint U32(ReadOnlySpan<byte> bytes, int at) => BinaryPrimitives.ReadUInt32LittleEndian(bytes[at..]);

    private static InvalidDataException Refuse(string why) => new("Could not decode KTX2 data: " + why);
}
