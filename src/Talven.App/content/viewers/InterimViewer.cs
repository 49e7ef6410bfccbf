/*
 * Puts a placeholder in an entry's viewer slot that loads no content and answers both size queries
 * with ContentSize. Setup keeps the frame and registers this viewer on the entry, so it has to run
 * before GetSpecificContentViewerSetup, which reads the record from that frame. The update,
 * validate and destroy steps do nothing.
 */
using System.Numerics;
using Talven.Backend.Http;
using Talven.Content.Spaces;
using Talven.Engine;

namespace Talven.Content.Viewers;

/// <summary>The viewer of a content type whose own viewer is not there yet: flat, not drawable, with its record as it came.</summary>
public class InterimViewer : Component, IViewer
{
    private IContentViewer? _frame;

    public BoxCollider? ContentCollider => null;
    public int Layer => SceneObject.Layer;
    public bool contentShown { get; set; } = true;
    public Vector3 ContentSize { get; set; } = new(0.8f, 0.5f, 0.01f);

    public void UpdateViewerStates()
    {
    }

    public ContentViewerSetup GetSpecificContentViewerSetup() =>
        _frame?.GetContentViewerSetup() ?? throw new InvalidOperationException("The viewer has no frame yet.");

    public void Setup(Transform contentParent, IContentViewer viewerRoot, ContentSetup contentSetup, out TalvenHttpError? setupError)
    {
        _frame = viewerRoot;
        contentSetup.Viewer = this;
        setupError = null;
    }

    /// <summary>
    /// Reports success inside the call, so a caller must be ready for the callback before this
    /// returns; contentLoadError is not invoked.
    /// </summary>
    public void LoadContent(ContentSetup setup, Action contentLoadedSuccessfully, Action<TalvenHttpError> contentLoadError) => contentLoadedSuccessfully();

    public bool Is3DViewer() => false;
    public bool HasBackfacingBackground() => false;
    public Vector3 GetContentSize() => ContentSize;
    public Vector3 GetBoundsSize() => ContentSize;

    public void DestroyViewer()
    {
    }

    public void ValidateAgainstEnvironment()
    {
    }

    public bool IsDrawable() => false;
}
