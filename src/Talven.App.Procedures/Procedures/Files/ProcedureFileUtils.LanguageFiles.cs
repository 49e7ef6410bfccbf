/*
 * Finds, uploads and downloads a procedure's zipped language bundles on the backend. Init hands
 * over the connection and the upload service, which are kept in static fields that the whole
 * partial class shares, so it must run before any transfer. Upload and download both start with
 * the tag search in GetExistingLanguageFilesInfo: the upload uses the hit as the file to replace,
 * the download as the file to fetch. Expected failures come back as a value (an error beside a
 * null result, or false), while a missing Init throws.
 */
using Talven.Backend.Calls;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Backend.Connection;
using Talven.Engine;

namespace Talven.Procedures.Files;

/// <summary>A procedure's language bundles on the backend: one ".langzip" per locale, found by its two tags.</summary>
public static partial class ProcedureFileUtils
{
    private const string ViewerTopic = "ProcedureViewerState";
    public const string LanguageFileContainer = "procedures";
    public const string ProcedureTagPrefix = "|tvq|Procedure|";
    public const string LanguageTagPrefix = "|tvq|Language|";

    private static BackendConnection? _storageManager;
    private static FileUpload? _fileUpload;

    /// <summary>
    /// The registered callback drops both services together; once it has run, Storage throws again
    /// until Init is called anew.
    /// </summary>
    static ProcedureFileUtils() => StaticResets.Register("ProcedureFileUtils.Services", () => (_storageManager, _fileUpload) = (null, null));

    /// <summary>The storage manager's connection serves every search and download.</summary>
    public static void Init(BackendConnection storageManager, FileUpload fileUpload)
    {
        _storageManager = storageManager;
        _fileUpload = fileUpload;
    }

    /// <summary>Whether the backend services were handed over.</summary>
    internal static bool HasBackend => _storageManager is not null;

    /// <summary>The connection handed over, or none before that.</summary>
    internal static BackendConnection? Backend => _storageManager;

    /// <summary>
    /// Throws instead of returning null, so code that needs the backend can use it without a check.
    /// Code that can do without a backend should ask HasBackend or Backend instead.
    /// </summary>
    internal static BackendConnection Storage => _storageManager ?? throw new InvalidOperationException("ProcedureFileUtils.Init was not called.");

    /// <summary>
    /// Either Info or Error is set, never both: an empty search result is turned into a NotFound
    /// error, so callers need to test only one of the two.
    /// </summary>
    public static async Task<(BackendFileInfo? Info, TalvenHttpError? Error)> GetExistingLanguageFilesInfo(
        string locale, string? procedureId, string? shortName, bool takeSharedCopy)
    {
        if (string.IsNullOrEmpty(procedureId))
        {
            Log.Error("[" + ViewerTopic + "] Cannot find language file for Procedure with null ID " + shortName);
            return (null, new TalvenHttpError(TalvenErrorStatus.BadRequest, "Empty Procedure Id"));
        }
        // UploadLanguageFile stores the bundle under tags built by the same call. Both must go on
        // using it, or an uploaded bundle would no longer be found.
        var tags = ConstructLanguageTags(locale, procedureId);
        // The search is narrowed by container, tags and extension; the extension goes in without
        // its leading dot.
        var include = new SearchSettings(new List<string> { LanguageFileContainer }, tags, null,
            new List<string> { LocalizedLoader.LangZipExtension.TrimStart('.') });
        var (list, error) = await Storage.RunDownloadInfoListRequest(include, new SearchSettings(), takeSharedCopy, false,
            OperationPriority.High, null);
        if (error is not null)
        {
            Log.Error(string.Format("[{0}] Failed to get FileInfo for language code {1}: {2}", ViewerTopic, locale, error));
            return (null, error);
        }
        // For a shared copy, hits not flagged as shared and read-only are dropped, so a private
        // bundle with the same tags is not returned in its place. If nothing remains, the NotFound
        // answer below applies.
        if (takeSharedCopy)
        {
            list = list.Where(f => f.sharedReadOnlyFile).ToList();
            if (list.Count == 0) Log.Error("[ProcedureFileUtils] Expected to find file from shared common");
        }
        // Duplicates do not fail the call: they are logged, and the first entry in the order of
        // the list is used.
        if (list.Count > 1)
            Log.Warning("[" + ViewerTopic + "] Only supposed to be one file with tags: " + string.Join(",", tags) + ", found: " + list.Count);
        if (list.Count == 0) return (null, new TalvenHttpError(TalvenErrorStatus.NotFound, "Missing files for procedure " + procedureId));
        return (list[0], null);
    }

    /// <summary>Replaces the locale's bundle when there is one, keeping its stored name; else uploads a new one.</summary>
    public static async Task<bool> UploadLanguageFile(string locale, string zipPath, string? procedureId, string? shortName,
        Action<FileUpload.UploadStatus, float>? progress)
    {
        if (string.IsNullOrEmpty(procedureId))
        {
            Log.Error("[" + ViewerTopic + "] Cannot upload language file for Procedure with null ID " + shortName);
            return false;
        }
        var (existing, _) = await GetExistingLanguageFilesInfo(locale, procedureId, shortName, false);
        // The whole zip is held in memory for the upload; a missing or unreadable file throws to
        // the caller instead of giving false.
        byte[] bytes = await File.ReadAllBytesAsync(zipPath);
        // A first upload gets a name made of id and locale: id "42" with locale "de_de" gives
        // "42_de_de" plus the bundle extension. A found bundle keeps its name even if it was named
        // differently.
        string name = existing?.originalFileName ?? procedureId + "_" + locale + LocalizedLoader.LangZipExtension;
        var upload = _fileUpload ?? throw new InvalidOperationException("ProcedureFileUtils.Init was not called.");
        return await upload.UploadFile(bytes, name, ConstructLanguageTags(locale, procedureId),
            new List<string> { LanguageFileContainer }, 0, existing, Storage.Downloader.GetWorkSpace() ?? "", progress);
    }

    /// <summary>The bundle's zip in the download cache; the caller extracts it.</summary>
    public static async Task<(string? Path, TalvenHttpError? Error)> DownloadLanguageFile(string locale, string? procedureId, string? shortName,
        bool isSharedReadOnly)
    {
        Log.Info("[ProcedureFileUtils] DOWNLOADLANGUAGEFILE " + locale + " " + procedureId + " " + shortName + " isSharedCommon " + isSharedReadOnly);
        if (string.IsNullOrEmpty(procedureId))
        {
            Log.Error("[" + ViewerTopic + "] Cannot Download language file for Procedure with null ID " + shortName);
            return (null, new TalvenHttpError(TalvenErrorStatus.BadRequest, "Empty Procedure Id"));
        }
        var (info, error) = await GetExistingLanguageFilesInfo(locale, procedureId, shortName, isSharedReadOnly);
        // The search sets an error whenever the info is null, so its error can be passed on as it
        // is.
        if (info is null) return (null, error);
        // Unlike the content file download, this one shows no popup and takes no cancellation:
        // once started, it runs until the backend answers.
        var (path, downloadError) = await Storage.GetFile(info, OperationPriority.High, new ProgressHolder("LanguageFile"),
            CancellationToken.None, null, false, BackendFileInfo.FileBranch.Default);
        if (downloadError is null) return (path, null);
        Log.Error(string.Format("[{0}] Failed to load langzip file with {1}: {2}", ViewerTopic, locale, downloadError));
        return (null, downloadError);
    }
}
