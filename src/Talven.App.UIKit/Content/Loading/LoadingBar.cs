using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Content.Loading;

/// <summary>A progress bar with three texts, a fill and a handle, optionally animated smoothly.</summary>
public class LoadingBar : Component
{
    /// <summary>One (time, value) point of the animation.</summary>
    public readonly record struct PercentSnapshot(float Percent, float Timestamp);

    [SerializeField] private Label? _left;
    [SerializeField] private Label? _middle;
    [SerializeField] private Label? _right;
    [SerializeField] private RectTransform? _bar;
    [SerializeField] private RectTransform? _handle;
    [SerializeField] private bool _animated;
    private float _currentPercent;
    private float _lastPercent;
    private string? _lastLeft, _lastMiddle, _lastRight;
    private bool _hasChanged;
    private float _progressStartTime;
    private PercentSnapshot? _previousPercentSnapshot, _latestPercentSnapshot;
    // An animated bar runs ahead of the value it was given; a percent text of that value would contradict its own fill.
    private bool _rightIsValueText;
    private int _rightShownPercent = -1;
    private string? _rightShownText;

    public Label? Left { get => _left; set => _left = value; }
    public Label? Middle { get => _middle; set => _middle = value; }
    public Label? Right { get => _right; set => _right = value; }
    public RectTransform? Bar { get => _bar; set => _bar = value; }
    public RectTransform? Handle { get => _handle; set => _handle = value; }
    public bool Animated { get => _animated; set => _animated = value; }

    /// <summary>The last value given.</summary>
    public float LastPercent => _lastPercent;

    /// <summary>The percent text of a value ("P0" in the current culture).</summary>
    public static string PercentText(float value) => value.ToString("P0");

    public void UpdateProgress(float percent, string? left, string? middle, string? right)
    {
        if (_animated)
        {
            if (percent == 0f || _previousPercentSnapshot is null || _latestPercentSnapshot is null) ResetAnimation();
            var previous = _previousPercentSnapshot!.Value;
            var latest = _latestPercentSnapshot!.Value;
            float p = _currentPercent > previous.Percent ? _currentPercent : latest.Percent;
            _previousPercentSnapshot = new PercentSnapshot(p, latest.Timestamp);
            _latestPercentSnapshot = new PercentSnapshot(percent, Time.CurrentTime);
        }
        _lastPercent = percent;
        _lastLeft = left;
        _lastMiddle = middle;
        _lastRight = right;
        _rightIsValueText = _animated && right is not null && right == PercentText(percent);
        _hasChanged = true;
    }

    public void Reset()
    {
        _progressStartTime = 0f;
        ResetAnimation();
    }

    public void ResetAnimation()
    {
        _currentPercent = _lastPercent = 0f;
        var snapshot = new PercentSnapshot(0f, Time.CurrentTime);
        _previousPercentSnapshot = _latestPercentSnapshot = snapshot;
    }

    public void StartAnimatedProgress(float startTime) => _progressStartTime = startTime;

    public void SetBold(bool bold)
    {
        var style = bold ? FontStyle.Bold : FontStyle.Normal;
        if (_left is not null) _left.FontStyle = style;
        if (_middle is not null) _middle.FontStyle = style;
        if (_right is not null) _right.FontStyle = style;
    }

    protected override void OnEnable() => ResetAnimation();

    protected override void Update()
    {
        if (!_hasChanged && !_animated) return;
        _hasChanged = false;
        float v = Math.Clamp(_lastPercent, 0f, 1f);
        if (_animated)
        {
            var (interpolated, shown) = GetAnimatedPercentage();
            _currentPercent = interpolated;
            v = shown;
        }
        if (_bar is not null)
        {
            bool show = !Mathx.Approximately(v, 0f);
            if (_bar.SceneObject.ActiveSelf != show) _bar.SceneObject.SetActive(show);
            _bar.AnchorMax = new Vector2(v, 1f);
        }
        if (_handle is not null)
        {
            _handle.AnchorMin = new Vector2(v, 0.5f);
            _handle.AnchorMax = new Vector2(v, 0.5f);
        }
        if (_left is not null) _left.Text = _lastLeft ?? "";
        if (_middle is not null) _middle.Text = _lastMiddle ?? "";
        if (_right is not null) _right.Text = _rightIsValueText ? ShownPercentText(v) : _lastRight ?? "";
    }

    // Made again only when the whole percent shown changes, not every frame.
    private string ShownPercentText(float shown)
    {
        int percent = (int)MathF.Round(shown * 100f, MidpointRounding.AwayFromZero);
        if (percent != _rightShownPercent || _rightShownText is null)
        {
            _rightShownPercent = percent;
            _rightShownText = PercentText(shown);
        }
        return _rightShownText;
    }

    private (float Interpolated, float Shown) GetAnimatedPercentage()
    {
        if (_previousPercentSnapshot is null || _latestPercentSnapshot is null) ResetAnimation();
        if (_progressStartTime == 0f) return (0f, 0f);
        var previous = _previousPercentSnapshot!.Value;
        var latest = _latestPercentSnapshot!.Value;
        float now = Time.CurrentTime;
        float span = latest.Timestamp - previous.Timestamp;
        float interpolated = span > 0f
            ? previous.Percent + MathF.Min(now - latest.Timestamp, span) / span * (latest.Percent - previous.Percent)
            : latest.Percent;
        float shown = 0.5f * interpolated + 0.5f * MathF.Sin(MathF.Min(now - _progressStartTime, 1f) * MathF.PI / 2f);
        return (interpolated, shown);
    }
}
