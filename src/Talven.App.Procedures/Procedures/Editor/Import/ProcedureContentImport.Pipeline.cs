/*
 * Imports, replaces and deletes the content files of a procedure, one language at a time. Local
 * and backend sources meet in ProcessFile, which checks names and folders and owns the temp files,
 * then hands over to ImportFromTemp for conversion, checks and filing. Changes to the procedure go
 * through the tracker window's undo stack as records, and a deletion uses the same record type as
 * a replacement. Throughout, a null old content name means a new element and any other value a
 * replacement. Viewer, player and editor are looked up when needed instead of being held in
 * fields.
 */
using System.Globalization;
using Talven.Backend.Records;
using Talven.Common.PerformanceReport;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Foundation.State;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.UI.PopupSystem;

namespace Talven.Procedures.Editor;

public partial class ProcedureContentImport
{
    private const string Topic = "[Import] ";
    private const string UnknownError = "Unknown error";

    /// <summary>The live session's media tools; an import without a session has none and stops with an error.</summary>
    private static IContentImportMedia Media =>
        LiveEditor?.ImportMedia ?? throw new InvalidOperationException("The edit session has no media tools for imports.");

    private static ProcedureManagerState? ManagerState => TalvenStateManager.GetSingleton<ProcedureManagerState>(true);

    /// <summary>
    /// New elements start in the common bundle; the null old name is what marks them as new.
    /// </summary>
    public Task DoNewElementClicked(TypeInstanceTracker listTracker) =>
        PromptAndProcessLocalFile(listTracker, null, NewTitle, ContentGroupId, CommonBundle);

    public virtual Task DoReplaceFromLocalFile(TypeInstanceTracker elementTracker, string locale) =>
        PromptAndProcessLocalFile(elementTracker, FileNameOf(elementTracker), AppendLanguage(ReplaceTitle, locale), ContentGroupId, locale);

    public Task DoNewBackendElement(TypeInstanceTracker listTracker, BackendFileInfo file, string locale) =>
        ProcessBackendFile(listTracker, null, file, locale);

    public virtual Task DoReplaceBackendElement(TypeInstanceTracker elementTracker, BackendFileInfo file, string locale)
    {
        // The old name comes from the element's configuration, and the import keeps it: only the
        // file behind it changes.
        Log.Info(Topic + "DoReplaceBackendElement " + locale + ":  " + FileNameOf(elementTracker));
        return ProcessBackendFile(elementTracker, FileNameOf(elementTracker), file, locale);
    }

    /// <summary>The content group is the descriptor's own; the argument is kept for the callers.</summary>
    public async Task PromptAndProcessLocalFile(TypeInstanceTracker tracker, string? oldContentName, string title, LocalizedBundle.ContentGroupId groupId,
        string locale)
    {
        // A cancelled prompt gives a null path, which is still passed on; ProcessFile stops at it
        // before it creates a folder.
        string? path = await ProcedureContentUtility.PromptForContent(title, FilterTitle, Extensions);
        var variant = path is null ? null : VariantInfo.FromLocal(locale, Path.GetFileName(path));
        await ProcessFile(tracker, oldContentName, path, null, locale, variant);
    }

    private async Task ProcessBackendFile(TypeInstanceTracker tracker, string? oldContentName, BackendFileInfo file, string locale)
    {
        // An empty path means there is no download to import, and the method ends without a
        // message of its own.
        var (path, _) = await ProcedureFileUtils.DownloadContentFileToTemp(file);
        if (string.IsNullOrEmpty(path)) return;
        // The name is taken from the backend record, because the downloaded file only has a temp
        // path. Local files pass null and are named after the file itself.
        await ProcessFile(tracker, oldContentName, path, ProcedureModelImport.BackendName(file), locale, VariantInfo.FromWorkspace(locale, file));
    }

    /// <summary>Copies, converts, checks and files one content file, as a new element or as the replacement of an element's file.</summary>
    public async Task ProcessFile(TypeInstanceTracker tracker, string? oldContentName, string? contentFile, string? contentName, string? locale,
        VariantInfo? variantInfo)
    {
        // An early processor takes over the whole import. None of the name checks, folder lookups
        // or temp cleanup below apply to it, and it can receive a null file; only a null locale is
        // turned into an empty string.
        if (EarlyProcessor is { } early)
        {
            await early(tracker, oldContentName, contentFile, contentName, locale ?? "", variantInfo);
            return;
        }
        Log.Info(Topic + "ProcessFile " + locale + ": " + oldContentName);
        bool replacing = oldContentName is not null;
        if (string.IsNullOrEmpty(locale))
        {
            Log.Error("[ProcedureContentImport] Missing locale in ProcessFile for '" + contentFile + "'");
            return;
        }
        // Locales and names become folder and file names: nothing may reach outside the procedure folder.
        if (!CheckName(locale, "language") || (replacing && !CheckName(oldContentName, "content name"))) return;
        var viewer = ManagerState?.CurrentProcedureViewer;
        // The second test uses the viewer's own bool conversion, which can be false while the
        // reference is not null.
        string? folder = viewer is not null && viewer ? viewer.State.EditorProcedureFolder.Value : null;
        var player = viewer is not null && viewer ? viewer.procedurePlayer : null;
        if (string.IsNullOrEmpty(folder) || player is null)
        {
            Log.Error(Topic + "ProcessElement Couldn't find the procedure path");
            return;
        }
        string outputFolder = OutputFolder(folder, locale);
        // Checked before the folder is created, so a cancelled file prompt leaves no empty
        // language folder behind.
        if (string.IsNullOrEmpty(contentFile)) return;
        Directory.CreateDirectory(outputFolder);

        // Stays empty when the language has no file of its own yet.
        string oldExtension = "";
        // Replacing the common file requires that it exists. Another language may be getting its
        // first variant, so a missing file is accepted there, and a new common element skips the
        // search.
        if (replacing || locale != CommonBundle)
        {
            string? existing = FindContentFile(outputFolder, oldContentName);
            if (existing is not null) oldExtension = Path.GetExtension(existing);
            else if (locale == CommonBundle)
            {
                Log.Error(Topic + " Could not find old file " + oldContentName + " in " + outputFolder);
                return;
            }
        }

        // Serves as a stem: the converted file and its companions share this name, which is how
        // DeleteTempSet finds them again.
        string tempPath = ProcedureContentUtility.GetEmptyTempPath();
        // Set by ImportFromTemp returning true, once a record has accepted the files; while it is
        // false the cleanup below deletes them.
        bool handedOver = false;
        try
        {
            handedOver = await ImportFromTemp(tracker, oldContentName, contentFile, contentName, locale, variantInfo, player, outputFolder, oldExtension,
                tempPath);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            // The name falls back to the source file's, since for a local file contentName is
            // still null here: ImportFromTemp fills in only its own copy.
            ShowError("Failed to import " + (contentName ?? Path.GetFileNameWithoutExtension(contentFile)), e.Message);
        }
        finally
        {
            // A stopped import leaves nothing behind; files a record took are that record's.
            if (!handedOver) DeleteTempSet(tempPath);
        }
    }

    /// <summary>
    /// Each false return comes before a record has been accepted, so the caller may delete the temp
    /// files. The checks run from the file itself to its metadata and report, and the procedure is
    /// changed only after they have passed.
    /// </summary>
    private async Task<bool> ImportFromTemp(TypeInstanceTracker tracker, string? oldContentName, string contentFile, string? contentName, string locale,
        VariantInfo? variantInfo, Player.ProcedurePlayer player, string outputFolder, string oldExtension, string tempPath)
    {
        bool replacing = oldContentName is not null;
        var spinner = PopupManager.ExistingInstance?.CallProgressSpinner("Importing", true, TalvenPopup.ColorTheme.Bright);
        (string? NewExtension, string? Error) processed;
        try
        {
            processed = await Processor(contentFile, tempPath);
        }
        finally
        {
            // Closed in a finally, so a processor that throws does not leave the spinner on the
            // screen.
            spinner?.ClosePopup();
        }
        // A local "intro.wav" becomes "intro"; a name given by the caller is kept.
        contentName ??= Path.GetFileNameWithoutExtension(contentFile);
        // A result without an extension counts as a failure even when no error came with it, since
        // the file could not be named.
        if (processed.Error is not null || processed.NewExtension is null)
        {
            ShowError("Failed to import " + contentName, processed.Error ?? UnknownError);
            return false;
        }
        // From here on the renamed file is the one that is checked, described and handed to the
        // record, not the source file.
        string tempFile = RenameToExtension(tempPath, processed.NewExtension);
        // The gate has already told the user why, so no second popup is opened.
        if (!await Media.ValidateFile(tempFile, ProcessContentType)) return false;

        var metadata = await MetadataUtil.GenerateMetadata(tempFile, ProcessContentType,
            replacing ? MetadataUtil.MetadataGenerationReason.ContentReplaced : MetadataUtil.MetadataGenerationReason.ContentImported, false);
        // The metadata is made from a temp file, whose name says nothing to the user, so the
        // content's name is put in.
        if (metadata is not null) metadata.ContentName = contentName;
        var report = await ContentReportUtil.GenerateContentReport(metadata,
            replacing ? ContentReportUtil.ContentReportGenerationReason.ContentReplaced : ContentReportUtil.ContentReportGenerationReason.ContentImported);
        if (report is null)
        {
            Media.ShowValidationError(null);
            return false;
        }
        if (!await Media.ValidateMetadata(metadata, ProcessContentType)) return false;
        var editor = LiveEditor;
        // Errors in the report do not end the import by themselves: the user may accept them.
        // Without a live editor there is nobody to ask, so the import stops.
        if (report.HasErrors() && (editor is null || !await editor.ShowContentImportErrorAsync(report))) return false;
        // Written only now, after the checks and any question to the user have let the file
        // through.
        if (metadata is not null) await MetadataUtil.WriteMetadata(metadata, tempFile);
        if (variantInfo is not null) variantInfo.LanguageCode = locale;

        var stack = tracker.Window?.UndoStack;
        if (stack is null)
        {
            Log.Error(Topic + "No undo stack to import " + contentName + " into");
            return false;
        }
        ActionRecord record;
        if (!replacing)
        {
            string? name = await ProcedureContentUtility.PromptForUniqueContentName(contentName, ContentGroupId, player, true);
            // Null means no name was chosen. A typed name is checked as strictly as the others
            // because it becomes the file name just below.
            if (name is null || !CheckName(name, "content name")) return false;
            var content = NewContent(player, editor, name);
            content.FileName = name;
            if (variantInfo is not null) content.SetVariantInfo(variantInfo);
            // The extension is appended as it is, so it must bring its own dot: "intro" and ".ogg"
            // give "intro.ogg".
            string destination = Path.Combine(outputFolder, name + processed.NewExtension);
            record = new InsertFileActionRecord(tracker, content.GetType(), content, tempFile, destination, player, locale, true);
        }
        else
        {
            // Names the file being replaced, so it carries the old extension; the new one travels
            // in tempFile. If "intro.wav" is replaced by an ogg file, the record gets "intro.wav"
            // here.
            string destination = Path.Combine(outputFolder, oldContentName + oldExtension);
            record = new ReplaceFileActionRecord(tracker, tempFile, destination, locale, ReplaceRefreshFunction);
        }
        // A refused record has not taken the files, so returning false leaves them to the caller's
        // cleanup.
        if (!stack.RecordAndPerformAction(record, false)) return false;
        // A new element got its variant info before it was inserted. A replacement changes an
        // existing element, so the info needs a record of its own to be undoable.
        if (replacing && variantInfo is not null) stack.RecordAndPerformAction(new SetVariantInfoActionRecord(tracker, locale, variantInfo), true);
        // Awaited so that the work queued by the records is done before the layout and the
        // procedure metadata are refreshed.
        await stack.ApplyAccumulatedAsyncPostActions();

        // Without warnings, or with errors the user has already accepted, the list is just
        // redrawn. A report with warnings only is shown to the user instead.
        if (!report.HasWarnings() || report.HasErrors())
        {
            tracker.ShouldSignalChange = true;
            tracker.Window?.Manager.RequestLayout(JsonWindow.LayoutLevel.Structure);
        }
        else editor?.ShowContentImportError(report, null, null);
        editor?.InstanceChange();
        await RebuildProcedureMetadata(player);
        return true;
    }

    /// <summary>Deletes one language's file of an element; the common file cannot be deleted.</summary>
    public virtual async Task DoDeleteElement(TypeInstanceTracker elementTracker, string locale, string? oldContentName)
    {
        // The common file is the one the other languages are variants of, so only those variants
        // can be removed here.
        if (locale == CommonBundle)
        {
            ShowError("Failed to delete " + oldContentName, "You can not delete the common variant");
            return;
        }
        if (!CheckName(locale, "language") || !CheckName(oldContentName, "content name")) return;
        var viewer = ManagerState?.CurrentProcedureViewer;
        string? folder = viewer is not null && viewer ? viewer.State.EditorProcedureFolder.Value : null;
        var player = viewer is not null && viewer ? viewer.procedurePlayer : null;
        if (string.IsNullOrEmpty(folder) || player is null)
        {
            Log.Error(Topic + "DeleteElement Couldn't find the procedure path");
            return;
        }
        string outputFolder = OutputFolder(folder, locale);
        // Without a folder the language has no files, so there is nothing to delete and nothing to
        // report. A folder that lacks the file is logged below.
        if (!Directory.Exists(outputFolder)) return;
        string? existing = FindContentFile(outputFolder, oldContentName);
        if (existing is null)
        {
            Log.Error(Topic + " Could not find old file " + oldContentName + " in " + outputFolder);
            return;
        }
        if (elementTracker.Window?.UndoStack is not { } stack) return;
        // Deletion is recorded as a replacement by a temp path that holds no file, so undoing it
        // works as for a replacement.
        var record = new ReplaceFileActionRecord(elementTracker, ProcedureContentUtility.GetEmptyTempPath(), existing, locale, ReplaceRefreshFunction);
        stack.RecordAndPerformAction(record, false);
        await stack.ApplyAccumulatedAsyncPostActions();
        elementTracker.Window?.Manager.RequestLayout(JsonWindow.LayoutLevel.Structure);
        LiveEditor?.InstanceChange();
        await RebuildProcedureMetadata(player);
    }

    /// <summary>The message for the common bundle, else with the language named: "… for German (de_de)".</summary>
    public static string AppendLanguage(string message, string locale)
    {
        if (locale == CommonBundle) return message;
        // Only the part before the first separator is looked up, so the region shows just in the
        // brackets: "pt-BR" looks up "pt" and adds " for Portuguese (pt-BR)".
        string language = locale.Split('_', '-')[0];
        string name;
        try
        {
            name = CultureInfo.GetCultureInfo(language).EnglishName;
        }
        catch (CultureNotFoundException)
        {
            // When the platform rejects the code, the code itself is shown as the name, so an odd
            // locale cannot break a title.
            name = language;
        }
        return message + " for " + name + " (" + locale + ")";
    }

    /// <summary>
    /// The locale becomes a folder name, as in data/de_de, so callers must have passed it through
    /// CheckName first.
    /// </summary>
    private string OutputFolder(string procedureFolder, string locale) => Path.Combine(procedureFolder, "data", locale, SubFolder);

    /// <summary>The first file of that name that is content (not a companion); the name is matched exactly, never as a pattern.</summary>
    private static string? FindContentFile(string folder, string? name)
    {
        // A new element has no old name yet and so finds no file.
        if (name is null || !Directory.Exists(folder)) return null;
        // Only the last extension is cut off, so "intro.ogg.txt" does not match "intro". With both
        // "intro.mp3" and "intro.ogg" present, ordinal order picks the mp3, which keeps the choice
        // independent of the file system's order.
        return Directory.EnumerateFiles(folder)
            .Where(f => Path.GetFileNameWithoutExtension(f) == name && Path.GetExtension(f).Length > 0)
            .Where(f => !LocalizedBundle.IgnoredExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
            .OrderBy(f => f, StringComparer.Ordinal)
            .FirstOrDefault();
    }

    /// <summary>
    /// Tells the user and the log itself when a name is refused, so callers only need to return.
    /// </summary>
    private static bool CheckName(string? name, string what)
    {
        if (ProcedurePathNames.GetProblem(name) is not { } problem) return true;
        Log.Error(Topic + "The " + what + " '" + name + "' cannot be used as a file name: " + problem);
        ShowError("Failed to import " + name, "The " + what + " '" + name + "' cannot be used as a file name: " + problem + ".");
        return false;
    }

    private static void DeleteTempSet(string tempPath)
    {
        string? folder = Path.GetDirectoryName(tempPath);
        if (folder is null || !Directory.Exists(folder)) return;
        string stem = Path.GetFileName(tempPath);
        foreach (string file in Directory.EnumerateFiles(folder, "*"))
        {
            string name = Path.GetFileName(file);
            // The dot keeps other imports' files out: stem "ab1" matches "ab1" and "ab1.ogg" but
            // not "ab12.ogg".
            if (name == stem || name.StartsWith(stem + ".", StringComparison.Ordinal)) ProcedureContentUtility.TryDeleteFile(file);
        }
    }

    /// <summary>
    /// Null when the tracker's value is not a content configuration.
    /// </summary>
    private static string? FileNameOf(TypeInstanceTracker tracker) => (tracker.Value as BaseContentConfiguration)?.FileName;

    #pragma warning disable RS0030 // the import descriptors are shared statics: they import into the scene's live edit session
    /// <summary>
    /// Searches the scene on each access and is null without an editor. ImportFromTemp keeps the
    /// result in a local so that its later steps talk to the same session.
    /// </summary>
    internal static ProcedureEditor? LiveEditor => EngineObject.FindFirstObjectByType<ProcedureEditor>();
    #pragma warning restore RS0030

    private static async Task RebuildProcedureMetadata(Player.ProcedurePlayer player)
    {
        var state = ManagerState;
        // Only metadata that is already complete is renewed; in any other state the method leaves
        // it alone.
        if (state is null || state.ProcedureContentMetadataState.Value != ProcedureManagerState.EProcedureContentMetadataState.Ready) return;
        if (player.State.Procedure.Value is not { } procedure) return;
        var metadata = await ProcedureMetadataGenerator.CreateMetadata(procedure, player);
        state.ProcedureMetadata.Set(metadata);
    }

    /// <summary>
    /// Without a popup manager nothing appears, so a failure that must leave a trace has to be
    /// logged as well.
    /// </summary>
    private static void ShowError(string header, string message) =>
        PopupManager.ExistingInstance?.CallRequestPopup(new RequestPopupSettings
        {
            Header = header,
            Message = message,
            MessageType = PopupManager.MessageType.error,
            Buttons = new List<PopupButton> { new("Ok") },
        });
}
