/*
 * Tests the bytes in which room values travel: RoomCodec encodes and decodes whole lists, and
 * RoomStream writes and reads a frame value by value. The two are held against each other, so a
 * written frame must equal what Encode gives, and a frame read in place must yield what Decode
 * yields. Broken input has to end in a FormatException in both readers, and a value that cannot
 * travel in an ArgumentException on the sending side. A stream is used in a fixed order:
 * BeginWrite, SendNext and EncodeFrame to send, BeginRead and then ReceiveNext to receive.
 */
using System.Numerics;
using Talven.Platform.Rooms;

namespace Talven.Tests.Platform.Rooms;

public sealed class RoomCodecTests
{
    public static TheoryData<object?> Values => new()
    {
        null, true, false, 7, -5L, 0.25f, 2.5, (short)-3, (byte)200, "text ä", "", new byte[] { 1, 2, 3 }, new[] { 1, -2 }, new[] { 0.5f },
        new[] { "a", "b" }, new Vector3(1, 2, 3), new Quaternion(0, 0, 0.5f, 1),
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_round_trip(object? value)
    {
        var back = RoomCodec.Decode(RoomCodec.Encode([value]));
        Assert.Equal(value, Assert.Single(back));
    }

    [Fact]
    public void Nested_values_maps_enums_and_players_round_trip()
    {
        var player = new RoomPlayer(4, "P", "u", false);
        var map = new Dictionary<string, object?> { ["k"] = new object?[] { 1, "x", null } };
        var back = RoomCodec.Decode(RoomCodec.Encode([new object?[] { 1, new object?[] { "deep" } }, map, ProbeColour.Green, player]),
            actor => actor == 4 ? player : throw new InvalidOperationException());
        Assert.Equal(new object?[] { 1, new object?[] { "deep" } }, back[0]);
        Assert.Equal(new object?[] { 1, "x", null }, ((Dictionary<string, object?>)back[1]!)["k"]);
        // The reader is not told the enum's type, so the value comes back as a RoomEnumValue
        // holding its number, here 2 for Green.
        Assert.Equal(new RoomEnumValue(2), back[2]);
        // Decode passes the actor number 4 to the resolver given above, which returns this same
        // object, so even the reference matches.
        Assert.Same(player, back[3]);
    }

    [Fact]
    public void Every_cut_of_a_payload_fails_as_malformed_and_nothing_else()
    {
        var full = RoomCodec.Encode([1, "text", new[] { 1, 2, 3 }, new object?[] { Vector3.One, "x" }, new byte[] { 9 }]);
        // Goes from an empty payload to one byte short of the full one. Assert.Throws accepts the
        // exact type only, so an index error from reading past the cut would fail the test.
        for (int n = 0; n < full.Length; n++)
        {
            Assert.Throws<FormatException>(() => RoomCodec.Decode(full.AsSpan(0, n)));
            Assert.Throws<FormatException>(() => new RoomStream().BeginRead(full[..n], Stub));
        }
        // The payload must be used up exactly, so one byte left over is as malformed as one
        // missing.
        Assert.Throws<FormatException>(() => RoomCodec.Decode([.. full, 0]));
        Assert.Throws<FormatException>(() => new RoomStream().BeginRead([.. full, 0], Stub));
    }

    public static TheoryData<byte[]> Hostile => new()
    {
        new byte[] { 1, 0, 0, 0, 99 },                          // unknown tag
        new byte[] { 0xFF, 0xFF, 0xFF, 0x7F },                  // a count far past the payload
        new byte[] { 1, 0, 0, 0, 8, 0xFF, 0xFF, 0xFF, 0xFF },   // a negative length
        Nest(40),                                               // values nested without end
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_payloads_are_refused(byte[] payload)
    {
        Assert.Throws<FormatException>(() => RoomCodec.Decode(payload));
        // BeginRead itself must throw, so that no value is handed out from a frame that turns out
        // to be broken further on.
        Assert.Throws<FormatException>(() => new RoomStream().BeginRead(payload, Stub));
    }

    /// <summary>
    /// Resolves any actor number to a new player, so a failing read cannot be blamed on an unknown
    /// actor.
    /// </summary>
    private static RoomPlayer Stub(int actor) => new(actor, "", "", false);

    [Fact]
    public void A_frame_read_in_place_gives_what_decoding_gives_typed_or_not()
    {
        var player = new RoomPlayer(3, "P", "", false);
        object?[] sent = [true, 4, 0.5f, new Vector3(1, 2, 3), new Quaternion(0, 1, 0, 0), "name", new[] { 1, 2 }, player, null];
        var frame = RoomCodec.Encode(sent);
        var untyped = new RoomStream();
        untyped.BeginRead(frame, a => a == 3 ? player : Stub(a));
        Assert.Equal(sent.Length, untyped.Count);
        Assert.Equal(RoomCodec.Decode(frame, _ => player), Enumerable.Range(0, sent.Length).Select(_ => untyped.ReceiveNext()));
        // Past the end an untyped read gives null, which looks just like the null sent as the last
        // value; Count is what tells them apart.
        Assert.Null(untyped.ReceiveNext());

        var typed = new RoomStream();
        typed.BeginRead(frame, a => a == 3 ? player : Stub(a));
        Assert.True(typed.ReceiveNext<bool>());
        // Peeking does not move on, so the next read gives the same 4.
        Assert.Equal(4, typed.PeekNext());
        Assert.Equal(4, typed.ReceiveNext<int>());
        // A value of another type gives the fallback and is passed over.
        Assert.Equal(Vector3.UnitX, typed.ReceiveNext(Vector3.UnitX));
        // Reading the vector now proves that the mismatched read before it passed over exactly one
        // value, the 0.5.
        Assert.Equal(new Vector3(1, 2, 3), typed.ReceiveNext<Vector3>());
        Assert.Equal(new Quaternion(0, 1, 0, 0), typed.ReceiveNext<Quaternion>());
        Assert.Equal("name", typed.ReceiveNext<string>());
        Assert.Equal(new[] { 1, 2 }, typed.ReceiveNext<int[]>());
        Assert.Same(player, typed.ReceiveNext<RoomPlayer>());
        // The last value is null, which is no float, so the fallback comes back. The frame is then
        // used up, and the read after this one gets its fallback for that reason.
        Assert.Equal(-1f, typed.ReceiveNext(-1f));
        Assert.Equal(7, typed.ReceiveNext(7));
    }

    [Fact]
    public void Types_that_cannot_travel_are_refused_when_sent()
    {
        Assert.Throws<ArgumentException>(() => RoomCodec.Encode([new object()]));
    }

    [Fact]
    public void A_written_frame_encodes_plain_values_as_the_boxed_encoding_does()
    {
        var stream = new RoomStream();
        stream.BeginWrite();
        stream.SendNext(true);
        stream.SendNext(4);
        stream.SendNext(0.5f);
        stream.SendNext(new Vector3(1, 2, 3));
        stream.SendNext(new Quaternion(0, 1, 0, 0));
        stream.SendNext((short)-3);
        stream.SendNext(9L);
        stream.SendNext("name");
        stream.SendNext(null);
        // A nullable that holds a value must be written like the plain int, as the 5 at the end of
        // the boxed list shows.
        stream.SendNext((int?)5);
        Assert.Equal(10, stream.Count);
        var boxed = RoomCodec.Encode([true, 4, 0.5f, new Vector3(1, 2, 3), new Quaternion(0, 1, 0, 0), (short)-3, 9L, "name", null, 5]);
        Assert.Equal(boxed, stream.EncodeFrame());

        // The next frame starts empty.
        stream.BeginWrite();
        stream.SendNext(2.5f);
        Assert.Equal(RoomCodec.Encode([2.5f]), stream.EncodeFrame());
    }

    [Fact]
    public void A_frame_with_a_value_that_cannot_travel_is_not_sent_half_written()
    {
        var stream = new RoomStream();
        stream.BeginWrite();
        stream.SendNext(1);
        Assert.Throws<ArgumentException>(() => stream.SendNext(new object?[] { 2, new object() }));
        // The array was already begun when its second element failed, so the frame may be half
        // written. It stays refused until BeginWrite starts a new one.
        Assert.Throws<InvalidOperationException>(() => stream.EncodeFrame());
        stream.BeginWrite();
        stream.SendNext(1);
        Assert.Equal(RoomCodec.Encode([1]), stream.EncodeFrame());
    }

    /// <summary>
    /// Builds four bytes of count, five bytes for each level and one closing byte. Nest(40) is
    /// therefore only 4 + 200 + 1 = 205 bytes, so the refusal must come from the depth and not from
    /// the size.
    /// </summary>
    private static byte[] Nest(int depth)
    {
        var bytes = new List<byte> { 1, 0, 0, 0 };
        for (int i = 0; i < depth; i++) bytes.AddRange([11, 1, 0, 0, 0]);
        bytes.Add(0);
        return bytes.ToArray();
    }
}
