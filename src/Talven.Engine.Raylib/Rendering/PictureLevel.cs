using System.Numerics;

namespace Talven.Engine.RaylibBackend;

/// <summary>
/// The one mip level a flat picture (a world canvas's quad) is read from, chosen per draw from its size on the screen:
/// the level the texture's own filter and bias would pick at the picture's point nearest the eye. The whole quad reads
/// that level bilinearly, so it needs no per-pixel level work, fetches one level instead of two and shows no seam.
/// </summary>
internal static class PictureLevel
{
    /// <summary>
    /// The level for a picture spanning <paramref name="localBounds"/>'s X and Y in the model's space (its UVs 0..1 across
    /// them), <paramref name="width"/> x <paramref name="height"/> texels at level 0 with <paramref name="levels"/> levels.
    /// </summary>
    public static int Of(in Matrix4x4 model, in Bounds localBounds, in Matrix4x4 viewProjection, Vector3 eye, Vector2 viewportPixels,
        int width, int height, int levels, float bias)
    {
        if (levels <= 1 || width <= 0 || height <= 0) return 0;
        var size = localBounds.Size;
        var origin = Vector3.Transform(localBounds.Center, model);
        var across = Vector3.TransformNormal(new Vector3(size.X, 0f, 0f), model);
        var up = Vector3.TransformNormal(new Vector3(0f, size.Y, 0f), model);
        float al = across.LengthSquared(), ul = up.LengthSquared();
        if (al < 1e-12f || ul < 1e-12f) return levels - 1;
        var toEye = eye - origin;
        var nearest = origin + Math.Clamp(Vector3.Dot(toEye, across) / al, -0.5f, 0.5f) * across
            + Math.Clamp(Vector3.Dot(toEye, up) / ul, -0.5f, 0.5f) * up;
        var p = Vector4.Transform(new Vector4(nearest, 1f), viewProjection);
        var pu = Vector4.Transform(new Vector4(nearest + across / width, 1f), viewProjection);
        var pv = Vector4.Transform(new Vector4(nearest + up / height, 1f), viewProjection);
        // The nearest point at or behind the eye's plane: the picture is right in front of the eye, read it at its sharpest.
        const float nearW = 1e-4f;
        if (p.W < nearW || pu.W < nearW || pv.W < nearW) return 0;
        var half = viewportPixels * 0.5f;
        var at = Pixel(p, half);
        // Pixels moved by one texel along each texture axis; inverted, texels moved by one pixel along each screen axis.
        var du = Pixel(pu, half) - at;
        var dv = Pixel(pv, half) - at;
        float det = du.X * dv.Y - dv.X * du.Y;
        if (MathF.Abs(det) < 1e-12f) return levels - 1;
        // As the filter measures it: the longer of the texel steps one pixel right and one pixel up make.
        float rho = MathF.Max(MathF.Sqrt(dv.Y * dv.Y + du.Y * du.Y), MathF.Sqrt(dv.X * dv.X + du.X * du.X)) / MathF.Abs(det);
        float lod = MathF.Log2(rho) + bias;
        if (!(lod > 0f)) return 0;
        return Math.Min((int)MathF.Floor(lod + 0.5f), levels - 1);
    }

    private static Vector2 Pixel(Vector4 clip, Vector2 half) => new(clip.X / clip.W * half.X, clip.Y / clip.W * half.Y);
}
