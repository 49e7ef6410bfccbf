/*
 * Checks that an int boxed by WireInt.Box keeps its value and leaves the SignalR MessagePack
 * protocol as the same bytes as a plain int.
 */
using System.Buffers;
using Microsoft.AspNetCore.SignalR.Protocol;
using Talven.Platform.Rooms.Wire;

namespace Talven.Tests.Platform.Rooms;

public sealed class WireIntTests
{
    // Each MessagePack width: fixint, the negative fixint, 8, 16 and 32 bits either way, and the shared small boxes' edges.
    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(127)]
    [InlineData(128)]
    [InlineData(-1)]
    [InlineData(-32)]
    [InlineData(-33)]
    [InlineData(-129)]
    [InlineData(65_535)]
    [InlineData(70_000)]
    [InlineData(-40_000)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_boxed_wire_int_goes_out_in_a_hub_call_as_the_same_bytes_as_the_int(int value)
    {
        var protocol = new MessagePackHubProtocol();
        byte[] Written(object arg)
        {
            var buffer = new ArrayBufferWriter<byte>();
            // The argument stands before and after a string, so a box that wrote too many or too
            // few bytes would also upset what follows it.
            protocol.WriteMessage(new InvocationMessage("Call", [arg, "Ping", arg]), buffer);
            return buffer.WrittenSpan.ToArray();
        }
        var box = WireInt.Box(value);
        Assert.Equal(value, ((WireInt)box).Value);
        // The whole message is compared, so the width chosen for the number must match too.
        Assert.Equal(Written(value), Written(box));
    }
}
