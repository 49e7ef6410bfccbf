using Talven.Procedures.Files;
using Talven.Backend.Calls;
using Talven.Backend.Http;
using Talven.Common.Procedures;
using Talven.Content.Viewers;
using Talven.Engine;

namespace Talven.Procedures.Player;

/// <summary>Shows one procedure in a space; here only what content set-up and the procedure's files use of it.</summary>
public class ProcedureViewer : Component
{
    public ProcedurePlayer? procedurePlayer;

    /// <summary>The viewer root's transform; the viewer's own when no root is set.</summary>
    public Transform? ViewerRoot;

    /// <summary>The space viewer that shows this procedure; the loading system books the procedure's media under it.</summary>
    public IViewer? SpaceViewer;

    /// <summary>The backend side of the procedure's language archives.</summary>
    public IProcedureLanguageFiles? LanguageFiles;

    public ProcedureViewerState State { get; } = NewState();

    // One holder per viewer: published for its fields, never as the singleton.
    private static ProcedureViewerState NewState()
    {
        var state = new ProcedureViewerState();
        state.Publish(false);
        return state;
    }

    public Transform GetViewerRootTransform() => ViewerRoot ?? Transform;

    public Procedure? GetProcedure() => procedurePlayer?.CurrentProcedure;

    /// <summary>Fetches this procedure's language archive of that code; the local path, or the error.</summary>
    public Task<(string? Path, TalvenHttpError? Error)> DownloadLanguageFile(string languageCode, CancellationToken token = default)
    {
        string? id = GetProcedure()?.ID;
        if (LanguageFiles is null || string.IsNullOrEmpty(id))
            return Task.FromResult<(string?, TalvenHttpError?)>((null, new TalvenHttpError(404, "No backend for the language files of this procedure", false)));
        return LanguageFiles.DownloadLanguageFile(id, languageCode, token);
    }

    public Task<bool> UploadLanguageFile(string languageCode, string filePath, Action<FileUpload.UploadStatus, float>? progress, CancellationToken token = default)
    {
        string? id = GetProcedure()?.ID;
        if (LanguageFiles is null || string.IsNullOrEmpty(id)) return Task.FromResult(false);
        return LanguageFiles.UploadLanguageFile(id, languageCode, filePath, progress, token);
    }
}
