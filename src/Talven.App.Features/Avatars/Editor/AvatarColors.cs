/*
 * Compares, blends and formats colours for the avatar editor with plain functions that keep no
 * state.
 */
using System.Globalization;
using Talven.Engine;

namespace Talven.Avatars;

/// <summary>The editor's colour comparison: equal when the squared differences of the four channels sum below 1e-10.</summary>
public static class AvatarColors
{
    /// <summary>
    /// Compared with a sum of squares: one channel off by 0.000005 gives 2.5e-11 and is equal, off
    /// by 0.00002 gives 4e-10 and is not.
    /// </summary>
    public const float Tolerance = 1e-10f;

    public static bool Approximately(Color a, Color b)
    {
        float r = a.R - b.R, g = a.G - b.G, bl = a.B - b.B, al = a.A - b.A;
        return r * r + g * g + bl * bl + al * al < Tolerance;
    }

    public static bool IsZero(Color c) => Approximately(c, new Color(0, 0, 0, 0));

    /// <summary>
    /// t is not clamped here; callers pass 0 to 1.
    /// </summary>
    public static Color Lerp(Color left, Color right, float t) => new(
        left.R + (right.R - left.R) * t, left.G + (right.G - left.G) * t, left.B + (right.B - left.B) * t, left.A + (right.A - left.A) * t);

    public static string Text(Color c) =>
        string.Format(CultureInfo.InvariantCulture, "RGBA({0:0.000}, {1:0.000}, {2:0.000}, {3:0.000})", c.R, c.G, c.B, c.A);
}
