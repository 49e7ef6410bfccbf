using System.Runtime.CompilerServices;

namespace Talven.Engine;

/// <summary>
/// Order-2 spherical harmonics: nine coefficients for each of red, green and blue. The coefficients
/// run 0 (constant), then the first band along y, z and x (1 to 3), then the second band
/// xy, yz, 3z²-1, xz and x²-y² (4 to 8). A default value is cleared (all zero).
/// </summary>
public struct SphericalHarmonicsL2 : IEquatable<SphericalHarmonicsL2>
{
    public const int ChannelCount = 3;
    public const int CoefficientCount = 9;

    private Coefficients _values;

    public float this[int channel, int coefficient]
    {
        readonly get => _values[Index(channel, coefficient)];
        set => _values[Index(channel, coefficient)] = value;
    }

    public void Clear() => _values = default;

    private static int Index(int channel, int coefficient)
    {
        if ((uint)channel >= ChannelCount) throw new ArgumentOutOfRangeException(nameof(channel), channel, "0 (red), 1 (green) or 2 (blue)");
        if ((uint)coefficient >= CoefficientCount) throw new ArgumentOutOfRangeException(nameof(coefficient), coefficient, "0 to 8");
        return channel * CoefficientCount + coefficient;
    }

    public readonly bool Equals(SphericalHarmonicsL2 other)
    {
        for (int i = 0; i < ChannelCount * CoefficientCount; i++)
            if (!_values[i].Equals(other._values[i])) return false;
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is SphericalHarmonicsL2 other && Equals(other);

    public override readonly int GetHashCode()
    {
        var hash = new HashCode();
        for (int i = 0; i < ChannelCount * CoefficientCount; i++) hash.Add(_values[i]);
        return hash.ToHashCode();
    }

    public static bool operator ==(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b) => a.Equals(b);

    public static bool operator !=(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b) => !a.Equals(b);

    [InlineArray(ChannelCount * CoefficientCount)]
    private struct Coefficients
    {
        private float _first;
    }
}
