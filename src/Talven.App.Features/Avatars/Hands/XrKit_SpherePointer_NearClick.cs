/*
 * Listens to the static hand-pose event while enabled and, for poses of its own controller's hand,
 * takes the cast origin and radius from a sphere collider named after the pose. The colliders lie
 * under the pose set-up object and are collected on the first pose that fits, then reused.
 */
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Xr.Interaction;

namespace Talven.Avatars.Hands;

/// <summary>The near-click sphere pointer: its touch sphere moves to where the hand's present pose puts the fingertip.</summary>
public class XrKit_SpherePointer_NearClick : XrKit_SpherePointer_TalvenSubclass
{
    public const string DefaultPoseName = "Default";

    [SerializeField] internal Transform? _poseSetups;

    private List<SphereCollider>? _poses;

    protected override void OnEnable()
    {
        XrKit_HandPoseTrigger.OnSetPose += SetPose;
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        XrKit_HandPoseTrigger.OnSetPose -= SetPose;
    }

    public void SetPose(HandPose pose, bool isLeft) => SetPoseByName(pose.ToString(), isLeft);

    public void SetPoseByName(string name, bool isLeft)
    {
        var hand = Controller?.ControllerHandedness ?? Handedness.None;
        // The event reaches each enabled pointer for both hands, so a pose for the other hand must
        // be dropped here.
        if (isLeft ? (hand & Handedness.Left) == 0 : (hand & Handedness.Right) == 0) return;
        if (_poses is null)
        {
            _poses = _poseSetups is null ? new List<SphereCollider>() : _poseSetups.SceneObject.GetComponentsInChildren<SphereCollider>(true).ToList();
            // The set-up is made for the right hand; the left one mirrors it once.
            if (isLeft)
                foreach (var c in _poses)
                {
                    var p = c.Transform.LocalPosition;
                    c.Transform.LocalPosition = new System.Numerics.Vector3(-p.X, p.Y, p.Z);
                }
        }
        // A pose without its own collider uses the Default one; with neither, origin and radius
        // stay as they were.
        var chosen = _poses.FirstOrDefault(c => c.SceneObject.Name == name) ?? _poses.FirstOrDefault(c => c.SceneObject.Name == DefaultPoseName);
        if (chosen is null) return;
        RaycastOrigin = chosen.Transform;
        // The collider's radius is local: 0.01 under a world scale of 2 gives 0.02.
        SphereCastRadius = chosen.Radius * chosen.Transform.LossyScale.X;
    }
}
