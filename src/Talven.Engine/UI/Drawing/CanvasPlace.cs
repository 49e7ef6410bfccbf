using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>Compares places in a canvas's space: the same place reached through a moved root differs in the last bits.</summary>
internal static class CanvasPlace
{
    // Far below a texel of any canvas picture (canvas units are about pixels).
    private const float Linear = 1e-5f, Offset = 1e-3f;

    public static bool Near(in Matrix4x4 a, in Matrix4x4 b) =>
        MathF.Abs(a.M11 - b.M11) < Linear && MathF.Abs(a.M12 - b.M12) < Linear && MathF.Abs(a.M13 - b.M13) < Linear
        && MathF.Abs(a.M21 - b.M21) < Linear && MathF.Abs(a.M22 - b.M22) < Linear && MathF.Abs(a.M23 - b.M23) < Linear
        && MathF.Abs(a.M31 - b.M31) < Linear && MathF.Abs(a.M32 - b.M32) < Linear && MathF.Abs(a.M33 - b.M33) < Linear
        && MathF.Abs(a.M14 - b.M14) < Linear && MathF.Abs(a.M24 - b.M24) < Linear && MathF.Abs(a.M34 - b.M34) < Linear
        && MathF.Abs(a.M41 - b.M41) < Offset && MathF.Abs(a.M42 - b.M42) < Offset && MathF.Abs(a.M43 - b.M43) < Offset;

    /// <summary>Rects a layout pass set again a rounding error off (756.00006 one frame, 755.99994 the next).</summary>
    public static bool Near(Rect a, Rect b) =>
        MathF.Abs(a.X - b.X) <= Offset && MathF.Abs(a.Y - b.Y) <= Offset
        && MathF.Abs(a.Width - b.Width) <= Offset && MathF.Abs(a.Height - b.Height) <= Offset;
}
