using System.Text;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Common.Procedures;
using Talven.Engine;

namespace Talven.Procedures.Files;

/// <summary>Downloads a procedure with its bundles and thumbnail into a folder; the menus' small folder operations.</summary>
public static class ProcedureMenuUtils
{
    public const string LanguageFilesError = "Something went wrong when downloading the procedure language files";
    /// <summary>The procedure document's extension, as the file-type table has it.</summary>
    public const string ProcedureExtension = "tvqp";

    private const string Topic = "ProcedureMenuUtils.DownloadProcedureFromBackend";

    public static async Task<ProcedureDownloadResult> DownloadProcedureFromBackend(BackendFileInfo record, string? outputFolder)
    {
        Log.Info("[ProcedureMenuUtils] DOWNLOADPROCEDUREFROMBACKEND " + record.id + " to " + outputFolder);
        string? text = await GetProcedureFileFromBackend(record);
        if (string.IsNullOrEmpty(text)) return new ProcedureDownloadResult(false, null);
        return await DownloadProcedure(text, record, outputFolder);
    }

    public static async Task<string?> GetProcedureFileFromBackend(BackendFileInfo record)
    {
        var (bytes, error) = await ProcedureFileUtils.Storage.GetFileBytesAsync(record, OperationPriority.Higher);
        if (bytes is not null) return Encoding.UTF8.GetString(bytes);
        Log.Error(Topic + ": Error retrieving procedurefile '" + error?.ErrorText + "'");
        return null;
    }

    public static async Task<ProcedureDownloadResult> DownloadProcedure(string text, BackendFileInfo record, string? outputFolder)
    {
        Log.Info("[ProcedureMenuUtils] DOWNLOADPROCEDURE " + record.id);
        var procedure = ProcedureFileUtils.DeserializeProcedure(Encoding.UTF8.GetBytes(text));
        if (procedure is null)
        {
            Log.Error(Topic + ": Couldn't deserialize the procedure payload '" + Log.Quote(text) + "'");
            return new ProcedureDownloadResult(false, null);
        }
        foreach (var level in new[]
                 {
                     ProcedureVersioningUtils.ConversionLevel.NewLanguageSetup, ProcedureVersioningUtils.ConversionLevel.EventsLinearTimelineFormat,
                     ProcedureVersioningUtils.ConversionLevel.EventGroups, ProcedureVersioningUtils.ConversionLevel.ToggleEventConfigurationActionToOneList,
                     ProcedureVersioningUtils.ConversionLevel.GuidanceOverrideToShortFormat,
                 })
            ProcedureVersioningUtils.UpgradeToAtLeast(procedure, level);

        var bundles = new List<string> { LocalizedBundle.CommonBundleName };
        bundles.AddRange(procedure.Languages.Select(l => l.Locale ?? ""));
        // The stored name comes from the backend: it must be one plain file name before it becomes a path here.
        string fileName = ProcedurePathNames.Validate(Path.GetFileName(record.originalFileName), "stored procedure file name");
        string shortName = ProcedurePathNames.Validate(fileName.Replace("." + ProcedureExtension, ""), "procedure short name");

        var downloads = bundles.Select(b => ProcedureFileUtils.DownloadLanguageFile(b, procedure.ID, shortName, record.sharedReadOnlyFile)).ToList();
        var downloaded = await Task.WhenAll(downloads);
        for (int i = 0; i < bundles.Count; i++)
        {
            var (path, error) = downloaded[i];
            if (path is not null) continue;
            Log.Error(Topic + ": Zip download of '" + bundles[i] + "' failed with error '" + error?.ErrorText + "'");
            return new ProcedureDownloadResult(false, null, LanguageFilesError);
        }

        string folder = string.IsNullOrEmpty(outputFolder) ? NewDownloadFolder(shortName) : outputFolder;
        bool made = !Directory.Exists(folder);
        Directory.CreateDirectory(folder);
        // Everything lands in a staging folder first and moves into place once whole, the document last: a download
        // stopped at any point leaves no document beside missing media, and the staging folder says it was stopped.
        string staging = Path.Combine(folder, PartialDownloadFolder);
        if (Directory.Exists(staging)) Directory.Delete(staging, true);
        Directory.CreateDirectory(staging);
        string stagedData = Path.Combine(staging, LocalizedLoader.DATA_PATH_NAME);
        Directory.CreateDirectory(stagedData);
        await Task.WhenAll(bundles.Select((bundle, i) => Task.Run(() =>
        {
            string zip = downloaded[i].Path!;
            LocalizedLoader.ExtractZipFile(zip, stagedData, CancellationToken.None);
            File.Delete(zip);
            Log.Info("[ProcedureMenuUtils] Extracted zip for " + bundle);
        })));

        var (thumbnail, thumbError) = await ProcedureFileUtils.Storage.GetThumbnailAsync(record);
        if (thumbError is not null)
        {
            Log.Warning("ProcedureMenuUtils: Error retrieving procedure thumbnail '" + thumbError.ErrorText + "'");
            Directory.Delete(staging, true);
            if (made && !Directory.EnumerateFileSystemEntries(folder).Any()) Directory.Delete(folder);
            return new ProcedureDownloadResult(false, null);
        }
        await SaveProcedureThumbnail(Path.Combine(staging, "thumbnail.jpg"), thumbnail);
        await File.WriteAllTextAsync(Path.Combine(staging, fileName), text, new UTF8Encoding(false));
        string procedurePath = MoveIntoPlace(staging, folder, fileName);
        return new ProcedureDownloadResult(true, procedurePath);
    }

    /// <summary>The folder inside a download's target where it is staged until whole; its presence marks a download that was stopped.</summary>
    public const string PartialDownloadFolder = ".download-partial";

    // The media first, the document after them, the staging folder last.
    private static string MoveIntoPlace(string staging, string folder, string fileName)
    {
        string data = Path.Combine(folder, LocalizedLoader.DATA_PATH_NAME);
        if (Directory.Exists(data)) Directory.Delete(data, true);
        Directory.Move(Path.Combine(staging, LocalizedLoader.DATA_PATH_NAME), data);
        string thumbnail = Path.Combine(staging, "thumbnail.jpg");
        if (File.Exists(thumbnail)) File.Move(thumbnail, Path.Combine(folder, "thumbnail.jpg"), true);
        string procedurePath = Path.Combine(folder, fileName);
        File.Move(Path.Combine(staging, fileName), procedurePath, true);
        Directory.Delete(staging, true);
        return procedurePath;
    }

    /// <summary>
    /// Whether the folder holds a download that was stopped before it was whole. Such a download is removed (its
    /// staging folder, and the media it moved in before its document) so it can be fetched again; true when one was.
    /// </summary>
    public static bool DiscardPartialDownload(string folder)
    {
        string staging = Path.Combine(folder, PartialDownloadFolder);
        if (!Directory.Exists(staging)) return false;
        // A document beside the staging folder was moved into place: only the staging folder's removal was missed.
        bool documentInPlace = Directory.GetFiles(staging, "*." + ProcedureExtension).Length == 0
            && Directory.GetFiles(folder, "*." + ProcedureExtension).Length > 0;
        if (!documentInPlace)
        {
            string data = Path.Combine(folder, LocalizedLoader.DATA_PATH_NAME);
            if (Directory.Exists(data)) Directory.Delete(data, true);
            string thumbnail = Path.Combine(folder, "thumbnail.jpg");
            if (File.Exists(thumbnail)) File.Delete(thumbnail);
        }
        Directory.Delete(staging, true);
        return !documentInPlace;
    }

    /// <summary>A fresh folder per download: downloads in the same millisecond must not share one and pick up stale bundles.</summary>
    private static string NewDownloadFolder(string shortName)
    {
        string millisecond = DateTime.Now.Millisecond.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return GetUniqueDirName(Path.Combine(Application.PersistentDataPath, millisecond, shortName), "");
    }

    public static async Task SaveProcedureThumbnail(string path, byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0)
        {
            Log.Info("ProcedureMenuUtils: Procedure thumbnail bytes was empty");
            return;
        }
        await File.WriteAllBytesAsync(path, bytes);
    }

    public static Procedure? GetProcedureLocally(string path) => ProcedureFileUtils.DeserializeProcedure(File.ReadAllBytes(path));

    public static void ClearDirectory(string path)
    {
        if (!Directory.Exists(path))
        {
            Log.Error("[ProcedureMenuUtils] ProcedureMenuUtils.ClearDirectory: Directory '" + path + "' doesn't exist");
            return;
        }
        foreach (string file in Directory.EnumerateFiles(path))
            if (!Path.GetFileName(file).StartsWith('.')) File.Delete(file);
        foreach (string dir in Directory.EnumerateDirectories(path))
            if (!Path.GetFileName(dir).StartsWith('.')) Directory.Delete(dir, true);
    }

    public static string GetUniqueDirName(string path, string append)
    {
        if (!FileOrDirectoryExists(path)) return path;
        string candidate = path + append;
        for (int n = 1; FileOrDirectoryExists(candidate); n++) candidate = path + append + "_" + n;
        return candidate;
    }

    public static bool FileOrDirectoryExists(string path) => Directory.Exists(path) || File.Exists(path);
}
