using Talven.Backend.Calls;
using Talven.Backend.Http;

namespace Talven.Procedures.Files;

/// <summary>Where a viewer stores and fetches its procedure's language archives.</summary>
public interface IProcedureLanguageFiles
{
    Task<(string? Path, TalvenHttpError? Error)> DownloadLanguageFile(string procedureId, string languageCode, CancellationToken token);

    Task<bool> UploadLanguageFile(string procedureId, string languageCode, string filePath,
        Action<FileUpload.UploadStatus, float>? progress, CancellationToken token);
}
