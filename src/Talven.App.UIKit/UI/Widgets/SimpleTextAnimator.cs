using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.Widgets;

/// <summary>Shows its texts one after another, one every frame time; a stall skips the frames it missed.</summary>
public class SimpleTextAnimator : Component
{
    public const float MinFrameTime = 0.0001f;

    [SerializeField] internal Label? _text;
    [SerializeField] internal string[] _frames = Array.Empty<string>();
    [SerializeField] internal float _frameTime = 1f;
    [SerializeField] internal float _timePassed;
    [SerializeField] internal int _frameIndex;

    protected override void Awake() => _text ??= GetComponent<Label>();

    /// <summary>The frame time has a floor and the list at least one frame: either would divide by zero.</summary>
    public void Validate()
    {
        if (_frames is null || _frames.Length == 0) _frames = new[] { _text?.Text ?? "" };
        if (!(_frameTime >= MinFrameTime)) _frameTime = MinFrameTime;
    }

    public void SetFrames(string[]? frames, float frameTime)
    {
        _frames = frames ?? Array.Empty<string>();
        _frameTime = frameTime;
        Validate();
    }

    protected override void OnEnable()
    {
        Validate();
        if (_text) _text!.Text = _frames[0];
        _timePassed = 0f;
        _frameIndex = 0;
    }

    protected override void Update()
    {
        Validate();
        if (_frameTime < _timePassed)
        {
            int n = (int)(_timePassed / _frameTime);
            _frameIndex = (int)((_frameIndex + (long)n) % _frames.Length);
            _timePassed -= n * _frameTime;
            if (_text) _text!.Text = _frames[_frameIndex];
        }
        _timePassed += Time.DeltaTime;
    }
}
