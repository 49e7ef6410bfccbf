using System.Numerics;
using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.Platform.XR.Simulation;

/// <summary>
/// A camera's image geometry: size and intrinsics in pixels. Pixel rows count from the top; viewport
/// points count from the bottom-left, as the engine's do. The lens looks along its pose's forward axis.
/// </summary>
public readonly record struct PinholeLens(int Width, int Height, float Fx, float Fy, float Cx, float Cy)
{
    /// <summary>The simulated headset's passthrough camera.</summary>
    public static readonly PinholeLens Passthrough = new(1280, 960, 900f, 900f, 640f, 480f);

    /// <summary>Direction in the lens's own space through a viewport point (x right, y up, z forward).</summary>
    public Vector3 ViewportDirection(Vector2 viewport) =>
        new((viewport.X * Width - Cx) / Fx, (viewport.Y * Height - Cy) / Fy, 1f);

    public Ray ViewportPointToRay(Vector2 viewport, Pose lensPose)
    {
        var d = Vector3.Transform(ViewportDirection(viewport), lensPose.Rotation);
        float length = d.Length();
        return new Ray(lensPose.Position, length <= 1e-5f ? Vector3.Zero : d / length);
    }

    /// <summary>A world point's pixel (column, row from the top) and depth; depth ≤ 0 is behind the lens.</summary>
    public Vector3 Project(Vector3 world, Pose lensPose)
    {
        var local = Vector3.Transform(world - lensPose.Position, Quaternion.Conjugate(lensPose.Rotation));
        if (local.Z <= 1e-6f) return new Vector3(0f, 0f, local.Z);
        float x = Cx + Fx * local.X / local.Z;
        float yUp = Cy + Fy * local.Y / local.Z;
        return new Vector3(x, Height - yUp, local.Z);
    }
}
