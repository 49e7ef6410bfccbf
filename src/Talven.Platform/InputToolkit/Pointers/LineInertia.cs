using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>Lets a pointer line's end trail its target a little, so a shaking hand draws a calm line.</summary>
public class LineInertia : Component
{
    private Vector3? _end;

    /// <summary>Seconds the end takes to catch up; 0 follows at once.</summary>
    public float LagSeconds { get; set; } = 0.05f;

    /// <summary>The end point to draw this frame for the given target.</summary>
    public virtual Vector3 Smooth(Vector3 target)
    {
        if (!Enabled || LagSeconds <= 0f || _end is not { } end) return (_end = target).Value;
        float t = Math.Clamp(Time.UnscaledDeltaTime / LagSeconds, 0f, 1f);
        return (_end = Vector3.Lerp(end, target, t)).Value;
    }

    protected override void OnDisable() => _end = null;
}
