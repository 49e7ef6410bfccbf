/*
 * Turns a colour into an r, g, b, a array and back; ToColor throws on fewer than four values and
 * ignores extra ones.
 */
using Talven.Engine;

namespace Talven.Foundation.Serialization;

public static class EngineSerializationExtension
{
    public static float[] Serialize(this Color color) => new[] { color.R, color.G, color.B, color.A };

    public static Color ToColor(this float[] values) => new(values[0], values[1], values[2], values[3]);
}
