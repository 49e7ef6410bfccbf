/*
 * Pairs a position with a rotation and derives directions by rotating unit axes, with +Z as
 * forward and +Y as up.
 */
using System.Numerics;

namespace Talven.Platform.InputToolkit;

/// <summary>A position and a rotation.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation)
{
    public static readonly Pose Identity = new(Vector3.Zero, Quaternion.Identity);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
}
