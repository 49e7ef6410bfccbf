/*
 * Frames a drawing or animation item with little more than a viewer under a content parent.
 * Initialize raises the info event, asks the spawner for a viewer of the entry's type and sets it
 * up; nothing is fetched or reported loaded afterwards. Show and hide calls then act on renderers
 * and active flags of the frame's children. OnDestroy hands the entry's saved file to the current
 * space as an orphan before the base class tears the frame down.
 */
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Engine;

namespace Talven.Content.Viewers;

/// <summary>The light frame of drawings and animations: no UI, no lock and no loading queue.</summary>
public class SimpleViewerRoot : CommonViewerRoot, IContentViewer
{
    /// <summary>
    /// Shared by all simple frames, so the missing template is logged once until StaticResets
    /// clears the flag.
    /// </summary>
    private static bool _reportedMissingViewer;

    public bool GarbageCollectOnDestroy = true;
    private FormattedDisplayState? _formattedDisplayState;

    static SimpleViewerRoot() => StaticResets.Register("Content.SimpleViewerRoot", () => _reportedMissingViewer = false);

    /// <summary>Declared for the frame contract; a simple frame never reports its content loaded.</summary>
    public event Action<ContentType>? OnMediaContentLoaded
    {
        add { }
        remove { }
    }

    public override FormattedDisplayState FormattedDisplayState
    {
        get
        {
            // Created on first read, so a caller that comes before Awake gets the same state Awake
            // would make.
            if (_formattedDisplayState is null)
            {
                _formattedDisplayState = new FormattedDisplayState();
                _formattedDisplayState.Publish(false);
            }
            return _formattedDisplayState;
        }
        set => _formattedDisplayState = value;
    }

    protected override void Awake()
    {
        base.Awake();
        _ = FormattedDisplayState;
    }

    public override void Initialize(ContentViewerSetup contentViewerSetup, ContentViewerSpawner spawner, ContentSpace contentSpace)
    {
        base.Initialize(contentViewerSetup, spawner, contentSpace);
        // Raised before the entry check, so listeners hear of the setup even when it has no entry;
        // the flag tells whether a content space is active.
        OnInfoFileAdded?.Invoke(contentViewerSetup, ContentSpaceManager.ExistingInstance?.ActiveContentSpace is not null);
        if (Entry is null) return;
        var parent = EnsureContentParent();
        Viewer = spawner.AddContentViewer(parent, Entry.ContentType);
        if (Viewer is null)
        {
            // Drawing and animation viewers come with their own subsystems; until then the frame stays empty.
            if (!_reportedMissingViewer) Log.Info("[Viewers] no viewer template for " + Entry.ContentType + " items: they stay empty");
            _reportedMissingViewer = true;
            return;
        }
        Viewer.Setup(parent, this, Entry, out _);
    }

    public override void ShowContent(bool show)
    {
        base.ShowContent(show);
        // Without a viewer there is nothing drawn to switch, so no content parent is made just for
        // this.
        if (Viewer is null) return;
        SetRenderersEnabled(EnsureContentParent().SceneObject, show);
    }

    public override void TurnOnContentAndColliders()
    {
        // Walks a copy, so a change to the child list during activation cannot break the loop.
        foreach (var child in Transform.Children.ToArray())
        {
            if (child.SceneObject.GetComponent<Renderer>() is { } renderer) renderer.Enabled = true;
            child.SceneObject.SetActive(true);
        }
    }

    public override void TurnOffContentAndColliders(bool keepCollidersEnabled)
    {
        foreach (var child in Transform.Children.ToArray())
        {
            // Keeping colliders means the child must stay active, so just its renderers go off;
            // otherwise the whole child is deactivated, colliders included.
            if (keepCollidersEnabled) SetRenderersEnabled(child.SceneObject, false);
            else child.SceneObject.SetActive(false);
        }
    }

    public override void LockViewer(bool lockState) =>
        Log.Error("[Viewers] " + SceneObject.Name + ": Somebody is trying to lock me, but i do not have lock functionality since im a SimpleViewerRoot.cs implementation");

    protected override void OnDestroy()
    {
        // A drawing already saved with the space leaves its file behind; the next save of the space deletes it.
        if (ContentSpaceManager.ExistingInstance?.CurrentContentSpace is { } space && space && Entry?.GetSpaceSubFile() is { } file)
            space.RegisterOrphanFile(file);
        OnInfoFileAdded = null;
        base.OnDestroy();
        // Runs after the base teardown; a caller can clear the flag beforehand to skip the
        // collection.
        if (GarbageCollectOnDestroy) ContentSystemManager.DoGarbageCollect();
    }
}
