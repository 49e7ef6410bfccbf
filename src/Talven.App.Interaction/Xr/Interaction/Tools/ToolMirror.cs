/*
 * Mirrors the forward and up vectors separately and rebuilds a rotation from them, because a
 * reflection itself cannot be held in a quaternion.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Xr.Interaction.Tools;

/// <summary>Mirrors a tool's rotation across one world axis.</summary>
public static class ToolMirror
{
    public static Quaternion MirrorRotation(int axis, Quaternion rotation)
    {
        // Axis 0 turns a 30° yaw with forward (0.5, 0, 0.87) into (-0.5, 0, 0.87), a yaw of -30°.
        var forward = MirrorVector(axis, Vector3.Transform(Vector3.UnitZ, rotation));
        var up = MirrorVector(axis, Vector3.Transform(Vector3.UnitY, rotation));
        return Mathx.LookRotation(forward, up);
    }

    public static Vector3 MirrorVector(int axis, Vector3 v) => axis switch
    {
        0 => new Vector3(-v.X, v.Y, v.Z),
        1 => new Vector3(v.X, -v.Y, v.Z),
        2 => new Vector3(v.X, v.Y, -v.Z),
        _ => throw new ArgumentOutOfRangeException(nameof(axis), axis, "The axis index is 0, 1 or 2."),
    };
}
