using System.Numerics;
using MessagePack;
using Talven.Platform.Rooms;
using ClientEvent = Talven.Platform.Rooms.Wire.EventWire;
using ServerEvent = Talven.Server.Rooms.EventWire;

namespace Talven.Tests.Platform.Rooms;

/// <summary>A relayed event as the server writes it and the room client reads it.</summary>
public sealed class EventWireFormatterTests
{
    private static readonly MessagePackSerializerOptions Options = MessagePackSerializerOptions.Standard.WithSecurity(MessagePackSecurity.UntrustedData);

    private static ClientEvent Read(ServerEvent sent) =>
        MessagePackSerializer.Deserialize<ClientEvent>(MessagePackSerializer.Serialize(sent, Options), Options);

    private static ServerEvent Call(byte[] payload) => new()
    {
        Kind = ServerEvent.CallKind, Sender = 3, ViewId = 3001, Name = "Move", Payload = payload, ServerTime = 1_700_000_000_123,
    };

    [Fact]
    public void A_call_reads_every_field_and_its_values_without_its_payload()
    {
        var ev = Read(Call(RoomCodec.Encode(["text", 7, new byte[] { 1, 2 }, new Vector3(1, 2, 3), null])));

        Assert.Equal((ServerEvent.CallKind, 3, 3001, "Move", 1_700_000_000_123L), (ev.Kind, ev.Sender, ev.ViewId, ev.Name, ev.ServerTime));
        Assert.Empty(ev.Payload);
        Assert.Equal(["text", 7, new byte[] { 1, 2 }, new Vector3(1, 2, 3), null], ev.Values!);
    }

    public static TheoryData<string, byte[]> KeptAsBytes => new()
    {
        // The participant's record is looked up on the main thread, against the room it knows.
        { "names a participant", RoomCodec.Encode([1, new RoomPlayer(2, "two", "", false)]) },
        { "names one inside a list", RoomCodec.Encode([new object?[] { "x", new RoomPlayer(2, "two", "", false) }]) },
        // The main thread reports a malformed call; it must still have the bytes to.
        { "cut short", RoomCodec.Encode(["a longer text"])[..5] },
        { "trailing bytes", [.. RoomCodec.Encode([1]), 9] },
    };

    [Theory]
    [MemberData(nameof(KeptAsBytes))]
    public void A_call_whose_values_the_main_thread_must_read_keeps_its_payload(string why, byte[] payload)
    {
        var ev = Read(Call(payload));
        Assert.True(ev.Values == null, why);
        Assert.Equal(payload, ev.Payload);
    }

    [Fact]
    public void An_instantiation_keeps_its_payload_and_its_views()
    {
        var payload = RoomCodec.Encode(["data", 5]);
        var ev = Read(new ServerEvent
        {
            Kind = ServerEvent.InstantiateKind, Sender = 2, ViewId = 2001, Name = "Probe", Payload = payload, ServerTime = 9,
            ViewIds = [2001, 2002], RoomObject = true, Option = 2,
        });
        Assert.Null(ev.Values);
        Assert.Equal(payload, ev.Payload);
        Assert.Equal([2001, 2002], ev.ViewIds!);
        Assert.Equal((true, 2), (ev.RoomObject, ev.Option));
    }

    [Fact]
    public void A_call_written_by_the_client_reads_back_on_the_server_with_its_values_as_bytes()
    {
        var client = Read(Call(RoomCodec.Encode(["v", 1.5f])));
        var server = MessagePackSerializer.Deserialize<ServerEvent>(MessagePackSerializer.Serialize(client, Options), Options);
        Assert.Equal(("Move", 3001), (server.Name, server.ViewId));
        Assert.Equal(["v", 1.5f], RoomCodec.Decode(server.Payload));
    }

    [Fact]
    public void A_buffered_call_in_a_welcome_reads_its_values_too()
    {
        var welcome = new Talven.Server.Rooms.RoomWire { Name = "r", Buffered = [Call(RoomCodec.Encode([4]))] };
        var read = MessagePackSerializer.Deserialize<Talven.Platform.Rooms.Wire.RoomWire>(MessagePackSerializer.Serialize(welcome, Options), Options);
        Assert.Equal([4], read.Buffered.Single().Values!);
    }
}
