using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Procedures.Files;

namespace Talven.Procedures.Player;

/// <summary>The state of one procedure viewer: its names, its editor file and backend record, and the ghost look.</summary>
public class ProcedureViewerState : StateHolder<ProcedureViewerState>
{
    public const string FileExtension = ".tvqp";

    public StateField<ProcedureViewer?> ProcedureViewer = new(null);
    public StateField<string> ProcedureShortName = new("");
    public StateField<string?> EditorProcedureFolder = new(null);
    public StateField<string?> EditorProcedureFilePath = new(null);
    public StateField<BackendFileInfo?> BackendReference = new(null);
    public StateField<bool> IsLoadedFromDisk = new(false);

    /// <summary>The elements wear the ghost look: the viewer was not placed when the procedure was last shown.</summary>
    public StateField<bool> Ghosted = new(false);

    /// <summary>The viewer's title: the procedure's.</summary>
    public StateField<string?> Title = new(null);

    public ProcedureViewerState()
    {
    }

    /// <summary>The holder of a viewer, published for its fields; a space holds several viewers, so none is the singleton.</summary>
    public ProcedureViewerState(ProcedureViewer viewer)
    {
        ProcedureViewer.Set(viewer);
        ProcedureShortName.Set(Path.GetFileNameWithoutExtension(viewer.GetFileName() ?? ""));
        BackendReference.Set(viewer.FileInfo);
        Log.Info("[ProcedureViewerState] Viewer of Procedure " + ProcedureShortName.Value + " ID " + ProcedureID);
        Publish(false);
    }

    public string? ProcedureID => ProcedureViewer.Value?.GetProcedure()?.ID;

    public bool IsLocated
    {
        get
        {
            string? path = EditorProcedureFilePath.Value;
            return !string.IsNullOrEmpty(path) && path.EndsWith(ProcedureShortName.Value + FileExtension, StringComparison.Ordinal) && File.Exists(path);
        }
    }

    public bool IsOnBackend => BackendReference.Value is not null;

    public ProcedureLanguageData? CurrentLanguageData => GetLanguageDataFromLocale(ProcedureViewer.Value?.procedurePlayer?.State.ActiveLanguage.Value);

    /// <summary>
    /// The language data of the loaded bundle of that locale, with the procedure's setting of the language attached
    /// and its default voice chosen; null when no such bundle is loaded.
    /// </summary>
    public ProcedureLanguageData? GetLanguageDataFromLocale(string? locale)
    {
        if (string.IsNullOrEmpty(locale)) return null;
        var viewer = ProcedureViewer.Value;
        var data = viewer?.procedurePlayer?.LocalizedLoader?.GetBundle(locale)?.LanguageData;
        if (data is null) return null;
        data.LanguageSetting = viewer!.GetProcedure()?.Languages?.FirstOrDefault(l => l is not null && string.Equals(l.Locale, locale, StringComparison.OrdinalIgnoreCase));
        data.TryToGetDefaultVoice();
        return data;
    }
}
