using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Procedures.Editor;
using Talven.Platform.Gizmos;

namespace Talven.Procedures.EditorViews;

/// <summary>
/// The procedure builder's small view panel: reset view, and a switch between the focus camera's
/// perspective and orthographic projection. It is shown while the focus camera is.
/// </summary>
public class GizmoPanel : Component, IUsesServices
{
    [SerializeField] internal Button? _resetViewButton;
    [SerializeField] internal Button? _perspectiveButton;
    [SerializeField] internal Button? _orthographicButton;

    private FocusCamera? _camera;

    [field: NonSerialized]
    public IServices? Services { get; set; }

    // The editor's, which a window that owns the view sets while open.
    private Action? ResetViewAction => Services?.Get<ProcedureEditor>()?.ResetViewAction;

    protected override void Awake()
    {
        _resetViewButton?.OnClick.AddListener(ResetView);
        _perspectiveButton?.OnClick.AddListener(SwitchProjection);
        _orthographicButton?.OnClick.AddListener(SwitchProjection);
        UpdateButtons();
        SceneObject.SetActive(false);
        _camera = FocusCamera.Current;
        if (_camera is null) return;
        _camera.VisibilityChanged += OnVisibilityChanged;
        _camera.CameraModeChanged += UpdateButtons;
        // A camera already shown raises no change: the panel shows with it at once.
        if (_camera.IsVisible) OnVisibilityChanged(true);
    }

    protected override void OnEnable() => UpdateButtons();

    protected override void OnDestroy()
    {
        _resetViewButton?.OnClick.RemoveListener(ResetView);
        _perspectiveButton?.OnClick.RemoveListener(SwitchProjection);
        _orthographicButton?.OnClick.RemoveListener(SwitchProjection);
        if (_camera is null) return;
        _camera.VisibilityChanged -= OnVisibilityChanged;
        _camera.CameraModeChanged -= UpdateButtons;
    }

    private void OnVisibilityChanged(bool visible)
    {
        UpdateButtons();
        SceneObject.SetActive(visible);
    }

    /// <summary>Each button offers the other projection.</summary>
    private void UpdateButtons()
    {
        bool orthographic = Camera.Main?.Orthographic ?? false;
        _perspectiveButton?.SceneObject.SetActive(orthographic);
        _orthographicButton?.SceneObject.SetActive(!orthographic);
    }

    private void SwitchProjection() => FocusCamera.Current?.SwitchProjection();

    public void ResetView()
    {
        if (ResetViewAction is { } action)
        {
            action();
            return;
        }
        FocusCamera.Current?.ResetToInitialPose();
    }
}
