using Concentus;
using Talven.Engine.Testing;
using Talven.Platform.Voice;

namespace Talven.Tests.Platform.Voice;

/// <summary>A talker's frames are encoded off the main thread in order and come back as packets that decode to the talk.</summary>
public sealed class VoiceEncodeQueueTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static float[] Tone(float amplitude, int frame)
    {
        var pcm = new float[VoiceRecorder.FrameSamples];
        for (int i = 0; i < pcm.Length; i++)
            pcm[i] = amplitude * MathF.Sin((frame * pcm.Length + i) * 2f * MathF.PI * 440f / VoiceRecorder.SampleRate);
        return pcm;
    }

    // Takes the packets as the main thread does, until the count is reached or a bound passes.
    private static List<byte[]> Take(VoiceEncodeQueue queue, int count)
    {
        var packets = new List<byte[]>();
        var buffer = new byte[VoiceEncodeQueue.MaxPacketBytes];
        var bound = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        while (packets.Count < count && DateTime.UtcNow < bound)
        {
            int n = queue.TryTake(buffer);
            if (n > 0) packets.Add(buffer.AsSpan(0, n).ToArray());
            else Thread.Sleep(1);
        }
        return packets;
    }

    [Fact]
    public void Frames_come_back_as_packets_in_order_that_decode_to_their_loudness()
    {
        var queue = new VoiceEncodeQueue();
        // Runs of three loud and three near-silent frames: the decoded order shows whether the packets kept theirs.
        bool Loud(int frame) => frame / 3 % 2 == 0;
        var packets = new List<byte[]>();
        for (int half = 0; half < 2; half++)
        {
            for (int i = half * 6; i < half * 6 + 6; i++) queue.Enqueue(Tone(Loud(i) ? 0.5f : 0.001f, i));
            packets.AddRange(Take(queue, 6));
        }
        Assert.Equal(12, packets.Count);
        var decoder = OpusCodecFactory.CreateDecoder(VoiceRecorder.SampleRate, 1);
        var pcm = new float[VoiceRecorder.FrameSamples];
        var levels = packets.Select(p =>
        {
            int n = decoder.Decode(p, pcm, pcm.Length);
            return pcm.AsSpan(0, n).ToArray().Average(MathF.Abs);
        }).ToArray();
        // The codec's delay carries a little of each frame into the next: the first of each run is left out.
        for (int i = 0; i < levels.Length; i++)
            if (i % 3 != 0) Assert.True(Loud(i) ? levels[i] > 0.1f : levels[i] < 0.02f, $"frame {i}: level {levels[i]}");
        Assert.Equal(0, queue.TryTake(new byte[VoiceEncodeQueue.MaxPacketBytes]));
        Assert.Equal(0, queue.Dropped);
    }

    [Fact]
    public void Packets_nobody_takes_give_way_oldest_first()
    {
        var queue = new VoiceEncodeQueue();
        for (int i = 0; i < 12; i++)
        {
            queue.Enqueue(Tone(i < 4 ? 0.001f : 0.5f, i));
            // One at a time, so that the packets are what gives way, not the frames.
            var bound = DateTime.UtcNow + TimeSpan.FromMinutes(1);
            while (queue.Encoded < i + 1 && DateTime.UtcNow < bound) Thread.Sleep(1);
        }
        Assert.Equal(4, queue.Dropped);
        var packets = Take(queue, 8);
        Assert.Equal(8, packets.Count);
        Assert.Equal(0, queue.TryTake(new byte[VoiceEncodeQueue.MaxPacketBytes]));
        // The four quiet ones went: every packet left decodes loud (after the codec's fade-in).
        var decoder = OpusCodecFactory.CreateDecoder(VoiceRecorder.SampleRate, 1);
        var pcm = new float[VoiceRecorder.FrameSamples];
        foreach (var p in packets) decoder.Decode(p, pcm, pcm.Length);
        Assert.True(pcm.Average(MathF.Abs) > 0.1f);
        Assert.True(packets.All(p => p.Length > 20), "quiet frames encode small, loud ones large");
    }

    [Fact]
    public void Packets_waiting_when_the_talker_stops_are_dropped_and_the_next_talk_comes_through()
    {
        var queue = new VoiceEncodeQueue();
        for (int i = 0; i < 3; i++) queue.Enqueue(Tone(0.5f, i));
        var bound = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        while (queue.Encoded < 3 && DateTime.UtcNow < bound) Thread.Sleep(1);
        queue.Clear();
        Assert.Equal(0, queue.TryTake(new byte[VoiceEncodeQueue.MaxPacketBytes]));
        queue.Enqueue(Tone(0.5f, 3));
        Assert.Single(Take(queue, 1));
        Assert.Equal(0, queue.Dropped);
    }
}
