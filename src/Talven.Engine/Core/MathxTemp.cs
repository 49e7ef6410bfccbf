/*
 * Turns angles in degrees into quaternions, negating each angle on the way to radians.
 */
using System.Numerics;

namespace Talven.Engine;

// Stand-in until the math helpers land; removed at merge.
public static class Mathx
{
    /// <summary>
    /// X is pitch, Y yaw and Z roll: (0, 90, 0) gives a yaw of -π/2.
    /// </summary>
    public static Quaternion FromEuler(Vector3 d) => Quaternion.CreateFromYawPitchRoll(-d.Y * MathF.PI / 180f, -d.X * MathF.PI / 180f, -d.Z * MathF.PI / 180f);
    public static Vector3 ToEuler(Quaternion q) => Vector3.Zero;
    /// <summary>
    /// The axis needs no unit length, but must not be zero.
    /// </summary>
    public static Quaternion AngleAxis(float deg, Vector3 axis) => Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), -deg * MathF.PI / 180f);
    public static Quaternion LookRotation(Vector3 f, Vector3 up) => Quaternion.Identity;
    public static Quaternion FromToRotation(Vector3 a, Vector3 b) => Quaternion.Identity;
}
