/*
 * Draws posters in software by casting one ray per pixel instead of rasterising triangles. Render
 * clears the colour and depth buffers and passes each poster to Draw, which moves it into the
 * lens's space, asks Bounds for the pixels worth testing, intersects their rays with the poster's
 * plane and lets Sample colour the hits. The depth buffer carries over from poster to poster, so
 * the nearest one wins whatever the list order.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Talven.Platform.InputToolkit;

namespace Talven.Platform.XR.Simulation;

/// <summary>
/// Draws what a lens sees of the room's posters, perspective-correct over flat grey, into RGBA32 rows
/// (top row first). Pure computation on the caller's buffers, so it runs on any thread.
/// </summary>
public static class RoomFrameRenderer
{
    public const byte Grey = 128;

    public static void Render(IReadOnlyList<RoomPoster> posters, Pose lensPose, PinholeLens lens, byte[] rgba, float[] depth)
    {
        int w = lens.Width, h = lens.Height, count = w * h;
        if (rgba.Length < count * 4) throw new ArgumentException("The frame buffer is too small for the lens.", nameof(rgba));
        if (depth.Length < count) throw new ArgumentException("The depth buffer is too small for the lens.", nameof(depth));
        // Both constants lay the bytes 80 80 80 FF in memory, opaque grey in RGBA order, for
        // either byte order. They repeat the value of Grey, so the two must change together.
        MemoryMarshal.Cast<byte, uint>(rgba.AsSpan(0, count * 4)).Fill(BitConverter.IsLittleEndian ? 0xFF808080u : 0x808080FFu);
        depth.AsSpan(0, count).Fill(float.PositiveInfinity);
        var toLens = Quaternion.Conjugate(lensPose.Rotation);
        for (int i = 0; i < posters.Count; i++) Draw(posters[i], lensPose.Position, toLens, lens, rgba, depth);
    }

    private static void Draw(RoomPoster poster, Vector3 origin, Quaternion toLens, PinholeLens lens, byte[] rgba, float[] depth)
    {
        var c = Vector3.Transform(poster.Center - origin, toLens);
        var right = Vector3.Transform(poster.Right, toLens);
        var up = Vector3.Transform(poster.Up, toLens);
        // In the lens's space the lens is the origin, so c points from it to the poster. A poster
        // 2 m ahead and facing it has c = (0, 0, 2), n = (0, 0, -1) and a dot of -2; zero is
        // edge-on.
        var n = Vector3.Transform(poster.Normal, toLens);
        // Seen from behind: nothing (a poster is one-sided, like a quad).
        if (Vector3.Dot(c, n) >= 0f) return;
        if (!Bounds(poster, origin, toLens, lens, out int x0, out int y0, out int x1, out int y1)) return;
        float planeDistance = Vector3.Dot(c, n);
        int w = lens.Width, h = lens.Height, pw = poster.PixelWidth, ph = poster.PixelHeight;
        var pixels = poster.Pixels;
        for (int py = y0; py <= y1; py++)
        {
            // Rays go through pixel centres. Rows count from the top but Cy from the bottom, hence
            // h minus the row: with the Passthrough lens, row 0 gives (960 - 0.5 - 480) / 900,
            // about 0.533.
            float b = (h - (py + 0.5f) - lens.Cy) / lens.Fy;
            for (int px = x0; px <= x1; px++)
            {
                float a = (px + 0.5f - lens.Cx) / lens.Fx;
                var d = new Vector3(a, b, 1f);
                float dn = Vector3.Dot(d, n);
                // Skips rays that run along the plane or meet it from behind, and keeps the
                // division below away from zero.
                if (dn >= -1e-9f) continue;
                float t = planeDistance / dn;
                int at = py * w + px;
                // As d has z = 1, t is the depth along the lens's forward axis, not the ray's
                // length. On equal depth the poster drawn first stays.
                if (t <= 0f || t >= depth[at]) continue;
                var local = d * t - c;
                float u = Vector3.Dot(local, right) / poster.Width + 0.5f;
                float v = Vector3.Dot(local, up) / poster.Height + 0.5f;
                if (u < 0f || u >= 1f || v < 0f || v >= 1f) continue;
                // Written only after the u, v test, so the plane beyond a poster's edges hides
                // nothing.
                depth[at] = t;
                // The half shifts from edges to pixel centres: u = 0.125 on a picture 4 wide gives
                // x = 0, exactly the first pixel.
                Sample(pixels, pw, ph, u * pw - 0.5f, v * ph - 0.5f, rgba.AsSpan(at * 4, 4));
            }
        }
    }

    // The picture's pixel rectangle on the frame; the whole frame when a corner lies behind the lens.
    private static bool Bounds(RoomPoster poster, Vector3 origin, Quaternion toLens, PinholeLens lens, out int x0, out int y0, out int x1, out int y1)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        bool behind = false;
        var pose = new Pose(origin, Quaternion.Conjugate(toLens));
        for (int k = 0; k < 4; k++)
        {
            // The bits of k pick the corners (0,0), (1,0), (0,1) and (1,1).
            var p = lens.Project(poster.PointAt(k & 1, k >> 1), pose);
            if (p.Z <= 1e-3f) { behind = true; break; }
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        if (behind) { minX = 0; minY = 0; maxX = lens.Width; maxY = lens.Height; }
        // One pixel of margin absorbs rounding. A poster wholly off the frame leaves an empty
        // range: minX = 1300 on a width of 1280 gives x0 = 1299 and x1 = 1279.
        x0 = Math.Max(0, (int)MathF.Floor(minX) - 1);
        y0 = Math.Max(0, (int)MathF.Floor(minY) - 1);
        x1 = Math.Min(lens.Width - 1, (int)MathF.Ceiling(maxX) + 1);
        y1 = Math.Min(lens.Height - 1, (int)MathF.Ceiling(maxY) + 1);
        return x0 <= x1 && y0 <= y1;
    }

    // Bilinear, clamped at the picture's edges; the picture's rows run bottom first.
    private static void Sample(byte[] pixels, int pw, int ph, float x, float y, Span<byte> into)
    {
        // Floor, not a plain cast, since x can be -0.5: that gives ix = -1 and fx = 0.5, and both
        // neighbours clamp to column 0.
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        int xa = Math.Clamp(ix, 0, pw - 1), xb = Math.Clamp(ix + 1, 0, pw - 1);
        int ya = Math.Clamp(iy, 0, ph - 1), yb = Math.Clamp(iy + 1, 0, ph - 1);
        int p00 = (ya * pw + xa) * 4, p10 = (ya * pw + xb) * 4, p01 = (yb * pw + xa) * 4, p11 = (yb * pw + xb) * 4;
        for (int ch = 0; ch < 3; ch++)
        {
            float top = pixels[p00 + ch] + (pixels[p10 + ch] - pixels[p00 + ch]) * fx;
            float bottom = pixels[p01 + ch] + (pixels[p11 + ch] - pixels[p01 + ch]) * fx;
            // Adding 0.5 rounds to nearest. The picture's own alpha is ignored and every drawn
            // pixel is opaque.
            into[ch] = (byte)(top + (bottom - top) * fy + 0.5f);
        }
        into[3] = 255;
    }
}
