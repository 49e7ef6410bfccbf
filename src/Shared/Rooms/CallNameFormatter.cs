using System.Text;
using MessagePack;
using MessagePack.Formatters;

// Linked into the client's stand-in and the server beside the wire shapes that use it.
#if TALVEN_SERVER
namespace Talven.Server.Rooms;
#else
namespace Talven.Platform.Rooms.Wire;
#endif

/// <summary>
/// Reads a call's name into the string last read for the same bytes: a program sends a few names over and over, and
/// each receiver would otherwise make a new string for every call. The table is small and fixed, so names sent to
/// fill it only push each other out; a long name is read as it is.
/// </summary>
public sealed class CallNameFormatter : IMessagePackFormatter<string?>
{
    private const int Slots = 256, MaxCachedBytes = 64;
    private static readonly Entry?[] Table = new Entry?[Slots];

    private sealed class Entry(byte[] utf8, string text)
    {
        public readonly byte[] Utf8 = utf8;
        public readonly string Text = text;
    }

    public void Serialize(ref MessagePackWriter writer, string? value, MessagePackSerializerOptions options) => writer.Write(value);

    public string? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil()) return null;
        if (!reader.TryReadStringSpan(out var bytes)) return reader.ReadString();
        if (bytes.Length > MaxCachedBytes) return Encoding.UTF8.GetString(bytes);
        var hash = new HashCode();
        hash.AddBytes(bytes);
        ref var slot = ref Table[hash.ToHashCode() & (Slots - 1)];
        var entry = Volatile.Read(ref slot);
        if (entry != null && bytes.SequenceEqual(entry.Utf8)) return entry.Text;
        var text = Encoding.UTF8.GetString(bytes);
        Volatile.Write(ref slot, new Entry(bytes.ToArray(), text));
        return text;
    }
}
