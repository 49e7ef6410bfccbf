using System.Numerics;

namespace Talven.Platform.XR.Simulation;

/// <summary>A flat face of the simulated room (the floor or a wall) that plane detection can find.</summary>
public sealed record RoomSurface(int Index, Vector3 Center, Vector3 Normal, Vector3 Right, Vector3 Up, Vector2 HalfSize)
{
    /// <summary>Facing up or down rather than sideways.</summary>
    public bool IsHorizontal => MathF.Abs(Normal.Y) > 0.707f;

    /// <summary>The point's place on the face, in metres along <see cref="Right"/> and <see cref="Up"/> from the centre.</summary>
    public Vector2 ToSurface(Vector3 world)
    {
        var d = world - Center;
        return new Vector2(Vector3.Dot(d, Right), Vector3.Dot(d, Up));
    }

    public Vector3 ToWorld(Vector2 onSurface) => Center + Right * onSurface.X + Up * onSurface.Y;
}
