using System.Numerics;

namespace Talven.Foundation.Util;

/// <summary>A plane to measure how far a point lies off a surface.</summary>
public class ProjectionPlane
{
    public Vector3 Position;
    public Vector3 Normal;

    public ProjectionPlane(Vector3 position, Vector3 normal)
    {
        Position = position;
        float length = normal.Length();
        Normal = length > 0.00001f ? normal / length : Vector3.Zero;
    }

    public Vector3 GetProjectionVector(Vector3 fromPosition) => Normal * Vector3.Dot(fromPosition - Position, Normal);
}
