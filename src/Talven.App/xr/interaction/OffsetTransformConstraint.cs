using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction;

/// <summary>
/// Holds an object at the grab point of the hand that took it: one list of grab points per hand, the active one
/// chosen by the pointer's hand.
/// </summary>
public class OffsetTransformConstraint : Component
{
    private List<GrabPointData>? _right, _left;
    private Quaternion? _nonVrRotation;

    public bool ScaleWithObject { get; private set; }

    public bool ConstraintEnabled { get; private set; } = true;

    /// <summary>The grab points of the hand holding the object; none while nobody holds it.</summary>
    public List<GrabPointData>? ActiveGrabPoints { get; private set; }

    public Quaternion? NonVrRotation => _nonVrRotation;

    /// <summary>Keeps the lists that have content, and the rotation when it comes from a content configuration.</summary>
    public void SetGrabPointData(List<GrabPointData>? right, List<GrabPointData>? left, Quaternion? nonVrRotation, bool scaleWithObject,
        bool fromContentConfiguration)
    {
        if (right is { Count: > 0 }) _right = right;
        if (left is { Count: > 0 }) _left = left;
        if (fromContentConfiguration) _nonVrRotation = nonVrRotation;
        ScaleWithObject = scaleWithObject;
        ConstraintEnabled = true;
    }

    /// <summary>The rotation the object is held in on platforms without a headset; a custom one is the operation's own.</summary>
    public void SetOperationNonVrRotation(Vector3 eulerAngles, bool isCustom)
    {
        _nonVrRotation = Mathx.FromEuler(eulerAngles);
        NonVrRotationIsCustom = isCustom;
    }

    public bool NonVrRotationIsCustom { get; private set; }

    public (List<GrabPointData>? Right, List<GrabPointData>? Left) GetGrabPoints() => (_right, _left);

    public void SetActivePointer(Pointer? pointer) =>
        ActiveGrabPoints = pointer?.Controller?.ControllerHandedness switch
        {
            Handedness.Left => _left,
            Handedness.Right => _right,
            _ => null,
        };

    public void DisableConstraint()
    {
        ActiveGrabPoints = null;
        _nonVrRotation = null;
        ConstraintEnabled = false;
    }
}
