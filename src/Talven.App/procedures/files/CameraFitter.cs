using System.Numerics;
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
    private static Vector3[] _bakeBuffer = Array.Empty<Vector3>();

    public static void FrameObject(Camera? camera, SceneObject? target, int pixelWidth, int pixelHeight, float marginPixels)
    {
        if (EngineObject.IsNone(camera) || EngineObject.IsNone(target)) return;
        var v = Vertices;
        v.Clear();
        CollectWorldVertices(target!, true, v);
        if (v.Count == 0) CollectWorldVertices(target!, false, v);
        var t = camera!.Transform;
        if (v.Count == 0)
        {
            t.Position = target!.Transform.Position - 5f * t.Forward;
            return;
        }

        var sum = Vector3.Zero;
        foreach (var p in v) sum += p;
        var c = sum / v.Count;
        Vector3 r = t.Right, u = t.Up, f = t.Forward;

        float h = MathF.Max(pixelHeight, 1), w = MathF.Max(pixelWidth, 1);
        float fH = MathF.Max((h - 2f * marginPixels) / h, 0.001f);
        float fW = MathF.Max((w - 2f * marginPixels) / w, 0.001f);
        float a = w / h;
        bool ortho = camera.Orthographic;
        float slope = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        float sV = ortho ? 0f : fH * slope;
        float sH = ortho ? 0f : fW * a * slope;

        float left = MostNegative, right = MostNegative, down = MostNegative, top = MostNegative, near = MostPositive;
        foreach (var p in v)
        {
            var d = p - c;
            float x = Vector3.Dot(d, r), y = Vector3.Dot(d, u), z = Vector3.Dot(d, f);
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
        t.Position = c + r * ((right - left) / 2f) + u * ((top - down) / 2f) - f * distance;
    }

    /// <summary>World positions of every mesh vertex of the root and below it, skinned meshes in their current pose.</summary>
    public static List<Vector3> GetWorldVertices(SceneObject root, bool checkZeroAxisScale)
    {
        var result = new List<Vector3>();
        CollectWorldVertices(root, checkZeroAxisScale, result);
        return result;
    }

    private static void CollectWorldVertices(SceneObject root, bool checkZeroAxisScale, List<Vector3> result)
    {
        foreach (var filter in root.GetComponentsInChildren<MeshFilter>(includeInactive: false))
        {
            if (!filter.Enabled || filter.SharedMesh is not { } mesh) continue;
            // A skinned object draws its own deformed copy through this filter; its vertices come from the skin below.
            if (filter.SceneObject.GetComponent<SkinnedMesh>() is { VertexCount: > 0 }) continue;
            if (checkZeroAxisScale && IsScaledToZero(filter.Transform)) continue;
            var m = filter.Transform.LocalToWorldMatrix;
            foreach (var p in mesh.Vertices) result.Add(Vector3.Transform(p, m));
        }
        foreach (var skinned in root.GetComponentsInChildren<SkinnedMesh>(includeInactive: false))
        {
            if (!skinned.Enabled || skinned.VertexCount == 0) continue;
            if (checkZeroAxisScale && IsScaledToZero(skinned.Transform)) continue;
            int count = skinned.VertexCount;
            if (_bakeBuffer.Length < count) _bakeBuffer = new Vector3[count];
            skinned.Bake(_bakeBuffer, null, useScale: true);
            var m = skinned.Transform.LocalToWorldMatrix;
            for (int i = 0; i < count; i++) result.Add(Vector3.Transform(_bakeBuffer[i], m));
        }
    }

    /// <summary>Whether a component of the world scale is zero by the engine's approximate test.</summary>
    public static bool IsScaledToZero(Transform t)
    {
        var s = t.LossyScale;
        return Mathx.Approximately(s.X, 0f) || Mathx.Approximately(s.Y, 0f) || Mathx.Approximately(s.Z, 0f);
    }
}
