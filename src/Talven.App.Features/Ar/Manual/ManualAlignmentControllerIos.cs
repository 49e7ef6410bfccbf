/*
 * Places content by moving the handheld itself: the main camera's pose stands in for the hand, and
 * a touch on a side button starts the grab. CheckForAlignment turns the polled touch into grab and
 * release calls on the base class, and GetPose supplies the camera's pose. Start waits for the
 * alignment state and then hides the placement UI when QR alignment is chosen, while
 * StartManualPlacement and FinishManualPlacement show and hide the same UI.
 */
using Talven.Foundation.Runtime;
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Foundation.Util;

namespace Talven.Ar.Manual;

/// <summary>Manual placement on a handheld: the device is the hand, and holding the on-screen side buttons grabs.</summary>
public class ManualAlignmentControllerIos : ManualAlignmentController
{
    /// <summary>Shown while placing.</summary>
    [SerializeField] internal SceneObject? _alignmentUi;

    /// <summary>The on-screen side buttons: a press that begins inside one grabs.</summary>
    [SerializeField] internal List<RectTransform> _alignmentAreaRectTransforms = new();

    private AnchorAlignmentState? _ownAlignmentState;

    protected override void Start()
        => TaskFailures.Run(async () =>
    {
        try
        {
            _ownAlignmentState = await TalvenStateManager.GetSingletonAsync<AnchorAlignmentState>(this);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // The component may be destroyed while the state is awaited, and subscribing then would
        // tie the callback to a dead owner.
        if (IsDestroyed) return;
        TalvenStateManager.Subscribe(this, () =>
        {
            // This only hides: changing to another system does not bring the UI back, which is
            // left to StartManualPlacement.
            if (_ownAlignmentState.AlignmentSystem.Value == EAlignmentSystem.QrAlignment && _alignmentUi is { IsDestroyed: false } ui) ui.SetActive(false);
        }, _ownAlignmentState.AlignmentSystem);
    }, "[AR]", "ManualAlignmentControllerIos.Start");

    public override bool GetPose(out Vector3 position, out Quaternion rotation)
    {
        if (Camera.Main is not { } camera)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return false;
        }
        position = camera.Transform.Position;
        rotation = camera.Transform.Rotation;
        return true;
    }

    public override void CheckForAlignment()
    {
        bool held = IsAlignmentButtonHeld();
        // Only a change goes further, so a press held for 60 calls runs UserIsAdjustingSpace once,
        // on the first.
        if (held == WasAlignmentButtonHeld) return;
        WasAlignmentButtonHeld = held;
        if (held) UserIsAdjustingSpace();
        else
        {
            NotCurrentlyAdjusting();
            // The side buttons take the next grab at once; only the popup waits for its delay.
            if (PlacementMode) SetAreasActive(true);
        }
    }

    /// <summary>A press counts when it began inside a side button; once grabbing, any press anywhere holds on.</summary>
    public bool IsAlignmentButtonHeld()
    {
        if (!InputUtil.IsAnyInputDown()) return false;
        // With both flags set the position is no longer tested, so a finger that slides off the
        // button keeps the grab until it is lifted.
        if (PlacementMode && FollowUser) return true;
        var at = InputUtil.GetInputPosition();
        // Hidden areas are passed over, so after SetAreasActive(false) they cannot start a grab,
        // and neither can an empty list.
        foreach (var area in _alignmentAreaRectTransforms)
            if (area is { IsDestroyed: false } && area.SceneObject.ActiveInHierarchy && RectTransformUtility.RectangleContainsScreenPoint(area, at)) return true;
        return false;
    }

    public override string GetPopupBodyText() => "Hold the side buttons and move\nyour device to adjust content.";

    public override void StartManualPlacement()
    {
        base.StartManualPlacement();
        // PlacementMode is read after the base call, so the UI appears only if placement is on
        // once that call is done.
        if (PlacementMode && _alignmentUi is { IsDestroyed: false } ui) ui.SetActive(true);
    }

    public override void FinishManualPlacement(bool aligned)
    {
        base.FinishManualPlacement(aligned);
        if (_alignmentUi is { IsDestroyed: false } ui) ui.SetActive(false);
    }

    public override void DoShowAlignmentControls()
    {
        base.DoShowAlignmentControls();
        SetAreasActive(true);
    }

    public override void DoHideAlignmentControls()
    {
        base.DoHideAlignmentControls();
        SetAreasActive(false);
    }

    private void SetAreasActive(bool active)
    {
        foreach (var area in _alignmentAreaRectTransforms)
            if (area is { IsDestroyed: false }) area.SceneObject.SetActive(active);
    }
}
