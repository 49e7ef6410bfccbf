using Talven.Engine;

namespace Talven.Foundation.Serialization;

public static class CommonExtensions
{
    public static Color WithAlpha(this Color color, float alpha) => new(color.R, color.G, color.B, alpha);

    /// <summary>Scales r, g and b; alpha is kept.</summary>
    public static Color Scale(this Color color, float factor) => new(color.R * factor, color.G * factor, color.B * factor, color.A);
}
