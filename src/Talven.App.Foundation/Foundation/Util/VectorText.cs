using System.Globalization;
using System.Numerics;

namespace Talven.Foundation.Util;

/// <summary>The engine's default text of a vector: two decimals per component.</summary>
public static class VectorText
{
    public static string Format(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", v.X, v.Y, v.Z);
}
