using System.Buffers.Binary;

namespace Talven.Foundation.Serialization;

/// <summary>4-byte little-endian IEEE single floats.</summary>
public static class Float
{
    public static byte[] ToBytes(float value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(bytes, value);
        return bytes;
    }

    public static float FromBytes(byte[] bytes, int fromIndex = 0) =>
        BinaryPrimitives.ReadSingleLittleEndian(ByteArrayUtility.Slice(bytes, fromIndex, 4));

    /// <summary>Reads the value and replaces the caller's array by a copy without those 4 bytes.</summary>
    public static float FromBytes(ref byte[] bytes, int fromIndex = 0)
    {
        float value = FromBytes(bytes, fromIndex);
        bytes = ByteArrayUtility.RemoveBytes(bytes, 4, fromIndex);
        return value;
    }

    public static float FromBytes(byte[] bytes, ref int indexer)
    {
        float value = FromBytes(bytes, indexer);
        indexer += 4;
        return value;
    }
}
