using Talven.Backend.Records;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Procedures.Files;

namespace Talven.Procedures.Editor;

// Where a model comes from: a local file, the content library or nothing (an empty element).
public partial class ProcedureModelImport
{
    public const string NewModelTitle = "Select a new 3D model";
    public const string ReplaceModelTitle = "Select a replacement 3D model";
    public const string PickerFilter = "Models";
    private static readonly string[] PickerExtensions = { ".glb", ".fbx" };

    /// <summary>
    /// Opens the content library on models (picked file, closed without a pick); false when there is none. The
    /// library sits above the editor, so the builder sets this.
    /// </summary>
    public Func<Action<BackendFileInfo>, Action, bool>? OpenModelLibrary { get; set; }

    /// <summary>The last workflow step started from a prompt, for callers that wait for it.</summary>
    public Task LastWorkflow { get; private set; } = Task.CompletedTask;

    public virtual void PromptToImportNewConfiguration(bool useStorage, string locale)
    {
        if (useStorage) TriggerBackendImport(locale);
        else LastWorkflow = TriggerFileImport(NewModelTitle, locale, null);
    }

    public void PromptToOverwriteConfiguration(ContentConfiguration record, bool useStorage, string locale)
    {
        if (useStorage) OpenLibrary(file => LastWorkflow = ReplaceFromBackend(file, record, locale));
        else LastWorkflow = TriggerFileImport(ReplaceModelTitle, locale, record);
    }

    private void TriggerBackendImport(string locale) => OpenLibrary(file => LastWorkflow = AddContentFromBackend(file, locale));

    // The library calls its closed callback after a pick as well: only a close without one ends the workflow.
    private void OpenLibrary(Action<BackendFileInfo> onPicked)
    {
        bool picked = false;
        void Picked(BackendFileInfo file)
        {
            picked = true;
            onPicked(file);
        }

        void Closed()
        {
            if (!picked) SetMode(ImportMode.None);
        }

        if (OpenModelLibrary is { } open && open(Picked, Closed)) return;
        Log.Error("[ModelImport] No content library to pick a model from");
        SetMode(ImportMode.None);
    }

    private async Task TriggerFileImport(string title, string locale, ContentConfiguration? oldRecord)
    {
        string? path = null;
        try
        {
            path = await ProcedureContentUtility.PromptForContent(title, PickerFilter, PickerExtensions);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        var variant = string.IsNullOrEmpty(path) ? null : VariantInfo.FromLocal(locale, Path.GetFileName(path));
        await ImportFile(path, null, locale, oldRecord, variant);
    }

    public Task AddContentFromBackend(BackendFileInfo file, string locale) => ImportFromBackend(file, null, locale);

    public Task ReplaceFromBackend(BackendFileInfo file, ContentConfiguration record, string locale) => ImportFromBackend(file, record, locale);

    private async Task ImportFromBackend(BackendFileInfo file, ContentConfiguration? record, string locale)
    {
        string? path;
        try
        {
            (path, _) = await ProcedureFileUtils.DownloadContentFileToTemp(file);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            path = null;
        }
        if (string.IsNullOrEmpty(path))
        {
            SetMode(ImportMode.None);
            return;
        }
        await ImportFile(path, BackendName(file), locale, record, VariantInfo.FromWorkspace(locale, file));
    }

    /// <summary>The library file's title as a file name, without what follows its last dot.</summary>
    public static string BackendName(BackendFileInfo file)
    {
        string title = FileUtil.GetSafeFilename(file.MetaData?.Title ?? file.originalFileName ?? "");
        int dot = title.LastIndexOf('.');
        return dot >= 0 ? title[..dot] : title;
    }
}
