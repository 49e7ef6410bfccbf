using Newtonsoft.Json.Linq;
using Talven.Procedures.Files;
using Talven.Backend.Calls;
using Talven.Backend.Http;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Content.Viewers.Flat;
using Talven.Content.Viewers;
using Talven.Engine;

namespace Talven.Procedures.Player;

/// <summary>
/// Shows one procedure in a space: the frame's JSON viewer of procedure items. Here the format check of the
/// file and what content set-up and the procedure's files use of it.
/// </summary>
public class ProcedureViewer : GenericJsonViewer
{
    public ProcedurePlayer? procedurePlayer;

    /// <summary>The viewer root's transform; the viewer's own when no root is set.</summary>
    public Transform? ViewerRoot;

    /// <summary>The space viewer that shows this procedure; the loading system books the procedure's media under it.</summary>
    public IViewer? SpaceViewer;

    /// <summary>The backend side of the procedure's language archives.</summary>
    public IProcedureLanguageFiles? LanguageFiles;

    private ProcedureViewerState? _state;
    private int? _formatLevel;

    // Made on first use: a copied template must not share its holder.
    public ProcedureViewerState State => _state ??= NewState();

    /// <summary>The file's format level, once unpacked (0 for a file that names none).</summary>
    public int? FormatLevel => _formatLevel;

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

    protected override Task UnpackJson(string jsonStr)
    {
        _formatLevel = string.IsNullOrWhiteSpace(jsonStr) ? 0 : JObject.Parse(jsonStr).Value<int?>(nameof(Procedure.InternalFormatCount)) ?? 0;
        return Task.CompletedTask;
    }

    /// <summary>A procedure written by a newer application is refused: this one cannot play its format.</summary>
    protected override Task<(bool Success, TalvenHttpError? Error)> ContentLoaded()
    {
        int current = (int)ProcedureVersioningUtils.GetCurrentInternalTarget();
        if (_formatLevel > current)
            return Task.FromResult<(bool, TalvenHttpError?)>((false, new TalvenHttpError(TalvenErrorStatus.VersionObsolete,
                "Procedure format level " + _formatLevel + " is newer than this application's " + current)));
        return Task.FromResult<(bool, TalvenHttpError?)>((true, null));
    }

    private bool _locked;

    /// <summary>Placed: the frame's lock when the viewer has a frame, else its own.</summary>
    public bool IsLocked => viewerRoot ? viewerRoot!.IsLocked : _locked;

    /// <summary>Raised with the new lock when it changes.</summary>
    public event Action<bool>? LockChanged;

    public void SetLocked(bool locked)
    {
        bool before = IsLocked;
        if (viewerRoot) viewerRoot!.SetToggleLock(locked, false);
        else _locked = locked;
        if (IsLocked != before) LockChanged?.Invoke(IsLocked);
    }

    public void SetTitle(Procedure procedure) => State.Title.Set(procedure.Title);

    public ProcedureViewerSetup GetProcedureSetup() => (ProcedureViewerSetup)GetSpecificContentViewerSetup();

    public override ContentViewerSetup GetSpecificContentViewerSetup() =>
        viewerRoot?.ContentViewerSetup as ProcedureViewerSetup ?? new ProcedureViewerSetup();

    public override void RequestSetToggleLock(bool locked) => viewerRoot?.SetToggleLock(locked, true);
}
