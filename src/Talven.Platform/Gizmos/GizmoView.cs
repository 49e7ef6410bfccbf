using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.Gizmos;

/// <summary>
/// The camera a frame's gizmos are sized, picked and drawn for. Without a camera handles keep a fixed
/// world size and screen motion is read in the world's XY plane, so rays alone can still drive a drag.
/// </summary>
public readonly struct GizmoView
{
    private const float FallbackWorldPerPixel = 0.01f;

    public GizmoView(Camera? camera) => Camera = camera is { IsDestroyed: false } ? camera : null;

    public Camera? Camera { get; }

    public Vector3 Position => Camera?.Transform.Position ?? new Vector3(0f, 0f, -10f);
    public Vector3 Forward => Camera?.Transform.Forward ?? Vector3.UnitZ;
    public Vector3 Right => Camera?.Transform.Right ?? Vector3.UnitX;
    public Vector3 Up => Camera?.Transform.Up ?? Vector3.UnitY;

    public float WorldPerPixel(Vector3 point) => Camera is null ? FallbackWorldPerPixel : GizmoMath.WorldPerPixel(Camera, point);

    /// <summary>Screen pixels of a world point (without a camera: the world XY plane at the fallback scale).</summary>
    public Vector2 ScreenPoint(Vector3 world)
    {
        if (Camera is null) return new Vector2(world.X, world.Y) / FallbackWorldPerPixel;
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
