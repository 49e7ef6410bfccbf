/*
 * Brings one 3D model file into a procedure as a language variant, either added or replacing an
 * existing record. ProcessFileGeneral claims the workflow through InitFromTracker; ImportFile then
 * guards DoImportFile, which checks names, file and consent before ProcessAndOpen converts,
 * validates and loads the model. The mode works as a lock: while it is not None another start is
 * refused, so the exits that give up here set it back. The progress popup and the photo booth are
 * shared state, cleared by ClearPhotoboothAndPopup. On success OnModelImported takes over, and its
 * answer decides whether the converted files stay.
 */
using Talven.Backend.Analytics;
using Talven.Backend.Http;
using Talven.Common.PerformanceReport;
using Talven.Common.Procedures;
using Talven.ContentProcessingModule.Analyzer;
using Talven.ContentProcessingModule.Types;
using Talven.Engine;
using Talven.Foundation.Util;
using Talven.Media;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Procedures.Editor;

public partial class ProcedureModelImport
{
    public const string FbxHeader = "FBX not supported";
    public const string FbxMessage = "You can upload and convert FBX models to GLB through the Manager. Open the Manager now?";
    public const string ImportQuestionHeader = "Model import";
    public const string NoReportText = "Failed to generate content report for the model.";
    /// <summary>
    /// Ends in a space because the loader's message, or UnknownError, is appended to it.
    /// </summary>
    public const string LoadFailedText = "Failed to load model: ";
    private const string UnknownError = "Unknown error";

    /// <summary>The processing settings last chosen in the import question; the builder sets where they come from.</summary>
    public Func<ModelProcessingSettings?>? ProcessingSettings { get; set; }

    /// <summary>The early step of the model descriptor: a language variant added or replaced.</summary>
    public async Task ProcessFileGeneral(TypeInstanceTracker tracker, string? oldContentName, string? contentFile, string? contentName, string locale,
        VariantInfo? variantInfo)
    {
        // Set only when a replacement really starts. An old name whose tracker holds no
        // ContentConfiguration falls through to ImportVariant, with the tracker passed as the list
        // instead of the entry.
        ContentConfiguration? oldRecord = null;
        bool started = oldContentName is not null && tracker.Value is ContentConfiguration record
            ? InitFromTracker(null, tracker, ImportMode.ReplaceVariant) && (oldRecord = record) is not null
            : InitFromTracker(tracker, null, ImportMode.ImportVariant);
        // Refused because another workflow runs; the mode belongs to that one and must not be
        // reset here.
        if (!started) return;
        if (variantInfo is null && !string.IsNullOrEmpty(contentFile)) variantInfo = VariantInfo.FromLocal(locale, Path.GetFileName(contentFile));
        await ImportFile(contentFile, oldContentName, locale, oldRecord, variantInfo);
    }

    /// <summary>
    /// Expects the mode to be claimed already. An exception from any step ends here, after the
    /// finally blocks below have closed the first spinner or removed the folder; without the reset
    /// to None, later starts would be refused.
    /// </summary>
    public async Task ImportFile(string? modelFile, string? name, string locale, ContentConfiguration? oldRecord, VariantInfo? variantInfo)
    {
        try
        {
            await DoImportFile(modelFile, name, locale, oldRecord, variantInfo);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            SetMode(ImportMode.None);
            ClearPhotoboothAndPopup();
        }
    }

    private async Task DoImportFile(string? modelFile, string? name, string locale, ContentConfiguration? oldRecord, VariantInfo? variantInfo)
    {
        if (string.IsNullOrEmpty(modelFile))
        {
            SetMode(ImportMode.None);
            return;
        }
        // The name and the language become file and folder names: nothing may reach outside the store or the bundle.
        string? problem = (name is not null ? ProcedurePathNames.GetProblem(name) : null) ?? ProcedurePathNames.GetProblem(locale);
        // A null name is allowed, as for a newly added variant, but the locale is checked every
        // time.
        if (problem is not null)
        {
            Log.Error("[ModelImport] Cannot import " + modelFile + " as '" + name + "' in '" + locale + "': " + problem);
            _procedureEditor?.ImportMedia?.ShowValidationError(new List<string> { "The name '" + (name ?? locale) + "' cannot be used: " + problem + "." });
            SetMode(ImportMode.None);
            return;
        }
        // Compared without case, so "Chair.FBX" also gets the prompt, and before ValidateFile so
        // that the user is offered the conversion.
        if (string.Equals(Path.GetExtension(modelFile), ".fbx", StringComparison.OrdinalIgnoreCase))
        {
            await ShowFBXPromptAsync();
            SetMode(ImportMode.None);
            return;
        }
        var popups = PopupManager.ExistingInstance;
        _progressPopup = popups?.CallProgressSpinner("Validating", true, TalvenPopup.ColorTheme.Bright);
        bool valid;
        try
        {
            // Without an editor or its ImportMedia the file counts as invalid and the import
            // stops.
            valid = _procedureEditor?.ImportMedia is { } media && await media.ValidateFile(modelFile, TypesContentType.Model);
        }
        finally
        {
            CloseProgress();
        }
        if (!valid)
        {
            SetMode(ImportMode.None);
            return;
        }
        // The answer is compared with the button order: 0 is Cancel, 1 is Import. With no popup
        // manager nobody can agree, so 0 is used.
        int answer = popups is null ? 0 : await popups.CallRequestPopupAsync(new RequestPopupSettings
        {
            Header = ImportQuestionHeader,
            MessageType = PopupManager.MessageType.request,
            OverridePosition = CanvasPosition.MiddleCenter,
            PrefabOverride = _modelProcessingSettingsPopupTemplate is { IsDestroyed: false } body ? body.SceneObject : null,
            BlockingBackgroundSettings = new BlockingBackgroundSettings { DisplayBlockingBackground = true },
            Buttons = new List<PopupButton>
            {
                new("Cancel", null, StylableButton.ColorTheme.Standard),
                new("Import", null, StylableButton.ColorTheme.CallToAction),
            },
        });
        if (answer != 1)
        {
            SetMode(ImportMode.None);
            return;
        }
        // Read only after the question is answered, so that choices made in its body count; a
        // missing delegate or a null result gives default settings.
        var settings = ProcessingSettings?.Invoke() ?? new ModelProcessingSettings();
        if (variantInfo is not null) variantInfo.ModelProcessingSettings = settings;
        _progressPopup = popups?.CallProgressSpinner(ProcessingText, true, TalvenPopup.ColorTheme.Bright);
        var booth = _procedureEditor?.PhotoBooth;
        if (booth is not null && booth)
        {
            booth.Show();
            // Frames the empty stage spot while the tool runs. This call also caches the camera
            // pose that ClearPhotoboothAndPopup later brings back.
            booth.SetModelObject(booth.ContentLocation?.SceneObject, true, true);
        }
        string folder = ProcedureContentUtility.GetEmptyTempPath();
        // Stays false when ProcessAndOpen throws, so the folder is removed on that path as well.
        bool handedOver = false;
        try
        {
            handedOver = await ProcessAndOpen(modelFile, folder, name, settings, locale, oldRecord, variantInfo);
        }
        finally
        {
            // A stopped import leaves nothing in the store; files a record took are that record's.
            if (!handedOver) DeleteFolder(folder);
        }
    }

    private static void DeleteFolder(string folder)
    {
        try
        {
            // The folder may not exist yet if processing stopped early. An IOException is only
            // logged, so a locked file does not turn a finished cancellation into an error.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
        catch (IOException e)
        {
            Log.Warning("[ModelImport] Could not remove " + folder + ": " + e.Message);
        }
    }

    /// <summary>True once a record took the processed files.</summary>
    private async Task<bool> ProcessAndOpen(string modelFile, string folder, string? name, ModelProcessingSettings settings, string locale,
        ContentConfiguration? oldRecord, VariantInfo? variantInfo)
    {
        // Kept in a local because the callback may run after the field was cleared; it writes
        // through the thread-safe setter, unlike the direct SetText calls below.
        var spinner = _progressPopup;
        var (output, error) = await ProcedureContentUtility.ProcessSingleContentFileAsync(modelFile, folder, name, settings,
            (line, _) => spinner?.ThreadSafeSetText(ToolLineText(line)));
        if (output is null)
        {
            ClearPhotoboothAndPopup();
            _procedureEditor?.ImportMedia?.ShowValidationError(new List<string> { error ?? UnknownError });
            SetMode(ImportMode.None);
            return false;
        }
        bool replacing = oldRecord is not null;
        _progressPopup?.SetText("Validating");
        var metadata = await MetadataUtil.GenerateMetadata(output, TypesContentType.Model,
            replacing ? MetadataUtil.MetadataGenerationReason.ContentReplaced : MetadataUtil.MetadataGenerationReason.ContentImported, false);
        var report = await ContentReportUtil.GenerateContentReport(metadata,
            replacing ? ContentReportUtil.ContentReportGenerationReason.ContentReplaced : ContentReportUtil.ContentReportGenerationReason.ContentImported);
        // A null report fails this test too, and OnModelImported needs the model-specific type.
        if (report is not ModelContentReport modelReport)
        {
            _procedureEditor?.ImportMedia?.ShowValidationError(new List<string> { NoReportText });
            ClearPhotoboothAndPopup();
            SetMode(ImportMode.None);
            return false;
        }
        // Evaluated left to right: the editor must exist, the metadata must pass, and only a
        // report with errors opens the dialog. If that dialog returns true, the import goes on
        // despite the errors.
        if (_procedureEditor?.ImportMedia is not { } gate || !await gate.ValidateMetadata(metadata, TypesContentType.Model)
            || (report.HasErrors() && !await _procedureEditor.ShowContentImportErrorAsync(report)))
        {
            ClearPhotoboothAndPopup();
            SetMode(ImportMode.None);
            return false;
        }
        var progress = _progressPopup;
        (bool Success, SceneObject? Root, Exception? Error) loaded = Importer is { } importer
            ? await importer.LoadModelAsync(output, (text, _) => progress?.SetText("Opening\n" + text), false, CancellationToken.None)
            : (false, null, new InvalidOperationException("No model importer"));
        // Done before the result is looked at, so the camera and the popup are restored on success
        // and failure alike.
        ClearPhotoboothAndPopup();
        if (loaded.Success && loaded.Root is { } root) return await OnModelImported(output, root, oldRecord, metadata, modelReport, locale, variantInfo);
        // A failed load can still leave a root in the scene, which no record will own.
        if (loaded.Root is { } partial) EngineObject.Destroy(partial);
        // With no importer, for example, this shows "Failed to load model: No model importer".
        gate.ShowValidationError(new List<string> { LoadFailedText + (string.IsNullOrEmpty(loaded.Error?.Message) ? UnknownError : loaded.Error.Message) });
        SetMode(ImportMode.None);
        return false;
    }

    /// <summary>One output line of the content tool under the spinner, small and shown as typed.</summary>
    public static string ToolLineText(string line) => ProcessingText + "<size=70%><noparse>" + line + "</noparse></size>";

    /// <summary>
    /// The line break puts the tool's text on a second line; until the first output arrives the
    /// spinner shows this text alone.
    /// </summary>
    private const string ProcessingText = "Processing model:\n";

    /// <summary>FBX cannot be imported here; the web manager converts it.</summary>
    public async Task ShowFBXPromptAsync()
    {
        // Returning is enough here, since DoImportFile resets the mode after the prompt.
        var popups = PopupManager.ExistingInstance;
        if (popups is null) return;
        int answer = await popups.CallRequestPopupAsync(new RequestPopupSettings
        {
            Header = FbxHeader,
            Message = FbxMessage,
            MessageType = PopupManager.MessageType.request,
            BlockingBackgroundSettings = new BlockingBackgroundSettings { DisplayBlockingBackground = true },
            Buttons = new List<PopupButton>
            {
                new("Cancel", null, StylableButton.ColorTheme.Standard),
                new("Open", null, StylableButton.ColorTheme.CallToAction),
            },
        });
        if (answer != 1) return;
        _ = new CustomAnalyticsEvent("WebManagerFromPB", new Dictionary<string, object?> { ["Opened"] = true });
        try
        {
            // Finding the address and opening it share one catch, so either failure is only logged
            // and the import still ends normally.
            OpenUrlHelper.OpenUrl(BackendEnvironmentSetup.GetPortalUrl());
        }
        catch (Exception e)
        {
            Log.Warning("[ModelImport] No web manager address: " + e.Message);
        }
    }

    private void CloseProgress()
    {
        if (_progressPopup is not null && _progressPopup) _progressPopup.ClosePopup();
        // Cleared so that a repeated call does nothing and a later spinner starts fresh.
        _progressPopup = null;
    }

    private void ClearPhotoboothAndPopup()
    {
        CloseProgress();
        if (_procedureEditor?.PhotoBooth is not { } booth || !booth) return;
        // Null with the camera flag lifts the camera bounds, restores the cached pose and asks for
        // the scene's own probes. It only lets go of the staged object and does not destroy it.
        booth.SetModelObject(null, true, true);
        booth.Hide();
    }
}
