using System.Numerics;
using Talven.Engine;

namespace Talven.Multiplayer.Players;

/// <summary>Position and rotation of one part of an avatar.</summary>
public sealed class Pose(Vector3 position, Quaternion rotation)
{
    public Vector3 Position = position;
    public Quaternion Rotation = rotation;
}

/// <summary>The poses of head and hands; a null part has no pose.</summary>
public sealed class AvatarPose
{
    public Pose? HeadPose;
    public Pose? LeftHandPose;
    public Pose? RightHandPose;
}

/// <summary>Turns tracked transforms into an avatar pose.</summary>
#pragma warning disable IDE1006 // a public name, kept as it is: a rename is not a style fix
public interface AvatarPoseProvider
#pragma warning restore IDE1006
{
    AvatarPose GetPose(Transform? headTransform, Transform? leftHandTransform, Transform? rightHandTransform);
}

/// <summary>The tracked transforms' world poses as they are.</summary>
public sealed class StandardAvatarPoseProvider : AvatarPoseProvider
{
    public AvatarPose GetPose(Transform? headTransform, Transform? leftHandTransform, Transform? rightHandTransform) => new()
    {
        HeadPose = PoseOf(headTransform),
        LeftHandPose = PoseOf(leftHandTransform),
        RightHandPose = PoseOf(rightHandTransform),
    };

    private static Pose? PoseOf(Transform? t) => t is null ? null : new Pose(t.Position, t.Rotation);
}

/// <summary>
/// A handheld device held out in front: the head is estimated behind and above it on a short leash, looking
/// at the device, with the hands to either side.
/// </summary>
public sealed class TabletAvatarPoseProvider : AvatarPoseProvider
{
    private const float HandOffset = 0.15f, HeadBack = 0.4f, HeadUp = 0.15f, Leash = 0.025f, LookAbove = 0.05f;

    private Vector3 _currentHeadPosition;

    public Vector3 CurrentHeadPosition => _currentHeadPosition;

    public AvatarPose GetPose(Transform? headTransform, Transform? leftHandTransform, Transform? rightHandTransform)
    {
        if (headTransform is null || leftHandTransform is null || rightHandTransform is null) return new AvatarPose();
        Vector3 device = headTransform.Position;
        Vector3 right = headTransform.Right;
        var pose = new AvatarPose
        {
            LeftHandPose = new Pose(device - HandOffset * right, leftHandTransform.Rotation),
            RightHandPose = new Pose(device + HandOffset * right, rightHandTransform.Rotation),
        };
        Vector3 forward = headTransform.Forward;
        Vector3 view = forward.Y >= 0 ? forward : Normalized(new Vector3(forward.X, MathF.Max(0.5f * forward.Y, -0.2f), forward.Z));
        Vector3 target = device - HeadBack * view + HeadUp * Vector3.UnitY;
        Vector3 fromTarget = _currentHeadPosition - target;
        if (fromTarget.Length() > Leash) _currentHeadPosition = target + Normalized(fromTarget) * Leash;
        Vector3 look = Normalized(device + LookAbove * Vector3.UnitY - _currentHeadPosition);
        pose.HeadPose = new Pose(_currentHeadPosition, look == Vector3.Zero ? Quaternion.Identity : Mathx.LookRotation(look, Vector3.UnitY));
        return pose;
    }

    internal static Vector3 Normalized(Vector3 v) => v.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(v);
}
