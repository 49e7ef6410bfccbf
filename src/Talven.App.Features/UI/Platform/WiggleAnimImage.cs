using System.Numerics;
using Talven.Engine;

namespace Talven.UI;

/// <summary>Mirrors an image back and forth every interval.</summary>
public class WiggleAnimImage : Component
{
    [SerializeField] internal float _interval = 0.3f;
    [SerializeField] internal Transform? _animatedObject;

    protected override void Update()
    {
        var target = _animatedObject ?? Transform;
        float phase = Time.RealtimeSinceStartup / (2f * _interval);
        target.LocalScale = phase - MathF.Floor(phase) < 0.5f ? Vector3.One : new Vector3(-1f, 1f, 1f);
    }
}
