using System.Numerics;

namespace Talven.Engine;

/// <summary>The colours of the gradient sky and the colour it shows in each direction (sRGB colours).</summary>
public readonly record struct SkyGradient(Color Top, Color Horizon, Color Bottom)
{
    public static SkyGradient Of(Material sky)
    {
        float exposure = sky.HasProperty("_Exposure") ? sky.GetFloat("_Exposure") : 1f;
        var tint = sky.HasProperty("_SkyTint") ? sky.GetColor("_SkyTint") : sky.GetColor("_Tint");
        var ground = sky.HasProperty("_GroundColor") ? sky.GetColor("_GroundColor") : tint * 0.5f;
        var top = new Color(0.25f + tint.R * 0.4f, 0.45f + tint.G * 0.4f, 0.75f + tint.B * 0.3f) * Mathx.Clamp(exposure * 0.8f, 0.2f, 1.5f);
        var horizon = Color.Lerp(top, new Color(0.85f, 0.88f, 0.92f), 0.6f);
        top.A = horizon.A = ground.A = 1f;
        return new SkyGradient(top, horizon, ground);
    }

    /// <summary>The sky's colour looking along a direction whose up component is <paramref name="y"/> (-1..1).</summary>
    public Color At(float y) => y >= 0 ? Color.Lerp(Horizon, Top, MathF.Sqrt(y)) : Color.Lerp(Horizon, Bottom, MathF.Min(1f, -y * 4f));

    public Color At(Vector3 direction) => At(Vector3.Normalize(direction).Y);
}
