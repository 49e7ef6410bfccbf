using Talven.Common.Procedures;
using Talven.Engine;

namespace Talven.Procedures.Runtime;

/// <summary>The clock of a timed animation pass: once, looping from the start, or back and forth.</summary>
public struct AnimationPass
{
    private readonly float _duration;
    private readonly bool _loop;
    private readonly bool _pingPong;
    private float _time;

    public AnimationPass(float duration, bool loop, ConfigurationAction.WrapMode mode)
    {
        _duration = duration;
        _loop = loop;
        _pingPong = mode == ConfigurationAction.WrapMode.PingPong;
        _time = 0f;
    }

    /// <summary>True once a non-looping pass is over, or when finishing quickly stops one that does not loop.</summary>
    public readonly bool IsOver(CancellationToken finishQuickly) => _time >= _duration || finishQuickly.IsCancellationRequested && !_loop;

    /// <summary>Advances by the frame and gives the pass's progress 0..1.</summary>
    public float Advance(float deltaTime)
    {
        _time += deltaTime;
        return Mathx.Clamp01(_time / _duration);
    }

    /// <summary>After the frame is shown: a loop past its end starts again, turning round in ping-pong.</summary>
    public void Wrap(ref bool playBackwards)
    {
        if (_time < _duration || !_loop) return;
        if (_pingPong) playBackwards = !playBackwards;
        _time = Mathx.Clamp(_time - _duration * MathF.Floor(_time / _duration), 0f, _duration);
    }
}
