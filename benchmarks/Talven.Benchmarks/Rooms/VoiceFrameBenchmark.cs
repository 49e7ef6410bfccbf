using System.Diagnostics;
using Concentus;
using Concentus.Enums;
using Talven.Engine;
using Talven.Platform.Rooms;
using Talven.Platform.Voice;

namespace Talven.Benchmarks.Rooms;

/// <summary>
/// A talker in a room with two other talkers, headless at 60 frames a second: its recorder takes 50 voice frames a
/// second from a generated microphone and has them encoded, its two speakers decode the others' packets. Prints the main
/// thread's allocation per frame and what every other thread (the pool's encoding and decoding) allocates per voice
/// frame encoded or decoded, then the talker's frames encoded on this thread, as the recorder did before.
/// <c>-- voice-frame [--seconds 20] [--managed]</c>.
/// </summary>
public static class VoiceFrameBenchmark
{
    private const int Frames = 60;
    private const int VoicePerSecond = 50;
    private const int Talkers = 2;

    public static int Run(string[] args)
    {
        int i = Array.IndexOf(args, "--seconds");
        int seconds = i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : 20;
        // The managed codec, as where the system has no Opus library.
        if (args.Contains("--managed")) OpusCodecFactory.AttemptToUseNativeLibrary = false;
        EngineLoop.Initialize(new EngineOptions { Headless = true });
        using var client = new RoomClient(new RoomClientSettings { OfflineMode = true });
        client.Connect();
        EngineLoop.Step();
        client.CreateRoom("voice");
        EngineLoop.Step();
        var room = client.CurrentRoom!;
        var packets = new byte[Talkers][][];
        for (int t = 0; t < Talkers; t++)
        {
            room.PlayerTable[t + 2] = new RoomPlayer(t + 2, "P" + (t + 2), "", false);
            View((t + 2) * RoomClient.MaxViewIds + 2, client).AddComponent<AudioSource>().SceneObject.AddComponent<VoiceSpeaker>();
            packets[t] = Packets(t);
        }
        var mic = GeneratedMicrophone.Tone(0.3f);
        mic.SamplesPerFrame = VoiceRecorder.SampleRate / Frames;
        var recorder = View(client.AllocateViewId(), client).AddComponent<VoiceRecorder>();
        recorder.Microphone = mic;
        recorder.VoiceDetection = false;

        int sequence = 0;
        var clock = Stopwatch.StartNew();
        long frame = 0;
        double work = 0;
        // Frames paced at 60 a second, so the pool meets voice at the rate it comes; work is the frames' own time.
        void Second()
        {
            for (int f = 0; f < Frames; f++, frame++)
            {
                while (clock.Elapsed.TotalSeconds < frame / (double)Frames) Thread.Sleep(1);
                long start = Stopwatch.GetTimestamp();
                int due = (f + 1) * VoicePerSecond / Frames - f * VoicePerSecond / Frames;
                for (int p = 0; p < due; p++, sequence++)
                    for (int t = 0; t < Talkers; t++)
                    {
                        var packet = packets[t][sequence % packets[t].Length];
                        packet[0] = (byte)sequence;
                        packet[1] = (byte)(sequence >> 8);
                        client.OnVoice(t + 2, (t + 2) * RoomClient.MaxViewIds + 2, packet);
                    }
                EngineLoop.Step(1f / Frames);
                work += Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            }
        }
        for (int w = 0; w < 3; w++) Second();
        var speakers = SceneObject.FindObjectsByType<VoiceSpeaker>();
        long Decoded() => speakers.Sum(x => x.FramesReceived + x.FramesConcealed);
        long main = GC.GetAllocatedBytesForCurrentThread(), all = GC.GetTotalAllocatedBytes(precise: true);
        long sent = recorder.FramesSent, decoded = Decoded();
        work = 0;
        for (int s = 0; s < seconds; s++) Second();
        main = GC.GetAllocatedBytesForCurrentThread() - main;
        all = GC.GetTotalAllocatedBytes(precise: true) - all - main;
        sent = recorder.FramesSent - sent;
        decoded = Decoded() - decoded;
        var codec = OpusCodecFactory.CreateDecoder(VoiceRecorder.SampleRate, 1).GetType().Name;
        Console.WriteLine($"[VoiceFrame] a talker beside {Talkers} talkers ({codec}): main thread {work / (seconds * Frames):F1} µs, "
            + $"{main / (seconds * Frames)} B a frame; other threads {all / Math.Max(1, sent + decoded)} B a voice frame encoded or "
            + $"decoded ({sent} sent, {decoded} decoded); load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        Direct(seconds);
        EngineLoop.Shutdown();
        return 0;
    }

    // The talker's frames encoded on this thread, each packet copied out, as the recorder did before.
    private static void Direct(int seconds)
    {
        var encoder = OpusCodecFactory.CreateEncoder(VoiceRecorder.SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        var pcm = new float[VoiceRecorder.FrameSamples];
        var encoded = new byte[1275];
        int sequence = 0;
        void Second()
        {
            for (int p = 0; p < VoicePerSecond; p++, sequence++)
            {
                Tone(pcm, sequence, 0);
                int n = encoder.Encode(pcm, VoiceRecorder.FrameSamples, encoded, encoded.Length);
                _ = encoded.AsSpan(0, n).ToArray();
            }
        }
        Second();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int s = 0; s < seconds; s++) Second();
        double us = Stopwatch.GetElapsedTime(start).TotalMicroseconds / (seconds * Frames);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"[VoiceFrame]   the talker's frames encoded on the main thread, as before: {us:F1} µs, {bytes / (seconds * Frames)} B a frame");
    }

    private static SceneObject View(int id, RoomClient client)
    {
        var so = new SceneObject("view " + id);
        var view = so.AddComponent<NetworkView>();
        view.Client = client;
        view.ViewId = id;
        return so;
    }

    // Five seconds of a changing tone from one encoder, so the decoders see a real stream.
    private static byte[][] Packets(int talker)
    {
        var encoder = OpusCodecFactory.CreateEncoder(VoiceRecorder.SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        var pcm = new float[VoiceRecorder.FrameSamples];
        var packet = new byte[1275];
        return Enumerable.Range(0, 250).Select(p =>
        {
            Tone(pcm, p, talker);
            int n = encoder.Encode(pcm, VoiceRecorder.FrameSamples, packet, packet.Length);
            var frame = new byte[n + 2];
            packet.AsSpan(0, n).CopyTo(frame.AsSpan(2));
            return frame;
        }).ToArray();
    }

    private static void Tone(float[] pcm, int frame, int talker)
    {
        for (int i = 0; i < pcm.Length; i++)
        {
            int at = frame * pcm.Length + i;
            float pitch = 180f + 60f * MathF.Sin(at * 0.0004f) + 40f * talker;
            pcm[i] = 0.3f * MathF.Sin(at * 2f * MathF.PI * pitch / VoiceRecorder.SampleRate) * (0.6f + 0.4f * MathF.Sin(at * 0.002f));
        }
    }
}
