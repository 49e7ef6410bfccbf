/*
 * Fits the shared content row to images: the base class does the replacing and the language
 * handling, while this class supplies the content type, the importer and the preview.
 */
using Talven.Backend.Records;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>An image's row: the image itself as its preview; replaced from a local file or the content library.</summary>
public class DisplayImageContentConfiguration : DisplayBaseContentConfiguration<ImageContentConfiguration>
{
    [SerializeField] internal Label? _refCountText;

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        // Compared before the base call, because that call may change _tracker.
        bool same = ReferenceEquals(tracker, _tracker);
        base.SetTracker(tracker);
        MultiLanguageSetTracker(ContentType.Image, ProcedureContentImport.ImageImport, same);
    }

    public override async Task PresentFile(string? filePath, bool foundFallback)
    {
        await base.PresentFile(filePath, foundFallback);
        // Runs once the base class has finished, and hands on a null path as well.
        _imageLoaderAndDisplayer?.SetImageToPath(filePath);
    }

    public override void QuickUpdate()
    {
        base.QuickUpdate();
        // A value that is not an image configuration gives a null UID.
        UpdateRefCount(_refCountText, (_tracker?.Value as ImageContentConfiguration)?.UID, ProcedureDependencies.DepClass.Image);
    }

    public override Task OverwriteLocalClicked() => ReplaceCommonFromLocalFile();

    public override Task ReplaceFromBackend(BackendFileInfo file) => ReplaceCommonFromBackend(file);
}
