/*
 * Recognizes GLB by its leading magic number and returns the JSON text of either form as a string.
 * Plain JSON is only checked for an opening brace, while GLB headers are checked field by field
 * before the chunk is sliced. Input that fails a check raises GltfImportException.
 */
using System.Buffers.Binary;
using System.Text;

namespace Talven.Engine.Gltf;

/// <summary>Tells GLB from glTF JSON and finds the JSON text, before the library parses anything.</summary>
internal static class GltfContainer
{
    private const uint GlbMagic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A; // "JSON"

    public static bool IsGlb(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && BinaryPrimitives.ReadUInt32LittleEndian(data) == GlbMagic;

    public static string ReadJson(byte[] data)
    {
        if (data.Length == 0) throw new GltfImportException("The glTF data is empty.");
        if (!IsGlb(data))
        {
            // Decoding would keep a UTF-8 byte order mark as a character that TrimStart doesn't
            // remove, and the brace test would then fail.
            int start = data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF ? 3 : 0;
            var text = Encoding.UTF8.GetString(data, start, data.Length - start);
            if (!text.TrimStart().StartsWith('{'))
                throw new GltfImportException("The data is neither a binary glTF (GLB) nor glTF JSON.");
            return text;
        }
        var span = data.AsSpan();
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(span[4..]);
        if (version != 2) throw new GltfImportException($"GLB version {version} is not supported (only glTF 2.0).");
        if (span.Length < 20) throw new GltfImportException("The GLB file is truncated: it has no JSON chunk.");
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(span[12..]);
        uint type = BinaryPrimitives.ReadUInt32LittleEndian(span[16..]);
        if (type != JsonChunk) throw new GltfImportException("The GLB file's first chunk is not JSON.");
        // The comparison runs in 64 bits, so a huge length can't wrap, and passing it makes the
        // int cast below lossless. A 100-byte file allows at most 80 bytes of JSON.
        if (length > span.Length - 20) throw new GltfImportException("The GLB file is truncated: its JSON chunk runs past the end.");
        return Encoding.UTF8.GetString(span.Slice(20, (int)length));
    }
}
