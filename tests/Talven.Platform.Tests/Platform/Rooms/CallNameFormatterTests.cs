using MessagePack;
using Talven.Platform.Rooms.Wire;

namespace Talven.Tests.Platform.Rooms;

/// <summary>A call's name as a receiver reads it from the wire: the same text, the same string for a name it has read before.</summary>
public sealed class CallNameFormatterTests
{
    private static readonly MessagePackSerializerOptions Options = MessagePackSerializerOptions.Standard.WithSecurity(MessagePackSecurity.UntrustedData);

    private static string? RoundTrip(string? name) =>
        MessagePackSerializer.Deserialize<EventWire>(MessagePackSerializer.Serialize(new EventWire { Name = name!, Payload = [1] }, Options), Options).Name;

    public static TheoryData<string?> Names => new()
    {
        "Data",
        "",
        null,
        "Größe€",
        new string('x', 64),
        new string('y', 65) + "é",
        new string('z', 128),
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_name_reads_back_as_it_was_sent_the_first_time_and_after(string? name)
    {
        Assert.Equal(name, RoundTrip(name));
        Assert.Equal(name, RoundTrip(name));
    }

    [Fact]
    public void A_short_name_read_again_is_the_same_string()
    {
        string name = "SetValue" + Guid.NewGuid().ToString("N")[..8];
        var first = RoundTrip(name);
        Assert.Same(first, RoundTrip(name));
    }

    [Fact]
    public void Many_names_that_share_the_table_each_read_back_as_their_own()
    {
        // Far more names than the table holds: each slot is taken by several, in turn, so a read that trusted the
        // slot without comparing the bytes would hand one name another's string.
        var names = Enumerable.Range(0, 2000).Select(i => "Call" + i).ToArray();
        for (int pass = 0; pass < 2; pass++)
            foreach (var n in names)
                Assert.Equal(n, RoundTrip(n));
    }

    [Fact]
    public void Names_read_on_several_threads_at_once_stay_their_own()
    {
        var names = Enumerable.Range(0, 600).Select(i => "N" + i).ToArray();
        Parallel.For(0, 8, t =>
        {
            for (int pass = 0; pass < 20; pass++)
                for (int i = t; i < names.Length; i += 3)
                    Assert.Equal(names[i], RoundTrip(names[i]));
        });
    }
}
