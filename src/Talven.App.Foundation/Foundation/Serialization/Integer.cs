using System.Buffers.Binary;

namespace Talven.Foundation.Serialization;

/// <summary>4-byte little-endian signed integers.</summary>
public static class Integer
{
    public static byte[] ToBytes(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return bytes;
    }

    public static int FromBytes(byte[] bytes, int fromIndex = 0) =>
        BinaryPrimitives.ReadInt32LittleEndian(ByteArrayUtility.Slice(bytes, fromIndex, 4));

    /// <summary>Reads the value and replaces the caller's array by a copy without those 4 bytes.</summary>
    public static int FromBytes(ref byte[] bytes, int fromIndex = 0)
    {
        int value = FromBytes(bytes, fromIndex);
        bytes = ByteArrayUtility.RemoveBytes(bytes, 4, fromIndex);
        return value;
    }

    public static int FromBytes(byte[] bytes, ref int indexer)
    {
        int value = FromBytes(bytes, indexer);
        indexer += 4;
        return value;
    }
}
