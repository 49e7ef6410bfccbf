/*
 * Pins the exact bytes that the small serialization helpers produce and accept, for floats,
 * integers, vectors, rotations and colours, along with the array helpers that join and cut byte
 * arrays. Expected bytes are written as hex, so a change of byte order or field order shows up
 * directly. Two ways of reading in sequence are covered: one cuts the bytes it read out of the
 * caller's array, the other moves an index forward. Exception types and the names they carry are
 * checked too.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Foundation.Serialization;

namespace Talven.Tests.Foundation.Serialization;

public class ByteLayoutTests
{
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// The lowest byte comes first: -2.5f has the bit pattern C0200000 and is stored as 00 00 20
    /// C0.
    /// </summary>
    [Theory]
    [InlineData(1.0f, "0000803F")]
    [InlineData(-2.5f, "000020C0")]
    [InlineData(0f, "00000000")]
    public void Floats_are_four_little_endian_bytes(float value, string hex)
    {
        Assert.Equal(Hex(hex), Float.ToBytes(value));
        Assert.Equal(value, Float.FromBytes(Hex(hex)));
    }

    [Theory]
    [InlineData(-2, "FEFFFFFF")]
    [InlineData(1, "01000000")]
    [InlineData(int.MaxValue, "FFFFFF7F")]
    public void Integers_are_four_little_endian_bytes(int value, string hex)
    {
        Assert.Equal(Hex(hex), Integer.ToBytes(value));
        Assert.Equal(value, Integer.FromBytes(Hex(hex)));
    }

    [Fact]
    public void Reading_by_reference_consumes_or_advances()
    {
        var bytes = Hex("AA 0000803F 02000000");
        Assert.Equal(1f, Float.FromBytes(bytes, 1));

        // Both variables start on the same array. The ref overload must put a shorter array into
        // cut and leave bytes alone, because bytes is read again below.
        var cut = bytes;
        Assert.Equal(1f, Float.FromBytes(ref cut, 1));
        // The four bytes at index 1 are gone, so the integer behind them has moved to index 1 and
        // is read from there next.
        Assert.Equal(Hex("AA 02000000"), cut);
        Assert.Equal(2, Integer.FromBytes(ref cut, 1));
        Assert.Equal(Hex("AA"), cut);

        int at = 1;
        Assert.Equal(1f, Float.FromBytes(bytes, ref at));
        Assert.Equal(2, Integer.FromBytes(bytes, ref at));
        Assert.Equal(9, at);
        // The index went 1, 5, 9, and 9 is the array's length, so nothing is left to read.
        Assert.Throws<IndexOutOfRangeException>(() => Integer.FromBytes(bytes, ref at));
    }

    [Fact]
    public void Combine_skips_missing_arrays_and_gives_none_for_nothing()
    {
        Assert.Equal(Hex("0102 03"), ByteArrayUtility.Combine(new byte[]?[] { Hex("0102"), null, Array.Empty<byte>(), Hex("03") }));
        // When there is nothing to join, the result is null, not an empty array, so callers have
        // to handle null.
        Assert.Null(ByteArrayUtility.Combine(new byte[]?[] { null, Array.Empty<byte>() }));
        Assert.Equal("orderedArrays", Assert.Throws<ArgumentNullException>(() => ByteArrayUtility.Combine(null!)).ParamName);
        Assert.Equal(Hex("0102"), ByteArrayUtility.AppendBytes(null, Hex("0102")));
    }

    /// <summary>
    /// The arguments are the array, the count, then the position: a count of 2 at position 1
    /// removes 02 and 03 and leaves 01 04. A count of 0 changes nothing.
    /// </summary>
    [Theory]
    [InlineData("01020304", 4, 0, "")]
    [InlineData("01020304", 2, 1, "0104")]
    [InlineData("01020304", 0, 3, "01020304")]
    public void RemoveBytes_cuts_the_range(string from, int count, int position, string expected) =>
        Assert.Equal(Hex(expected), ByteArrayUtility.RemoveBytes(Hex(from), count, position));

    /// <summary>
    /// With four bytes the last valid position is 3, so 4 is refused. A count of 3 at position 2
    /// would end at 5, past the array, and the count is blamed. IndexOutOfRangeException has no
    /// ParamName, so the name is the message.
    /// </summary>
    [Theory]
    [InlineData(4, 4, "fromPosition")]
    [InlineData(1, -1, "fromPosition")]
    [InlineData(3, 2, "count")]
    public void RemoveBytes_refuses_ranges_outside_the_array(int count, int position, string text) =>
        Assert.Equal(text, Assert.Throws<IndexOutOfRangeException>(() => ByteArrayUtility.RemoveBytes(Hex("01020304"), count, position)).Message);

    [Fact]
    public void RemoveBytes_of_no_array_names_it() =>
        Assert.Equal("fromArray", Assert.Throws<ArgumentNullException>(() => ByteArrayUtility.RemoveBytes(null!, 1)).ParamName);

    [Fact]
    public void Vectors_are_twelve_bytes_and_advance_the_index()
    {
        Assert.Equal(Hex("0000803F 00000040 000020C0"), VectorSerialization.ToBytes(new Vector3(1, 2, -2.5f)));

        var data = Hex("0000803F 00000040 000020C0 00004040 00008040 0000A040");
        int at = 12;
        Assert.Equal(new Vector3(3, 4, 5), VectorSerialization.FromBytes(data, ref at));
        Assert.Equal(24, at);

        // The array has 24 bytes and a vector needs 12, so index 12 is the last that fits; 13
        // would need 25.
        at = 13;
        Assert.Equal("fromIndex", Assert.Throws<IndexOutOfRangeException>(() => VectorSerialization.FromBytes(data, ref at)).Message);
        at = 0;
        Assert.Equal("vectorData", Assert.Throws<ArgumentNullException>(() => VectorSerialization.FromBytes(null!, ref at)).ParamName);
        // An array too short for any vector, here 11 bytes, fails with a different exception type
        // than a bad index into a long enough one.
        Assert.Equal("vectorData", Assert.Throws<ArgumentOutOfRangeException>(() => VectorSerialization.FromBytes(new byte[11], ref at)).ParamName);
    }

    [Fact]
    public void Rotations_are_Euler_degrees_in_0_to_360()
    {
        // -90 degrees about y is stored as 270, in the second of the three floats.
        var bytes = QuaternionSerialization.ToBytes(Mathx.AngleAxis(-90f, Vector3.UnitY));
        Assert.Equal(0f, Float.FromBytes(bytes, 0), 3);
        Assert.Equal(270f, Float.FromBytes(bytes, 4), 3);
        Assert.Equal(0f, Float.FromBytes(bytes, 8), 3);

        // z about z, then x about x, then y about y.
        var stored = VectorSerialization.ToBytes(new Vector3(30, 45, 60));
        int at = 0;
        var read = QuaternionSerialization.FromBytes(stored, ref at);
        var expected = Mathx.AngleAxis(45, Vector3.UnitY) * Mathx.AngleAxis(30, Vector3.UnitX) * Mathx.AngleAxis(60, Vector3.UnitZ);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1 rather than the components.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, read)) > 0.99999f);
        Assert.Equal(12, at);
    }

    [Fact]
    public void Colours_are_four_floats()
    {
        var color = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.4f }, color.Serialize());
        // ToColor reads the first four floats and ignores the extra 9.
        Assert.Equal(color, new[] { 0.1f, 0.2f, 0.3f, 0.4f, 9f }.ToColor());
    }
}
