using System.Numerics;
using Talven.Backend.Http;
using Talven.Content.Spaces;
using Talven.Engine;

namespace Talven.Content.Viewers;

/// <summary>The content-specific part of a viewer; a content entry holds it while the entry is shown.</summary>
public interface IViewer
{
    BoxCollider? ContentCollider { get; }
    int Layer { get; }
    void UpdateViewerStates();
    ContentViewerSetup GetSpecificContentViewerSetup();

    /// <summary>Binds the viewer to its frame; an error aborts the load.</summary>
    void Setup(Transform contentParent, IContentViewer viewerRoot, ContentSetup contentSetup, out TalvenHttpError? setupError);

    /// <summary>Shows delivered content and calls exactly one of the two callbacks.</summary>
    void LoadContent(ContentSetup setup, Action contentLoadedSuccessfully, Action<TalvenHttpError> contentLoadError);

    bool Is3DViewer();
    bool HasBackfacingBackground();
    bool contentShown { get; set; }
    Vector3 GetContentSize();
    Vector3 GetBoundsSize();
    void DestroyViewer();
    void ValidateAgainstEnvironment();
    bool IsDrawable();
}
