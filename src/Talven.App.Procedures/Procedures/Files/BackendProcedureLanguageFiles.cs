using Talven.Backend.Calls;
using Talven.Backend.Http;

namespace Talven.Procedures.Files;

/// <summary>
/// A viewer's language archives on the backend, through the procedure file helpers (their search, tags and names).
/// The helpers' requests take no cancellation: a cancelled load drops the answer when it comes.
/// </summary>
public sealed class BackendProcedureLanguageFiles : IProcedureLanguageFiles
{
    private readonly string? _shortName;
    private readonly bool _sharedReadOnly;

    /// <param name="shortName">The procedure file's name without extension, for the logs.</param>
    /// <param name="sharedReadOnly">The procedure is a shared copy: its archives are found among the shared workspaces' files.</param>
    public BackendProcedureLanguageFiles(string? shortName = null, bool sharedReadOnly = false)
    {
        _shortName = shortName;
        _sharedReadOnly = sharedReadOnly;
    }

    public async Task<(string? Path, TalvenHttpError? Error)> DownloadLanguageFile(string procedureId, string languageCode, CancellationToken token)
    {
        var answer = await ProcedureFileUtils.DownloadLanguageFile(languageCode, procedureId, _shortName, _sharedReadOnly);
        return token.IsCancellationRequested ? (null, new TalvenHttpError(TalvenErrorStatus.Cancelled, "Cancelled", false)) : answer;
    }

    public async Task<bool> UploadLanguageFile(string procedureId, string languageCode, string filePath, Action<FileUpload.UploadStatus, float>? progress,
        CancellationToken token)
    {
        if (token.IsCancellationRequested) return false;
        return await ProcedureFileUtils.UploadLanguageFile(languageCode, filePath, procedureId, _shortName, progress);
    }
}
