using System.Numerics;

namespace Talven.Foundation.Util;

/// <summary>Shared read-only vectors, so hot paths do not build them again.</summary>
public static class Vector3References
{
    public static readonly Vector3 Zero = Vector3.Zero;
    public static readonly Vector3 One = Vector3.One;
    public static readonly Vector3 Right = Vector3.UnitX;
    public static readonly Vector3 Forward = Vector3.UnitZ;
    public static readonly Vector3 Up = Vector3.UnitY;
}
