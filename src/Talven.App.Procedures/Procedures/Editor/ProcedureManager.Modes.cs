/*
 * Turns changes of the builder's modes into camera and movement changes. DoInit subscribes the two
 * mode handlers; they read the shared state and reach the view through SwitchGizmoCamera, which
 * swaps the gizmo camera with the walking rig and keeps the pose of the side being left. Coming
 * back restores that pose, unless the loading box state changed meanwhile, which drops both. In
 * edit-only mode movement is locked with this manager as the key, and CameraOff undoes lock and
 * camera together.
 */
using Talven.Foundation.Runtime;
using Talven.App.Widgets;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Platform.Gizmos;
using Talven.XRCore.Emulators;

namespace Talven.Procedures.Editor;

public partial class ProcedureManager
{
    /// <summary>
    /// The edit mode last acted on, as a number. It starts at 0 (None), so a first call in edit
    /// mode with Compatibility (1) counts as a change.
    /// </summary>
    private int _oldMode;
    private bool _gizmoCamOn;
    private OrientationGizmo? _sceneGizmo;
    private FocusCameraPose? _oldEditModePose;
    private CoreMovementController.Pose? _oldPlayModePose;
    private CoreMovementController.Pose? _spawnPlayModePose;

    /// <summary>The movement controller's pose at the first switch to the gizmo camera; none before.</summary>
    public CoreMovementController.Pose? SpawnPlayModePose => _spawnPlayModePose;

    public bool GizmoCameraOn => _gizmoCamOn;

    /// <summary>The walking camera rig, which the scene that builds it hands in; without one the view stays where it is.</summary>
    public CoreMovementController? MovementController
    {
        get => _movementController;
        set => _movementController = value;
    }

    private void OnModeChanged()
    {
        // Without a state the comparison yields false, so the component and the forced fast load
        // both go off.
        bool edit = _state?.ProcedureMode.Value == ProcedureManagerState.Mode.Edit;
        Enabled = edit;
        _contentSpaceManagerState?.ForceFastLoad.Set(edit);
    }

    private void OnEditModeChanged()
    {
        if (_state is null) return;
        // The handler follows both mode fields, so leaving edit mode arrives here and drops lock
        // and camera whatever the edit mode says.
        if (_state.ProcedureMode.Value == ProcedureManagerState.Mode.Normal)
        {
            CameraOff();
            return;
        }
        var mode = _state.ProcedureEditMode.Value;
        if ((int)mode == _oldMode) return;
        _oldMode = (int)mode;
        switch (mode)
        {
            case ProcedureManagerState.EditMode.Compatibility:
                if (_state.CurrentProcedureViewer?.procedurePlayer is { } player && player)
                    player.RequestInitialPlayState(ProcedureTransitionType.Play, false, null, null);
                CameraOff();
                break;
            case ProcedureManagerState.EditMode.TestPlay:
                StartTestPlay().Forget("[ProcedureManager]", "Starting test play");
                break;
            case ProcedureManagerState.EditMode.EditOnly:
                _navigationInputState?.MovementLock.LockForKey(this);
                SwitchGizmoCamera(true);
                break;
            default:
                CameraOff();
                break;
        }
    }

    private async Task StartTestPlay()
    {
        try
        {
            var player = _state?.CurrentProcedureViewer?.procedurePlayer;
            // Read once before the awaits: a target set while the languages are being saved does
            // not affect this start.
            var target = _state?.TestPlayStateTarget.Value;
            if (player is not null && player)
            {
                if (player.LocalizedLoader is { } loader)
                {
                    await loader.SaveAllLanguageData(true);
                    await loader.Refresh();
                }
                // Tested again because the player may have gone during the awaits above.
                if (player) player.RequestInitialPlayState(ProcedureTransitionType.JumpFromEditor, false, target, target);
            }
        }
        catch (Exception e)
        {
            Log.Error("[ProcedureManager] Starting test play failed: " + e);
        }
        finally
        {
            // Runs after success, failure or a missing player alike, so the movement lock taken by
            // edit-only does not outlast the attempt.
            CameraOff();
        }
    }

    private void CameraOff()
    {
        _navigationInputState?.MovementLock.UnlockForKey(this);
        SwitchGizmoCamera(false);
    }

    public void SwitchGizmoCamera(bool on)
    {
        // A repeated request has to stop here: a second "on" would overwrite _oldPlayModePose with
        // the rig's present pose, and switching off would then return to the wrong place.
        if (_gizmoApp is null || on == _gizmoCamOn) return;
        _gizmoCamOn = on;
        var main = Camera.Main;
        var focus = _gizmoApp.FocusCamera;
        if (main is null) return;
        if (!on)
        {
            Log.Info("[ProcedureManager] gizmo camera switched off");
            _oldEditModePose = focus?.GetPose();
            _gizmoApp.SceneObject.SetActive(false);
            if (_movementController is { } controller && controller) controller.RestorePose(_oldPlayModePose);
            _oldPlayModePose = null;
            return;
        }
        Log.Info("[ProcedureManager] gizmo camera switched on");
        if (_movementController is { } mover && mover)
        {
            // Must come before the rig is moved to the origin below, or the origin would be saved
            // as the walking pose. The spawn pose takes only the first value; later switches leave
            // it alone.
            _oldPlayModePose = mover.GetCurrentPose();
            _spawnPlayModePose ??= _oldPlayModePose;
        }
        _gizmoApp.SceneObject.SetActive(true);
        // Empty on the first switch, so the rig then stays where it is; only a return to a
        // remembered edit view resets it.
        if (_oldEditModePose is not null)
        {
            if (_movementController is { } rig && rig)
            {
                rig.FootTransform.Position = System.Numerics.Vector3.Zero;
                rig.FootTransform.Rotation = System.Numerics.Quaternion.Identity;
                rig.HeadTransform.LocalRotation = System.Numerics.Quaternion.Identity;
            }
            focus?.SetPose(_oldEditModePose);
            _oldEditModePose = null;
        }
        // The builder's dock and windows fill the top of the screen: the axes stand in the free corner below.
        _sceneGizmo ??= GizmoRegistry.CreateOrientationGizmo(main);
        _sceneGizmo.AtBottom = true;
    }

    /// <summary>Back to where the walking camera stood when the gizmo camera first came on; nothing before that.</summary>
    public void RestoreSpawnPose()
    {
        if (_spawnPlayModePose is null || _movementController is not { } controller || !controller) return;
        controller.RestorePose(_spawnPlayModePose);
    }

    private void OnCanGizmoCameraProcessInput(FocusCameraInputQuery query)
    {
        // Only ever withdraws permission, so a refusal already in the query stands.
        if (AllInputBlocker.IsInputBlocked) query.CanProcess = false;
    }
}
