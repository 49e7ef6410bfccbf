/*
 * Assembles one stroke record as a byte array: Build joins fixed hex pieces with ids, lengths,
 * texts and floats encoded by the small helpers. The order of the pieces is the format, so a field
 * added in one place needs its counterpart in the others.
 */
using System.Text;
using Talven.Foundation.Serialization;

namespace Talven.Tests.Drawing;

/// <summary>An older binary stroke record, written byte by byte from the record layout: no shape, two points.</summary>
public static class LegacyStrokeBytes
{
    private const string Addendum = ", Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// The length goes into a single byte, so a text must stay within 255 characters: 300 would be
    /// written as 44.
    /// </summary>
    private static byte[] Text(string s) => new[] { (byte)s.Length }.Concat(Encoding.ASCII.GetBytes(s)).ToArray();

    private static byte[] Join(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    private static byte[] Floats(int id, params float[] values) =>
        Join(Hex("0F"), Integer.ToBytes(id), Integer.ToBytes(values.Length), Hex("0B"), Join(values.Select(Float.ToBytes).ToArray()));

    public static byte[] Build(string className = "Tarnwick.ContentSystem.DrawingItem", string library = "Tarnwick.ContentSystem", byte[]? points = null)
    {
        // Fifty zero bytes make two points of 25 bytes each.
        points ??= new byte[50];
        // Ids tie the record together: 4 to 8 are first written as references, then again in front
        // of the arrays they stand for, so both lists must change together.
        return Join(
            Hex("00 01000000 FFFFFFFF 01000000 00000000"),
            Hex("0C"), Integer.ToBytes(2), Text(library + Addendum),
            Hex("05"), Integer.ToBytes(1), Text(className), Integer.ToBytes(8),
            Join(new[] { "SimpleRootViewerId", "PositionData", "RotationData", "ScaleData", "ColorData", "PointData", "_alreadySerialized", "Thickness" }
                .Select(Text).ToArray()),
            // member kinds: string, four float arrays, a byte array, two primitives
            Hex("01 07 07 07 07 07 00 00"),
            Hex("0B 0B 0B 0B 02 01 0B"),
            Integer.ToBytes(2),
            Hex("06"), Integer.ToBytes(3), Text("viewer-1"),
            Hex("09"), Integer.ToBytes(4), Hex("09"), Integer.ToBytes(5), Hex("09"), Integer.ToBytes(6), Hex("09"), Integer.ToBytes(7),
            Hex("09"), Integer.ToBytes(8),
            Hex("00"), Float.ToBytes(0.02f),
            Floats(4, 1, 2, 3), Floats(5, 0, 0, 0, 1), Floats(6, 1, 1, 1), Floats(7, 1, 0, 0, 1),
            Hex("0F"), Integer.ToBytes(8), Integer.ToBytes(points.Length), Hex("02"), points,
            Hex("0B"));
    }
}
