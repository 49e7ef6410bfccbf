using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Talven.Backend.Http;

public static partial class TWBackendTools
{
    [ThreadStatic] private static MD5? _md5;

    /// <summary>The body as text (gzip bodies decompressed), or none for a missing response or an empty body.</summary>
    public static async Task<string?> UnpackResponseString(HttpResponseMessage? response)
    {
        var bytes = await UnpackResponseBytes(response);
        if (bytes is null) return null;
        if (IsGzip(response!.Content))
        {
            // A leading byte-order mark is no part of the text; JSON readers refuse it.
            int start = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
            return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
        }
        // The HTTP library's reading: a byte-order mark decides the encoding and is dropped, else the charset, else UTF-8.
        return await response.Content.ReadAsStringAsync();
    }

    public static async Task<byte[]?> UnpackResponseBytes(HttpResponseMessage? response)
    {
        var content = response?.Content;
        if (content is null) return null;
        var body = await content.ReadAsByteArrayAsync();
        if (body.Length == 0) return null;
        if (!IsGzip(content)) return body;
        using var gzip = new GZipStream(new MemoryStream(body), CompressionMode.Decompress);
        using var plain = new MemoryStream(body.Length * 4);
        await gzip.CopyToAsync(plain);
        return plain.ToArray();
    }

    private static bool IsGzip(HttpContent content) => content.Headers.ContentEncoding.Contains("gzip");

    /// <summary>This thread's MD5 hasher, so hashing may run on any thread.</summary>
    public static MD5 GetMD5() => _md5 ??= MD5.Create();

    public static string GetMd5Hash64(byte[] bytes) => Convert.ToBase64String(GetMD5().ComputeHash(bytes));

    public static string GetMd5Hash64(string filePath)
    {
        using var stream = File.OpenRead(filePath);
        return Convert.ToBase64String(GetMD5().ComputeHash(stream));
    }
}
