/*
 * Brings the player and the current space together at the pose that FindSpawnPose works out from
 * the space's permanent viewers. MovePlayerToStartPosition reads the platform and anchor holders
 * to pick a way: it moves the rig when QrCamAccess is true on VR or off AR, and otherwise hands
 * over to MoveSpaceToUser, which leaves the rig alone and moves the space instead. Without a
 * current space or a rig nothing moves.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Engine;

namespace Talven.Content.Spaces;

/// <summary>Moving the player, or on AR the space, to the space's start pose.</summary>
public partial class ContentSpaceManager
{
    public void MovePlayerToStartPosition()
    {
        bool ios = _platformState?.IsIOS.Value == true;
        bool ar = _platformState?.PlatformSubState.Value == PlatformState.SubState.AR;
        bool snapped = State.LoadState.Value == ContentSpaceManagerState.SpaceLoadState.AnchorsSnapped;
        // Snapped anchors already place the space on iOS, so the start pose is skipped; AR leaves
        // silently, other modes log a warning.
        if (ios && snapped)
        {
            if (!ar) Log.Warning("[Spaces] Preventing positioning player at start position");
            return;
        }
        Log.Info("[Spaces] Moving player to start position");
        var space = CurrentContentSpace;
        if (space is null) return;
        var (s, yaw) = PlayerSpawnPositionHelper.FindSpawnPose(space.GetActivePermanentViewers());
        // The yaw is in degrees and the axis-angle call takes radians, so 90 becomes about 1.571.
        var r = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        Log.Info("[Spaces] start pose " + s + " yaw " + yaw);
        // The rig of the scenes now; the start pose does not keep it, since scenes change rigs.
        var rig = Services?.Get<ILocalParticipant>()?.Rig;
        if (rig is null) return;
        bool qrAccess = _anchorAlignmentState?.QrCamAccess.Value == true;
        bool vr = _platformState?.IsVR.Value == true;
        if (vr && qrAccess)
        {
            rig.SetAbsoluteBaseRotation(r);
            // The spawn height is dropped here: the feet go to Y 0, and X and Z come from the
            // pose.
            rig.SetFootPosition(s with { Y = 0f });
            return;
        }
        if (!ar && qrAccess)
        {
            // A spawn point below the default height is raised to it, while a higher one keeps its
            // own Y.
            rig.OverridePositionAndRotation(new Vector3(s.X, MathF.Max(s.Y, PlayerSpawnPositionHelper.DefaultHeightFromFloor), s.Z), r);
            return;
        }
        MoveSpaceToUser(space, rig, s, r);
    }

    // The space's spawn point comes to where the user stands, facing where the user looks, its floor below the head.
    private void MoveSpaceToUser(ContentSpace space, IPlayerRig rig, Vector3 s, Quaternion r)
    {
        var rigBase = rig.GetBaseTransform();
        var head = rig.CameraRigHead;
        var parent = space.Transform.Parent;
        var pivot = new SceneObject("Start Pose Pivot");
        pivot.Transform.SetPositionAndRotation(s, r);
        // The space hangs under the pivot with its world pose kept, so moving the pivot carries
        // the spawn point to the rig base. With spawn X 2, rig X 5 and no turn, the space shifts
        // by 3.
        space.Transform.SetParent(pivot.Transform, true);
        float headYaw = head?.EulerAngles.Y ?? 0f;
        pivot.Transform.SetPositionAndRotation(rigBase?.Position ?? Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, headYaw * MathF.PI / 180f));
        space.Transform.SetParent(parent, true);
        float eye = _platformState?.IsVisionOS.Value == true ? PlayerSpawnPositionHelper.VisionOSHeightFromFloor : PlayerSpawnPositionHelper.DefaultTabletHeightFromFloor;
        var position = space.Transform.Position;
        // Replaces the height the pivot move gave: head Y 1.6, eye height 1.2 and floor offset 0.1
        // put the space at 0.5.
        space.Transform.Position = position with { Y = (head?.Position.Y ?? 0f) - eye + space.FloorOffset };
        EnsureMasterPosition();
        _masterPosition!.Transform.SetPositionAndRotation(s, r);
        MoveAndBindMasterPosition(space.Transform);
        ReparentContentToMasterAnchor();
        // The space must be back under its old parent by now, or it would be destroyed with the
        // pivot.
        DestroyImmediate(pivot);
    }
}
