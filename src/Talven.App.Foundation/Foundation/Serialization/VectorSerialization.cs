/*
 * Packs a vector into its own array with the components at offsets 0, 4 and 8, and reads one back
 * from any offset in a larger buffer.
 */
using System.Numerics;

namespace Talven.Foundation.Serialization;

/// <summary>3D vectors as 12 bytes: x, y, z little-endian floats.</summary>
public static class VectorSerialization
{
    public const int Size = 12;

    public static byte[] ToBytes(Vector3 vector)
    {
        var bytes = new byte[Size];
        Write(bytes, vector);
        return bytes;
    }

    public static Vector3 FromBytes(byte[] vectorData, ref int fromIndex)
    {
        if (vectorData is null) throw new ArgumentNullException(nameof(vectorData));
        if (vectorData.Length < Size) throw new ArgumentOutOfRangeException(nameof(vectorData));
        // Compares the bytes left: a 24-byte array can be read at 12 but not at 13, where 11
        // remain.
        if (fromIndex < 0 || vectorData.Length - fromIndex < Size) throw new IndexOutOfRangeException("fromIndex");
        var vector = new Vector3(Float.FromBytes(vectorData, fromIndex), Float.FromBytes(vectorData, fromIndex + 4), Float.FromBytes(vectorData, fromIndex + 8));
        // Moved only after a full read, so calls in a row walk packed vectors (0, 12, 24) and a
        // throw leaves the index unchanged.
        fromIndex += Size;
        return vector;
    }

    /// <summary>
    /// Fills from the start of target; fewer than 12 bytes there throws.
    /// </summary>
    internal static void Write(byte[] target, Vector3 vector)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(target.AsSpan(0), vector.X);
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(target.AsSpan(4), vector.Y);
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(target.AsSpan(8), vector.Z);
    }
}
