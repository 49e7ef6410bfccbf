/*
 * Animates a press and its return with two tweens, each running from the object's current local
 * position to a stored end point. SetAxisAndDistance has to come first with both values present,
 * because Press and Release do nothing until it has enabled the helper. A release begun during a
 * press is created paused, and the completion of the press starts it.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Procedures.Runtime;

/// <summary>Moves a pressed object along its axis and springs it back on release; a release waits for a running press.</summary>
public class PressAnimationHelper : Component
{
    public const float TweenSeconds = 0.25f;

    private Vector3 _startPosition;
    private Vector3 _targetPosition;
    private Tween? _pressTween;
    private Tween? _releaseTween;
    private Action<Vector3>? _setPosition;
    private bool _enabled;

    public Vector3 RestPosition => _startPosition;

    public Vector3 PressedPosition => _targetPosition;

    public void SetAxisAndDistance(Vector3? axis, float? distance, Action<Vector3> setPosition)
    {
        _enabled = axis is not null && distance is not null;
        if (!_enabled) return;
        // Rest is read only while neither tween runs. Read halfway through a press from 0 to 0.1,
        // it would become 0.05 and push the pressed position out to 0.15.
        if (!IsTweenActive(_pressTween) && !IsTweenActive(_releaseTween)) _startPosition = Transform.LocalPosition;
        _targetPosition = _startPosition + axis!.Value * distance!.Value;
        _setPosition = setPosition;
    }

    public static bool IsTweenActive(Tween? tween) => tween is { IsActive: true };

    private void Apply(Vector3 position)
    {
        if (_setPosition is { } set) set(position);
        else Transform.LocalPosition = position;
    }

    public void Press()
    {
        if (!_enabled) return;
        _pressTween?.Kill();
        _releaseTween?.Kill();
        _releaseTween = null;
        var tween = Tweens.To(() => Transform.LocalPosition, Apply, _targetPosition, TweenSeconds);
        // The identity check stops a completed tween from clearing the field of a newer one.
        tween.OnComplete(() => { if (ReferenceEquals(_pressTween, tween)) _pressTween = null; });
        _pressTween = tween;
    }

    public void Release(bool onlyCleanup)
    {
        if (!_enabled) return;
        _releaseTween?.Kill();
        _releaseTween = null;
        if (onlyCleanup)
        {
            _pressTween?.Kill();
            _pressTween = null;
            // Cleanup skips the return animation and puts the object at rest at once, through the
            // same setter the tweens use.
            Apply(_startPosition);
            return;
        }
        var tween = Tweens.To(() => Transform.LocalPosition, Apply, _startPosition, TweenSeconds);
        tween.OnComplete(() => { if (ReferenceEquals(_releaseTween, tween)) _releaseTween = null; });
        _releaseTween = tween;
        if (IsTweenActive(_pressTween))
        {
            // The object reaches the pressed position first, then comes back.
            tween.Pause();
            // Press clears _releaseTween and a later Release replaces it, so a superseded return
            // is not played.
            _pressTween!.OnComplete(() => { if (ReferenceEquals(_releaseTween, tween)) tween.Play(); });
        }
    }

    protected override void OnDestroy()
    {
        _pressTween?.Kill();
        _releaseTween?.Kill();
    }
}
