/*
 * Times two ways of sending a remote call and one refresh of a room list, all over state built
 * once in Setup. Setup steps the engine until a RoomClient on a SilentRoomTransport is in its
 * room, puts a view and a receiver on one scene object, and gives a matchmaker 1,000 prepared
 * rooms. Both send cases loop over that same view and differ in how the target method is named,
 * while the list case touches just the matchmaker and its rooms.
 */
using BenchmarkDotNet.Attributes;
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;

namespace Talven.Benchmarks.Multiplayer;

/// <summary>
/// 100,000 two-parameter remote calls into a connected client's outgoing queue, named from the receiving
/// delegate against the name given as text; and one lobby update of 1,000 rooms filtered into entries.
/// </summary>
[MemoryDiagnoser]
public class MatchmakingBenchmarks
{
    private const int Calls = 100_000;
    private RoomClient _client = null!;
    private NetworkView _view = null!;
    private Receiver _receiver = null!;
    private NetworkMatchMaker _matchMaker = null!;
    private List<RoomInfo> _rooms = null!;

    public sealed class Receiver : Component
    {
        [RemoteCallable] public void Moved(int id, float amount) { }
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Initialize(new EngineOptions { Headless = true });
        _client = new RoomClient(new RoomClientSettings { Server = "http://127.0.0.1:1/rooms", Protocol = ConnectionProtocol.WebSocket }, () => new SilentRoomTransport());
        _client.Connect();
        // Alternates a 5 ms sleep with an engine step and gives up after 100 rounds, so a client
        // that never connects ends in the exception below instead of a hang.
        for (int i = 0; i < 100 && _client.State != RoomClientState.ConnectedToMaster; i++) { Thread.Sleep(5); EngineLoop.Step(); }
        _client.CreateRoom("bench");
        for (int i = 0; i < 100 && !_client.InRoom; i++) { Thread.Sleep(5); EngineLoop.Step(); }
        if (!_client.InRoom) throw new InvalidOperationException("The benchmark client is not in its room.");
        var so = new SceneObject("Sender");
        _view = so.AddComponent<NetworkView>();
        _view.Client = _client;
        _view.ViewId = 1001;
        _receiver = so.AddComponent<Receiver>();

        _matchMaker = new SceneObject("Matchmaker").AddComponent<NetworkMatchMaker>();
        _matchMaker.AutoConnect = false;
        _matchMaker.ApplicationId = "ours";
        // Even indexes carry the matchmaker's own application id and odd ones another, so 500 of
        // the 1,000 rooms match it.
        _rooms = Enumerable.Range(0, 1000).Select(i => new RoomInfo("Room " + i, 10, i % 10, true, false,
            new Dictionary<string, object?>
            {
                [NetworkMatchMaker.AppNetworkIdKey] = i % 2 == 0 ? "ours" : "theirs",
                ["SessionName"] = "Session " + i,
                ["Version"] = 3,
            })).ToList();
    }

    [GlobalCleanup]
    public void Cleanup() => _client.Dispose();

    [Benchmark(Baseline = true)]
    public void DoSendMessageByText()
    {
        for (int i = 0; i < Calls; i++)
            NetworkMessageManager.DoSendMessage(_view, nameof(Receiver.Moved), RemoteCallTarget.Others, i, 0.5f);
    }

    [Benchmark]
    public void SendMessageByDelegate()
    {
        // Naming an instance method here creates a new delegate on each pass, so that allocation
        // counts towards this case.
        for (int i = 0; i < Calls; i++)
            NetworkMessageManager.SendMessage(_view, _receiver.Moved, RemoteCallTarget.Others, i, 0.5f);
    }

    [Benchmark]
    public RoomEntry[] ThousandRoomListUpdate()
    {
        _matchMaker.UpdateRoomList(_rooms);
        return _matchMaker.GetLatestRoomList();
    }
}
