/*
 * Holds the start and target local pose of one animation and blends between them on request. The
 * constructor applies the new parent, then works out the targets and which parts move; LerpTo
 * writes only those parts. Since each pose is computed from the stored start, progress may jump or
 * run backwards freely. The controller uses it for animation, and silent execution uses it for a
 * single pose.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

public partial class TransformController
{
    /// <summary>The start and target local pose of one animation, and which of its parts animate.</summary>
    public class TransformInfo
    {
        private readonly Transform? _transform;
        private readonly bool _lerpPosition;
        private readonly bool _lerpRotation;
        private readonly bool _lerpScale;
        private readonly bool _isShortestDistanceRotation;
        private readonly Vector3 _targetPosition;
        /// <summary>
        /// Euler angles and not a quaternion, so that a turn of more than half a circle keeps its
        /// full size.
        /// </summary>
        private readonly Vector3 _targetRotation;
        private readonly Vector3 _targetScale;
        private readonly Vector3 _startPosition;
        private readonly Vector3 _startRotation;
        private readonly Vector3 _startScale;

        public TransformInfo(ProcedurePlayer? player, TransformConfigurationAction action, SceneObject? parent, Transform? transform)
        {
            _transform = transform;
            if (!transform) return;
            var t = transform!;
            if (action.ToOriginalPosition == true)
            {
                // Without a cached start pose there is nothing to go back to: the object stays where it is.
                var start = player?.ReferenceManager.GetStartPosition(player.ReferenceManager.GetReference(t.SceneObject));
                // Returning here leaves the three lerp flags false, so LerpTo changes nothing.
                if (start is null) return;
                t.SetParent(start.Parent, true);
                _lerpPosition = _lerpRotation = true;
                // The action's position and rotation act as offsets from the cached start pose,
                // and scale is not animated in this case.
                _targetPosition = start.Position + (action.Position ?? Vector3.Zero);
                _targetRotation = Mathx.ToEuler(start.Rotation) + (action.Rotation ?? Vector3.Zero);
            }
            else
            {
                // The parent changes first because the relative targets and the start values below
                // are local to it. With a relative position of (1, 0, 0) and a local position of
                // (2, 0, 0) after this step, the target is (3, 0, 0).
                if (parent) t.SetParent(parent!.Transform, true);
                if (action.Position is { } position)
                {
                    _lerpPosition = true;
                    _targetPosition = action.IsRelativePosition == true ? position + t.LocalPosition : position;
                }
                if (action.Rotation is { } rotation)
                {
                    _lerpRotation = true;
                    _targetRotation = action.IsRelativeRotation == true ? rotation + t.LocalEulerAngles : rotation;
                }
                if (action.Scale is { } scale)
                {
                    _lerpScale = true;
                    _targetScale = action.IsRelativeScale == true ? scale + t.LocalScale : scale;
                }
            }
            _isShortestDistanceRotation = action.IsShortestDistanceRotation == true;
            _startPosition = t.LocalPosition;
            _startRotation = t.LocalEulerAngles;
            _startScale = t.LocalScale;
        }

        public void LerpTo(float progress, bool playBackwards)
        {
            if (!_transform) return;
            float p = playBackwards ? 1f - progress : progress;
            float c = Mathx.Clamp01(p);
            var t = _transform!;
            if (_lerpPosition) t.LocalPosition = _startPosition + (_targetPosition - _startPosition) * c;
            if (_lerpRotation)
            {
                // From 350 to 10 about one axis, the Euler blend goes down through 180 at the
                // halfway point, a turn of 340, while Slerp takes the short way of 20. Slerp is
                // given the unclamped p; the other blends use c, so a progress of 1.2 stops at
                // their target.
                t.LocalRotation = _isShortestDistanceRotation
                    ? Mathx.Slerp(Mathx.FromEuler(_startRotation), Mathx.FromEuler(_targetRotation), p)
                    : Mathx.FromEuler(_startRotation + (_targetRotation - _startRotation) * c);
            }
            if (_lerpScale) t.LocalScale = _startScale + (_targetScale - _startScale) * c;
        }
    }
}
