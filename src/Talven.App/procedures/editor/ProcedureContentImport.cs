using Talven.Engine;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.UI.PopupSystem;

namespace Talven.Procedures.Editor;

/// <summary>
/// How one kind of content file comes into a procedure: the bundle group and sub-folder it lands in, the file kinds
/// offered and the titles of the file prompts. The rows of the content window call these operations and never touch
/// the files themselves.
/// </summary>
public class ProcedureContentImport
{
    public static readonly ProcedureContentImport AudioImport = new(ContentType.Audio, LocalizedBundle.ContentGroupId.Audio, "Sounds",
        new[] { ".ogg", ".oga", ".wav", ".mp3", ".aif", ".aiff", ".flac", ".aac" }, "Sound files", "Select a sound file to import", "Select a replacement sound file");

    public static readonly ProcedureContentImport ImageImport = new(ContentType.Image, LocalizedBundle.ContentGroupId.Image, "Images",
        new[] { ".jpg", ".png", ".jpeg" }, "Image files", "Select an image to import", "Select a replacement image file");

    public static readonly ProcedureContentImport VideoImport = new(ContentType.Video, LocalizedBundle.ContentGroupId.Video, "Videos",
        new[] { ".mp4", ".mov", ".m4a", ".3gp", ".wmv", ".flv", ".avi", ".mkv" }, "Video files", "Select an video to import", "Select a replacement video file");

    public static readonly ProcedureContentImport ModelImport = new(ContentType.Model, LocalizedBundle.ContentGroupId.Model, "Models",
        new[] { ".glb" }, "3D models", "Select a 3D model to import", "Select a replacement 3D model");

    public ProcedureContentImport(ContentType processContentType, LocalizedBundle.ContentGroupId contentGroupId, string subFolder, string[] extensions,
        string filterTitle, string newTitle, string replaceTitle)
    {
        ProcessContentType = processContentType;
        ContentGroupId = contentGroupId;
        SubFolder = subFolder;
        Extensions = extensions;
        FilterTitle = filterTitle;
        NewTitle = newTitle;
        ReplaceTitle = replaceTitle;
    }

    public ContentType ProcessContentType { get; }

    public LocalizedBundle.ContentGroupId ContentGroupId { get; }

    public string SubFolder { get; }

    public IReadOnlyList<string> Extensions { get; }

    public string FilterTitle { get; }

    public string NewTitle { get; }

    public string ReplaceTitle { get; }

    /// <summary>The prompt's title for a replacement in that language.</summary>
    public string ReplaceTitleFor(string locale) =>
        locale == LocalizedBundle.CommonBundleName ? ReplaceTitle : ReplaceTitle + " for " + ProcedureLanguageData.GetNameFromLocale(locale, true) + " (" + locale + ")";

    public virtual Task DoReplaceFromLocalFile(TypeInstanceTracker tracker, string locale) => NotYet("DoReplaceFromLocalFile " + locale);

    public virtual Task DoReplaceBackendElement(TypeInstanceTracker tracker, BackendFileInfo file, string locale)
    {
        Log.Info("[Import] DoReplaceBackendElement " + locale + ":  " + file.originalFileName);
        return NotYet("DoReplaceBackendElement");
    }

    /// <summary>The shared file is never deleted: a record without it would have no file in any language.</summary>
    public virtual Task DoDeleteElement(TypeInstanceTracker tracker, string locale, string? fileName)
    {
        if (locale == LocalizedBundle.CommonBundleName)
        {
            PopupManager.ExistingInstance?.CallRequestPopup(new RequestPopupSettings
            {
                Header = "Failed to delete " + fileName,
                Message = "You can not delete the common variant",
                MessageType = PopupManager.MessageType.error,
                Buttons = new List<PopupButton> { new("Ok") },
            });
            return Task.CompletedTask;
        }
        return NotYet("DoDeleteElement " + locale);
    }

    public virtual Task DoNewElementClicked(TypeInstanceTracker listTracker) => NotYet("DoNewElementClicked");

    public virtual Task DoNewBackendElement(TypeInstanceTracker listTracker, BackendFileInfo file, string locale) => NotYet("DoNewBackendElement " + locale);

    // The file processing itself comes with the import workflow; until then the call is logged and ends.
    private Task NotYet(string what)
    {
        Log.Warning("[Import] " + SubFolder + " " + what + ": importing files is not available in this build");
        return Task.CompletedTask;
    }
}
