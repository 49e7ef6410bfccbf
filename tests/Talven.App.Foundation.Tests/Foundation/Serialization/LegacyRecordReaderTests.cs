/*
 * Checks the reader that turns old binary formatter streams into objects, and the gateway that
 * decides beforehand whether a stream may be parsed. Small helpers build the streams record by
 * record, so a test can alter or cut a known spot. Deserialize first has the gateway verify the
 * header, libraries, class name and member names against its lists, and then reads the values into
 * fields of the same names. The tests therefore separate streams refused by verification from
 * those that pass it and fail later, by type or by missing data.
 */
using System.Numerics;
using System.Text;
using Talven.Engine;
using Talven.Foundation.Serialization;

namespace Talven.Tests.Foundation.Serialization;

/// <summary>Legacy binary record streams written by hand, byte by byte, from the record layout.</summary>
public class LegacyRecordReaderTests
{
    /// <summary>
    /// Field names are part of the stream format: they must match the names in the stream and in
    /// the gateway's list, so renaming one breaks the reading.
    /// </summary>
    public sealed class LegacyStroke
    {
        public float width;
        public int count;
        public string? name;
        public Vector3 start;
        public Quaternion turn;
        public Bounds box;
        public float[]? weights;
        /// <summary>
        /// Neither the stream nor the gateway's list names this field, so its initial value must
        /// survive the reading.
        /// </summary>
        public string secret = "untouched";
    }

    private sealed class StrokeGateway : IBinaryFormatterGateway
    {
        public override IList<string> GetValidNamespaces() => new[] { "TalvenDrawing" };
        public override IList<string> GetValidClasses() => new[] { "Drawing.LegacyStroke" };
        /// <summary>
        /// Seven names, which is also the largest member count that verification accepts.
        /// </summary>
        public override IList<string> GetValidFields() => new[] { "width", "count", "name", "start", "turn", "box", "weights" };
    }

    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    // A length-prefixed text (one length byte is enough for these names).
    private static byte[] Text(string s) => new[] { (byte)s.Length }.Concat(Encoding.ASCII.GetBytes(s)).ToArray();

    private static byte[] Join(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// A zero kind byte, then the little-endian integers 1, -1, 1 and 0. The first is the id of the
    /// root object, which is why the stroke's class record has id 1.
    /// </summary>
    private const string Header = "00 01000000 FFFFFFFF 01000000 00000000";
    /// <summary>
    /// Verification compares library names with this text attached, so a bare "TalvenDrawing" is
    /// refused.
    /// </summary>
    private const string Addendum = ", Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// Record kind 0C, the id that later records refer to, and the name. "TalvenDrawing" plus the
    /// addendum is 13 + 55 = 68 characters, so the single length byte of Text is enough; from 128
    /// on the format needs a second one.
    /// </summary>
    private static byte[] Library(int id, string name) => Join(Hex("0C"), Integer.ToBytes(id), Text(name));

    // Class record head: kind 5, object id, class name, member count, member names.
    private static byte[] ClassHead(int id, string name, params string[] members) =>
        Join(Hex("05"), Integer.ToBytes(id), Text(name), Integer.ToBytes(members.Length), Join(members.Select(Text).ToArray()));

    /// <summary>
    /// After the head come one kind byte per member (00, primitive), one type byte per member (0B,
    /// float), the library id 3, and then the three values.
    /// </summary>
    private static byte[] Vector3Record(int id, float x, float y, float z) => Join(
        ClassHead(id, "Engine.Vector3", "x", "y", "z"), Hex("00 00 00 0B 0B 0B"), Integer.ToBytes(3),
        Float.ToBytes(x), Float.ToBytes(y), Float.ToBytes(z));

    /// <summary>A whole stroke: primitives, a string, a vector, a rotation, bounds (a nested vector reused by metadata id) and a float array by reference.</summary>
    private static byte[] StrokeStream() => Join(
        Hex(Header),
        Library(2, "TalvenDrawing" + Addendum),
        ClassHead(1, "Drawing.LegacyStroke", "width", "count", "name", "start", "turn", "box", "weights"),
        // member kinds: primitive, primitive, string, class, class, class, primitive array
        Hex("00 00 01 04 04 04 07"),
        Hex("0B 08"),
        Text("Engine.Vector3"), Integer.ToBytes(3),
        Text("Engine.Quaternion"), Integer.ToBytes(3),
        Text("Engine.Bounds"), Integer.ToBytes(3),
        Hex("0B"),
        Integer.ToBytes(2),
        // values
        Float.ToBytes(0.25f), Integer.ToBytes(-2),
        Hex("06"), Integer.ToBytes(4), Text("pen"),
        Library(3, "EngineCore" + Addendum),
        Vector3Record(5, 1, 2, 3),
        ClassHead(6, "Engine.Quaternion", "x", "y", "z", "w"), Hex("00 00 00 00 0B 0B 0B 0B"), Integer.ToBytes(3),
        Float.ToBytes(0), Float.ToBytes(0), Float.ToBytes(0), Float.ToBytes(1),
        ClassHead(7, "Engine.Bounds", "center", "size"), Hex("04 04"), Text("Engine.Vector3"), Integer.ToBytes(3), Text("Engine.Vector3"), Integer.ToBytes(3), Integer.ToBytes(3),
        Vector3Record(8, 0, 1, 0),
        Hex("01"), Integer.ToBytes(9), Integer.ToBytes(5), Float.ToBytes(2), Float.ToBytes(4), Float.ToBytes(6),
        Hex("09"), Integer.ToBytes(10),
        // the referenced array, then the end
        Hex("0F"), Integer.ToBytes(10), Integer.ToBytes(2), Hex("0B"), Float.ToBytes(0.5f), Float.ToBytes(1.5f),
        Hex("0B"));

    [Fact]
    public void A_verified_stream_fills_the_record_by_member_name()
    {
        // Deserialize writes a log line about being obsolete, which the last assertion looks for.
        using var log = new LogCapture();
        var stroke = StrokeStream().Deserialize<LegacyStroke>(new StrokeGateway())!;

        Assert.Equal(0.25f, stroke.width);
        Assert.Equal(-2, stroke.count);
        Assert.Equal("pen", stroke.name);
        Assert.Equal(new Vector3(1, 2, 3), stroke.start);
        Assert.Equal(Quaternion.Identity, stroke.turn);
        Assert.Equal(new Vector3(0, 1, 0), stroke.box.Center);
        // The size has no class record of its own in the stream: it names object 5, the start
        // vector, as the source of its layout and brings just its own three floats.
        Assert.Equal(new Vector3(2, 4, 6), stroke.box.Size);
        // The stroke holds a reference to object 10, and the array with that id follows after the
        // stroke's values, so the reader has to fill this field once the array is known.
        Assert.Equal(new[] { 0.5f, 1.5f }, stroke.weights);
        Assert.Equal("untouched", stroke.secret);
        Assert.Contains("[SerializationExtension] Using obsolete deserializer!", log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void Missing_bytes_give_none_and_a_missing_gateway_fails()
    {
        using var log = new LogCapture();
        // Null bytes give null even with a valid gateway, whereas a missing gateway is an error.
        Assert.Null(((byte[]?)null).Deserialize<LegacyStroke>(new StrokeGateway()));
        var e = Assert.Throws<InvalidOperationException>(() => StrokeStream().Deserialize<LegacyStroke>(null!));
        Assert.Equal("Obsolete deserializer must provide gateway implementation", e.Message);
    }

    [Fact]
    public void A_stream_the_gateway_refuses_is_not_parsed()
    {
        using var log = new LogCapture();
        var bytes = StrokeStream();
        // Changes the kind byte at the start of the header, so verification fails before any value
        // is read.
        bytes[0] = 1;
        var e = Assert.Throws<InvalidOperationException>(() => bytes.Deserialize<LegacyStroke>(new StrokeGateway()));
        Assert.Equal("Unable to verify byte array while deserializing", e.Message);
    }

    [Fact]
    public void A_verified_class_of_another_type_fails()
    {
        using var log = new LogCapture();
        // The gateway accepts this stream, because it checks names and not the requested type. The
        // cast fails afterwards, although OtherRecord also has a width field.
        Assert.Throws<InvalidCastException>(() => StrokeStream().Deserialize<OtherRecord>(new StrokeGateway()));
    }

    public sealed class OtherRecord { public float width; }

    /// <summary>
    /// Several accepted streams stop right after the member names, with no types or values, so a
    /// true result says nothing about the rest of the stream. The "two libraries" case passes with
    /// a class name as its second library because the accepted library names include the classes.
    /// </summary>
    public static TheoryData<string, byte[], bool> VerifyCases() => new()
    {
        { "the whole stroke", StrokeStream(), true },
        { "no library, zero members", Join(Hex(Header), ClassHead(1, "Drawing.LegacyStroke"), Hex("0B")), true },
        { "two libraries", Join(Hex(Header), Library(2, "TalvenDrawing" + Addendum), Library(3, "Drawing.LegacyStroke"), ClassHead(1, "Drawing.LegacyStroke", "width")), true },
        { "a third library", Join(Hex(Header), Library(2, "TalvenDrawing" + Addendum), Library(3, "TalvenDrawing" + Addendum), Library(4, "TalvenDrawing" + Addendum), ClassHead(1, "Drawing.LegacyStroke", "width")), false },
        { "a library without the addendum", Join(Hex(Header), Library(2, "TalvenDrawing"), ClassHead(1, "Drawing.LegacyStroke", "width")), false },
        { "an unknown class", Join(Hex(Header), ClassHead(1, "System.Diagnostics.Process", "width")), false },
        { "an unknown member", Join(Hex(Header), ClassHead(1, "Drawing.LegacyStroke", "width", "command")), false },
        { "more members than known", Join(Hex(Header), ClassHead(1, "Drawing.LegacyStroke", Enumerable.Repeat("width", 8).ToArray())), false },
        { "a record without member types", Join(Hex(Header), Hex("03"), Integer.ToBytes(1), Text("Drawing.LegacyStroke"), Integer.ToBytes(0)), false },
        { "a wrong header", Join(Hex("00 01000000 FFFFFFFF 01000000 01000000"), ClassHead(1, "Drawing.LegacyStroke")), false },
        { "cut inside the member names", ClassCut(), false },
        { "cut before the class", Hex(Header), false },
    };

    private static byte[] ClassCut()
    {
        var full = Join(Hex(Header), ClassHead(1, "Drawing.LegacyStroke", "width", "count"));
        // The last name is stored as a length byte 5 and "count". Dropping three bytes leaves
        // "co", so the length promises more than the stream holds.
        return full[..^3];
    }

    /// <summary>
    /// The first argument only labels the case in the test results.
    /// </summary>
    [Theory]
    [MemberData(nameof(VerifyCases))]
    public void VerifyBytes_checks_header_libraries_class_and_members(string _, byte[] bytes, bool expected) =>
        Assert.Equal(expected, new StrokeGateway().VerifyBytes(bytes));

    /// <summary>
    /// The addendum is attached to the namespaces alone; class names follow unchanged.
    /// </summary>
    [Fact]
    public void Namespaces_carry_the_addendum_then_the_classes() =>
        Assert.Equal(new[] { "TalvenDrawing" + Addendum, "Drawing.LegacyStroke" }, new StrokeGateway().GetNamespacesPostfixedWithAddendum());

    [Fact]
    public void A_verified_but_truncated_stream_fails_as_bad_data()
    {
        using var log = new LogCapture();
        // The array record and the end marker take 18 + 1 = 19 bytes, so cutting 20 also takes the
        // last byte of the reference to object 10. The member names are intact, so verification
        // passes and the reader itself meets the end.
        var bytes = StrokeStream()[..^20];
        Assert.Throws<InvalidDataException>(() => bytes.Deserialize<LegacyStroke>(new StrokeGateway()));
    }
}
