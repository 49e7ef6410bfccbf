/*
 * Stores a colour in four bytes and converts implicitly to and from the float Color. Converting
 * from Color clamps and rounds, so it loses precision, while the way back only divides by 255.
 * Equality and hashing both use all four bytes.
 */
namespace Talven.Engine;

/// <summary>An RGBA colour with one byte per component.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R;
    public byte G;
    public byte B;
    public byte A;

    public Color32(byte r, byte g, byte b, byte a)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    /// <summary>Each component clamped to 0..1, scaled to 0..255 and rounded to the nearest byte.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        t = Mathx.Clamp01(t);
        return new Color32(LerpByte(a.R, b.R, t), LerpByte(a.G, b.G, t), LerpByte(a.B, b.B, t), LerpByte(a.A, b.A, t));
    }

    /// <summary>
    /// The cast drops the fraction, unlike the rounding in ToByte: 0 to 255 at 0.5 gives 127.5 and
    /// so 127. Lerp clamps t first, which keeps the sum within a byte.
    /// </summary>
    private static byte LerpByte(byte a, byte b, float t) => (byte)(a + (b - a) * t);

    private static byte ToByte(float f)
    {
        // Clamp01 passes NaN through, since both its comparisons fail, so NaN is caught before the
        // cast.
        if (float.IsNaN(f)) return 0;
        return (byte)MathF.Round(Mathx.Clamp01(f) * 255f, MidpointRounding.AwayFromZero);
    }

    public readonly bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);

    public override readonly string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
