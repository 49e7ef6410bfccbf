using System.Numerics;
using Concentus;
using Concentus.Enums;
using BenchmarkDotNet.Attributes;
using Talven.Engine;
using Talven.Platform.Rooms;
using Talven.Platform.Voice;

namespace Talven.Benchmarks.Rooms;

/// <summary>
/// Main-thread work of one client in a room of 1, 3, 6 or 10 participants over one second (60 frames): the others'
/// streams at 10 Hz (a head-and-hands pose each), two remote talkers (one with three participants, none alone) at 50 voice frames a second (a steady stream from
/// one encoder each, as a talker sends it; the speakers decode on the pool), and its own stream written. Per frame =
/// the mean / 60. BenchmarkDotNet's allocation figure counts every thread's; <c>-- room-frame</c> (<see cref="RunFrames"/>)
/// gives the main thread's time and allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class RoomFrameBenchmark
{
    private const int Frames = 60;
    // Five seconds of speech-like tone per talker, encoded in order by one encoder.
    private const int VoicePackets = 250;
    private RoomClient _client = null!;
    private byte[][] _poseFrames = null!;
    private byte[][][] _voiceFrames = null!;
    private int _voiceSequence;
    private int _others, _talkers;

    [Params(1, 3, 6, 10)]
    public int Participants = 10;

    [GlobalSetup]
    public void Setup()
    {
        _others = Participants - 1;
        EngineLoop.Initialize(new EngineOptions { Headless = true });
        _client = new RoomClient(new RoomClientSettings { OfflineMode = true, SerializationRate = 10 });
        _client.Connect();
        EngineLoop.Step();
        _client.CreateRoom("frame");
        EngineLoop.Step();
        // The room as a 10-participant room would look from here: nine others, each with a pose view, two talking.
        var room = _client.CurrentRoom!;
        for (int actor = 2; actor <= Participants; actor++)
        {
            room.PlayerTable[actor] = new RoomPlayer(actor, "P" + actor, "", false);
            Add<PoseReader>(actor * RoomClient.MaxViewIds + 1);
        }
        _talkers = Math.Min(2, _others);
        for (int t = 0; t < _talkers; t++) Add<VoiceSpeaker>((t + 2) * RoomClient.MaxViewIds + 2);
        Add<PoseReader>(RoomClient.MaxViewIds + 1).Writes = true;

        _poseFrames = Enumerable.Range(0, _others).Select(_ => RoomCodec.Encode(PoseReader.Sample())).ToArray();
        // Each talker's packets come from one encoder over a changing tone, so the decoder sees a real stream (a single
        // packet sent again and again takes another path through it). What arrives from the transport is its own
        // allocation, so the benchmark keeps the packets made and only rewrites their sequence numbers.
        _voiceFrames = Enumerable.Range(0, 2).Select(t =>
        {
            var encoder = OpusCodecFactory.CreateEncoder(VoiceRecorder.SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
            var pcm = new float[VoiceRecorder.FrameSamples];
            var packet = new byte[1275];
            int at = 0;
            return Enumerable.Range(0, VoicePackets).Select(p =>
            {
                for (int i = 0; i < pcm.Length; i++, at++)
                {
                    float pitch = 180f + 60f * MathF.Sin(at * 0.0004f) + 40f * t;
                    pcm[i] = 0.3f * MathF.Sin(at * 2f * MathF.PI * pitch / VoiceRecorder.SampleRate) * (0.6f + 0.4f * MathF.Sin(at * 0.002f));
                }
                int n = encoder.Encode(pcm, VoiceRecorder.FrameSamples, packet, packet.Length);
                var frame = new byte[n + 2];
                packet.AsSpan(0, n).CopyTo(frame.AsSpan(2));
                return frame;
            }).ToArray();
        }).ToArray();
        _poseIds = Enumerable.Range(0, _others).Select(a => new[] { (a + 2) * RoomClient.MaxViewIds + 1 }).ToArray();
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
                for (int a = 0; a < _others; a++)
                    _client.OnStream(a + 2, 0, _poseIds[a], _poseBatches[a]);
            int voiceNow = (f + 1) * 50 / Frames - f * 50 / Frames;
            for (int v = 0; v < voiceNow; v++)
            {
                _voiceSequence++;
                for (int t = 0; t < _talkers; t++)
                {
                    var frame = _voiceFrames[t][_voiceSequence % VoicePackets];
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

    /// <summary>
    /// Seconds of room traffic (<c>--seconds</c>, default 20) for 1, 3, 6 and 10 participants: the main thread's time and
    /// allocation per frame, and the collections seen.
    /// </summary>
    public static int RunFrames(string[] args)
    {
        int i = Array.IndexOf(args, "--seconds");
        int seconds = i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : 20;
        foreach (int participants in new[] { 1, 3, 6, 10 })
        {
            var b = new RoomFrameBenchmark { Participants = participants };
            b.Setup();
            for (int w = 0; w < 3; w++) b.OneSecondOfRoomTraffic();
            int gen0 = GC.CollectionCount(0);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            var cpu = new List<double>();
            for (int s = 0; s < seconds; s++)
            {
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                b.OneSecondOfRoomTraffic();
                cpu.Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds / Frames);
            }
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            cpu.Sort();
            Console.WriteLine($"[RoomFrame] {participants} participants: {cpu[cpu.Count / 2] * 1000:F1} µs a frame (median of {seconds} s, slowest second {cpu[^1] * 1000:F1} µs), "
                + $"main thread {bytes / (seconds * Frames)} B a frame, {GC.CollectionCount(0) - gen0} gen0 collections, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
            if (b._talkers > 0) b.DecodeHere(seconds);
            b.Cleanup();
            EngineLoop.Shutdown();
        }
        return 0;
    }

    // The same seconds of packets decoded on this thread, as the speakers did before decoding moved to the pool.
    private void DecodeHere(int seconds)
    {
        var decoders = Enumerable.Range(0, _talkers).Select(_ => OpusCodecFactory.CreateDecoder(VoiceRecorder.SampleRate, 1)).ToArray();
        var pcm = new float[VoiceRecorder.FrameSamples];
        int sequence = 0;
        void Second()
        {
            for (int p = 0; p < 50; p++, sequence++)
                for (int t = 0; t < _talkers; t++)
                    decoders[t].Decode(_voiceFrames[t][sequence % VoicePackets].AsSpan(2), pcm, VoiceRecorder.FrameSamples);
        }
        Second();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int s = 0; s < seconds; s++) Second();
        double us = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMicroseconds / (seconds * Frames);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"[RoomFrame]   the same packets decoded on the main thread (as before): {us:F1} µs, {bytes / (seconds * Frames)} B a frame");
    }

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
