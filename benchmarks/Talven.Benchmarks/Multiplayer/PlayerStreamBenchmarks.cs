/*
 * Holds two separate measurements that share the pose field but have their own setups. The frame
 * case feeds one pose to nine remote players on every sixth call and steps the engine on each
 * call. The stream cases encode and decode the same pose, once through RoomStream with the
 * player's own package methods and once through a BinaryWriter and BinaryReader over one
 * MemoryStream. Both stream cases return the decoded pose, so the reading work has a used result.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Multiplayer.Players;
using Talven.Platform.Rooms;

namespace Talven.Benchmarks.Multiplayer;

/// <summary>
/// One headless frame with nine remote networked players, each receiving a pose at 10 Hz and blending
/// three poses every frame; and one eleven-value player frame written and read through the room stream
/// against the same values through a plain BinaryWriter and BinaryReader.
/// </summary>
[MemoryDiagnoser]
public class PlayerStreamBenchmarks
{
    private const int Players = 9;
    private EngineTestHost? _host;
    private readonly List<NetworkedPlayer> _players = new();
    private TransformPackage _pose = TransformPackage.CreateNew(false);
    /// <summary>
    /// Counts calls across the whole run and is not reset between iterations, so the six-frame
    /// rhythm carries on from one to the next.
    /// </summary>
    private int _frame;

    private readonly RoomStream _stream = new();
    private readonly MemoryStream _memory = new(256);
    private BinaryWriter _writer = null!;
    private BinaryReader _reader = null!;
    private RoomPlayer _sender = null!;

    /// <summary>An avatar that takes what it is shown and allocates nothing.</summary>
    public sealed class SinkAvatar : Component, IPlayerAvatar
    {
        public TransformPackage Last;
        public void UpdateTransformValues(TransformPackage newTransformValues) => Last = newTransformValues;
        public TransformPackage GetTransformValues() => Last;
        public Transform? GetTransform() => Transform;
        public SceneObject? CurrentInstantiatedAvatarModel { get; set; }
        public void SetPlayerName(string name) { }
        public void SetColor(Color color) { }
        public SceneObject? HeadTrackerObject => SceneObject;
        public SceneObject? LeftHandTrackerObject => null;
        public SceneObject? RightHandTrackerObject => null;
        public void ControllerPointerDisplayUpdated(bool right, bool show, NetworkedPlayer networkedPlayer) { }
    }

    [GlobalSetup(Target = nameof(NineRemotePlayersFrame))]
    public void SetupFrame()
    {
        _host = new EngineTestHost();
        for (int i = 0; i < Players; i++)
        {
            var player = new SceneObject("Remote " + i).AddComponent<NetworkedPlayer>();
            player.SetTrackedPlayer(new SceneObject("Avatar " + i).AddComponent<SinkAvatar>());
            _players.Add(player);
        }
        // Runs five frames before timing starts, which keeps the first frames after creation out
        // of the measurement.
        _host.Step(5);
    }

    /// <summary>At 60 frames a second a 10 Hz stream brings a pose every sixth frame.</summary>
    [Benchmark]
    public void NineRemotePlayersFrame()
    {
        // The test uses the value before the increment, so poses go out on calls 0, 6, 12 and so
        // on; five of six calls measure blending without a new pose.
        if (_frame++ % 6 == 0)
        {
            // Shifts the head by 1 cm so that each delivered pose differs from the one before.
            _pose.HeadPosition.X += 0.01f;
            foreach (var p in _players) p.UpdateToAndFromValues(_pose);
        }
        EngineLoop.Step();
    }

    [GlobalCleanup(Target = nameof(NineRemotePlayersFrame))]
    public void CleanupFrame() => _host?.Dispose();

    /// <summary>
    /// Serves the two stream cases alone; the engine host and player list stay unused there, as the
    /// frame setup targets a different benchmark.
    /// </summary>
    [GlobalSetup(Targets = [nameof(RoomStreamFrame), nameof(BinaryWriterFrame)])]
    public void SetupStream()
    {
        // Writer and reader share one stream and therefore one position, which has to be rewound
        // before writing and again before reading.
        _writer = new BinaryWriter(_memory);
        _reader = new BinaryReader(_memory);
        _sender = new RoomPlayer(2, "Sender", "", false);
        _pose.HeadPosition = new Vector3(1, 1.6f, 2);
        _pose.LeftHandPosition = new Vector3(0.3f, 1.2f, 2.2f);
        _pose.RightHandPosition = new Vector3(-0.3f, 1.2f, 2.2f);
    }

    [Benchmark]
    public TransformPackage RoomStreamFrame()
    {
        _stream.BeginWrite();
        _stream.SendNext(true);
        NetworkedPlayer.WritePackage(_stream, in _pose);
        byte[] frame = _stream.EncodeFrame();
        // The lookup ignores its argument and answers with the prepared sender, which keeps player
        // resolution out of the cost.
        _stream.BeginRead(frame, _ => _sender);
        NetworkedPlayer.TryRead(_stream, out var read);
        return read;
    }

    [Benchmark(Baseline = true)]
    public TransformPackage BinaryWriterFrame()
    {
        // Starting from zero overwrites the previous frame with one of equal length: 1 byte for
        // the bool, 4 for the flags and 3 × 32 for the tracked parts, 101 in all, which fits the
        // initial 256 without growth.
        _memory.Position = 0;
        var p = _pose;
        _writer.Write(true);
        _writer.Write((int)p.InvalidFlags);
        Write(p.HeadPosition); Write(p.HeadRotation); _writer.Write(p.HeadScale);
        Write(p.LeftHandPosition); Write(p.LeftHandRotation); _writer.Write(p.LeftHandScale);
        Write(p.RightHandPosition); Write(p.RightHandRotation); _writer.Write(p.RightHandScale);
        // Copies the bytes into a new array, so the baseline also pays for producing a separate
        // frame; the reads below still come from the memory stream.
        var frame = _memory.ToArray();
        _memory.Position = 0;
        var read = default(TransformPackage);
        if (!_reader.ReadBoolean()) return read;
        read.InvalidFlags = (InvalidFlagsEnum)_reader.ReadInt32();
        read.HeadPosition = ReadVector(); read.HeadRotation = ReadRotation(); read.HeadScale = _reader.ReadSingle();
        read.LeftHandPosition = ReadVector(); read.LeftHandRotation = ReadRotation(); read.LeftHandScale = _reader.ReadSingle();
        read.RightHandPosition = ReadVector(); read.RightHandRotation = ReadRotation(); read.RightHandScale = _reader.ReadSingle();
        // Gives the otherwise unused copy a use, so it cannot be treated as dead before this
        // point.
        GC.KeepAlive(frame);
        return read;
    }

    private void Write(Vector3 v) { _writer.Write(v.X); _writer.Write(v.Y); _writer.Write(v.Z); }
    private void Write(Quaternion q) { _writer.Write(q.X); _writer.Write(q.Y); _writer.Write(q.Z); _writer.Write(q.W); }
    /// <summary>
    /// C# evaluates arguments from left to right, so the reads follow the X, Y, Z order in which
    /// Write stored them.
    /// </summary>
    private Vector3 ReadVector() => new(_reader.ReadSingle(), _reader.ReadSingle(), _reader.ReadSingle());
    private Quaternion ReadRotation() => new(_reader.ReadSingle(), _reader.ReadSingle(), _reader.ReadSingle(), _reader.ReadSingle());
}
