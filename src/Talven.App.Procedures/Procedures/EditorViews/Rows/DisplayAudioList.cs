using Talven.Common.Procedures;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>The procedure's sounds: a new one from a sound file, or a text-generated one whose speech is made later.</summary>
public class DisplayAudioList : DisplayBaseContentList<AudioContentConfiguration>
{
    public const string SpeechAudioName = "Speech Audio";

    public override void NewElementClicked()
    {
        if (_addNewDropdown is not { } dropdown)
        {
            LastAction = NewFileSound();
            return;
        }
        ContentRowMenus.Offer(dropdown, () => LastAction = NewFileSound(), null, null);
        dropdown.SetCallback(ContentRowMenus.TextKey, NewTextSound, null);
        dropdown.ToggleShow();
    }

    public async Task NewFileSound()
    {
        if (_tracker is { } list) await ProcedureContentImport.AudioImport.DoNewElementClicked(list);
    }

    /// <summary>A new sound without a file, named after the first speech name no language uses yet.</summary>
    public void NewTextSound()
    {
        if (_tracker is not { } list || DisplayBaseContentConfiguration<AudioContentConfiguration>.CurrentViewer?.procedurePlayer is not { } player || !player) return;
        var sound = new AudioContentConfiguration
        {
            UID = player.IDSet?.GetNextPrefixedID(IDClass.F_File),
            GenerateFromText = true,
            FileName = player.LocalizedLoader?.GetUnusedObjectName(null, SpeechAudioName, LocalizedBundle.ContentGroupId.Voice) ?? SpeechAudioName,
        };
        var record = new InsertActionRecord(list, typeof(AudioContentConfiguration), sound, true, _manager?.Editor?.CurrentWindowSetup);
        if (record.Valid) (_procedureEditor?.UndoStack ?? list.Window?.UndoStack)?.RecordAndPerformAction(record, false);
    }
}
