/*
 * Connects a video row to the shared content-row behaviour: the base class gets the video content
 * type and importer, and the replace actions go to its common methods. What is added here is the
 * preview picture, found from the video's path, and the reference count refreshed in QuickUpdate.
 */
using Talven.Backend.Records;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>A video's row: previewed by the ".thumbnail" picture stored beside every video file.</summary>
public class DisplayVideoContentConfiguration : DisplayBaseContentConfiguration<VideoContentConfiguration>
{
    public const string ThumbnailExtension = ".thumbnail";

    [SerializeField] internal Label? _refCountText;

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        // Compared before the base call, after which _tracker may already be the new one.
        bool same = ReferenceEquals(tracker, _tracker);
        base.SetTracker(tracker);
        MultiLanguageSetTracker(ContentType.Video, ProcedureContentImport.VideoImport, same);
    }

    public override async Task PresentFile(string? filePath, bool foundFallback)
    {
        await base.PresentFile(filePath, foundFallback);
        // The extension is replaced, not appended: "intro.mp4" looks for "intro.thumbnail" in the
        // same folder. A null path is passed on as null.
        _imageLoaderAndDisplayer?.SetImageToPath(filePath is null ? null : Path.ChangeExtension(filePath, ThumbnailExtension));
    }

    public override void QuickUpdate()
    {
        base.QuickUpdate();
        UpdateRefCount(_refCountText, (_tracker?.Value as VideoContentConfiguration)?.UID, ProcedureDependencies.DepClass.Video);
    }

    public override Task OverwriteLocalClicked() => ReplaceCommonFromLocalFile();

    public override Task ReplaceFromBackend(BackendFileInfo file) => ReplaceCommonFromBackend(file);
}
