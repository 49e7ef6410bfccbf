using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;

namespace Talven.Drawing;

/// <summary>
/// The part of an item's UI that takes strokes: its collider catches the pointer only while a pen or eraser is
/// held, and its surface allows drawing once the content loaded, for drawable viewers only.
/// </summary>
public class ContentDrawingUI : UIBehaviour, IContentUI
{
    [SerializeField] internal BoxCollider? _drawingCollider;
    /// <summary>The drawing surface's own collider: like the pen catcher, on only while a tool is held, so it never hides the item from pointers.</summary>
    [SerializeField] internal BoxCollider? _surfaceCollider;
    private ToolInteractionState? _toolState;
    private IContentViewer? _rootViewer;
    private IViewer? _viewer;
    private bool _listening;

    public IContentViewer? GetRootViewer() => _rootViewer;

    public void Setup(IContentViewer rootViewer, SceneObject viewerRootObject, IViewer? viewer)
    {
        TalvenStateManager.WaitForSingleton<ToolInteractionState>(this, () =>
        {
            if (IsDestroyed) return;
            _toolState = TalvenStateManager.GetSingleton<ToolInteractionState>(silent: true);
            if (_toolState is not null) TalvenStateManager.Subscribe(this, FollowTools, _toolState.AnyToolGrabbed);
        });
        _rootViewer = rootViewer;
        _viewer = viewer;
        _listening = true;
        rootViewer.OnMediaContentLoaded += ContentLoaded;
    }

    private void FollowTools()
    {
        bool held = _toolState?.AnyToolGrabbed.Value ?? false;
        if (_drawingCollider) _drawingCollider!.Enabled = held;
        if (_surfaceCollider) _surfaceCollider!.Enabled = held;
    }

    private void ContentLoaded(ContentType type)
    {
        if (!_listening || _rootViewer is null) return;
        _listening = false;
        _rootViewer.OnMediaContentLoaded -= ContentLoaded;
        if (SceneObject.GetComponentInChildren<DrawingSurface>(true) is { } surface) surface.IsDrawingAllowed = _viewer?.IsDrawable() ?? false;
        FitCollider();
    }

    protected override void OnRectTransformDimensionsChange() => FitCollider();

    private void FitCollider()
    {
        if (!_drawingCollider || Transform is not RectTransform rect) return;
        var r = rect.Rect;
        _drawingCollider!.Size = new System.Numerics.Vector3(r.Width, r.Height, 1f);
    }

    protected override void OnDestroy()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        if (_listening && _rootViewer is not null) _rootViewer.OnMediaContentLoaded -= ContentLoaded;
        base.OnDestroy();
    }
}
