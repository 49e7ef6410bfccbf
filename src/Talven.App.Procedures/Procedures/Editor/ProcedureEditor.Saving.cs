/*
 * Writes the edited procedure to disk and publishes it to the backend. RequestAutoSave counts
 * changes and CheckForDelayedSave, which has to be called repeatedly, starts SaveCallback once
 * editing pauses or too many changes wait. PublishFunction asks for confirmation and then runs
 * SaveToBackend, which itself goes through SaveCallback before it uploads. The change counter, the
 * time of the last action and the saving flag are shared by these paths and also decide the dock's
 * text. Popup fields hold what is open now, so that a new step can close the old popup first.
 */
using Talven.Backend.Analytics;
using Talven.Backend.Calls;
using Talven.Common.PerformanceReport;
using Talven.ContentProcessingModule.Analyzer;
using Talven.ContentProcessingModule.Util;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Procedures.Inspector;
using Talven.Procedures.PerformanceReport;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Procedures.Editor;

/// <summary>The session's saves: the delayed save after changes, the explicit disk saves and publishing.</summary>
public partial class ProcedureEditor
{
    /// <summary>
    /// Quiet time in seconds. The comparison is strict: after a last change at 20 s, a check at 25
    /// s still waits and a later one saves.
    /// </summary>
    public const float TimeToWaitBeforeSaving = 5f;
    /// <summary>
    /// Reaching this number does not yet force a save; the 11th waiting change does, even while the
    /// user keeps editing.
    /// </summary>
    public const int MaxUnsavedActionsWaiting = 10;

    private double _lastActionTime;
    /// <summary>
    /// Changes since the last save began. SaveCallback zeroes it at its start, so changes made
    /// during a save count towards the next one.
    /// </summary>
    private int _unsavedActionsWaiting;
    /// <summary>
    /// True for the whole run of SaveCallback, which keeps CheckForDelayedSave from starting
    /// another save meanwhile.
    /// </summary>
    private bool _savingInProgress;
    private TalvenPopup? _publishProgressPopup;
    private TalvenPopup? _uploadPopup;
    private TalvenPopup? _overwriteRequestPopup;

    /// <summary>
    /// Looked up from the session state on each read. When it is null, SaveCallback reports an
    /// unwritten file and SaveToBackend ends with an error text.
    /// </summary>
    public ProcedureManager? Manager => ProcedureManager.Of(ProcedureManagerState);

    public AsyncActorBlocker? SaveBlocker => Manager?.LocalSaveBlocker;

    public int UnsavedActionsWaiting => _unsavedActionsWaiting;

    public bool SavingInProgress => _savingInProgress;

    /// <summary>Whether the last disk save wrote the file; the dock tells the user.</summary>
    public bool? LastSaveWritten { get; private set; }

    /// <summary>What the dock says of the file on disk: the edits are written as one goes, so the user sees that they are.</summary>
    public string SaveStateText =>
        _savingInProgress ? SavingText
        : LastSaveWritten == false ? NotSavedText
        : _unsavedActionsWaiting > 0 ? UnsavedText
        : LastSaveWritten == true ? SavedText : "";

    /// <summary>
    /// SaveStateText picks the first that applies: a running save hides an earlier failure, and a
    /// failure hides waiting changes. With no save so far and nothing waiting, the text is empty.
    /// </summary>
    public const string SavingText = "Saving...";
    public const string UnsavedText = "Unsaved changes";
    public const string SavedText = "All changes saved";
    public const string NotSavedText = "Not saved";

    /// <summary>The inspector manager of the session, when there is one.</summary>
    public JsonEditorManager? WindowManager { get; set; }

    /// <summary>
    /// Null when no popup manager exists. Spinners and messages are then left out, and the report
    /// question counts as answered with "Upload".
    /// </summary>
    private static PopupManager? Popups => PopupManager.ExistingInstance;

    public void RequestAutoSave()
    {
        _lastActionTime = Time.TimeSinceLevelLoad;
        _unsavedActionsWaiting++;
    }

    /// <summary>A drag in the scene restarts the quiet time without counting a change.</summary>
    public void SuppressAutoSave() => _lastActionTime = Time.TimeSinceLevelLoad;

    /// <summary>
    /// Does nothing while a save runs or no change waits, so it can be called often. The save it
    /// starts is not awaited.
    /// </summary>
    public void CheckForDelayedSave()
    {
        if (_savingInProgress || _unsavedActionsWaiting < 1) return;
        if (Time.TimeSinceLevelLoad > _lastActionTime + TimeToWaitBeforeSaving || _unsavedActionsWaiting > MaxUnsavedActionsWaiting)
            SaveCallback(false, "Saving").Forget(Topic, "Saving the procedure");
    }

    /// <summary>
    /// Saves the procedure file to disk; true when it was written. A failed save counts its changes again so the
    /// delayed save tries once more after the quiet time.
    /// </summary>
    public async Task<bool> SaveCallback(bool forceSpinner, string savingText)
    {
        // Kept so that a failed write can put these changes back. The counter is cleared before
        // the first await, so later changes are not lost when this save succeeds.
        int counted = _unsavedActionsWaiting;
        _unsavedActionsWaiting = 0;
        _savingInProgress = true;
        TalvenPopup? spinner = null;
        bool saved = false;
        try
        {
            if (forceSpinner && Popups is { } popups)
            {
                spinner = popups.CallProgressSpinner(savingText, true, TalvenPopup.ColorTheme.Bright);
            }
            // Without a manager this counts as a failed write with no error details, and the log
            // falls back to its general text.
            var (ok, error) = Manager is { } manager ? await manager.SaveToLocalFile(false) : (false, null);
            saved = ok;
            LastSaveWritten = ok;
            if (!ok)
            {
                Log.Error("[ProcedureEditor] Failed to save the procedure to disk: " + (error?.ErrorText ?? "it was not written"));
                // Added to the counter, not assigned, as new changes may have come in during the
                // write: 3 counted and 1 new make 4. At least 1 is added, so that a failed save
                // with nothing counted is also retried.
                _unsavedActionsWaiting += Math.Max(counted, 1);
                // Restarts the quiet time, so with at most 10 changes waiting the retry comes more
                // than 5 s later and not at the next check.
                _lastActionTime = Time.TimeSinceLevelLoad;
            }
            CloseOverwriteRequestPopup();
            if (spinner is not null)
            {
                spinner.ClosePopup();
                // Cleared so that the finally block does not close the spinner a second time; that
                // block only closes one left open by an exception.
                spinner = null;
                WindowManager?.RequestLayout(JsonWindow.LayoutLevel.Structure);
            }
        }
        catch (Exception e)
        {
            LastSaveWritten = false;
            Log.Error("[ProcedureEditor] Failed to save " + e);
        }
        finally
        {
            _savingInProgress = false;
            if (spinner is not null && spinner) spinner.ClosePopup();
        }
        return saved;
    }

    /// <summary>The dock's publish button: asks first, then publishes without waiting.</summary>
    public void PublishFunction()
    {
        // Pressing the button again replaces a confirmation that is still open.
        CloseUploadPopup();
        if (Popups is not { } popups) return;
        var publish = new PopupButton("Publish", () =>
        {
            CloseDockMenus?.Invoke();
            // Both flags are on: the user started this publish, so progress, the report's question
            // and the final result are shown.
            SaveToBackend(true, true).Forget(Topic, "Publishing the procedure", userStarted: true);
        });
        var settings = new RequestPopupSettings
        {
            Header = "Publish procedure",
            Message = "Publish your work updating all spaces that contain this procedure",
            MessageType = PopupManager.MessageType.request,
            BlockingBackgroundSettings = new BlockingBackgroundSettings { DisplayBlockingBackground = true },
            Buttons = new List<PopupButton> { new("Cancel"), publish },
        };
        // A non-empty warning replaces the standard message and restyles the dialog; the buttons
        // and what they do stay the same.
        if (Common.Procedures.ProcedureVersioningUtils.GetUploadWarning() is { Length: > 0 } warning)
        {
            settings.Message = warning;
            publish.SetColor(StylableButton.ColorTheme.Destructive);
            settings.MessageType = PopupManager.MessageType.warning;
        }
        _uploadPopup = popups.CallRequestPopup(settings);
    }

    /// <summary>Raised when publishing starts from the confirmation: the dock closes its menus.</summary>
    public event Action? CloseDockMenus;

    /// <summary>Publishes: disk save, the performance report and its question, the backend file and the language bundles, then the placement question.</summary>
    public async Task SaveToBackend(bool showStatusPopup, bool showWarnings)
    {
        ClosePublishPopup();
        if (showStatusPopup) OpenPublishProgress();
        // Live content is notified before the disk save, so that whatever it stores in the
        // procedure during this call can still reach the file.
        if (LivePlayer is { } live && live && live.Cache is { } cache)
            foreach (var content in cache.GetCache())
                if (content) content.ProcedureSavingToWorkspace();
        await SaveCallback(false, "Saving");
        var constants = await ContentReportUtil.GetValidationConstants();
        ProcedureContentReport? report = null;
        if (ProcedureManagerState?.ProcedureMetadata.Value is { } metadata)
        {
            try
            {
                report = ProcedureAnalyzer.CreateReport(metadata, constants);
                _ = new CustomAnalyticsEvent("ContentReportGenerated", new Dictionary<string, object?>
                {
                    ["Reason"] = "ProcedureUploaded", ["Type"] = report.GetType().Name, ["HasErrors"] = report.HasErrors(),
                    ["HasWarnings"] = report.HasWarnings(), ["Report"] = AnalyticsUtil.GetAnalyticsObject(report),
                });
            }
            catch (Exception e)
            {
                _ = new CustomAnalyticsEvent("ContentReportGenerationError", new Dictionary<string, object?>
                {
                    ["ErrorMessage"] = e.Message, ["Exception"] = TalvenLogger.FormatExceptionAsString(e),
                });
                Log.Error("[ContentProcessing] Error generating procedure performance report");
                Log.Exception(e);
                // A report that could not be made does not stop the publish: null skips the
                // question below and the upload goes on.
                report = null;
            }
        }
        // Cancelling ends here, after the disk save but before anything is uploaded. The progress
        // popup was already closed for the question.
        if (report is not null && showWarnings && !await AskAboutReportIssues(report, constants, showStatusPopup)) return;

        string? errorText;
        try
        {
            // Language data is saved before the upload, ahead of SaveAllLanguageFiles, which runs
            // only once the backend has returned a record.
            if (LivePlayer is { } player && player && player.LocalizedLoader is { } loader) await loader.SaveAllLanguageData(true);
            if (Manager is not { } manager) errorText = "Failed to save procedure to backend";
            else
            {
                var (record, backendError) = await manager.SaveToBackend(null);
                // A null errorText means success. With a record, the result of the language files
                // decides; without one, the backend's own error is used, or a general text if it
                // gave none.
                errorText = record is not null ? await manager.SaveAllLanguageFiles(OnPublishProgress) : backendError ?? "Failed to save procedure to backend";
            }
        }
        catch (Exception e)
        {
            // The publish must not end silently: the user sees why it stopped.
            Log.Error("[ProcedureEditor] Publishing failed: " + e);
            errorText = e.Message;
        }
        finally
        {
            // Runs on success and failure alike, so the spinner is gone before a result or
            // question popup opens.
            ClosePublishPopup();
        }
        if (errorText is not null)
        {
            Popups?.CallRequestPopup(new RequestPopupSettings
            {
                Header = "Save error", Message = errorText, MessageType = PopupManager.MessageType.error,
                Buttons = new List<PopupButton> { new("Ok") },
            });
            return;
        }
        // Missing session state counts as an unchanged placement. With a changed one, the
        // placement question takes the place of the "Published" message.
        if (ProcedureManagerState?.ProcedurePosChangedInPB.Value != true)
        {
            // A publish the user started ends with its result, as a failed one does.
            if (showStatusPopup)
                Popups?.CallRequestPopup(new RequestPopupSettings
                {
                    Header = PublishedHeader, Message = PublishedMessage, MessageType = PopupManager.MessageType.message,
                    Buttons = new List<PopupButton> { new("Ok") },
                });
            return;
        }
        if (Popups is { } popups)
        {
            int answer = await popups.CallRequestPopupAsync(new RequestPopupSettings
            {
                Header = "Save placement",
                Message = "You have changed the position of the procedure in this space." + Environment.NewLine + "Do you want to save this position to the space?",
                MessageType = PopupManager.MessageType.message,
                BlockingBackgroundSettings = new BlockingBackgroundSettings { DisplayBlockingBackground = true },
                Buttons = new List<PopupButton> { new("No"), new("Yes") },
            });
            // Answers are button positions from 0, so 1 is "Yes"; any other answer leaves the
            // space unsaved.
            if (answer == 1) await (SaveSpaceFeedback ?? SaveSpaceWithFeedback)();
        }
    }

    public const string PublishedHeader = "Published";
    public const string PublishedMessage = "Every space that contains this procedure now shows this version.";

    /// <summary>The space save with feedback that a changed placement is stored with; the editor's own unless replaced.</summary>
    public Func<Task>? SaveSpaceFeedback { get; set; }

    /// <summary>False when the user cancelled on the report's warnings or errors.</summary>
    private async Task<bool> AskAboutReportIssues(ProcedureContentReport report, ContentProcessingModule.Validation.ValidationConstants constants, bool showStatusPopup)
    {
        int warnings = 0, errors = 0;
        foreach (var issue in ProcedurePerformanceReportView.GetReportIssues(report))
        {
            if (issue.Severity == IssueSeverity.Warning) warnings++;
            else if (issue.Severity == IssueSeverity.Error) errors++;
        }
        if (warnings == 0 && errors == 0) return true;
        // The spinner would sit over the question: it comes back when the user uploads anyway.
        ClosePublishPopup();
        // Errors take over the whole question: 2 errors and 5 warnings read "2 severe warnings",
        // and the 5 are not mentioned. Issues of other severities are not counted.
        bool severe = errors > 0;
        int count = severe ? errors : warnings;
        string noun = (severe ? "severe warning" : "warning") + (count >= 2 ? "s" : "");
        int answer = Popups is { } popups
            ? await popups.CallRequestPopupAsync(new RequestPopupSettings
            {
                Header = severe ? "Severe Warnings" : "Warnings",
                Message = string.Format("The procedure has {0} {1}. Users of the procedure may not have the intended experience, in particular on VR headsets.", count, noun),
                MessageType = severe ? PopupManager.MessageType.error : PopupManager.MessageType.warning,
                BlockingBackgroundSettings = new BlockingBackgroundSettings { DisplayBlockingBackground = true },
                Buttons = new List<PopupButton> { new("Cancel", null, StylableButton.ColorTheme.CallToAction), new("Upload") },
            })
            : 1;
        // Only 0, the "Cancel" button, stops the publish.
        if (answer == 0) return false;
        if (showStatusPopup) OpenPublishProgress();
        return true;
    }

    /// <summary>The publish progress text of an upload status and fraction.</summary>
    public static string PublishProgressText(FileUpload.UploadStatus status, float fraction) => status switch
    {
        FileUpload.UploadStatus.Uploading => "Uploading (" + (fraction * 100f).ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + "%)",
        FileUpload.UploadStatus.Publishing or FileUpload.UploadStatus.Complete => "Publishing",
        _ => "Processing",
    };

    /// <summary>
    /// Passed to SaveAllLanguageFiles. A fraction of 0.42 while uploading shows "Uploading (42%)";
    /// a report that arrives after the popup closed is ignored.
    /// </summary>
    private void OnPublishProgress(FileUpload.UploadStatus status, float fraction)
    {
        if (_publishProgressPopup is { } popup && popup) popup.SetText(PublishProgressText(status, fraction));
    }

    /// <summary>The text the publish progress shows now, or null while none is open.</summary>
    public string? PublishProgressMessage => _publishProgressPopup is { } popup && popup ? popup.MessageText?.Text : null;

    private void OpenPublishProgress()
    {
        // Closes an earlier spinner first, because the field can hold only one and an overwritten
        // one could no longer be closed from here.
        ClosePublishPopup();
        _publishProgressPopup = Popups?.CallProgressSpinner("Processing", true, TalvenPopup.ColorTheme.Bright);
    }

    /// <summary>Closes the publish progress popup, if open.</summary>
    public void ClosePublishPopup()
    {
        if (_publishProgressPopup is { } popup && popup) popup.ClosePopup();
        // The field is cleared even if the popup was already destroyed, so calling this repeatedly
        // is harmless.
        _publishProgressPopup = null;
    }

    public void CloseUploadPopup()
    {
        if (_uploadPopup is { } popup && popup) popup.ClosePopup();
        _uploadPopup = null;
    }

    /// <summary>
    /// SaveCallback calls this after each disk save that returns, whether or not the file was
    /// written.
    /// </summary>
    public void CloseOverwriteRequestPopup()
    {
        if (_overwriteRequestPopup is { } popup && popup) popup.ClosePopup();
        _overwriteRequestPopup = null;
    }
}
