using System.Numerics;

namespace Talven.Engine;

/// <summary>Lines and wire boxes drawn by every camera for a frame or a number of seconds.</summary>
public static class DebugDraw
{
    private static readonly List<(LineVertex A, LineVertex B, float Until, bool DepthTest)> Lines = new();

    static DebugDraw() => StaticResets.Register("Rendering.DebugDraw", () => { Lines.Clear(); Matrix = Matrix4x4.Identity; });

    /// <summary>Applied to the shapes drawn after it is set (wire boxes and lines).</summary>
    public static Matrix4x4 Matrix { get; set; } = Matrix4x4.Identity;

    public static int LineCount => Lines.Count;

    public static void Line(Vector3 start, Vector3 end, Color color, float duration = 0f, bool depthTest = true)
    {
        RenderSystem.EnsureHooks();
        var m = Matrix;
        Color32 c = color;
        Lines.Add((new LineVertex(Vector3.Transform(start, m), c), new LineVertex(Vector3.Transform(end, m), c), Time.CurrentTime + duration, depthTest));
    }

    public static void Ray(Vector3 origin, Vector3 direction, Color color, float duration = 0f, bool depthTest = true) =>
        Line(origin, origin + direction, color, duration, depthTest);

    public static void WireBox(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null, float duration = 0f)
    {
        var q = rotation ?? Quaternion.Identity;
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        var c = new[] { P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1) };
        int[] edges = { 0, 1, 1, 2, 2, 3, 3, 0, 4, 5, 5, 6, 6, 7, 7, 4, 0, 4, 1, 5, 2, 6, 3, 7 };
        for (int i = 0; i < edges.Length; i += 2) Line(c[edges[i]], c[edges[i + 1]], color, duration);
    }

    public static void WireBox(Bounds bounds, Color color, float duration = 0f) => WireBox(bounds.Center, bounds.Size, color, null, duration);

    internal static void AppendTo(List<LineVertex> depthTested, List<LineVertex> overlay)
    {
        foreach (var l in Lines)
        {
            var list = l.DepthTest ? depthTested : overlay;
            list.Add(l.A);
            list.Add(l.B);
        }
    }

    /// <summary>Drops lines whose time is over (one-frame lines after the frame that drew them).</summary>
    internal static void Expire() => Lines.RemoveAll(l => l.Until <= Time.CurrentTime);
}
