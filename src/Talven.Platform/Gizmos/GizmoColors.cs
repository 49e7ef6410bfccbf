using Talven.Engine;

namespace Talven.Platform.Gizmos;

/// <summary>The handle colours: red, green and blue axes, a yellow tint for the hovered or dragged handle.</summary>
public static class GizmoColors
{
    public static readonly Color X = new(0.92f, 0.22f, 0.2f, 0.95f);
    public static readonly Color Y = new(0.35f, 0.85f, 0.25f, 0.95f);
    public static readonly Color Z = new(0.22f, 0.45f, 0.98f, 0.95f);
    public static readonly Color Hover = new(1f, 0.86f, 0.1f, 1f);
    public static readonly Color Neutral = new(0.92f, 0.92f, 0.92f, 0.9f);
    public static readonly Color Trackball = new(1f, 1f, 1f, 0.07f);

    public static Color Axis(int axis) => axis switch { 0 => X, 1 => Y, _ => Z };

    /// <summary>The see-through fill of a plane slider in its normal axis' colour.</summary>
    public static Color Plane(int normalAxis) => Axis(normalAxis) with { A = 0.6f };
}
