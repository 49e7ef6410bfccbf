using Talven.Common.Procedures;
using Talven.Engine;

namespace Talven.Procedures.Files;

public partial class LocalizedLoader
{
    private string _thumbnailCacheFolder = "";
    private readonly SemaphoreSlim _cacheLock = new(1, 1);

    public string ThumbnailCacheFolder => _thumbnailCacheFolder;

    /// <summary>Starts each loader with an empty cache; a folder that cannot be removed leaves its stale pictures.</summary>
    private void SetupAndClearThumbnailCache()
    {
        _thumbnailCacheFolder = Path.Combine(_cachePath, THUMBNAIL_CACHE_PATH_NAME);
        try
        {
            if (Directory.Exists(_thumbnailCacheFolder)) Directory.Delete(_thumbnailCacheFolder, true);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>The picture's place: the part of the path after its last "data" folder, inside the cache, as ".png".</summary>
    public string GetThumbnailCachePath(string originalPath)
    {
        char sep = Path.DirectorySeparatorChar;
        string normal = originalPath.Replace(Path.AltDirectorySeparatorChar, sep);
        string marker = sep + DATA_PATH_NAME + sep;
        int index = normal.LastIndexOf(marker, StringComparison.OrdinalIgnoreCase);
        // Without a "data" folder only the file name is kept, so the path stays inside the cache.
        string relative = index >= 0 ? normal.Substring(index + marker.Length) : Path.GetFileName(normal);
        string cachePath = Path.ChangeExtension(Path.Combine(_thumbnailCacheFolder, relative), ".png");
        if (!ProcedurePathNames.IsInside(cachePath, _thumbnailCacheFolder))
            cachePath = Path.ChangeExtension(Path.Combine(_thumbnailCacheFolder, Path.GetFileName(normal)), ".png");
        return cachePath;
    }

    /// <summary>The path of an up-to-date picture of the content file, made by the generator when missing; null on failure.</summary>
    public async Task<string?> UpdateInThumbnailCache(BaseContentConfiguration? configuration, string originalPath,
        Func<BaseContentConfiguration?, string, Task<bool>> generator)
    {
        if (!File.Exists(originalPath)) return null;
        string cachePath = GetThumbnailCachePath(originalPath);
        await _cacheLock.WaitAsync();
        try
        {
            if (File.Exists(cachePath)) return cachePath;
            Directory.CreateDirectory(Path.GetDirectoryName(cachePath)!);
            return await generator(configuration, cachePath) ? cachePath : null;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return null;
        }
        finally
        {
            _cacheLock.Release();
        }
    }

    public void DeleteThumbnailCacheFor(string originalPath)
    {
        string cachePath = GetThumbnailCachePath(originalPath);
        if (File.Exists(cachePath)) File.Delete(cachePath);
    }
}
