using System.Buffers;
using MessagePack;
using MessagePack.Formatters;

namespace Talven.Platform.Rooms.Wire;

/// <summary>
/// Reads a relayed event as the generated formatter would, but a call's values straight from the message: the
/// payload would otherwise be copied out of it only to be read once more on the main thread. A call whose values
/// name a participant keeps its payload, as the record of a participant is the main thread's to look up; so does
/// one whose values do not read, so the main thread reports it as before.
/// </summary>
public sealed class EventWireFormatter : IMessagePackFormatter<EventWire?>
{
    private const int Fields = 9;
    private static readonly CallNameFormatter Names = new();
    private static readonly RoomPlayer Unresolved = new(0, "", "", false);

    [ThreadStatic] private static bool _namedPlayer;

    private static readonly Func<int, RoomPlayer> NotePlayer = _ =>
    {
        _namedPlayer = true;
        return Unresolved;
    };

    public void Serialize(ref MessagePackWriter writer, EventWire? value, MessagePackSerializerOptions options)
    {
        if (value == null)
        {
            writer.WriteNil();
            return;
        }
        writer.WriteArrayHeader(Fields);
        writer.Write(value.Kind);
        writer.Write(value.Sender);
        writer.Write(value.ViewId);
        Names.Serialize(ref writer, value.Name, options);
        writer.Write(value.Values is { } values && value.Payload is not { Length: > 0 } ? RoomCodec.Encode(values) : value.Payload);
        writer.Write(value.ServerTime);
        options.Resolver.GetFormatterWithVerify<int[]?>().Serialize(ref writer, value.ViewIds, options);
        writer.Write(value.RoomObject);
        writer.Write(value.Option);
    }

    public EventWire? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil()) return null;
        options.Security.DepthStep(ref reader);
        try
        {
            var ev = new EventWire();
            int n = reader.ReadArrayHeader();
            for (int i = 0; i < n; i++)
            {
                switch (i)
                {
                    case 0: ev.Kind = reader.ReadInt32(); break;
                    case 1: ev.Sender = reader.ReadInt32(); break;
                    case 2: ev.ViewId = reader.ReadInt32(); break;
                    case 3: ev.Name = Names.Deserialize(ref reader, options)!; break;
                    case 4: ReadPayload(ref reader, ev); break;
                    case 5: ev.ServerTime = reader.ReadInt64(); break;
                    case 6: ev.ViewIds = options.Resolver.GetFormatterWithVerify<int[]?>().Deserialize(ref reader, options); break;
                    case 7: ev.RoomObject = reader.ReadBoolean(); break;
                    case 8: ev.Option = reader.ReadInt32(); break;
                    default: reader.Skip(); break;
                }
            }
            return ev;
        }
        finally
        {
            reader.Depth--;
        }
    }

    private static void ReadPayload(ref MessagePackReader reader, EventWire ev)
    {
        if (reader.ReadBytes() is not { } bytes)
        {
            ev.Payload = null!;
            return;
        }
        if (ev.Kind == EventWire.CallKind && bytes.IsSingleSegment && TryRead(bytes.FirstSpan) is { } values)
        {
            ev.Values = values;
            ev.Payload = [];
            return;
        }
        ev.Payload = bytes.ToArray();
    }

    private static object?[]? TryRead(ReadOnlySpan<byte> payload)
    {
        _namedPlayer = false;
        object?[] values;
        // Whatever goes wrong here stays the main thread's to report: a throw would fail the whole message.
        try { values = RoomCodec.Decode(payload, NotePlayer); }
        catch (Exception) { return null; }
        return _namedPlayer ? null : values;
    }
}
