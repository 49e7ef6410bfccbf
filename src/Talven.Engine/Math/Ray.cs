/*
 * Pairs an origin with a direction that both the constructor and the Direction setter normalise,
 * so GetPoint can treat its argument as a length.
 */
using System.Numerics;

namespace Talven.Engine;

/// <summary>A half-line from an origin along a unit direction.</summary>
public struct Ray : IEquatable<Ray>
{
    private Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        _direction = Mathx.SafeNormalize(direction);
    }

    public Vector3 Origin { get; set; }

    /// <summary>Always stored normalised (zero stays zero).</summary>
    public Vector3 Direction
    {
        readonly get => _direction;
        set => _direction = Mathx.SafeNormalize(value);
    }

    /// <summary>
    /// A negative distance gives a point behind the origin; with a zero direction, any finite
    /// distance gives the origin itself.
    /// </summary>
    public readonly Vector3 GetPoint(float distance) => Origin + _direction * distance;

    /// <summary>
    /// Compares exactly, without tolerance, and on the normalised direction, so the length passed
    /// in plays no part.
    /// </summary>
    public readonly bool Equals(Ray other) => Origin == other.Origin && _direction == other._direction;
    public override readonly bool Equals(object? obj) => obj is Ray r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(Origin, _direction);
    public static bool operator ==(Ray a, Ray b) => a.Equals(b);
    public static bool operator !=(Ray a, Ray b) => !a.Equals(b);

    public override readonly string ToString() => $"Origin: {Origin}, Dir: {_direction}";
}
