using System.Numerics;

namespace Talven.Platform.InputToolkit;

/// <summary>A proposed world pose and scale that constraints may change before it is applied.</summary>
public struct TransformValue
{
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Scale;

    public TransformValue(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Position = position;
        Rotation = rotation;
        Scale = scale;
    }

    public static TransformValue Of(Engine.Transform t) => new(t.Position, t.Rotation, t.LocalScale);
}
