/*
 * Wraps Tweens.To with a getter and setter for one pose property and sets the transform as target,
 * so Tweens.Kill(transform) finds the tween too. Starting one does not stop another on the same
 * property: both keep writing, and the later in the running list wins the frame.
 */
using System.Numerics;

namespace Talven.Engine;

/// <summary>Tweens of a transform's pose, targeted at the transform so they stop when its object is destroyed.</summary>
public static class TransformTweens
{
    /// <summary>
    /// SetTarget returns the same instance typed as Tween, so the cast only restores the type for
    /// the caller.
    /// </summary>
    public static ValueTween<Vector3> TweenPosition(this Transform t, Vector3 end, float duration) =>
        (ValueTween<Vector3>)Tweens.To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t);

    public static ValueTween<Vector3> TweenLocalPosition(this Transform t, Vector3 end, float duration) =>
        (ValueTween<Vector3>)Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t);

    public static ValueTween<Vector3> TweenLocalScale(this Transform t, Vector3 end, float duration) =>
        (ValueTween<Vector3>)Tweens.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);

    public static ValueTween<Quaternion> TweenRotation(this Transform t, Quaternion end, float duration) =>
        (ValueTween<Quaternion>)Tweens.To(() => t.Rotation, v => t.Rotation = v, end, duration).SetTarget(t);

    public static ValueTween<Quaternion> TweenLocalRotation(this Transform t, Quaternion end, float duration) =>
        (ValueTween<Quaternion>)Tweens.To(() => t.LocalRotation, v => t.LocalRotation = v, end, duration).SetTarget(t);
}
