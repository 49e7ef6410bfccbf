/*
 * Connects one drawing to its place in the space and moves its strokes between the DrawingState
 * and the content record. Setup binds a SimpleViewerRoot, finds the surface and material to draw
 * with, then starts the load; LoadContent picks the cached file or the record's own bytes, and
 * UnpackData hands the result to the state. The strokes live on the root's object, so Setup must
 * run before anything that reads or packs them. On saving, GetSpecificContentViewerSetup compares
 * revisions and packs only when the record and the state differ.
 */
using System.Numerics;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Drawing;

/// <summary>
/// The content part of a drawing viewer: loads its drawing file (or the unsaved drawing its record carries) into the
/// viewer's <see cref="DrawingState"/> and packs the state back into the record when the space is saved.
/// </summary>
public class DrawingViewer : Component, IViewer, IUsesServices
{
    private static readonly Vector3 Size = new(0.1f, 0.1f, 0.1f);

    [SerializeField] internal DisplayColorModifier? _displayColorModifier;
    private SimpleViewerRoot? _viewerRoot;

    /// <summary>The root's services: the drawing system that says whether a closed drawing collects garbage.</summary>
    public IServices? Services { get; set; }

    public BoxCollider? ContentCollider => null;

    public int Layer => SceneObject.Layer;

    public bool contentShown
    {
        get => true;
        set { }
    }

    public Vector3 GetContentSize() => Size;

    public Vector3 GetBoundsSize() => Size;

    public bool Is3DViewer() => false;

    public bool HasBackfacingBackground() => true;

    public bool IsDrawable() => true;

    public void UpdateViewerStates()
    {
    }

    public void ValidateAgainstEnvironment()
    {
    }

    /// <summary>
    /// Removes the whole root object, with the drawing state and surface reference on it; failed
    /// loads started by Setup end here too. Before Setup there is no root and nothing happens.
    /// </summary>
    public void DestroyViewer()
    {
        if (_viewerRoot) Destroy(_viewerRoot!.SceneObject);
    }

    /// <summary>
    /// Looked up on the root at each use and null without a live root, so callers fall back to
    /// revision 0 or no bytes.
    /// </summary>
    private DrawingState? State => _viewerRoot ? _viewerRoot!.SceneObject.GetComponent<DrawingState>() : null;

    public void Setup(Transform contentParent, IContentViewer viewerRoot, ContentSetup contentSetup, out TalvenHttpError? setupError)
    {
        if (viewerRoot is not SimpleViewerRoot simple) throw new InvalidOperationException("A drawing viewer needs a simple viewer root.");
        // Must be set before loading starts, because State, LoadContent and DestroyViewer all work
        // through it.
        _viewerRoot = simple;
        contentSetup.Viewer = this;
        var reference = simple.SceneObject.GetOrAddComponent<DrawingSurfaceReference>();
        // The search starts at the root's parent, so a frame is a ViewerRoot above this drawing.
        // Without one, the surface comes from this component's own object.
        var frame = simple.Transform.Parent?.SceneObject.GetComponentInParent<ViewerRoot>(true);
        reference.surface = frame?.UIRoot?.SceneObject.GetComponentInChildren<Projection2DSurface>(true)
                            ?? (DrawingSurface?)SceneObject.GetComponent<DrawingSurface>();
        if (reference.surface is { } surface) surface.DrawingOwner = simple.Transform;
        // Strokes on a frame's surface lie flat; a drawing of its own is drawn in the air.
        var system = Services?.Get<DrawingSystem>();
        simple.DrawingMaterial = frame is not null ? system?.Material2D : system?.Material3D;
        var state = simple.SceneObject.GetOrAddComponent<DrawingState>();
        state.displayColorModifier = _displayColorModifier;
        // Load failures do not come back through this parameter; they reach the error callbacks
        // below, which destroy the viewer.
        setupError = null;

        var loader = ContentSpaceManager.ExistingInstance?.Loader;
        if (loader is null || !loader.IsInitialized)
        {
            // With no initialized loader the setup is read as it stands, from its own bytes or an
            // already known cache path.
            LoadContent(contentSetup, null, _ => DestroyViewer());
            return;
        }
        loader.GetContent(contentSetup, OperationPriority.High, true, loaded => LoadContent(loaded, null, _ => DestroyViewer()), _ => DestroyViewer());
    }

    void IViewer.LoadContent(ContentSetup setup, Action contentLoadedSuccessfully, Action<TalvenHttpError> contentLoadError) =>
        LoadContent(setup, contentLoadedSuccessfully, contentLoadError);

    /// <summary>Reads the saved file when the record's own drawing is older than it, else the drawing the record carries.</summary>
    public void LoadContent(ContentSetup setup, Action? onLoaded, Action<TalvenHttpError>? onError)
    {
        if (_viewerRoot is not null && Services?.Get<DrawingSystem>() is { } system) _viewerRoot.GarbageCollectOnDestroy = system.UseGarbageCollectorOnDestroy;
        byte[]? bytes;
        // Only a strictly newer file wins: with saved 5 and unsaved 3 the file is read, with 5 and
        // 5 the record's bytes are used.
        if (setup.UnsavedRevision < setup.SavedRevision)
        {
            if (string.IsNullOrEmpty(setup.CachePath))
            {
                // A saved revision without a cached file counts as a successful load with no
                // strokes to unpack.
                State?.MarkLoadedWithoutFile();
                onLoaded?.Invoke();
                setup.UnsavedRevision = setup.SavedRevision;
                return;
            }
            if (!File.Exists(setup.CachePath))
            {
                var text = "Could not read drawing data from " + setup.CachePath;
                Log.Error(text);
                onError?.Invoke(new TalvenHttpError(TalvenErrorStatus.NoContent, text, true));
                return;
            }
            bytes = File.ReadAllBytes(setup.CachePath);
        }
        else
        {
            bytes = setup.UnsavedBytes;
        }
        if (bytes is not null)
        {
            try
            {
                UnpackData(bytes);
            }
            catch (Exception e)
            {
                Log.Error("[DrawingViewer] Could not read drawing data: " + e.Message);
                onError?.Invoke(new TalvenHttpError(TalvenErrorStatus.NoContent, e.Message, true));
                return;
            }
            // Levels the record with the saved revision; if the state's revision differs from it,
            // the next save packs the state again.
            setup.UnsavedRevision = setup.SavedRevision;
        }
        else
        {
            State?.MarkLoadedWithoutFile();
        }
        onLoaded?.Invoke();
    }

    public long GetDataRevision() => State?.Revision ?? 0;

    public byte[]? PackData() => State?.GetStateAsBytes();

    public void UnpackData(byte[] bytes)
    {
        // A null result leaves the state as it was.
        if (SavedDrawingState.Deserialize(bytes) is { } saved) State?.SetState(saved);
    }

    public ContentViewerSetup GetSpecificContentViewerSetup()
    {
        var root = _viewerRoot ?? throw new InvalidOperationException("The drawing viewer has no frame yet.");
        var entry = root.GetContentSetups().FirstOrDefault();
        long revision = GetDataRevision();
        // With the entry at 4 and the state at 6, the bytes are packed and the entry becomes 6; a
        // second call finds them equal and skips the packing. Only the first entry is updated.
        if (entry is not null && entry.UnsavedRevision != revision)
        {
            entry.UnsavedBytes = PackData();
            entry.UnsavedRevision = revision;
            Log.Info("[DrawingViewer] Setup updated to " + revision);
        }
        var setup = root.GetContentViewerSetup();
        // The root's own setup takes precedence; otherwise a new one is filled with the same
        // entries.
        if (setup is not null) return setup;
        var created = new DrawingViewerSetup();
        created.ContentSetups.AddRange(root.GetContentSetups());
        return created;
    }
}
