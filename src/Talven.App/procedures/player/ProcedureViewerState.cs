using Talven.Foundation.State;
using Talven.Procedures.Files;

namespace Talven.Procedures.Player;

/// <summary>The state of one procedure viewer; here only what the procedure's files use of it.</summary>
public class ProcedureViewerState : StateHolder<ProcedureViewerState>
{
    public StateField<ProcedureViewer?> ProcedureViewer = new(null);

    /// <summary>The local procedure folder when the procedure is opened from disk; empty otherwise.</summary>
    public StateField<string?> EditorProcedureFolder = new(null);

    /// <summary>The elements wear the ghost look: the viewer was not placed when the procedure was last shown.</summary>
    public StateField<bool> Ghosted = new(false);

    /// <summary>The viewer's title: the procedure's.</summary>
    public StateField<string?> Title = new(null);

    public string? ProcedureID => ProcedureViewer.Value?.GetProcedure()?.ID;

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
        var setting = viewer!.GetProcedure()?.Languages?.FirstOrDefault(l => l is not null && string.Equals(l.Locale, locale, StringComparison.OrdinalIgnoreCase));
        if (setting is not null)
        {
            data.LanguageSetting = setting;
            data.TryToGetDefaultVoice();
        }
        return data;
    }
}
