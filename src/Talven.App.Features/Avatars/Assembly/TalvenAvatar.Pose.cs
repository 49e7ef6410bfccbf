/*
 * Turns a tracked eye pose into poses for the avatar's body and head, and places the hands.
 * MeasureRig, run from Start, records where the head sits in the avatar and where the eyes sit
 * from the head; DecomposeRotation builds its offset from both, so it has to come after.
 * DecomposeRotation and SetHeadLocalRotation remap angles to the range around zero before clamping
 * them. Hands hang under their trackers with offsets chosen by _isLocalAvatar, and Update passes
 * changes of the trackers' active state on to the hands.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Avatars;

// Pose arithmetic: a tracked eye pose becomes a body rotation, a body offset and a clamped head tilt; the hand
// models sit under their trackers with per-side offsets.
public partial class TalvenAvatar
{
    [SerializeField] private Vector3 _remoteLeftHandPositionOffset = new(-0.01f, -0.03f, -0.07f);
    [SerializeField] private Vector3 _remoteRightHandPositionOffset = new(0.01f, -0.03f, -0.07f);
    [SerializeField] private Vector3 _localHandPositionOffset = new(0, 0, -0.07f);
    [SerializeField] private Vector3 _leftHandRotationOffset = new(17.93f, 80.878f, 79.583f);
    [SerializeField] private Vector3 _rightHandRotationOffset = new(17.93f, -80.878f, -79.583f);
    [SerializeField] private Vector3 _minHeadRotation = new(-50, -90, -30);
    [SerializeField] private Vector3 _maxHeadRotation = new(70, 90, 30);
    [SerializeField] private Transform? _head;
    [SerializeField] private Vector3 _eyeAdjustment = new(0, 0, 0.05f);
    private Vector3 _headOffset;
    private Vector3 _headToEyeOffset;
    private bool _isLocalAvatar = true;
    /// <summary>
    /// All four components stay zero until MeasureRig finds a head or SetHeadLocalRotation is
    /// called; the identity rotation would have W at 1.
    /// </summary>
    private Quaternion _unclampedHeadRotation = new(0, 0, 0, 0);

    public Transform? Head { get => _head; set => _head = value; }
    public Vector3 HeadOffset => _headOffset;
    public Vector3 HeadToEyeOffset => _headToEyeOffset;
    public Vector3 EyeAdjustment => _eyeAdjustment;

    /// <summary>Measures the head and places the hands; at the avatar's start, or once a template built in code has its parts.</summary>
    public void MeasureRig()
    {
        if (_head is not null)
        {
            _headOffset = Transform.InverseTransformPoint(_head.Position);
            _headToEyeOffset = _head.InverseTransformPoint(EstimateEyePos());
            _unclampedHeadRotation = _head.LocalRotation;
        }
        // _originalEyeMaterial is left alone, and RestoreEyes sets this field from it again.
        _eyeMaterial = null;
        SetRightHandTransform(Vector3.Zero, Vector3.Zero);
        SetLeftHandTransform(Vector3.Zero, Vector3.Zero);
    }

    protected override void Start() => MeasureRig();

    /// <summary>The mean of the active eye bones below the head; "end" bones do not count.</summary>
    public Vector3 EstimateEyePos()
    {
        if (_head is null) return Vector3.Zero;
        var sum = Vector3.Zero;
        int count = 0;
        foreach (var t in _head.SceneObject.GetComponentsInChildren<Transform>(false))
        {
            string name = t.SceneObject.Name.ToLowerInvariant();
            if (!name.Contains("eye", StringComparison.Ordinal) || name.Contains("end", StringComparison.Ordinal)) continue;
            sum += t.Position;
            count++;
        }
        return count == 0 ? Vector3.Zero : sum / count;
    }

    /// <summary>
    /// Expects angles up to 360, as 360 is taken off once at most: 350 becomes -10, while 180 and
    /// negative angles stay. Without this, looking up by 10 degrees, read as 350, would clamp to
    /// the upper limit of 70.
    /// </summary>
    public static Vector3 RemapRotationBetweenNegative180ToPositive180(Vector3 euler) =>
        new(euler.X > 180 ? euler.X - 360 : euler.X, euler.Y > 180 ? euler.Y - 360 : euler.Y, euler.Z > 180 ? euler.Z - 360 : euler.Z);

    private Vector3 Clamp(Vector3 angles) =>
        new(ClampAxis(angles.X, _minHeadRotation.X, _maxHeadRotation.X), ClampAxis(angles.Y, _minHeadRotation.Y, _maxHeadRotation.Y), ClampAxis(angles.Z, _minHeadRotation.Z, _maxHeadRotation.Z));

    /// <summary>
    /// A minimum above the maximum still returns a value here, where Math.Clamp would throw.
    /// </summary>
    private static float ClampAxis(float value, float min, float max) => value < min ? min : value > max ? max : value;

    /// <summary>The tracked eye pose as a body rotation, the body's offset from the eye and the head's tilt.</summary>
    public void DecomposeRotation(Vector3 eyePosition, Quaternion eyeRotation, out Quaternion baseRotation, out Vector3 baseOffset, out Quaternion localHeadRotation)
    {
        var clamped = Clamp(RemapRotationBetweenNegative180ToPositive180(Mathx.ToEuler(eyeRotation)));
        // Only the X angle goes to the head; yaw, roll and any pitch beyond the limit stay in
        // baseRotation. A pure pitch of 80 gives a tilt of 70 and leaves 10 to the body.
        var tilt = Mathx.FromEuler(clamped.X, 0, 0);
        localHeadRotation = tilt;
        var inverseTilt = Quaternion.Inverse(tilt);
        baseRotation = eyeRotation * inverseTilt;
        // Undoing the tilt here cancels the tilt within q, so the head offset is in effect turned
        // by baseRotation alone.
        var a = Vector3.Transform(_headOffset, inverseTilt);
        var q = baseRotation * tilt;
        // q equals eyeRotation, so p1 is the head's position found back from the eye, and p2 the
        // body's origin below it.
        var p1 = eyePosition + Vector3.Transform(_eyeAdjustment - _headToEyeOffset, q);
        var p2 = p1 + Vector3.Transform(-a, q);
        // Expressed in the eye's frame: turning it by eyeRotation and adding eyePosition gives the
        // body's position.
        baseOffset = Vector3.Transform(p2 - eyePosition, Quaternion.Inverse(eyeRotation));
    }

    public void SetHeadLocalRotation(Quaternion target)
    {
        // Stored before the clamp, so a yaw of 120 turns the head by 90 while
        // GetUnclampedHeadLocalRotation still returns 120.
        _unclampedHeadRotation = target;
        var clamped = Clamp(RemapRotationBetweenNegative180ToPositive180(Mathx.ToEuler(target)));
        if (_head is not null) _head.LocalRotation = Mathx.FromEuler(clamped);
    }

    public Transform? GetHeadTransform() => _head;
    public Quaternion GetHeadLocalRotation() => _head?.LocalRotation ?? Quaternion.Identity;
    public Quaternion GetUnclampedHeadLocalRotation() => _unclampedHeadRotation;

    /// <summary>
    /// Sets the world rotation directly, past the clamp and without touching
    /// _unclampedHeadRotation.
    /// </summary>
    public void SetHeadRotation(Quaternion rotation)
    {
        if (_head is not null) _head.Rotation = rotation;
    }

    public void SetRightHandTransform(Vector3 remotePositionOffset, Vector3 eulerAnglesOffset) =>
        SetHandTransform(_rightHand, _rightHandTracker, remotePositionOffset + _remoteRightHandPositionOffset, eulerAnglesOffset + _rightHandRotationOffset);

    public void SetLeftHandTransform(Vector3 remotePositionOffset, Vector3 eulerAnglesOffset) =>
        SetHandTransform(_leftHand, _leftHandTracker, remotePositionOffset + _remoteLeftHandPositionOffset, eulerAnglesOffset + _leftHandRotationOffset);

    private void SetHandTransform(AvatarHand? hand, SceneObject? tracker, Vector3 remotePosition, Vector3 euler)
    {
        if (!hand) return;
        // Parenting comes first because the local position and rotation below are relative to the
        // parent. Without a tracker the hand stays under its present one.
        if (tracker) hand!.Transform.SetParent(tracker!.Transform, true);
        hand!.Transform.LocalPosition = _isLocalAvatar ? _localHandPositionOffset : remotePosition;
        hand.Transform.LocalRotation = Mathx.FromEuler(euler);
    }

    /// <summary>A remote avatar's hands take the remote offsets.</summary>
    public void SetIsLocal(bool isLocal)
    {
        // Set before the calls below, since SetHandTransform picks the position offset by it.
        // Their zero offsets also end a tablet hold's pose.
        _isLocalAvatar = isLocal;
        if (isLocal) return;
        SetRightHandTransform(Vector3.Zero, Vector3.Zero);
        SetLeftHandTransform(Vector3.Zero, Vector3.Zero);
    }

    public bool IsLocal => _isLocalAvatar;

    protected override void Update()
    {
        // Acts only on a change, and records it even when there is no hand to tell.
        if (_leftHandTracker && _leftHandTracker!.ActiveSelf != leftHandTrackerActive)
        {
            leftHandTrackerActive = _leftHandTracker.ActiveSelf;
            if (_leftHand) _leftHand!.SetTrackerVisible(leftHandTrackerActive);
        }
        if (_rightHandTracker && _rightHandTracker!.ActiveSelf != rightHandTrackerActive)
        {
            rightHandTrackerActive = _rightHandTracker.ActiveSelf;
            if (_rightHand) _rightHand!.SetTrackerVisible(rightHandTrackerActive);
        }
    }
}
