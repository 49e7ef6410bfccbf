/*
 * Measures how much a frame costs when 100 objects smooth poses received from another participant.
 * Setup joins a room, records two poses from a temporary sender of the chosen kind, then builds
 * the receivers and runs twelve frames to settle them. Frame, which is also the benchmark, replays
 * those recorded values into each receiver on every sixth call and then steps the engine.
 * Serialization of the sender thus happens in Setup and stays out of the timing.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Multiplayer.Players;
using Talven.Platform.Rooms;

namespace Talven.Benchmarks.Multiplayer;

/// <summary>
/// One headless frame with 100 receiving transform lerpers (position, rotation and scale interpolated) or 100
/// receiving transform controllers in an active content space, each fed a new pose every sixth frame
/// (10 Hz at 60 frames a second), as a remote peer's objects are.
/// </summary>
[MemoryDiagnoser]
public class TransformSmoothingBenchmark
{
    private const int Objects = 100;
    // A view of another actor's: these copies only receive.
    private const int ForeignView = RoomClient.MaxViewIds + 3;
    private EngineTestHost _host = null!;
    private RoomClient _client = null!;
    private readonly List<IRoomStreamObserver> _receivers = new();
    private readonly RoomStream _write = new();
    private readonly RoomStream _read = new();
    private object?[] _poseA = null!, _poseB = null!;
    private int _frame;

    [Params("Lerper", "Controller")]
    public string Kind = "Lerper";

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        // One extra participant gives the room actors 1 and 2; Frame looks up player 2 as the
        // sender of each pose.
        _client = new RoomClient(new RoomClientSettings { Server = "http://127.0.0.1:1/rooms", Protocol = ConnectionProtocol.WebSocket },
            () => new SilentRoomTransport(others: 1));
        _client.Connect();
        for (int i = 0; i < 100 && _client.State != RoomClientState.ConnectedToMaster; i++) { Thread.Sleep(5); EngineLoop.Step(); }
        _client.CreateRoom("bench");
        for (int i = 0; i < 100 && !_client.InRoom; i++) { Thread.Sleep(5); EngineLoop.Step(); }
        if (!_client.InRoom) throw new InvalidOperationException("The benchmark client is not in its room.");
        // The active space is set before any controller is created, and the lerper case runs
        // without one.
        if (Kind == "Controller")
            ContentSpaceManager.Instance.ActiveContentSpace = new SceneObject("Space").AddComponent<ContentSpace>();

        var sender = new SceneObject("Sender");
        // The sender has the same component type as the receivers, so the recorded values have the
        // layout and order they read.
        IRoomStreamObserver source = Kind == "Lerper" ? sender.AddComponent<TransformLerper>() : sender.AddComponent<NetworkTransformController>();
        _poseA = Pose(source, sender.Transform, new Vector3(1, 1, 2), 30f);
        _poseB = Pose(source, sender.Transform, new Vector3(1.2f, 1, 2), 40f);
        // Once both poses are recorded the sender is switched off, leaving the receivers as the
        // objects under test.
        sender.SetActive(false);

        for (int i = 0; i < Objects; i++)
        {
            var so = new SceneObject("Receiver " + i);
            // The object stays inactive while it is assembled, so the view id and interpolation
            // types are in place before its components become active.
            so.SetActive(false);
            var view = so.AddComponent<NetworkView>();
            view.Client = _client;
            view.ViewId = ForeignView + i;
            if (Kind == "Lerper")
            {
                var lerper = so.AddComponent<TransformLerper>();
                (lerper._positionSyncType, lerper._rotationSyncType, lerper._scaleSyncType) = (TransformLerper.InterpolationType.Interpolate,
                    TransformLerper.InterpolationType.Interpolate, TransformLerper.InterpolationType.Interpolate);
                _receivers.Add(lerper);
            }
            else
            {
                _receivers.Add(so.AddComponent<NetworkTransformController>());
            }
            so.SetActive(true);
        }
        // Twelve calls deliver each pose once and leave the counter at a multiple of twelve, so
        // timing begins with the first pose.
        for (int i = 0; i < 12; i++) Frame();
    }

    private object?[] Pose(IRoomStreamObserver source, Transform transform, Vector3 position, float yaw)
    {
        transform.Position = position;
        transform.Rotation = Mathx.FromEuler(0, yaw, 0);
        _write.BeginWrite();
        source.OnRoomSerializeView(_write, default);
        // The copy keeps a recorded pose independent of the shared write stream, which is used
        // again for the next one.
        return _write.Values.ToArray();
    }

    [Benchmark]
    public void Frame()
    {
        if (_frame++ % 6 == 0)
        {
            // The counter is already incremented: it reads 1 on the first delivery and 7 on the
            // second, so the poses alternate and each one moves the target by 0.2 m and 10
            // degrees.
            var pose = _frame % 12 == 1 ? _poseA : _poseB;
            var info = new RemoteCallInfo(_client.CurrentRoom!.Players[2], 0, null);
            foreach (var receiver in _receivers)
            {
                // Reading is begun anew for each receiver, so all of them read the same array from
                // its first value.
                _read.BeginRead(pose);
                receiver.OnRoomSerializeView(_read, info);
            }
        }
        EngineLoop.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _host.Dispose();
    }
}
