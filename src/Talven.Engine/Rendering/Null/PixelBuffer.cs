using System.Numerics;
using System.Runtime.InteropServices;

namespace Talven.Engine;

/// <summary>A bottom-up RGBA32 pixel grid the null back end clears and draws 2D quads into.</summary>
public sealed class PixelBuffer
{
    public PixelBuffer(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Depth per pixel (-1 near .. 1 far) for the rasterised meshes, made at the first depth clear.</summary>
    internal float[]? Depth { get; set; }

    public Color32 this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        }
    }

    public void Fill(Rect area, Color32 c)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(area.XMin)), y0 = Math.Max(0, (int)MathF.Floor(area.YMin));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(area.XMax)), y1 = Math.Min(Height, (int)MathF.Ceiling(area.YMax));
        if (x1 <= x0) return;
        // Whole pixels at a time: a 720p clear every frame is a million of them.
        var pixels = MemoryMarshal.Cast<byte, uint>(Pixels.AsSpan());
        uint value = MemoryMarshal.Read<uint>([c.R, c.G, c.B, c.A]);
        for (int y = y0; y < y1; y++)
            pixels.Slice(y * Width + x0, x1 - x0).Fill(value);
    }

    public byte[] Read(int x, int y, int w, int h)
    {
        var result = new byte[w * h * 4];
        Read(x, y, w, h, result);
        return result;
    }

    public void Read(int x, int y, int w, int h, Span<byte> into)
    {
        for (int row = 0; row < h; row++)
            Pixels.AsSpan(((y + row) * Width + x) * 4, w * 4).CopyTo(into.Slice(row * w * 4, w * 4));
    }

    /// <summary>Takes another buffer's pixels, stretched over this one with nearest sampling.</summary>
    public void CopyFrom(PixelBuffer source) => CopyFrom(source.Pixels, source.Width, source.Height);

    /// <summary>Takes bottom-up RGBA32 pixels of the given size, stretched over this buffer with nearest sampling.</summary>
    public void CopyFrom(ReadOnlySpan<byte> pixels, int width, int height)
    {
        if (width == Width && height == Height)
        {
            pixels[..Pixels.Length].CopyTo(Pixels);
            return;
        }
        var from = MemoryMarshal.Cast<byte, uint>(pixels);
        var to = MemoryMarshal.Cast<byte, uint>(Pixels.AsSpan());
        for (int y = 0; y < Height; y++)
        {
            int sy = (int)((y + 0.5f) * height / Height);
            var row = from.Slice(Math.Min(sy, height - 1) * width, width);
            var dst = to.Slice(y * Width, Width);
            for (int x = 0; x < Width; x++) dst[x] = row[Math.Min((int)((x + 0.5f) * width / Width), width - 1)];
        }
    }

    /// <summary>Draws a quad (two triangles) with nearest texture sampling and alpha blending.</summary>
    public void DrawQuad(in Quad2D q, Func<Texture, Vector2, Color>? sample)
    {
        Triangle(q.P0, q.P1, q.P2, q.Uv0, q.Uv1, q.Uv2, q, sample, false);
        Triangle(q.P0, q.P2, q.P3, q.Uv0, q.Uv2, q.Uv3, q, sample, true);
    }

    private void Triangle(Vector2 a, Vector2 b, Vector2 c, Vector2 ua, Vector2 ub, Vector2 uc, in Quad2D q, Func<Texture, Vector2, Color>? sample, bool second)
    {
        float area = Cross(b - a, c - a);
        if (MathF.Abs(area) < 1e-8f) return;
        float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
        float minY = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), maxY = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
        if (q.Clip is { } clip)
        {
            minX = MathF.Max(minX, clip.XMin); maxX = MathF.Min(maxX, clip.XMax);
            minY = MathF.Max(minY, clip.YMin); maxY = MathF.Min(maxY, clip.YMax);
        }
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX));
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY));
        Color tint = q.Color;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                if (q.Clip is { } cl && !cl.Contains(p)) continue;
                float w0 = Cross(b - p, c - p) / area, w1 = Cross(c - p, a - p) / area, w2 = 1f - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                // The quad's diagonal belongs to the first triangle only, so blended pixels are not drawn twice.
                if (second && w2 < 1e-6f) continue;
                var color = tint;
                if (q.Texture is not null && sample is not null) color *= sample(q.Texture, ua * w0 + ub * w1 + uc * w2);
                if (q.Greyscale) color = UI.UIMaterials.ToGrey(color);
                Blend(x, y, color);
            }
    }

    private void Blend(int x, int y, Color src)
    {
        int i = (y * Width + x) * 4;
        float a = Mathx.Clamp01(src.A);
        Color dst = new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        Color32 o = new Color(src.R * a + dst.R * (1 - a), src.G * a + dst.G * (1 - a), src.B * a + dst.B * (1 - a), a + dst.A * (1 - a));
        Pixels[i] = o.R; Pixels[i + 1] = o.G; Pixels[i + 2] = o.B; Pixels[i + 3] = o.A;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
