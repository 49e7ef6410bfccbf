using System.Numerics;
using Concentus;
using Concentus.Enums;
using BenchmarkDotNet.Attributes;
using Talven.Engine;
using Talven.Platform.Rooms;
using Talven.Platform.Voice;

namespace Talven.Benchmarks.Rooms;

/// <summary>
/// Main-thread work of one client in a 10-participant room over one second (60 frames): nine remote streams
/// at 10 Hz (a head-and-hands pose each), two remote talkers at 50 voice frames a second decoded and fed,
/// and its own stream written. Per frame = the mean / 60.
/// </summary>
[MemoryDiagnoser]
public class RoomFrameBenchmark
{
    private const int Frames = 60;
    private RoomClient _client = null!;
    private byte[][] _poseFrames = null!;
    private byte[][] _voiceFrames = null!;
    private int _voiceSequence;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Initialize(new EngineOptions { Headless = true });
        _client = new RoomClient(new RoomClientSettings { OfflineMode = true, SerializationRate = 10 });
        _client.Connect();
        EngineLoop.Step();
        _client.CreateRoom("frame");
        EngineLoop.Step();
        // The room as a 10-participant room would look from here: nine others, each with a pose view, two talking.
        var room = _client.CurrentRoom!;
        for (int actor = 2; actor <= 10; actor++)
        {
            room.PlayerTable[actor] = new RoomPlayer(actor, "P" + actor, "", false);
            Add<PoseReader>(actor * RoomClient.MaxViewIds + 1);
        }
        Add<VoiceSpeaker>(2 * RoomClient.MaxViewIds + 2);
        Add<VoiceSpeaker>(3 * RoomClient.MaxViewIds + 2);
        Add<PoseReader>(RoomClient.MaxViewIds + 1).Writes = true;

        _poseFrames = Enumerable.Range(0, 9).Select(_ => RoomCodec.Encode(PoseReader.Sample())).ToArray();
        var encoder = OpusCodecFactory.CreateEncoder(VoiceRecorder.SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        var pcm = Enumerable.Range(0, VoiceRecorder.FrameSamples).Select(i => 0.3f * MathF.Sin(i * 0.03f)).ToArray();
        var packet = new byte[1275];
        int n = encoder.Encode(pcm, VoiceRecorder.FrameSamples, packet, packet.Length);
        // One buffer per talker, its sequence number rewritten before each frame: what arrives from the
        // transport is its own allocation, so the benchmark keeps its own out of the figure.
        _voiceFrames = Enumerable.Range(0, 2).Select(_ =>
        {
            var frame = new byte[n + 2];
            packet.AsSpan(0, n).CopyTo(frame.AsSpan(2));
            return frame;
        }).ToArray();
        _poseIds = Enumerable.Range(0, 9).Select(a => new[] { (a + 2) * RoomClient.MaxViewIds + 1 }).ToArray();
        _poseBatches = _poseFrames.Select(f => new[] { f }).ToArray();
    }

    private int[][] _poseIds = null!;
    private byte[][][] _poseBatches = null!;

    private T Add<T>(int viewId) where T : Component, new()
    {
        var so = new SceneObject("view " + viewId);
        var view = so.AddComponent<NetworkView>();
        view.Client = _client;
        view.ViewId = viewId;
        if (typeof(T) == typeof(VoiceSpeaker)) so.AddComponent<AudioSource>();
        return so.AddComponent<T>();
    }

    [Benchmark]
    public void OneSecondOfRoomTraffic()
    {
        for (int f = 0; f < Frames; f++)
        {
            // 90 pose frames and 100 voice frames a second, spread over the frames as they would arrive.
            if (f % 6 == 0)
                for (int a = 0; a < 9; a++)
                    _client.OnStream(a + 2, 0, _poseIds[a], _poseBatches[a]);
            int voiceNow = (f + 1) * 50 / Frames - f * 50 / Frames;
            for (int v = 0; v < voiceNow; v++)
            {
                _voiceSequence++;
                for (int t = 0; t < 2; t++)
                {
                    var frame = _voiceFrames[t];
                    frame[0] = (byte)_voiceSequence;
                    frame[1] = (byte)(_voiceSequence >> 8);
                    _client.OnVoice(t + 2, (t + 2) * RoomClient.MaxViewIds + 2, frame);
                }
            }
            _client.Service();
            if (f % 6 == 0)
            {
                _client.SerializeOwnedViews();
                _client.Flush();
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _client.Dispose();

    /// <summary>Reads (or writes) a flag and a head-and-hands pose, as the networked player does.</summary>
    public sealed class PoseReader : Component, IRoomStreamObserver
    {
        public bool Writes;
        public Vector3 Head;

        public static object?[] Sample() =>
            [true, 0, Vector3.One, Quaternion.Identity, 1f, Vector3.One, Quaternion.Identity, 1f, Vector3.One, Quaternion.Identity, 1f];

        public void OnRoomSerializeView(RoomStream stream, RemoteCallInfo info)
        {
            if (stream.IsWriting)
            {
                if (!Writes) return;
                foreach (var v in Sample()) stream.SendNext(v);
                return;
            }
            // Typed reads, as the networked player makes them: a flag, a mode, then head and hands.
            if (!stream.ReceiveNext<bool>()) return;
            stream.ReceiveNext<int>();
            for (int i = 0; i < 3; i++)
            {
                var position = stream.ReceiveNext<Vector3>();
                if (i == 0) Head = position;
                stream.ReceiveNext<Quaternion>();
                stream.ReceiveNext<float>();
            }
        }
    }
}
