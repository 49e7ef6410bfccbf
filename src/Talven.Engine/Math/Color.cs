/*
 * Holds a colour as four floats and converts it between sRGB gamma and linear space, and between
 * RGB and hue, saturation and value. Arithmetic, interpolation and the Vector4 conversions work on
 * the raw components, alpha included, and neither clamp them nor track which space they are in, so
 * callers must keep the two spaces apart. RGBToHSV drops alpha and HSVToRGB returns it as 1, so a
 * round trip loses transparency.
 */
using System.Numerics;

namespace Talven.Engine;

/// <summary>An RGBA colour with float components, normally 0..1 (HDR values above 1 are allowed).</summary>
public struct Color : IEquatable<Color>
{
    public float R;
    public float G;
    public float B;
    public float A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    public static Color Yellow => new(1f, 235f / 255f, 4f / 255f, 1f);
    public static Color Cyan => new(0f, 1f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color Grey => Gray;
    /// <summary>
    /// Equals default(Color), so an unset colour is transparent, not opaque black.
    /// </summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>Perceived brightness (Rec. 601 weights).</summary>
    public readonly float Grayscale => 0.299f * R + 0.587f * G + 0.114f * B;

    public readonly float MaxColorComponent => MathF.Max(R, MathF.Max(G, B));

    /// <summary>This colour (taken as sRGB gamma-encoded) converted to linear space; alpha unchanged.</summary>
    public readonly Color Linear => new(GammaToLinear(R), GammaToLinear(G), GammaToLinear(B), A);

    /// <summary>This colour (taken as linear) converted to sRGB gamma space; alpha unchanged.</summary>
    public readonly Color Gamma => new(LinearToGamma(R), LinearToGamma(G), LinearToGamma(B), A);

    /// <summary>
    /// The straight segment near zero also takes negative input, so Pow never sees a negative base.
    /// For example, 0.5 gives (0.555 / 1.055)^2.4, about 0.214.
    /// </summary>
    public static float GammaToLinear(float c)
    {
        if (c <= 0.04045f) return c / 12.92f;
        return MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }

    /// <summary>
    /// Inverse of GammaToLinear: the threshold is that method's 0.04045 divided by 12.92, so both
    /// switch segments at the same colour.
    /// </summary>
    public static float LinearToGamma(float c)
    {
        if (c <= 0.0031308f) return c * 12.92f;
        return 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;
    }

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathx.Clamp01(t));

    /// <summary>
    /// A t outside 0..1 extrapolates, so components can go negative or above 1.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Hue, saturation and value, each 0..1.</summary>
    public static void RGBToHSV(Color rgb, out float h, out float s, out float v)
    {
        float max = rgb.MaxColorComponent;
        float min = MathF.Min(rgb.R, MathF.Min(rgb.G, rgb.B));
        float delta = max - min;
        // Not clamped: an HDR colour such as (2, 1, 1) gives v = 2 and s = 0.5.
        v = max;
        s = max > 0f ? delta / max : 0f;
        // Greys have no hue; returning here also avoids dividing by a zero delta below.
        if (delta <= 0f)
        {
            h = 0f;
            return;
        }
        float sixths;
        // The largest component picks the third of the colour wheel, and the other two give the
        // offset from its centre, -1 to 1 sixths. (1, 0, 0.5) gives -0.5, which wraps to a hue of
        // about 0.917.
        if (max == rgb.R) sixths = (rgb.G - rgb.B) / delta;
        else if (max == rgb.G) sixths = 2f + (rgb.B - rgb.R) / delta;
        else sixths = 4f + (rgb.R - rgb.G) / delta;
        h = Mathx.Repeat(sixths / 6f, 1f);
        // A tiny negative hue can round up to 1 when wrapped; 0 is the same red.
        if (h >= 1f) h = 0f;
    }

    /// <summary>
    /// An opaque colour from hue, saturation and value (0..1; hue wraps). Without <paramref name="hdr"/>
    /// the components are clamped to 0..1.
    /// </summary>
    public static Color HSVToRGB(float h, float s, float v, bool hdr = true)
    {
        h = Mathx.Repeat(h, 1f) * 6f;
        // Without this, a hue rounded up to 6 would reach the last arm with f = 0 and give magenta
        // instead of red.
        if (h >= 6f) h = 0f;
        // The sector says which components hold the maximum v and the minimum p; q falls and t
        // rises across it. Hue 0.5 with s = v = 1 gives sector 3, f = 0, p = 0, q = 1: cyan.
        int sector = (int)MathF.Floor(h);
        float f = h - sector;
        float p = v * (1f - s);
        float q = v * (1f - s * f);
        float t = v * (1f - s * (1f - f));
        Color c = sector switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
        if (!hdr) c = new Color(Mathx.Clamp01(c.R), Mathx.Clamp01(c.G), Mathx.Clamp01(c.B), 1f);
        return c;
    }

    public static implicit operator Vector4(Color c) => new(c.R, c.G, c.B, c.A);
    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator *(float k, Color a) => a * k;
    public static Color operator /(Color a, float k) => new(a.R / k, a.G / k, a.B / k, a.A / k);

    /// <summary>
    /// Exact comparison without tolerance; a colour holding NaN does not even equal itself.
    /// </summary>
    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"RGBA({R:F3}, {G:F3}, {B:F3}, {A:F3})");
}
