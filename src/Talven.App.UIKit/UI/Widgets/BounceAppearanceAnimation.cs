/*
 * Plays a half-second pop and fade whenever the object is enabled. OnEnable resets scale and
 * alpha, then starts a scale sequence and, if there is a canvas group, a separate alpha tween.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.Widgets;

/// <summary>Pops its object in each time it is shown: from half size past full size and back, fading in with a canvas group.</summary>
public class BounceAppearanceAnimation : Component
{
    public const float AnimationDuration = 0.5f;
    public const float BounceSizeMin = 0.5f;
    public const float BounceSizeMax = 1.5f;

    [SerializeField] internal CanvasGroup? _canvasGroup;

    private Sequence? _sequence;
    private Tween? _fade;

    protected override void Awake() => _canvasGroup ??= GetComponent<CanvasGroup>();

    protected override void OnEnable()
    {
        // Tweens left from an earlier showing are stopped first, so that two do not write the same
        // scale or alpha.
        _sequence?.Kill();
        _fade?.Kill();
        Transform.LocalScale = new Vector3(BounceSizeMin);
        if (_canvasGroup is not null)
        {
            _canvasGroup.Alpha = 0f;
            _fade = Tweens.To(() => _canvasGroup.Alpha, a => _canvasGroup.Alpha = a, 1f, AnimationDuration);
        }
        _sequence = Tweens.Sequence();
        // Growing takes a third of the time, about 0.17 seconds, and settling the rest, so the
        // scale ends together with the fade.
        _sequence.Append(Tweens.To(ReadScale, WriteScale, BounceSizeMax, AnimationDuration / 3f));
        _sequence.Append(Tweens.To(ReadScale, WriteScale, 1f, AnimationDuration * 2f / 3f));
        _sequence.SetEase(Ease.InOutCubic);
        _sequence.Play();
    }

    protected override void OnDestroy()
    {
        _sequence?.Kill();
        _fade?.Kill();
    }

    /// <summary>
    /// One axis is enough, as WriteScale sets all three alike.
    /// </summary>
    private float ReadScale() => Transform.LocalScale.X;

    private void WriteScale(float v) => Transform.LocalScale = new Vector3(v);
}
