using Talven.Foundation.Runtime;
using Talven.Backend.Calls;
using System.IO.Compression;
using Talven.Backend.Http;
using Talven.Engine;
using Talven.Procedures.Editor;
using Talven.Procedures.Player;

namespace Talven.Procedures.Files;

public partial class LocalizedLoader
{
    public const string LangZipExtension = ".langzip";

    /// <summary>Packs one bundle folder into a ".langzip": every entry stored, the folder itself the top level.</summary>
    public async Task BuildZipFile(string sourceFolder, string archivePath)
    {
        await using var stream = new FileStream(archivePath, FileMode.Create, FileAccess.Write);
        using (var archive = new ZipArchive(stream, ZipArchiveMode.Create, true))
        {
            await AddToZipRecursively(archive, Path.GetFileName(Path.TrimEndingDirectorySeparator(sourceFolder)), sourceFolder);
        }
        await stream.FlushAsync();
    }

    public async Task AddToZipRecursively(ZipArchive archive, string innerPath, string sourceFolder)
    {
        char separator = Path.DirectorySeparatorChar;
        archive.CreateEntry(innerPath + separator, CompressionLevel.NoCompression);
        foreach (var file in Directory.GetFiles(sourceFolder, "*"))
        {
            string name = Path.GetFileName(file);
            if (name.StartsWith('.')) continue;
            var entry = archive.CreateEntry(innerPath + separator + name, CompressionLevel.NoCompression);
            await using var target = entry.Open();
            await using var source = File.OpenRead(file);
            await source.CopyToAsync(target);
        }
        foreach (var folder in Directory.GetDirectories(sourceFolder, "*"))
        {
            string name = Path.GetFileName(folder);
            if (name.StartsWith('.')) continue;
            await AddToZipRecursively(archive, innerPath + separator + name, folder);
        }
    }

    /// <summary>
    /// Bounds on what one archive may unpack: a small archive can expand to gigabytes or hold endless entries. A
    /// bundle is mostly sound and pictures, which pack to about their own size, so what it unpacks to is bounded by
    /// <paramref name="MaxRatio"/> times the archive (never below <paramref name="RatioFloorBytes"/>, for a small
    /// bundle of text), by <paramref name="MaxTotalBytes"/>, and by half the free space of the target's disk.
    /// </summary>
    public sealed record ZipExtractionLimits(long MaxTotalBytes, int MaxEntries, int MaxRatio = 100, long RatioFloorBytes = 16L << 20)
    {
        public static readonly ZipExtractionLimits Default = new(2L << 30, 50_000);

        /// <summary>The bytes an archive of <paramref name="archiveBytes"/> may unpack to below <paramref name="root"/>.</summary>
        public long BudgetFor(long archiveBytes, string root)
        {
            long byRatio = archiveBytes > long.MaxValue / MaxRatio ? long.MaxValue : Math.Max(RatioFloorBytes, archiveBytes * MaxRatio);
            long budget = Math.Min(MaxTotalBytes, byRatio);
            try
            {
                string? existing = root;
                while (existing is not null && !Directory.Exists(existing)) existing = Path.GetDirectoryName(existing.TrimEnd(Path.DirectorySeparatorChar));
                return existing is null ? budget : Math.Min(budget, new DriveInfo(existing).AvailableFreeSpace / 2);
            }
            catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
            {
                return budget;
            }
        }
    }

    /// <summary>The bounds this loader unpacks every download of a language bundle with.</summary>
    public ZipExtractionLimits ExtractionLimits { get; set; } = ZipExtractionLimits.Default;

    /// <summary>
    /// Unpacks an archive below the target folder; entries that would land outside it are skipped. An archive past
    /// the limits throws <see cref="InvalidDataException"/>, and the files and folders it had created are removed.
    /// </summary>
    public static void ExtractZipFile(string archivePath, string targetFolder, CancellationToken token, ZipExtractionLimits? limits = null)
    {
        limits ??= ZipExtractionLimits.Default;
        string root = Path.GetFullPath(targetFolder);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        using var archive = ZipFile.OpenRead(archivePath);
        if (archive.Entries.Count > limits.MaxEntries)
            throw new InvalidDataException("[LocalizedLoader] The archive " + archivePath + " holds " + archive.Entries.Count +
                " entries; at most " + limits.MaxEntries + " are unpacked.");
        var created = new List<string>();
        try
        {
            ExtractEntries(archive, root, limits.BudgetFor(new FileInfo(archivePath).Length, root), created, archivePath, token);
        }
        catch (InvalidDataException)
        {
            RemoveCreated(created);
            throw;
        }
    }

    private static void ExtractEntries(ZipArchive archive, string root, long budget, List<string> created, string archivePath,
        CancellationToken token)
    {
        string? lastFolder = null;
        long written = 0;
        var buffer = new byte[81920];
        foreach (var entry in archive.Entries)
        {
            // Archives packed on Windows name their entries with "\".
            string name = entry.FullName.Replace('\\', Path.DirectorySeparatorChar).Replace('/', Path.DirectorySeparatorChar);
            string path = Path.GetFullPath(Path.Combine(root, name));
            if (!path.StartsWith(root, StringComparison.Ordinal)) continue;
            string? folder = Path.GetDirectoryName(path);
            if (folder is not null && folder != lastFolder)
            {
                CreateFolder(folder, root, created);
                lastFolder = folder;
            }
            if (path.EndsWith(Path.DirectorySeparatorChar)) continue;
            if (!File.Exists(path)) created.Add(path);
            using (var source = entry.Open())
            using (var target = new FileStream(path, FileMode.Create, FileAccess.Write))
            {
                // Counted as written, not as the entry declares: the sizes in an archive are the packer's word.
                int read;
                while ((read = source.Read(buffer, 0, buffer.Length)) > 0)
                {
                    written += read;
                    if (written > budget)
                        throw new InvalidDataException("[LocalizedLoader] The archive " + archivePath + " unpacks to more than " +
                            budget + " bytes; unpacking stopped.");
                    target.Write(buffer, 0, read);
                }
            }
            token.ThrowIfCancellationRequested();
        }
    }

    private static void CreateFolder(string folder, string root, List<string> created)
    {
        var missing = new Stack<string>();
        for (string? f = folder; f is not null && f.Length >= root.Length - 1 && !Directory.Exists(f); f = Path.GetDirectoryName(f))
            missing.Push(f);
        Directory.CreateDirectory(folder);
        created.AddRange(missing);
    }

    private static void DeleteTempFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[LocalizedLoader] Could not remove the temporary folder " + folder + ": " + e.Message);
        }
    }

    /// <summary>Deletes what an unpacking created, files first, then folders from the deepest.</summary>
    private static void RemoveCreated(List<string> created)
    {
        for (int i = created.Count - 1; i >= 0; i--)
        {
            string path = created[i];
            try
            {
                if (File.Exists(path)) File.Delete(path);
                else if (Directory.Exists(path) && !Directory.EnumerateFileSystemEntries(path).Any()) Directory.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("[LocalizedLoader] Could not remove " + path + " after a refused archive: " + e.Message);
            }
        }
    }

    /// <summary>Packs and uploads every bundle folder of the edited procedure; null on success, else an error text.</summary>
    public async Task<string?> SaveAllLanguageFiles(Action<FileUpload.UploadStatus, float>? progress, CancellationToken token = default)
    {
        if (!InEditMode)
        {
            const string notEditing = "[LocalizedLoader] Need to be in edit mode before uploading.";
            Log.Error(notEditing);
            return notEditing;
        }
        var (found, folders) = GetAllBundlePaths();
        if (!found) return "Could not list all bundle Paths";
        Log.Info(string.Format("[{0}] Building and uploading {1} language bundles.", "LocalizedLoader", folders.Length));
        var viewer = _viewerState.ProcedureViewer.Value;
        var aggregator = new FileUpload.UploadProgressAggregator();
        if (progress is not null) aggregator.OnProgress += progress;
        var ids = folders.Select(_ => aggregator.RegisterFile()).ToList();
        var uploads = new List<Task<bool>>();
        // The archives exist only to be uploaded: their folders go once the uploads are over, whatever came of them.
        var tempFolders = new List<string>();
        bool[] results;
        try
        {
            for (int i = 0; i < folders.Length; i++)
            {
                string bundleName = Path.GetFileNameWithoutExtension(folders[i]);
                string tempFolder = Path.GetTempPath() + Guid.NewGuid().ToString("D");
                Directory.CreateDirectory(tempFolder);
                tempFolders.Add(tempFolder);
                string archive = Path.Combine(tempFolder, bundleName + LangZipExtension);
                await BuildZipFile(folders[i], archive);
                Log.Info(string.Format("[{0}] Built langzip file ({1}/{2}): ", "LocalizedLoader", i + 1, folders.Length) + archive);
                string id = ids[i];
                uploads.Add(viewer is null
                    ? Task.FromResult(false)
                    : viewer.UploadLanguageFile(bundleName, archive, (status, fraction) => aggregator.UpdateFileProgress(id, status, fraction), token));
            }
            results = await Task.WhenAll(uploads);
        }
        finally
        {
            foreach (string folder in tempFolders) DeleteTempFolder(folder);
        }
        // Progress reaches listeners through the main-thread queue: let the last reports arrive before answering.
        var reported = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        CoroutineRunner.Instance.EnqueueOnMainThread(() => reported.TrySetResult());
        await reported.Task;
        if (folders.Length > 0 && results.Any(ok => !ok))
        {
            Log.Info("[LocalizedLoader] Error uploading some of the language bundles");
            return "Failed to upload language bundles";
        }
        Log.Info("[LocalizedLoader] Done building and uploading all bundles.");
        return null;
    }

    /// <summary>Downloads one bundle's archive, unpacks it into the folder on the thread pool and indexes it.</summary>
    public async Task<(LocalizedBundle? Bundle, TalvenHttpError? Error)> LoadFolderBundleFromBackend(string bundleName, string tempFolder,
        CancellationToken token = default)
    {
        ProcedurePathNames.Validate(bundleName, "language name");
        var viewer = _viewerState.ProcedureViewer.Value;
        var (path, error) = viewer is null
            ? (null, new TalvenHttpError(404, "No procedure viewer", false))
            : await viewer.DownloadLanguageFile(bundleName, token);
        if (path is null)
        {
            Log.Info("[LocalizedLoader] Zip download of " + bundleName + " failed");
            return (null, error);
        }
        Directory.CreateDirectory(tempFolder);
        Log.Info("[LocalizedLoader] Trying to extract zip file to " + tempFolder);
        try
        {
            var limits = ExtractionLimits;
            await Task.Run(() => ExtractZipFile(path, tempFolder, token, limits), token);
        }
        catch (InvalidDataException e)
        {
            Log.Error("[LocalizedLoader] Could not unpack the bundle " + bundleName + ": " + e.Message);
            return (null, new TalvenHttpError(TalvenErrorStatus.FileContentInconsistent, e.Message));
        }
        string bundleFolder = Path.Combine(tempFolder, bundleName);
        Log.Info("[LocalizedLoader] Extracted zip file to " + bundleFolder);
        return (await IndexFolderIntoBundle(bundleFolder), null);
    }
}
