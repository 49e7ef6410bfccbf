using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI;

/// <summary>A scan line: travels from half the distance above its start to half below it in one pass and back in the next.</summary>
public class ScanLineAnimator : Component
{
    public float scanDistance = 150f;
    public float secondsPerPass = 1.5f;
    public bool useUnscaledTime = true;
    public AnimationCurve movementCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    private RectTransform? _rectTransform;
    private Vector2 _startAnchoredPosition;
    private float _time;

    protected override void Awake()
    {
        _rectTransform = Transform as RectTransform;
        if (_rectTransform is not null) _startAnchoredPosition = _rectTransform.AnchoredPosition;
    }

    protected override void Update()
    {
        if (_rectTransform is null || secondsPerPass <= 0f) return;
        _time += useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float p = Mathx.PingPong(_time / secondsPerPass, 1f);
        float c = Math.Clamp(movementCurve.Evaluate(p), 0f, 1f);
        _rectTransform.AnchoredPosition = _startAnchoredPosition + new Vector2(0f, scanDistance / 2f - c * scanDistance);
    }
}
