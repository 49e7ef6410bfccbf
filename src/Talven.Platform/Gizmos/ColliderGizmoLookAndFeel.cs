using Talven.Engine;

namespace Talven.Platform.Gizmos;

/// <summary>How a collider behaviour draws: the wire and handle colour and the handles' screen size in pixels.</summary>
public sealed class ColliderGizmoLookAndFeel
{
    public Color Color { get; set; } = new(0.25f, 0.9f, 1f, 0.95f);

    public float HandleSize { get; set; } = 6f;
}
