using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// Where the main directional light's shadow map looks: an orthographic box along the light around
/// the part of the camera's view within the shadow distance, moved in whole shadow-map texels so
/// shadow edges do not crawl as the camera moves.
/// </summary>
public static class ShadowFit
{
    /// <summary>How far behind the covered region (toward the light) casters are still caught.</summary>
    public const float CasterReach = 100f;

    public static (Matrix4x4 View, Matrix4x4 Projection) Compute(Vector3 cameraPosition, Vector3 cameraForward, Vector3 lightDirection, float distance, int resolution)
    {
        distance = MathF.Max(distance, 0.1f);
        var dir = Mathx.SafeNormalize(lightDirection);
        if (dir == Vector3.Zero) dir = -Vector3.UnitY;
        // A sphere around the view slice up to the distance, so the box does not change size as the camera turns.
        float radius = distance * 0.6f;
        var center = cameraPosition + Mathx.SafeNormalize(cameraForward) * (distance * 0.5f);
        var up = MathF.Abs(Vector3.Dot(dir, Vector3.UnitY)) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rotation = Mathx.LookRotation(dir, up);
        var lightToWorld = Matrix4x4.CreateFromQuaternion(rotation);
        var worldToLight = Matrix4x4.Transpose(lightToWorld);
        // Snap the centre to the texel grid in light space.
        var lc = Vector3.Transform(center, worldToLight);
        float texel = 2f * radius / Math.Max(resolution, 1);
        lc.X = MathF.Round(lc.X / texel) * texel;
        lc.Y = MathF.Round(lc.Y / texel) * texel;
        var view = worldToLight * Matrix4x4.CreateTranslation(-lc);
        var proj = Camera.OrthographicMatrix(radius, radius, -radius - CasterReach, radius);
        return (view, proj);
    }
}
