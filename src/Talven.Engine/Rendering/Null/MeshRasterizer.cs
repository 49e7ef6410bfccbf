using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// The null back end's optional software fill: triangles in their flat base colour, with the surface's face culling,
/// a depth test and depth writes, limited to the pass's pixel rectangle. Enough for tests that read back what a
/// pass drew; no lighting, textures or blending.
/// </summary>
internal static class MeshRasterizer
{
    public static void ClearDepth(PixelBuffer buffer, Rect area)
    {
        var depth = buffer.Depth ??= NewDepth(buffer);
        Bounds(buffer, area, out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y < y1; y++) Array.Fill(depth, 1f, y * buffer.Width + x0, Math.Max(0, x1 - x0));
    }

    public static void Draw(PixelBuffer buffer, in RenderPass pass, Mesh mesh, int subMesh, in Matrix4x4 model, in SurfaceParams surface)
    {
        if (subMesh < 0 || subMesh >= mesh.SubMeshCount) return;
        var sub = mesh.SubMeshes[subMesh];
        if (sub.Topology != MeshTopology.Triangles) return;
        var depth = buffer.Depth ??= NewDepth(buffer);
        var vertices = mesh.Vertices;
        var indices = sub.Indices;
        var mvp = model * pass.View * pass.Projection;
        var rect = pass.PixelRect;
        Bounds(buffer, rect, out int rx0, out int ry0, out int rx1, out int ry1);
        Color32 color = surface.BaseColor;
        Span<Vector3> p = stackalloc Vector3[3];
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            bool behind = false;
            for (int k = 0; k < 3; k++)
            {
                var c = Vector4.Transform(new Vector4(vertices[indices[t + k]], 1f), mvp);
                if (c.W <= 1e-6f) { behind = true; break; }
                p[k] = new Vector3(rect.X + (c.X / c.W + 1f) * 0.5f * rect.Width, rect.Y + (c.Y / c.W + 1f) * 0.5f * rect.Height, c.Z / c.W);
            }
            if (behind) continue;
            float area = Edge(p[0], p[1], p[2]);
            if (MathF.Abs(area) < 1e-12f) continue;
            // Front faces wind clockwise on the screen (y up), which gives a negative area.
            if (surface.Cull == CullMode.Back && area > 0f) continue;
            if (surface.Cull == CullMode.Front && area < 0f) continue;
            int x0 = Math.Max(rx0, (int)MathF.Floor(MathF.Min(p[0].X, MathF.Min(p[1].X, p[2].X))));
            int x1 = Math.Min(rx1, (int)MathF.Ceiling(MathF.Max(p[0].X, MathF.Max(p[1].X, p[2].X))));
            int y0 = Math.Max(ry0, (int)MathF.Floor(MathF.Min(p[0].Y, MathF.Min(p[1].Y, p[2].Y))));
            int y1 = Math.Min(ry1, (int)MathF.Ceiling(MathF.Max(p[0].Y, MathF.Max(p[1].Y, p[2].Y))));
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    var at = new Vector3(x + 0.5f, y + 0.5f, 0f);
                    float w0 = Edge(p[1], p[2], at) / area, w1 = Edge(p[2], p[0], at) / area, w2 = 1f - w0 - w1;
                    if (w0 < 0f || w1 < 0f || w2 < 0f) continue;
                    float z = w0 * p[0].Z + w1 * p[1].Z + w2 * p[2].Z;
                    int i = y * buffer.Width + x;
                    if (z < -1f || z > 1f || (surface.DepthTest && z >= depth[i])) continue;
                    if (surface.ZWrite) depth[i] = z;
                    int b = i * 4;
                    buffer.Pixels[b] = color.R;
                    buffer.Pixels[b + 1] = color.G;
                    buffer.Pixels[b + 2] = color.B;
                    buffer.Pixels[b + 3] = color.A;
                }
        }
    }

    private static float Edge(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static float[] NewDepth(PixelBuffer buffer)
    {
        var depth = new float[buffer.Width * buffer.Height];
        Array.Fill(depth, 1f);
        return depth;
    }

    private static void Bounds(PixelBuffer buffer, Rect area, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Max(0, (int)MathF.Floor(area.XMin));
        y0 = Math.Max(0, (int)MathF.Floor(area.YMin));
        x1 = Math.Min(buffer.Width, (int)MathF.Ceiling(area.XMax));
        y1 = Math.Min(buffer.Height, (int)MathF.Ceiling(area.YMax));
    }
}
