using BenchmarkDotNet.Attributes;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Platform.Rooms;

namespace Talven.Benchmarks.Multiplayer;

/// <summary>
/// One hub frame of a client that joined with 1,000 held-back requests: the frame's dispatch of one item, and
/// 100 received viewer-bound messages routed by viewer id to their controller. The budget is 0.1 ms of an
/// 11.1 ms frame.
/// </summary>
[MemoryDiagnoser]
public class HubFrameBenchmark
{
    private const int HeldBack = 1000, Received = 100;
    private RoomClient _client = null!;
    private NetworkStateManager _hub = null!;
    private NetworkedVideoPlayerController _controller = null!;
    private readonly byte[] _payload = new byte[32];

    public sealed class Video : NetworkedVideoPlayerController
    {
        public int Calls;
        public override void SetVideoPlayerState(byte[] videoViewerState) => Calls++;
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Initialize(new EngineOptions { Headless = true });
        _client = new RoomClient(new RoomClientSettings { Server = "http://127.0.0.1:1/rooms", Protocol = ConnectionProtocol.WebSocket }, () => new SilentRoomTransport());
        _client.Connect();
        for (int i = 0; i < 100 && _client.State != RoomClientState.ConnectedToMaster; i++) { Thread.Sleep(5); EngineLoop.Step(); }
        var manager = new SceneObject("Manager").AddComponent<NetworkManager>();
        manager.Client = _client;
        _hub = Talven.Assets.SessionAssets.BuildHub(_client, manager);
        var viewer = new SceneObject("Viewer");
        _controller = viewer.AddComponent<Video>();
        ContentViewerUniqueIdManager.Register("viewer", viewer);
        for (int i = 0; i < HeldBack; i++) _hub.GetVideoViewerStateFromHost(_controller);
        _hub.OnJoinedSession();
    }

    [GlobalCleanup]
    public void Cleanup() => _client.Dispose();

    [Benchmark]
    public void FrameWithHeldBackItemsAndReceivedMessages()
    {
        // Keeps the queue at 1,000: the frame takes one out.
        _hub.GetVideoViewerStateFromHost(_controller);
        for (int i = 0; i < Received; i++) _hub.RPCUpdateVideoPlayer("viewer", _payload, default);
        EngineLoop.Step();
    }
}
