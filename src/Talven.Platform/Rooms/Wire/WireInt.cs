using MessagePack;
using MessagePack.Formatters;

namespace Talven.Platform.Rooms.Wire;

/// <summary>
/// An int argument of a hub call, written exactly as an int. The SignalR client looks through every argument's
/// interfaces for a stream before each send, copying the list each time; an int has about thirty, this type none, so a
/// frequent call's numbers cost no garbage beyond their box (and the common small values none at all).
/// </summary>
[MessagePackFormatter(typeof(Formatter))]
public readonly struct WireInt(int value)
{
    private static readonly object[] Small = Enumerable.Range(0, 16).Select(v => (object)new WireInt(v)).ToArray();

    public int Value { get; } = value;

    /// <summary>The value boxed for an argument list; values 0-15 share one box each.</summary>
    public static object Box(int value) => (uint)value < (uint)Small.Length ? Small[value] : new WireInt(value);

    public sealed class Formatter : IMessagePackFormatter<WireInt>
    {
        public void Serialize(ref MessagePackWriter writer, WireInt value, MessagePackSerializerOptions options) => writer.Write(value.Value);

        public WireInt Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) => new(reader.ReadInt32());
    }
}
