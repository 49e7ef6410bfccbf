using Concentus;
using Concentus.Enums;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.Rooms;
using Talven.Platform.Voice;

namespace Talven.Tests.Platform.Voice;

/// <summary>A speaker fed a steady stream of packets from one encoder, as a talker sends them.</summary>
public sealed class VoiceSpeakerTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly IOpusEncoder _encoder = OpusCodecFactory.CreateEncoder(VoiceRecorder.SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
    private readonly RoomPlayer _talker = new(2, "Talker", "", false);
    private int _tone;

    public void Dispose() => _host.Dispose();

    private static VoiceSpeaker NewSpeaker()
    {
        var so = new SceneObject("Voice");
        so.AddComponent<AudioSource>();
        return so.AddComponent<VoiceSpeaker>();
    }

    // The next 20 ms of a tone, encoded, behind its sequence number.
    private byte[] Packet(int sequence)
    {
        var pcm = new float[VoiceRecorder.FrameSamples];
        for (int i = 0; i < pcm.Length; i++, _tone++) pcm[i] = 0.3f * MathF.Sin(_tone * 2f * MathF.PI * 440f / VoiceRecorder.SampleRate);
        var packet = new byte[1275];
        int n = _encoder.Encode(pcm, VoiceRecorder.FrameSamples, packet, packet.Length);
        var frame = new byte[n + 2];
        frame[0] = (byte)sequence;
        frame[1] = (byte)(sequence >> 8);
        packet.AsSpan(0, n).CopyTo(frame.AsSpan(2));
        return frame;
    }

    [Fact]
    public void A_steady_stream_is_decoded_in_order_into_the_clip_and_played()
    {
        var speaker = NewSpeaker();
        var clip = speaker.Source!.Clip!;
        // One a frame, as they arrive; each waits for the one before so none is dropped behind a busy pool. The frames
        // stepped while the pool decodes move the clock on with no new sound: playback waits at the end of what came.
        int playedPastFed = 0;
        for (int s = 1; s <= 30; s++)
        {
            speaker.OnVoiceFrame(Packet(s), _talker);
            int decoded = s;
            _host.RunUntil(() =>
            {
                if (speaker.Source.TimeSamples > clip.FramesFed) playedPastFed++;
                return speaker.FramesReceived == decoded;
            }, 600, TimeSpan.FromSeconds(30), $"frame {s} decoded");
        }
        Assert.Equal(0, playedPastFed);
        Assert.Equal(30L * VoiceRecorder.FrameSamples, clip.FramesFed);
        Assert.Same(_talker, speaker.Speaker);
        // The tone came through: the later frames (past the decoder's start) are loud.
        var samples = new float[VoiceRecorder.FrameSamples * 10];
        clip.GetData(samples, VoiceRecorder.FrameSamples * 15);
        Assert.InRange(samples.Average(MathF.Abs), 0.1f, 0.3f);

        // While frames keep arriving (one a frame, each frame 20 ms or less of the clock), the source plays. A loaded
        // machine's slow frame would otherwise advance playback by up to a third of a second while one packet came.
        // Decoding runs on the pool, which a busy machine slows far more than frames: the bound counts real time too.
        Time.MaximumDeltaTime = (float)VoiceRecorder.FrameSamples / VoiceRecorder.SampleRate;
        int sequence = 30;
        var started = System.Diagnostics.Stopwatch.StartNew();
        for (int f = 0; (f < 3000 || started.Elapsed < TimeSpan.FromSeconds(30)) && !speaker.Source.IsPlaying; f++)
        {
            speaker.OnVoiceFrame(Packet(++sequence), _talker);
            _host.Step(1);
            if (f >= 50) Thread.Sleep(1);
        }
        Assert.True(speaker.Source.IsPlaying);
        Assert.InRange(speaker.Source.TimeSamples, 0, clip.FramesFed);
    }

    [Fact]
    public void Gaps_are_concealed_and_late_or_repeated_frames_are_ignored()
    {
        var speaker = NewSpeaker();
        foreach (int s in new[] { 1, 2, 5, 4, 5, 6 }) speaker.OnVoiceFrame(Packet(s), _talker);
        _host.RunUntil(() => speaker.FramesReceived == 4, 600, TimeSpan.FromSeconds(30), "four frames decoded");
        _host.Step(2);
        Assert.Equal(4, speaker.FramesReceived);
        Assert.Equal(2, speaker.FramesConcealed);
        Assert.Equal(6L * VoiceRecorder.FrameSamples, speaker.Source!.Clip!.FramesFed);
    }

    [Fact]
    public void An_undecodable_frame_is_dropped_and_the_stream_goes_on()
    {
        var speaker = NewSpeaker();
        speaker.OnVoiceFrame(Packet(1), _talker);
        // A packet whose table of contents promises more frames than it holds.
        speaker.OnVoiceFrame([2, 0, 0xFF, 0xFF, 0xFF], _talker);
        speaker.OnVoiceFrame(Packet(3), _talker);
        _host.RunUntil(() => speaker.FramesReceived == 2, 600, TimeSpan.FromSeconds(30), "the good frames decoded");
        _host.Step(2);
        Assert.Equal(2, speaker.FramesReceived);
    }
}
