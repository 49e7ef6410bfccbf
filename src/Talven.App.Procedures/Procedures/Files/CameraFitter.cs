using System.Numerics;
using System.Runtime.InteropServices;
using Talven.Engine;

namespace Talven.Procedures.Files;

/// <summary>
/// Moves a camera, keeping its rotation, so that a model's mesh vertices fill a picture of a given pixel size up to a
/// margin: tight framing on the real vertices, for perspective and orthographic cameras.
/// </summary>
public static class CameraFitter
{
    private const float MostNegative = -3.4028235e38f;
    private const float MostPositive = 3.4028235e38f;

    // Main thread only; kept so a framing does not allocate its buffers again each time.
    private static readonly List<Vector3> Vertices = new();

    public static void FrameObject(Camera? camera, SceneObject? target, int pixelWidth, int pixelHeight, float marginPixels)
    {
        if (EngineObject.IsNone(camera) || EngineObject.IsNone(target)) return;
        var t = camera!.Transform;
        Vector3 r = t.Right, u = t.Up, f = t.Forward;
        // Vertices go straight into camera axes (x along right, y along up, z along forward): one transform each.
        var toCamera = new Matrix4x4(r.X, u.X, f.X, 0f, r.Y, u.Y, f.Y, 0f, r.Z, u.Z, f.Z, 0f, 0f, 0f, 0f, 1f);
        var v = Vertices;
        v.Clear();
        var sum = CollectVertices(target!, true, toCamera, v);
        if (v.Count == 0) sum = CollectVertices(target!, false, toCamera, v);
        if (v.Count == 0)
        {
            t.Position = target!.Transform.Position - 5f * f;
            return;
        }
        var c = sum / v.Count;

        float h = MathF.Max(pixelHeight, 1), w = MathF.Max(pixelWidth, 1);
        float fH = MathF.Max((h - 2f * marginPixels) / h, 0.001f);
        float fW = MathF.Max((w - 2f * marginPixels) / w, 0.001f);
        float a = w / h;
        bool ortho = camera.Orthographic;
        float slope = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        float sV = ortho ? 0f : fH * slope;
        float sH = ortho ? 0f : fW * a * slope;

        float left = MostNegative, right = MostNegative, down = MostNegative, top = MostNegative, near = MostPositive;
        foreach (var p in CollectionsMarshal.AsSpan(v))
        {
            float x = p.X - c.X, y = p.Y - c.Y, z = p.Z - c.Z;
            // Orthographic slopes are zero, so both kinds share the one loop.
            left = MathF.Max(left, -x - sH * z);
            right = MathF.Max(right, x - sH * z);
            down = MathF.Max(down, -y - sV * z);
            top = MathF.Max(top, y - sV * z);
            near = MathF.Min(near, z);
        }

        float distance;
        if (ortho)
        {
            camera.OrthographicSize = MathF.Max((down + top) / 2f / fH, (left + right) / 2f / (a * fW));
            // The nearest vertex ends 10 units beyond the near clip plane.
            distance = 10f - near + camera.NearClipPlane;
        }
        else
        {
            distance = MathF.Max(MathF.Max((down + top) / (2f * sV), (left + right) / (2f * sH)), camera.NearClipPlane + 0.01f - near);
        }
        var centre = r * c.X + u * c.Y + f * c.Z;
        t.Position = centre + r * ((right - left) / 2f) + u * ((top - down) / 2f) - f * distance;
    }

    /// <summary>World positions of every mesh vertex of the root and below it, skinned meshes in their current pose.</summary>
    public static List<Vector3> GetWorldVertices(SceneObject root, bool checkZeroAxisScale)
    {
        var result = new List<Vector3>();
        CollectVertices(root, checkZeroAxisScale, Matrix4x4.Identity, result);
        return result;
    }

    /// <summary>Appends the vertices, brought to world space and then by <paramref name="after"/>; returns their sum.</summary>
    private static Vector3 CollectVertices(SceneObject root, bool checkZeroAxisScale, Matrix4x4 after, List<Vector3> result)
    {
        var sum = Vector3.Zero;
        foreach (var filter in root.GetComponentsInChildren<MeshFilter>(includeInactive: false))
        {
            if (!filter.Enabled || filter.SharedMesh is not { } mesh) continue;
            // A skinned object draws its own deformed copy through this filter; its vertices come from the skin below.
            if (filter.SceneObject.GetComponent<SkinnedMesh>() is { VertexCount: > 0 }) continue;
            if (checkZeroAxisScale && IsScaledToZero(filter.Transform)) continue;
            sum += Append(mesh.VertexSpan, filter.Transform.LocalToWorldMatrix * after, result);
        }
        foreach (var skinned in root.GetComponentsInChildren<SkinnedMesh>(includeInactive: false))
        {
            if (!skinned.Enabled || skinned.VertexCount == 0) continue;
            if (checkZeroAxisScale && IsScaledToZero(skinned.Transform)) continue;
            int count = skinned.VertexCount;
            var baked = System.Buffers.ArrayPool<Vector3>.Shared.Rent(count);
            try
            {
                skinned.Bake(baked, null, useScale: true);
                sum += Append(baked.AsSpan(0, count), skinned.Transform.LocalToWorldMatrix * after, result);
            }
            finally { System.Buffers.ArrayPool<Vector3>.Shared.Return(baked); }
        }
        return sum;
    }

    private static Vector3 Append(ReadOnlySpan<Vector3> vertices, Matrix4x4 m, List<Vector3> result)
    {
        int start = result.Count;
        CollectionsMarshal.SetCount(result, start + vertices.Length);
        var target = CollectionsMarshal.AsSpan(result)[start..];
        var sum = Vector3.Zero;
        for (int i = 0; i < vertices.Length; i++)
        {
            var p = Vector3.Transform(vertices[i], m);
            target[i] = p;
            sum += p;
        }
        return sum;
    }

    /// <summary>Whether a component of the world scale is zero by the engine's approximate test.</summary>
    public static bool IsScaledToZero(Transform t)
    {
        var s = t.LossyScale;
        return Mathx.Approximately(s.X, 0f) || Mathx.Approximately(s.Y, 0f) || Mathx.Approximately(s.Z, 0f);
    }
}
