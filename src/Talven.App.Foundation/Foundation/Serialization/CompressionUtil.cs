using System.IO.Compression;
using System.Text;

namespace Talven.Foundation.Serialization;

/// <summary>Raw Deflate of JSON network packages. The content starts with the UTF-8 byte-order mark.</summary>
public static class CompressionUtil
{
    private static readonly byte[] Preamble = { 0xEF, 0xBB, 0xBF };

    public static byte[] Compress(string text)
    {
        var output = new MemoryStream();
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            deflate.Write(Preamble);
            deflate.Write(Encoding.UTF8.GetBytes(text ?? ""));
        }
        return output.ToArray();
    }

    /// <summary>The inflated text, byte-order mark kept (readers of JSON cut before the first "{").</summary>
    public static string Decompress(byte[] bytes)
    {
        using var input = new MemoryStream(bytes);
        using var deflate = new DeflateStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        deflate.CopyTo(output);
        return Encoding.UTF8.GetString(output.GetBuffer(), 0, (int)output.Length);
    }

    /// <summary>The inflated text, or none when the bytes are no Deflate stream or inflate to more than maxBytes.</summary>
    public static string? Decompress(byte[] bytes, int maxBytes)
    {
        try
        {
            using var input = new MemoryStream(bytes);
            using var deflate = new DeflateStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream();
            var block = new byte[16384];
            int read;
            while ((read = deflate.Read(block, 0, block.Length)) > 0)
            {
                if (output.Length + read > maxBytes) return null;
                output.Write(block, 0, read);
            }
            return Encoding.UTF8.GetString(output.GetBuffer(), 0, (int)output.Length);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }
}
