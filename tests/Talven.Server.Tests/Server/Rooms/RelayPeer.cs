using MessagePack;
using Talven.Server.Rooms;

namespace Talven.Tests.Server.Rooms;

/// <summary>One connection to a <see cref="RelayRig"/>'s relay: the hub calls it makes and the messages it is sent, in order.</summary>
internal sealed class RelayPeer
{
    private readonly RelayRig _rig;

    public RelayPeer(RelayRig rig, string user)
    {
        _rig = rig;
        User = user;
        Id = rig.Host.Open(user, (method, args) => { lock (Received) Received.Add(new RelayMessage(method, args)); }, () => Aborted = true);
    }

    public string User { get; }
    public string Id { get; }
    public List<RelayMessage> Received { get; } = new();
    public bool Aborted { get; private set; }

    /// <summary>The actor number the last "Joined" gave this peer; 0 before it joined or after it left.</summary>
    public int Actor { get; private set; }
    public bool InRoom => Actor != 0;

    /// <summary>Runs a hub method to its end, off the test's context.</summary>
    public byte[] Invoke(string method, params object?[] args)
    {
        var encoded = args.Select(a => a == null ? new byte[] { 0xC0 } : MessagePackSerializer.Serialize(a.GetType(), a, InProcessRoomHost.WireOptions)).ToArray();
        var result = Task.Run(() => _rig.Host.InvokeAsync(Id, method, encoded)).GetAwaiter().GetResult();
        Track();
        return result;
    }

    public T Call<T>(string method, params object?[] args) => MessagePackSerializer.Deserialize<T>(Invoke(method, args), InProcessRoomHost.WireOptions);

    public void Create(string? room, RoomOptionsWire? options = null, bool joinIfExists = false, Dictionary<string, byte[]?>? properties = null) =>
        Invoke("CreateRoom", room, options ?? new RoomOptionsWire(), joinIfExists, properties);

    public void Join(string room, string? password = null, Dictionary<string, byte[]?>? properties = null) => Invoke("JoinRoom", room, properties, password);

    public void Leave() => Invoke("LeaveRoom");

    public void Close()
    {
        Task.Run(() => _rig.Host.CloseAsync(Id)).GetAwaiter().GetResult();
        Actor = 0;
    }

    /// <summary>A remote call to a target group, its payload the given bytes.</summary>
    public void Send(int viewId, string method, int target, byte[]? payload = null, int targetActor = 0) =>
        Invoke("Call", viewId, method, target, targetActor, payload ?? [1]);

    public IReadOnlyList<RelayMessage> Of(string method)
    {
        lock (Received) return Received.Where(m => m.Method == method).ToList();
    }

    public RelayMessage Last(string method) => Of(method).Last();

    /// <summary>The (operation, code) of each "OpFailed" answer.</summary>
    public IReadOnlyList<(int Op, short Code)> Failures => Of("OpFailed").Select(m => (m.Arg<int>(0), m.Arg<short>(1))).ToList();

    /// <summary>The operations the relay answered with "Refused".</summary>
    public IReadOnlyList<string> Refused => Of("Refused").Select(m => m.Arg<string>(0)).ToList();

    /// <summary>The names of the calls relayed to this peer, in order.</summary>
    public IReadOnlyList<string> Calls => Of("Call").Select(m => m.Arg<EventWire>(0).Name).ToList();

    private void Track()
    {
        lock (Received)
        {
            for (int i = Received.Count - 1; i >= 0; i--)
            {
                if (Received[i].Method == "Joined") { Actor = Received[i].Arg<RoomWire>(0).LocalActor; return; }
                if (Received[i].Method is "Left" or "Disconnect") { Actor = 0; return; }
            }
        }
    }
}

/// <summary>A message the relay sent a peer: its method and each argument as MessagePack.</summary>
internal sealed record RelayMessage(string Method, byte[][] Args)
{
    public T Arg<T>(int index) => MessagePackSerializer.Deserialize<T>(Args[index], InProcessRoomHost.WireOptions);
}
