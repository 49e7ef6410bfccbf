using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;
using static Talven.Common.VoiceGuidance.VoiceGuidanceImportExport;

namespace Talven.Procedures.Editor;

/// <summary>
/// The guidance texts of all languages out to a spreadsheet for translation and back in as one undo step, with a
/// question first when the file and the procedure do not match.
/// </summary>
public partial class ProcedureEditor
{
    private const float SpeechMessageSeconds = 3f;

    private const string NoEntriesMessage = "No speech entries found in the file. Please ensure that the file is in the correct format.\n\n" +
        "You may want to make an export and compare the exported file to the one you want to import.";

    private ProcedureViewer? SpeechViewer => ProcedureManagerState?.CurrentProcedureViewer is { } viewer && viewer ? viewer : null;

    // The session's procedure is the current viewer's; outside a session the viewer's own stands in.
    private Procedure? SpeechProcedure => EditedProcedure ?? SpeechViewer?.GetProcedure();

    public async Task ExportSpeech(string path)
    {
        var loader = SpeechViewer?.procedurePlayer?.LocalizedLoader ?? throw new InvalidOperationException("No procedure is open to export speech from.");
        // A failure to save fails the task: the sheet would otherwise hold texts older than the builder shows.
        await loader.SaveAllLanguageData(false);
        try
        {
            var procedure = SpeechProcedure ?? throw new InvalidOperationException("No procedure is open to export speech from.");
            await Talven.Common.VoiceGuidance.VoiceGuidanceImportExport.ExportSpeech(path, procedure, loader.AllLanguageBundles);
            ShowSpeechDone("Successfully exported ", path);
        }
        catch (Exception e)
        {
            Log.Error("[Editor] Export speech failed: " + e.Message);
            Log.Exception(e);
            ShowSpeechFailure("Export failed", "An error occurred while exporting speech. Please try again.");
        }
    }

    public async Task ImportSpeech(string path)
    {
        try
        {
            var problems = new List<string>();
            var entries = await Task.Run(() => Talven.Common.VoiceGuidance.VoiceGuidanceImportExport.ImportSpeech(path, problems));
            if (entries.Count == 0)
            {
                ShowSpeechFailure("Import failed", NoEntriesMessage);
                return;
            }
            if (!await ShowImportSpeechWarningPopup(entries, problems)) return;
            var stack = WindowManager?.UndoStack ?? throw new InvalidOperationException("No undo stack to record the import on.");
            stack.RecordAndPerformAction(new ImportVoiceRecord(entries, this), false);
            ShowSpeechDone("Successfully imported ", path);
        }
        catch (Exception e)
        {
            Log.Error("[Editor] Import speech failed: " + e.Message);
            Log.Exception(e);
            ShowSpeechFailure("Import failed", "An error occurred while importing speech. Please check the file and try again.");
        }
    }

    /// <summary>
    /// Whether the import may go on: at once without warnings, else only when the user says "Yes". What could not be
    /// read from the file comes first, so a cell that holds an error is seen before it is imported.
    /// </summary>
    public async Task<bool> ShowImportSpeechWarningPopup(List<VoiceEntry> entries, IReadOnlyList<string>? readProblems = null)
    {
        var procedure = SpeechProcedure ?? throw new InvalidOperationException("No procedure is open to import speech into.");
        var bundles = SpeechViewer?.procedurePlayer?.LocalizedLoader?.AllLanguageBundles ?? new();
        var warnings = new List<string>(readProblems ?? Array.Empty<string>());
        warnings.AddRange(await GetImportSpeechWarnings(entries, procedure, bundles));
        if (warnings.Count == 0) return true;
        if (Popups is not { } popups) return false;
        int pressed = await popups.CallRequestPopupAsync(new RequestPopupSettings
        {
            Header = "Import warning",
            Message = string.Join("\n\n", warnings) + "\n\nDo you want to continue?",
            MessageType = PopupManager.MessageType.message,
            BlockingBackgroundSettings = new BlockingBackgroundSettings { DisplayBlockingBackground = true },
            Buttons = new List<PopupButton>
            {
                new("No", null, StylableButton.ColorTheme.Standard), new("Yes", null, StylableButton.ColorTheme.CallToAction),
            },
        });
        return pressed == 1;
    }

    private static void ShowSpeechDone(string text, string path) =>
        Popups?.CallFadePopup(new PopupSettings { Message = text + Path.GetFileName(path) + ".", ActiveTime = SpeechMessageSeconds });

    private static void ShowSpeechFailure(string header, string message) =>
        Popups?.CallRequestPopup(new RequestPopupSettings
        {
            Header = header,
            Message = message,
            MessageType = PopupManager.MessageType.message,
            Buttons = new List<PopupButton> { new("Ok", null, StylableButton.ColorTheme.Standard) },
        });
}
