/*
 * Collects the grab points of both hands and works out the pose of a held object from them.
 * SetGrabPointData stores the lists and hands them to the hand pose overrider, SetActivePointer
 * picks the first grab point of the grabbing hand, and ApplyConstraint combines that point with
 * the pointer's current pose. On platforms other than VR the pointer and grab points play no part
 * in ApplyConstraint: it writes only a rotation, chosen between the content's value and the
 * operation's. DisableConstraint removes the overrider and resets the operation's rotation.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Avatars;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Platform.InputToolkit;
using Talven.Xr.Interaction.Gizmo;

namespace Talven.Xr.Interaction.Manipulation;

/// <summary>
/// Holds a grabbed object at the active hand's grab point on headsets, and gives it a fixed rotation on other
/// platforms.
/// </summary>
public class OffsetTransformConstraint : TransformConstraint
{
    private Pointer? _pointer;
    private XrKit_HandPoseOverrider? _handPoseOverrider;
    private List<GrabPointData>? _rightGrabPoints;
    private List<GrabPointData>? _leftGrabPoints;
    private Vector3? _originalNonVrRotation;
    private Vector3 _operationNonVrRotation;
    private bool _operationNonVrRotationIsCustom;
    private GrabPointData? _activeGrabPoint;
    private bool _scaleGrabPointPositionsWithObject = true;
    /// <summary>
    /// The two hands' offsets mirror each other in X and share the same Z.
    /// </summary>
    private Vector3 _visionOsGrabPointOffsetLeft = new(0.008f, 0f, 0.003f);
    private Vector3 _visionOsGrabPointOffsetRight = new(-0.008f, 0f, 0.003f);

    public override TransformFlags ConstraintType => TransformFlags.Move;

    public GrabPointData? ActiveGrabPoint => _activeGrabPoint;

    /// <summary>The rotation (Euler degrees) on platforms without a headset, from the content configuration.</summary>
    public Vector3? NonVrRotation => _originalNonVrRotation;

    public bool FromContentConfiguration { get; private set; }

    /// <summary>The operation's rotation (Euler degrees) on platforms without a headset, once an operation set one.</summary>
    public Vector3 OperationNonVrRotation => _operationNonVrRotation;

    public bool NonVrRotationIsCustom => _operationNonVrRotationIsCustom;

    public bool HasOperationNonVrRotation { get; private set; }

    /// <summary>
    /// A null or empty list leaves that hand's earlier points in place. The rotation is taken over
    /// only when it comes from the content configuration; otherwise the argument is ignored and the
    /// earlier one stays.
    /// </summary>
    public void SetGrabPointData(List<GrabPointData>? rightGrabPoints, List<GrabPointData>? leftGrabPoints, Vector3? nonVrRotation,
        bool scaleGrabPointPositionsWithObject, bool fromContentConfiguration)
    {
        _scaleGrabPointPositionsWithObject = scaleGrabPointPositionsWithObject;
        bool visionOs = TalvenStateManager.GetSingleton<PlatformState>(true)?.IsVisionOS.Value == true;
        // The records are procedure data handed in again for later operations: the offset goes on copies.
        if (rightGrabPoints is { Count: > 0 }) _rightGrabPoints = Offset(rightGrabPoints, visionOs ? _visionOsGrabPointOffsetRight : Vector3.Zero);
        if (leftGrabPoints is { Count: > 0 }) _leftGrabPoints = Offset(leftGrabPoints, visionOs ? _visionOsGrabPointOffsetLeft : Vector3.Zero);
        if (fromContentConfiguration) _originalNonVrRotation = nonVrRotation;
        FromContentConfiguration = fromContentConfiguration;
        // The overrider gets the lists from the fields, so it works with the shifted copies and
        // with any list kept from an earlier call.
        _handPoseOverrider = GetComponent<XrKit_HandPoseOverrider>() ?? SceneObject.AddComponent<XrKit_HandPoseOverrider>();
        _handPoseOverrider.Setup(_rightGrabPoints, _leftGrabPoints, HandPose.GrabSuggest, HandPose.Grab, new List<HandPose> { HandPose.GrabSuggest });
    }

    public void SetOperationNonVrRotation(Vector3 rotation, bool isCustom)
    {
        _operationNonVrRotation = rotation;
        _operationNonVrRotationIsCustom = isCustom;
        HasOperationNonVrRotation = true;
    }

    public void SetActivePointer(Pointer pointer)
    {
        _pointer = pointer;
        // A pointer without a controller counts as the left hand, as does any handedness other
        // than Right.
        bool right = pointer.Controller?.ControllerHandedness == Handedness.Right;
        _activeGrabPoint = GetGrabPoint(right, 0);
    }

    /// <summary>That hand's grab point; a default one (no offset, pose Grab) when the hand has none there.</summary>
    public GrabPointData GetGrabPoint(bool rightHand, int index)
    {
        var list = rightHand ? _rightGrabPoints : _leftGrabPoints;
        if (list is null || list.Count == 0 || index < 0 || index >= list.Count) return new GrabPointData();
        return list[index];
    }

    public (List<GrabPointData>? Right, List<GrabPointData>? Left) GetGrabPoints() => (_rightGrabPoints, _leftGrabPoints);

    public void DisableConstraint()
    {
        if (_handPoseOverrider != null)
        {
            // The flag is set before Destroy is called, so the overrider already carries it when
            // its own teardown runs.
            _handPoseOverrider!.BeingDestroyed = true;
            Destroy(_handPoseOverrider);
        }
        _handPoseOverrider = null;
        _operationNonVrRotation = Vector3.Zero;
        _operationNonVrRotationIsCustom = false;
        HasOperationNonVrRotation = false;
        Enabled = false;
    }

    public override void ApplyConstraint(ref TransformValue transform)
    {
        if (ObjectManipulatorGizmo.Platform == PlatformState.Type.VR)
        {
            // Without a pointer the incoming transform goes through unchanged, so SetActivePointer
            // has to come before the first VR update of a grab.
            if (_pointer == null) return;
            var grab = _activeGrabPoint ?? new GrabPointData();
            var p = _pointer!.Position;
            var q = _pointer.Rotation;
            var scale = _scaleGrabPointPositionsWithObject ? Transform.LossyScale : Vector3.One;
            // The grab offset is turned into the pointer's frame first, then scaled. With no
            // rotation, an offset of (0.1, 0, 0) on an object at scale 2 lands 0.2 from the
            // pointer; with scaling by object switched off it stays at 0.1.
            transform.Position = p + Vector3.Transform(grab.Position, q) * scale;
            // The order matters: the grab rotation applies first, within the hand's frame, and the
            // hand's rotation turns the result.
            transform.Rotation = q * Mathx.FromEuler(grab.Rotation);
            return;
        }
        // The content's rotation wins unless the operation's is marked custom. With content (0,
        // 90, 0) and operation (0, 45, 0) the result is 90 degrees, or 45 once custom. Without a
        // content rotation the operation's value is used, which is zero until one is set.
        var euler = !_operationNonVrRotationIsCustom && _originalNonVrRotation is { } original ? original : _operationNonVrRotation;
        transform.Rotation = Mathx.FromEuler(euler);
    }

    private static List<GrabPointData> Offset(List<GrabPointData> points, Vector3 offset)
    {
        var copies = new List<GrabPointData>(points.Count);
        foreach (var g in points)
            copies.Add(new GrabPointData { Position = g.Position + offset, Rotation = g.Rotation, HandPoseType = g.HandPoseType, MirrorToOtherHand = g.MirrorToOtherHand });
        return copies;
    }
}
