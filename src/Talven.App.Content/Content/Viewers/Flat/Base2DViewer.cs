using System.Numerics;
using Talven.Backend.Http;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Content.Viewers.Flat;

/// <summary>
/// The shared base of viewers that draw on a canvas: shown state is the canvas's enabled flag, size is the
/// content parent's scale. A subclass loads its type in <see cref="LoadContentForType"/> and ends every load
/// with exactly one of the stored callbacks.
/// </summary>
public abstract class Base2DViewer : Component, IViewer
{
    public Talven.Engine.UI.Canvas? canvas;
    protected ContentSetup? contentSetup;
    protected Action? contentLoadedSuccesfully;
    protected Action<TalvenHttpError>? contentLoadError;
    protected Transform? contentParent;
    protected ViewerRoot? viewerRoot;
    private IContentViewer? _frame;
    private ContentViewerSetup? _ownRecord;

    public BoxCollider? ContentCollider => null;
    public int Layer => SceneObject.Layer;

    public virtual bool contentShown
    {
        get
        {
            if (canvas is null)
            {
                Log.Error("[Viewers] Base2DViewer canvas property not set!", SceneObject);
                return false;
            }
            return canvas.Enabled;
        }
        set
        {
            if (canvas is null)
            {
                Log.Error("[Viewers] Base2DViewer canvas property not set!", SceneObject);
                return;
            }
            canvas.Enabled = value;
        }
    }

    public virtual void UpdateViewerStates()
    {
    }

    /// <summary>The frame's record as a media record; a frame without one gets a new media record.</summary>
    public virtual ContentViewerSetup GetSpecificContentViewerSetup()
    {
        UpdateViewerStates();
        if (viewerRoot is null) return _frame?.GetContentViewerSetup()!;
        if (viewerRoot.ContentViewerSetup is null) viewerRoot.ContentViewerSetup = new MediaViewerSetup();
        return (viewerRoot.ContentViewerSetup as MediaViewerSetup)!;
    }

    /// <summary>The frame's viewer record; a viewer without a frame keeps its own.</summary>
    protected ContentViewerSetup? FrameRecord
    {
        get => viewerRoot is not null ? viewerRoot.ContentViewerSetup : _ownRecord;
        set
        {
            if (viewerRoot is not null) viewerRoot.ContentViewerSetup = value;
            else _ownRecord = value;
        }
    }

    public virtual void Setup(Transform contentParent, IContentViewer viewerRoot, ContentSetup contentSetup, out TalvenHttpError? setupError)
    {
        this.contentParent = contentParent;
        this.viewerRoot = viewerRoot as ViewerRoot;
        _frame = viewerRoot;
        setupError = null;
    }

    public void LoadContent(ContentSetup setup, Action contentLoadedSuccessfully, Action<TalvenHttpError> contentLoadError)
    {
        contentSetup = setup;
        contentLoadedSuccesfully = contentLoadedSuccessfully;
        this.contentLoadError = contentLoadError;
        LoadContentForType();
    }

    protected abstract void LoadContentForType();

    public virtual bool Is3DViewer() => false;
    public virtual bool HasBackfacingBackground() => true;

    /// <summary>Flat viewers express their size by scaling the content parent.</summary>
    public virtual Vector3 GetContentSize() => Transform.Parent?.LocalScale ?? Vector3.One;

    public virtual Vector3 GetBoundsSize() => GetContentSize();

    public virtual void DestroyViewer()
    {
    }

    public virtual void ValidateAgainstEnvironment()
    {
    }

    public virtual bool IsDrawable() => true;

    /// <summary>The space's alignment state once it exists; none before.</summary>
    protected Talven.AppState.AnchorAlignmentState? AlignmentState { get; private set; }

    /// <summary>Calls back with the alignment state now and on each change, once the state exists (at once or later).</summary>
    protected void FollowAlignmentState(Action<Talven.AppState.EAlignmentState> onChange)
    {
        void Subscribe()
        {
            AlignmentState = Talven.Foundation.State.TalvenStateManager.GetSingleton<Talven.AppState.AnchorAlignmentState>(silent: true);
            if (AlignmentState is { } state) Talven.Foundation.State.TalvenStateManager.Subscribe(this, () => onChange(state.AlignmentState.Value), state.AlignmentState);
        }
        if (Talven.Foundation.State.TalvenStateManager.GetSingleton<Talven.AppState.AnchorAlignmentState>(silent: true) is not null) Subscribe();
        else Talven.Foundation.State.TalvenStateManager.WaitForSingleton<Talven.AppState.AnchorAlignmentState>(this, Subscribe);
    }
}
