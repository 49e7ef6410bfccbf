using System.Globalization;
using Talven.Engine;

namespace Talven.Foundation.Util;

/// <summary>Gives an enumeration value a colour from six or eight hexadecimal digits (red, green, blue, alpha).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ColorAddAttribute : Attribute
{
    public ColorAddAttribute(string hex)
    {
        var text = (hex ?? "").ToLowerInvariant();
        float[] rgba = { 0f, 0f, 0f, 1f };
        for (int i = 0; i < 4 && i * 2 + 2 <= text.Length; i++)
            rgba[i] = int.Parse(text.AsSpan(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        Color = new Color(rgba[0], rgba[1], rgba[2], rgba[3]);
    }

    public Color Color { get; }
}
