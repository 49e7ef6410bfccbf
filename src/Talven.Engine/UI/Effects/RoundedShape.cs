using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>Rounded rectangles as fans and rings, shared by the rounded and translucent images and their shadows.</summary>
public static class RoundedShape
{
    /// <summary>Segments per corner: enough for a smooth edge at panel sizes, few enough to stay cheap.</summary>
    public const int CornerSegments = 6;

    /// <summary>Points of the outline (counter-clockwise from the lower right corner's end), not repeated.</summary>
    public const int OutlinePoints = 4 * (CornerSegments + 1);

    /// <summary>The radius a rect can take: never more than half its shorter side (so 100000 gives a pill).</summary>
    public static float ClampRadius(Rect r, float radius) => Math.Clamp(radius, 0f, MathF.Min(r.Width, r.Height) * 0.5f);

    /// <summary>Writes the outline of <paramref name="r"/> with corner radius <paramref name="radius"/> into <paramref name="points"/>.</summary>
    public static void Outline(Rect r, float radius, Span<Vector2> points)
    {
        radius = ClampRadius(r, radius);
        Span<Vector2> centres = stackalloc Vector2[4];
        centres[0] = new Vector2(r.XMax - radius, r.YMin + radius);
        centres[1] = new Vector2(r.XMax - radius, r.YMax - radius);
        centres[2] = new Vector2(r.XMin + radius, r.YMax - radius);
        centres[3] = new Vector2(r.XMin + radius, r.YMin + radius);
        int n = 0;
        for (int c = 0; c < 4; c++)
        {
            float start = -MathF.PI / 2f + c * MathF.PI / 2f;
            for (int s = 0; s <= CornerSegments; s++)
            {
                float a = start + s * (MathF.PI / 2f) / CornerSegments;
                points[n++] = centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
    }

    /// <summary>A filled rounded rect with uvs over the rect itself.</summary>
    public static void Fill(ref UIDrawContext ctx, Rect r, float radius, Color color, Texture? texture) =>
        Fill(ref ctx, r, radius, color, texture, new UvMap(r.Min, new Vector2(1f / MathF.Max(r.Width, 1e-6f), 0f), new Vector2(0f, 1f / MathF.Max(r.Height, 1e-6f))));

    /// <summary>A filled rounded rect whose uvs follow <paramref name="uv"/> (screen uvs for the blur).</summary>
    public static void Fill(ref UIDrawContext ctx, Rect r, float radius, Color color, Texture? texture, in UvMap uv)
    {
        if (r.Width <= 0f || r.Height <= 0f) return;
        Span<Vector2> pts = stackalloc Vector2[OutlinePoints + 2];
        Span<Vector2> uvs = stackalloc Vector2[OutlinePoints + 2];
        pts[0] = r.Center;
        Outline(r, radius, pts.Slice(1, OutlinePoints));
        pts[OutlinePoints + 1] = pts[1];
        for (int i = 0; i < pts.Length; i++) uvs[i] = uv.Apply(pts[i]);
        ctx.AddFan(pts, uvs, color, texture);
    }

    /// <summary>A ring of <paramref name="width"/> just inside the rounded edge of <paramref name="r"/>.</summary>
    public static void Ring(ref UIDrawContext ctx, Rect r, float radius, float width, Color color)
    {
        if (width <= 0f || r.Width <= 0f || r.Height <= 0f || color.A <= 0f) return;
        width = MathF.Min(width, MathF.Min(r.Width, r.Height) * 0.5f);
        var inner = Rect.MinMaxRect(r.XMin + width, r.YMin + width, r.XMax - width, r.YMax - width);
        Span<Vector2> outer = stackalloc Vector2[OutlinePoints];
        Span<Vector2> inn = stackalloc Vector2[OutlinePoints];
        float clamped = ClampRadius(r, radius);
        Outline(r, clamped, outer);
        Outline(inner, MathF.Max(0f, clamped - width), inn);
        Span<Vector2> quad = stackalloc Vector2[4];
        Span<Vector2> uv = stackalloc Vector2[4];
        for (int i = 0; i < OutlinePoints; i++)
        {
            int j = (i + 1) % OutlinePoints;
            quad[0] = inn[i]; quad[1] = outer[i]; quad[2] = outer[j]; quad[3] = inn[j];
            ctx.AddFan(quad, uv, color, null);
        }
    }

    /// <summary>An affine map from local points to uvs: origin's uv plus steps per local unit along x and y.</summary>
    public readonly struct UvMap(Vector2 origin, Vector2 perX, Vector2 perY, Vector2 originUv = default)
    {
        public Vector2 Apply(Vector2 p) => originUv + perX * (p.X - origin.X) + perY * (p.Y - origin.Y);
    }
}
