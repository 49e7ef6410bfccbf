/*
 * Fixes the start and target local rotation of one turn when constructed, then poses the transform
 * for whatever progress LerpTo is given. Each pose is computed from the stored start and not from
 * the current rotation, so calls may come in any order and no error builds up.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>A turn about one local axis by a number of degrees, which may be more than half a turn.</summary>
public class RotationInfo
{
    private readonly Transform? _transform;
    private readonly bool _isShortestDistanceRotation;
    private readonly Quaternion _targetRotation;
    private readonly Quaternion _startRotation;
    private readonly Vector3 _lerpAxis;
    private readonly float _totalDegrees;

    public RotationInfo(ProcedurePlayer? player, TransformConfigurationAction action, Quaternion targetRotation, Vector3 lerpAxis, float totalDegrees,
        SceneObject? parent, Transform? transform)
    {
        _transform = transform;
        if (!transform) return;
        var t = transform!;
        _lerpAxis = lerpAxis;
        _totalDegrees = totalDegrees;
        if (action.ToOriginalPosition == true)
        {
            var start = player?.ReferenceManager.GetStartPosition(player.ReferenceManager.GetReference(t.SceneObject));
            if (start is not null)
            {
                t.SetParent(start.Parent, true);
                _targetRotation = start.Rotation * targetRotation;
            }
            else _targetRotation = t.LocalRotation;
        }
        else
        {
            if (parent) t.SetParent(parent!.Transform, true);
            // Multiplying on the right applies the given rotation in the object's own local frame.
            _targetRotation = action.IsRelativeRotation == true ? t.LocalRotation * targetRotation : targetRotation;
        }
        _isShortestDistanceRotation = action.IsShortestDistanceRotation == true;
        // Read only after SetParent, because a local rotation is relative to the parent.
        _startRotation = t.LocalRotation;
    }

    public void LerpTo(float progress, bool playBackwards)
    {
        if (!_transform) return;
        float p = playBackwards ? 1f - progress : progress;
        // Slerp knows just the two end rotations, so it cannot show a long turn. The last branch
        // can: 270 degrees at progress 0.5 gives 135 about the axis, and 0.25 played backwards
        // gives 0.75 * 270 = 202.5. From 1 on the stored target is set directly, so the end does
        // not depend on the axis and degrees.
        if (_isShortestDistanceRotation) _transform!.LocalRotation = Mathx.Slerp(_startRotation, _targetRotation, p);
        else if (p >= 1f) _transform!.LocalRotation = _targetRotation;
        else _transform!.LocalRotation = _startRotation * Mathx.AngleAxis(Mathx.Clamp01(p) * _totalDegrees, _lerpAxis);
    }
}
