/*
 * Joins, cuts and views byte arrays. Combine, AppendBytes and RemoveBytes build new arrays and
 * leave their inputs untouched, whereas Slice returns a window onto the caller's own array.
 */
namespace Talven.Foundation.Serialization;

public static class ByteArrayUtility
{
    /// <summary>The arrays' bytes in list order, missing arrays skipped; none when nothing is left.</summary>
    public static byte[]? Combine(IList<byte[]?> orderedArrays)
    {
        ArgumentNullException.ThrowIfNull(orderedArrays);
        int total = 0;
        foreach (var array in orderedArrays) total += array?.Length ?? 0;
        // Empty arrays count like missing ones, so combining two empty arrays gives null and not
        // an empty array.
        if (total == 0) return null;
        var result = new byte[total];
        int at = 0;
        foreach (var array in orderedArrays)
        {
            if (array is null) continue;
            Buffer.BlockCopy(array, 0, result, at, array.Length);
            at += array.Length;
        }
        return result;
    }

    public static byte[]? AppendBytes(byte[]? toArray, byte[]? appendArray) => Combine(new[] { toArray, appendArray });

    /// <summary>
    /// Copies what lies before and after the cut: removing 2 bytes at position 1 from {1, 2, 3, 4,
    /// 5} gives {1, 4, 5}. The position must lie inside the array, so an empty array is rejected
    /// even when count is 0.
    /// </summary>
    public static byte[] RemoveBytes(byte[] fromArray, int count, int fromPosition = 0)
    {
        ArgumentNullException.ThrowIfNull(fromArray);
        if (fromPosition < 0 || fromPosition >= fromArray.Length) throw new IndexOutOfRangeException("fromPosition");
        if (count < 0 || count + fromPosition > fromArray.Length) throw new IndexOutOfRangeException("count");
        var result = new byte[fromArray.Length - count];
        Buffer.BlockCopy(fromArray, 0, result, 0, fromPosition);
        Buffer.BlockCopy(fromArray, fromPosition + count, result, fromPosition, fromArray.Length - fromPosition - count);
        return result;
    }

    internal static ReadOnlySpan<byte> Slice(byte[] bytes, int fromIndex, int length)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // Subtracting length avoids the overflow that fromIndex + length could cause; fromIndex
        // may equal the array's length only for an empty slice.
        if (fromIndex < 0 || fromIndex > bytes.Length - length) throw new IndexOutOfRangeException("fromIndex");
        return bytes.AsSpan(fromIndex, length);
    }
}
