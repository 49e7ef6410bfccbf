using Talven.Foundation.Runtime;
using Talven.Common.Procedures;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using static Talven.Common.VoiceGuidance.VoiceGuidanceImportExport;

namespace Talven.Procedures.Editor;

/// <summary>
/// The texts of a spreadsheet import as one undo step over every language they touch; undo writes back the stored
/// texts exactly as they were, markup included.
/// </summary>
public class ImportVoiceRecord : ActionRecord
{
    private readonly ProcedureEditor _editor;
    private readonly List<VoiceEntry> _newVoices;
    private List<VoiceEntry> _previousVoices = new();

    public ImportVoiceRecord(List<VoiceEntry> changes, ProcedureEditor editor)
    {
        _editor = editor;
        _newVoices = new List<VoiceEntry>(changes);
        _valid = true;
    }

    public override void Do()
    {
        _previousVoices = new List<VoiceEntry>();
        foreach (var entry in _newVoices)
        {
            if (LanguageData(entry.Locale) is not { } data || ProcedureIDSet.RemovePrefix(entry.VoiceId) is not { } key) continue;
            _previousVoices.Add(entry with { Text = data.GetXMLTextForKey(key) });
            data.ChangeVisualGuidance(key, entry.Text);
        }
        Refresh();
    }

    public override void Undo()
    {
        // Backwards, so that a key listed twice ends at the text it had before the first.
        for (int i = _previousVoices.Count - 1; i >= 0; i--)
        {
            var entry = _previousVoices[i];
            if (LanguageData(entry.Locale) is not { } data || ProcedureIDSet.RemovePrefix(entry.VoiceId) is not { } key) continue;
            data.ChangeXMLGuidance(key, entry.Text, true);
        }
        Refresh();
    }

    public override List<string>? GetElementAddress() => new();

    private ProcedureLanguageData? LanguageData(string locale) =>
        _editor.ManagerState?.CurrentProcedureViewer is { } viewer && viewer ? viewer.State.GetLanguageDataFromLocale(locale) : null;

    private void Refresh()
    {
        _editor.LivePlayer?.State.CallbackHandler?.RefreshPanel();
        if (_editor.WindowManager is { } manager) manager.ForceRefresh().Forget("[Editor]", "Refreshing the inspector");
    }
}
