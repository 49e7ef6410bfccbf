using System.Numerics;

namespace Talven.Engine.RaylibBackend;

/// <summary>
/// Whether a mesh's triangles are smaller than the screen's pixels where it is drawn: the screen rectangle its bounds
/// cover holds fewer pixels than it has triangles. Multisampling such a mesh smooths little but its outline, and a
/// software renderer pays for its per-sample coverage on every one of those triangles.
/// </summary>
internal static class FineMesh
{
    /// <summary>Meshes with fewer triangles are never fine enough to matter.</summary>
    public const int MinTriangles = 10_000;

    public static bool UnderAPixel(in Matrix4x4 model, in Bounds localBounds, in Matrix4x4 viewProjection, Vector2 viewportPixels, int triangles)
    {
        if (triangles < MinTriangles) return false;
        var world = model * viewProjection;
        var c = localBounds.Center;
        var e = localBounds.Extents;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? c.X - e.X : c.X + e.X, (i & 2) == 0 ? c.Y - e.Y : c.Y + e.Y, (i & 4) == 0 ? c.Z - e.Z : c.Z + e.Z);
            var p = Vector4.Transform(new Vector4(corner, 1f), world);
            // A corner at or behind the eye: the mesh is close, its triangles may be large.
            if (p.W < 1e-4f) return false;
            float x = p.X / p.W, y = p.Y / p.W;
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        float width = (MathF.Min(maxX, 1f) - MathF.Max(minX, -1f)) * 0.5f * viewportPixels.X;
        float height = (MathF.Min(maxY, 1f) - MathF.Max(minY, -1f)) * 0.5f * viewportPixels.Y;
        if (width <= 0f || height <= 0f) return false;
        return width * height < triangles;
    }
}
