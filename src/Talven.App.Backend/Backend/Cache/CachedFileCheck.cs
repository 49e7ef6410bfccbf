using System.Collections.Concurrent;
using System.Security.Cryptography;
using Talven.Backend.Records;

namespace Talven.Backend.Cache;

/// <summary>
/// Checks a cached copy against its record: the size where the record gives one, and the MD5 (Base64 or hex) where it
/// gives one. A copy that passed is not hashed again until its size or time changes, so a large file costs its hash
/// once per run of the cache.
/// </summary>
internal sealed class CachedFileCheck
{
    private readonly ConcurrentDictionary<string, (long Length, DateTime Written, string Md5)> _passed = new(StringComparer.Ordinal);

    /// <summary>How the copy differs from the record, or none when it matches as far as the record tells.</summary>
    public string? Difference(string path, BackendFileInfo info, BackendFileInfo.FileBranch branch)
    {
        var file = new FileInfo(path);
        if (branch == BackendFileInfo.FileBranch.Default && info.fileSize > 0 && file.Length != info.fileSize)
            return "has " + file.Length + " bytes where its record has " + info.fileSize;
        string? md5 = branch switch
        {
            BackendFileInfo.FileBranch.Default => info.md5,
            BackendFileInfo.FileBranch.Thumbnail => info.ThumbnailMd5,
            BackendFileInfo.FileBranch.ContentMetadata => info.ContentMetadataFileMd5,
            BackendFileInfo.FileBranch.Vanilla => info.VanillaFileMd5,
            _ => null,
        };
        if (ExpectedHash(md5) is not { } expected) return null;
        var key = (file.Length, file.LastWriteTimeUtc, md5!);
        if (_passed.TryGetValue(path, out var passed) && passed == key) return null;
        byte[] actual;
        using (var stream = file.OpenRead()) actual = MD5.HashData(stream);
        if (!actual.AsSpan().SequenceEqual(expected)) return "does not have the MD5 of its record";
        _passed[path] = key;
        return null;
    }

    // The record's hash as bytes; none when it has none or none this check can read, and then only the size counts.
    private static byte[]? ExpectedHash(string? md5)
    {
        if (string.IsNullOrWhiteSpace(md5)) return null;
        md5 = md5.Trim();
        try
        {
            if (md5.Length == 32) return Convert.FromHexString(md5);
            var bytes = Convert.FromBase64String(md5);
            return bytes.Length == 16 ? bytes : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
