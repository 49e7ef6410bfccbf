namespace Talven.Backend.Cache;

/// <summary>
/// Checks names that come from backend records or the tips feed before they become cache paths, so that
/// no record can pick where the cache writes or deletes.
/// </summary>
public static class CachePathGuard
{
    /// <summary>A single file name inside <paramref name="folder"/>; refuses separators, "." and "..", and rooted names.</summary>
    public static string FileIn(string folder, string fileName, string what)
    {
        if (string.IsNullOrEmpty(fileName) || fileName is "." or ".." || fileName.IndexOfAny(Forbidden) >= 0 || Path.IsPathRooted(fileName))
            throw new UnsafeCachePathException("[CacheLoader] Refused " + what + " \"" + fileName + "\": not a plain file name");
        return Within(folder, folder + fileName, what);
    }

    /// <summary>A relative path below <paramref name="folder"/> (folders allowed); refuses ".." segments and rooted paths.</summary>
    public static string RelativeIn(string folder, string relativePath, string what)
    {
        if (string.IsNullOrEmpty(relativePath) || Path.IsPathRooted(relativePath) || relativePath.Contains('\0') || relativePath.Contains('\\')
            || relativePath.Split('/').Any(segment => segment is ".." or "."))
            throw new UnsafeCachePathException("[CacheLoader] Refused " + what + " \"" + relativePath + "\": not a relative path inside the cache");
        return Within(folder, folder + relativePath, what);
    }

    private static readonly char[] Forbidden = { '/', '\\', '\0' };

    private static string Within(string folder, string path, string what)
    {
        var root = Path.GetFullPath(folder);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        if (!Path.GetFullPath(path).StartsWith(root, StringComparison.Ordinal))
            throw new UnsafeCachePathException("[CacheLoader] Refused " + what + " \"" + path + "\": outside the cache");
        return path;
    }
}

/// <summary>A backend field that would put a cache path outside the cache.</summary>
public class UnsafeCachePathException : ArgumentException
{
    public UnsafeCachePathException(string message) : base(message)
    {
    }
}
