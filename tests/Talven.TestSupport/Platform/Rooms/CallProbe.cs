/*
 * Turns remote calls, stream traffic and instantiation into plain values that a test can compare.
 * Template builds the object that carries the component next to a NetworkView. Callable methods
 * add a line with their arguments to Calls, while the stream callback sends StreamValue when
 * writing and overwrites it when reading, so one property is both the sender's input and the
 * receiver's result.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Platform.Rooms;

namespace Talven.Tests.Platform.Rooms;

public enum ProbeColour { Red = 1, Green = 2 }

/// <summary>Receivers of remote calls that write what they got.</summary>
public sealed class CallProbe : Component, IRoomStreamObserver, IRoomInstantiated
{
    /// <summary>A room template ("Probe") with a network view and a probe.</summary>
    internal static SceneObject Template()
    {
        var t = SceneObject.CreateTemplate("Probe");
        t.AddComponent<NetworkView>();
        t.AddComponent<CallProbe>();
        return t;
    }

    public List<string> Calls { get; } = new();
    public List<RemoteCallInfo> Infos { get; } = new();
    public int StreamValue { get; set; }
    public int StreamReads { get; private set; }
    public int LastStreamSender { get; private set; }
    /// <summary>Every value read from the stream, with its sender ("actor:value").</summary>
    public List<string> StreamReadsSeen { get; } = new();
    public RemoteCallInfo? Instantiated { get; private set; }

    [RemoteCallable]
    public void Ping(string text, RemoteCallInfo info)
    {
        Calls.Add("Ping " + text);
        Infos.Add(info);
    }

    /// <summary>
    /// The overloads differ only in the second parameter, so the line's first word tells which one
    /// was picked: (3, 1) gives "int 3 1" and (3, true) gives "bool 3 True".
    /// </summary>
    [RemoteCallable] public void SetValueRpc(int index, bool value) => Calls.Add($"bool {index} {value}");
    [RemoteCallable] public void SetValueRpc(int index, int value) => Calls.Add($"int {index} {value}");
    [RemoteCallable] public void SetValueRpc(int index, float value) => Calls.Add($"float {index} {value}");

    /// <summary>
    /// A null array or player throws while the line is being built, so nothing is added to Calls.
    /// </summary>
    [RemoteCallable]
    public void Everything(long l, byte[] bytes, int[] ints, float[] floats, object?[] values, Vector3 v, Quaternion q, ProbeColour colour, RoomPlayer player) =>
        Calls.Add($"Everything {l} {bytes.Length} {ints.Sum()} {floats.Sum()} {values.Length} {v.X} {q.W} {colour} {player.ActorNumber}");

    [RemoteCallable] public void Fail(string why) => throw new InvalidOperationException(why);

    public void NotCallable(string text) => Calls.Add("NotCallable " + text);

    public void OnRoomSerializeView(RoomStream stream, RemoteCallInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(StreamValue);
            return;
        }
        // Reading must mirror the writing branch: one int sent, one int received. Sender 2 with
        // value 7 is then noted as "2:7".
        StreamValue = stream.ReceiveNext<int>();
        StreamReads++;
        LastStreamSender = info.Sender.ActorNumber;
        StreamReadsSeen.Add(LastStreamSender + ":" + StreamValue);
    }

    public void OnRoomInstantiate(RemoteCallInfo info) => Instantiated = info;
}
