using System.Numerics;
using Talven.Engine;

namespace Talven.Foundation.Serialization;

/// <summary>Rotations as 12 bytes: the Euler angles in degrees (each 0..360, applied Z, X, Y).</summary>
public static class QuaternionSerialization
{
    public static byte[] ToBytes(Quaternion rotation) => VectorSerialization.ToBytes(Mathx.ToEuler(rotation));

    public static Quaternion FromBytes(byte[] vectorData, ref int fromIndex) =>
        Mathx.FromEuler(VectorSerialization.FromBytes(vectorData, ref fromIndex));
}
