/*
 * Turns a backend record into a procedure folder on disk: the document, a data folder filled from
 * the language archives, and a thumbnail. DownloadProcedureFromBackend fetches the text and passes
 * it to DownloadProcedure, which can also be called directly with text already at hand. That
 * method deserializes the text to learn the languages, fetches all archives, and only then writes
 * to the output folder. Returned errors are logged and become an unsuccessful result, whereas
 * exceptions from file operations reach the caller. The remaining helpers load a local procedure,
 * empty a folder and find a free folder name.
 */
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
        Log.Info("DOWNLOADPROCEDUREFROMBACKEND " + record.id + " to " + outputFolder);
        string? text = await GetProcedureFileFromBackend(record);
        // An empty document counts as a failure just like a failed download, which was already
        // logged.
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
        Log.Info("DOWNLOADPROCEDURE " + record.id);
        // The object serves only to read the languages and the ID. The upgrades below act on it
        // alone, and the file written later holds the text as it was received.
        var procedure = ProcedureFileUtils.DeserializeProcedure(Encoding.UTF8.GetBytes(text));
        if (procedure is null)
        {
            Log.Error(Topic + ": Couldn't deserialize the procedure payload '" + text + "'");
            return new ProcedureDownloadResult(false, null);
        }
        foreach (var level in new[]
                 {
                     ProcedureVersioningUtils.ConversionLevel.NewLanguageSetup, ProcedureVersioningUtils.ConversionLevel.EventsLinearTimelineFormat,
                     ProcedureVersioningUtils.ConversionLevel.EventGroups, ProcedureVersioningUtils.ConversionLevel.ToggleEventConfigurationActionToOneList,
                     ProcedureVersioningUtils.ConversionLevel.GuidanceOverrideToShortFormat,
                 })
            ProcedureVersioningUtils.UpgradeToAtLeast(procedure, level);

        // The common bundle comes first, then one per language. The order matters because
        // downloads[i] belongs to bundles[i] in the check and in the extraction below.
        var bundles = new List<string> { LocalizedBundle.CommonBundleName };
        bundles.AddRange(procedure.Languages.Select(l => l.Locale ?? ""));
        // The stored name comes from the backend: it must be one plain file name before it becomes a path here.
        string fileName = ProcedurePathNames.Validate(Path.GetFileName(record.originalFileName), "stored procedure file name");
        // "Pump.tvqp" gives the short name "Pump", which goes into the archive requests and names
        // the default folder. It is validated again because removing the extension makes a new
        // name.
        string shortName = ProcedurePathNames.Validate(fileName.Replace("." + ProcedureExtension, ""), "procedure short name");

        var downloads = bundles.Select(b => ProcedureFileUtils.DownloadLanguageFile(b, procedure.ID, shortName, record.sharedReadOnlyFile)).ToList();
        await Task.WhenAll(downloads);
        // Every archive is checked before the output folder is created, so one missing language
        // ends the download without a half-filled folder.
        for (int i = 0; i < bundles.Count; i++)
        {
            var (path, error) = downloads[i].Result;
            if (path is not null) continue;
            Log.Error(Topic + ": Zip download of '" + bundles[i] + "' failed with error '" + error?.ErrorText + "'");
            return new ProcedureDownloadResult(false, null, LanguageFilesError);
        }

        // A folder given by the caller is used as it is, and files already in it are not cleared
        // first.
        string folder = string.IsNullOrEmpty(outputFolder) ? NewDownloadFolder(shortName) : outputFolder;
        Directory.CreateDirectory(folder);
        string procedurePath = Path.Combine(folder, fileName);
        await File.WriteAllTextAsync(procedurePath, text, new UTF8Encoding(false));
        string data = Path.Combine(folder, LocalizedLoader.DATA_PATH_NAME);
        Directory.CreateDirectory(data);
        // The bundles unpack in parallel into the one data folder. Reading Result does not block
        // and Path is not null here, since all downloads were awaited and checked above. Each
        // archive is deleted once it is unpacked.
        await Task.WhenAll(bundles.Select((bundle, i) => Task.Run(() =>
        {
            string zip = downloads[i].Result.Path!;
            LocalizedLoader.ExtractZipFile(zip, data, CancellationToken.None);
            File.Delete(zip);
            Log.Info("Extracted zip for " + bundle);
        })));

        // A thumbnail error makes the result unsuccessful although the procedure and its data are
        // already written and stay on disk. Empty bytes without an error only skip the picture.
        var (thumbnail, thumbError) = await ProcedureFileUtils.Storage.GetThumbnailAsync(record);
        if (thumbError is not null)
        {
            Log.Warning("ProcedureMenuUtils: Error retrieving procedure thumbnail '" + thumbError.ErrorText + "'");
            return new ProcedureDownloadResult(false, null);
        }
        await SaveProcedureThumbnail(Path.Combine(folder, "thumbnail.jpg"), thumbnail);
        return new ProcedureDownloadResult(true, procedurePath);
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

    /// <summary>
    /// A missing or unreadable file throws; null comes only from the deserializer. No version
    /// upgrade is run on the result.
    /// </summary>
    public static Procedure? GetProcedureLocally(string path) => ProcedureFileUtils.DeserializeProcedure(File.ReadAllBytes(path));

    public static void ClearDirectory(string path)
    {
        if (!Directory.Exists(path))
        {
            Log.Error("ProcedureMenuUtils.ClearDirectory: Directory '" + path + "' doesn't exist");
            return;
        }
        // Entries whose name starts with a dot are kept, but only at the top level: a dot file
        // inside an ordinary subfolder is deleted along with it.
        foreach (string file in Directory.EnumerateFiles(path))
            if (!Path.GetFileName(file).StartsWith('.')) File.Delete(file);
        foreach (string dir in Directory.EnumerateDirectories(path))
            if (!Path.GetFileName(dir).StartsWith('.')) Directory.Delete(dir, true);
    }

    /// <summary>
    /// Only finds a name; the caller creates the folder. For path "A" and append "_new" it tries
    /// "A", "A_new", "A_new_1", "A_new_2" and so on. With an empty append, a taken "A" leads to
    /// "A_1".
    /// </summary>
    public static string GetUniqueDirName(string path, string append)
    {
        if (!FileOrDirectoryExists(path)) return path;
        string candidate = path + append;
        for (int n = 1; FileOrDirectoryExists(candidate); n++) candidate = path + append + "_" + n;
        return candidate;
    }

    public static bool FileOrDirectoryExists(string path) => Directory.Exists(path) || File.Exists(path);
}
