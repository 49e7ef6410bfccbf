using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Talven.Server.Rooms;

/// <summary>
/// One message of the relay, however many connections it goes to: its hub invocation is serialized once per
/// protocol, at the first connection's send, and the same bytes are written to every other one.
/// </summary>
internal sealed class RoomMessage(string method, object?[] args, long size)
{
    private SerializedHubMessage? _serialized;

    public RoomMessage(string method, object?[] args) : this(method, args, ConnectionOutbox.SizeOf(args)) { }

    public string Method { get; } = method;
    public object?[] Args { get; } = args;

    /// <summary>About how many bytes it takes on the wire: what the outboxes' bounds count.</summary>
    public long Size { get; } = size;

    /// <summary>Streams and voice, told by their wire form (a stream batch: sender, time, views, frames; voice: sender, view, frame).</summary>
    public RoomMessageKind Kind { get; } = method switch
    {
        "Stream" when args is [int, _, int[], _] => RoomMessageKind.NewestWins,
        "Voice" when args is [int, _, _] => RoomMessageKind.TimeBound,
        _ => RoomMessageKind.MustArrive,
    };

    /// <summary>The actor whose stream or voice it is (0 for what must arrive).</summary>
    public int Sender => Kind == RoomMessageKind.MustArrive ? 0 : (int)Args[0]!;

    /// <summary>The views a stream batch writes; empty for anything else.</summary>
    public int[] Views => Kind == RoomMessageKind.NewestWins ? (int[])Args[2]! : [];

    /// <summary>The invocation as the hub writes it; the connections' outboxes may send it on several threads at once.</summary>
    public SerializedHubMessage Serialized =>
        _serialized ?? Interlocked.CompareExchange(ref _serialized, new SerializedHubMessage(new InvocationMessage(Method, Args)), null) ?? _serialized;
}
