/*
 * Gives a viewer a manipulation gizmo, made the first time it is needed. Awake finds the viewer
 * and waits for the alignment state; EnableGizmo checks alignment, viewer and platform, creates
 * the gizmo through CreateGizmoObject if there is none, and shows it. Aligning hides the gizmo,
 * and OnDestroy removes it together with the subscription.
 */
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Xr.Interaction.Manipulation;

namespace Talven.Xr.Interaction.Gizmo;

/// <summary>A viewer frame's touch and mouse gizmo: made from a template on first use, shown and hidden with the frame's box.</summary>
public class ObjectManipulatorGizmo : Component
{
    [SerializeField] internal SceneObject? _gizmoTemplate;
    [SerializeField] internal SceneObject? _miniGizmo;

    private SceneObject? _selectedGizmoType;
    private SceneObject? _gizmoObject;
    private ViewerRoot? _viewerRoot;
    private AnchorAlignmentState? _alignmentState;
    /// <summary>
    /// One stored delegate, so that Unsubscribe is given the very callback that Subscribe received.
    /// </summary>
    private readonly StateChangeCallback _alignmentStateChange;

    public ObjectManipulatorGizmo() => _alignmentStateChange = AlignmentStateChange;

    public ObjectManipulatorGizmoController? ObjectManipulatorGizmoController { get; private set; }

    /// <summary>Whether this platform moves viewers with the gizmo.</summary>
    public static bool IsGizmoInteractionEnabled => Platform switch
    {
        PlatformState.Type.Unknown => TalvenStateManager.GetSingleton<PlatformState>(true)?.IsVisionOS.Value ?? false,
        _ => true,
    };

    /// <summary>Whether this platform shows the box's handles.</summary>
    public static bool IsBoundingBoxHandlesEnabled => Platform is PlatformState.Type.PC or PlatformState.Type.VR or PlatformState.Type.Mac;

    // The platform the start-up configuration published (a program started without one publishes the holder itself).
    internal static PlatformState.Type Platform => TalvenStateManager.GetSingleton<PlatformState>(true)?.PlatformType.Value ?? PlatformState.Type.Unknown;

    /// <summary>Whether the gizmo is shown.</summary>
    public bool Shown => _gizmoObject is { IsDestroyed: false } g && g.ActiveSelf;

    /// <summary>The created gizmo, if any.</summary>
    public SceneObject? GizmoObject => _gizmoObject;

    protected override void Awake()
    {
        _viewerRoot = GetComponent<ViewerRoot>();
        TalvenStateManager.WaitForSingleton<AnchorAlignmentState>(this, () =>
        {
            // The wait can end after this component is gone, and subscribing then would come after
            // OnDestroy's Unsubscribe.
            if (IsDestroyed) return;
            _alignmentState = TalvenStateManager.GetSingleton<AnchorAlignmentState>(true);
            if (_alignmentState is not null) TalvenStateManager.Subscribe(this, _alignmentStateChange, _alignmentState.AlignmentState);
        });
    }

    protected override void OnDestroy()
    {
        TalvenStateManager.Unsubscribe(this, _alignmentStateChange);
        // The gizmo is placed beside the viewer, not under it, so it has to be destroyed
        // explicitly.
        if (_gizmoObject is { IsDestroyed: false } gizmo) Destroy(gizmo);
        _gizmoObject = null;
        ObjectManipulatorGizmoController = null;
    }

    public virtual void Toggle(bool enabled)
    {
        if (enabled) EnableGizmo();
        else ObjectManipulatorGizmoController?.Hide();
    }

    public void EnableGizmo()
    {
        // Until the alignment state has arrived it is null, which counts as not aligning and lets
        // the gizmo show.
        if (_alignmentState?.AlignmentState.Value == EAlignmentState.Aligning) return;
        if (_viewerRoot is not { IsDestroyed: false } || !IsGizmoInteractionEnabled) return;
        // Also true for a controller that has been destroyed, so a lost gizmo is made anew.
        if (ObjectManipulatorGizmoController is not { IsDestroyed: false }) CreateGizmoObject();
        // Platforms without box handles get the scale snapping constraint here; the lookup keeps
        // repeated calls from adding a second one.
        if (!IsBoundingBoxHandlesEnabled && GetComponent<ScaleSnappingConstraint>() is null) SceneObject.AddComponent<ScaleSnappingConstraint>();
        ObjectManipulatorGizmoController?.Show();
    }

    public void DisableGizmo() => ObjectManipulatorGizmoController?.Hide();

    private SceneObject? SelectGizmoType() => _viewerRoot?.MediaType == ContentType.Measurement ? _miniGizmo : _gizmoTemplate;

    private void CreateGizmoObject()
    {
        _selectedGizmoType = SelectGizmoType();
        // An unset template leaves the controller null, so EnableGizmo shows nothing and tries
        // again on its next call.
        if (_selectedGizmoType is null || _viewerRoot is null) return;
        _gizmoObject = Instantiate(_selectedGizmoType, _viewerRoot.Transform.Parent);
        ObjectManipulatorGizmoController = _gizmoObject.GetComponent<ObjectManipulatorGizmoController>();
        ObjectManipulatorGizmoController?.Initialize(_viewerRoot);
        // Deactivated only after Initialize has received the viewer; EnableGizmo calls Show right
        // afterwards.
        _gizmoObject.SetActive(false);
    }

    private void AlignmentStateChange()
    {
        // Only hides. When aligning ends the gizmo stays hidden until EnableGizmo or Toggle is
        // called again.
        if (_alignmentState?.AlignmentState.Value == EAlignmentState.Aligning) ObjectManipulatorGizmoController?.Hide();
    }
}
