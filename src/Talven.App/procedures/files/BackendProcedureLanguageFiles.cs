/*
 * Finds, downloads and uploads the archive of one procedure and language through the backend
 * connection. Both public methods rely on FindAsync, which searches by container and two tags and
 * yields a record, an error, or neither. A download turns neither into a 404 error, while an
 * upload takes it as the sign to create a file instead of replacing the found one. Nothing is
 * remembered between calls, so each one searches again.
 */
using Talven.Backend.Connection;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.Procedures.Files;

/// <summary>
/// A procedure's language archives on the backend: one ".langzip" per language in the container "procedures",
/// tagged with the procedure and the language.
/// </summary>
public sealed class BackendProcedureLanguageFiles : IProcedureLanguageFiles
{
    public const string Container = "procedures";
    /// <summary>
    /// Search and upload must build their tags from the same prefixes, or a stored archive is no
    /// longer found. Procedure "p1" in language "en" carries "|tvq|Procedure|p1" and
    /// "|tvq|Language|en".
    /// </summary>
    public const string ProcedureTagPrefix = "|tvq|Procedure|";
    public const string LanguageTagPrefix = "|tvq|Language|";

    private readonly BackendConnection _backend;

    public BackendProcedureLanguageFiles(BackendConnection backend) => _backend = backend;

    private static SearchSettings Search(string procedureId, string languageCode) =>
        new(new List<string> { Container }, new List<string> { ProcedureTagPrefix + procedureId, LanguageTagPrefix + languageCode }, null, null);

    /// <summary>The newest archive carrying both tags; the search's error when it failed.</summary>
    private async Task<(BackendFileInfo? Info, TalvenHttpError? Error)> FindAsync(string procedureId, string languageCode)
    {
        var (list, error) = await _backend.RunDownloadInfoListRequest(Search(procedureId, languageCode), null, false, false, OperationPriority.Higher, null);
        if (error is not null) return (null, error);
        // Tag matching is checked here too, so a search that ORs its tags cannot hand over another language's archive.
        var match = list.Where(f => f.tags is not null && f.tags.Contains(ProcedureTagPrefix + procedureId) && f.tags.Contains(LanguageTagPrefix + languageCode))
            .OrderByDescending(f => f.lastModified).FirstOrDefault();
        // Info and error both null means that the search worked but no archive carries both tags.
        return (match, null);
    }

    public async Task<(string? Path, TalvenHttpError? Error)> DownloadLanguageFile(string procedureId, string languageCode, CancellationToken token)
    {
        var (info, error) = await FindAsync(procedureId, languageCode);
        if (error is not null) return (null, error);
        if (info is null) return (null, new TalvenHttpError(404, "No language file " + languageCode + " for procedure " + procedureId, false));
        return await _backend.GetFile(info, OperationPriority.Higher, new ProgressHolder("LanguageFile"), token, null, false, BackendFileInfo.FileBranch.Default);
    }

    /// <summary>
    /// An error returned by the search or the request, and a failure to read the file, end in a
    /// Failed report and false. Cancelling the file read throws to the caller instead, without a
    /// closing report.
    /// </summary>
    public async Task<bool> UploadLanguageFile(string procedureId, string languageCode, string filePath, Action<FileUploadStatus, float>? progress,
        CancellationToken token)
    {
        try
        {
            progress?.Invoke(FileUploadStatus.Uploading, 0f);
            byte[] bytes = await File.ReadAllBytesAsync(filePath, token);
            var settings = new UploadSettings(new List<string> { Container },
                new List<string> { ProcedureTagPrefix + procedureId, LanguageTagPrefix + languageCode }, null);
            // The name holds only the language, so archives of different procedures can share it
            // and are told apart by their tags.
            string name = languageCode + LocalizedLoader.LangZipExtension;
            void OnProgress(float f) => progress?.Invoke(FileUploadStatus.Uploading, f);
            // The result decides between creating and replacing. Stopping on a search error avoids
            // adding a second archive beside one the search could not report.
            var (existing, findError) = await FindAsync(procedureId, languageCode);
            if (findError is not null)
            {
                progress?.Invoke(FileUploadStatus.Failed, 1f);
                return false;
            }
            var (_, error) = existing is null
                ? await _backend.RunUploadFileRequest(settings, null, null, bytes, name, null, null, null, OperationPriority.Higher, OnProgress)
                : await _backend.RunFullModifyFileRequest(existing, settings, null, null, bytes, name, null, null, null, null, null, null, null,
                    OperationPriority.Higher, OnProgress);
            // The fraction is 1 after a failure too, so a listener has to read the status to know
            // the outcome.
            progress?.Invoke(error is null ? FileUploadStatus.Done : FileUploadStatus.Failed, 1f);
            if (error is not null) Log.Warning("[LocalizedLoader] Upload of language file " + languageCode + " failed: " + error);
            return error is null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e);
            progress?.Invoke(FileUploadStatus.Failed, 1f);
            return false;
        }
    }
}
