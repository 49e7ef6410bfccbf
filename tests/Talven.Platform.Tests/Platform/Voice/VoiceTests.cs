using Talven.Engine;
using Talven.Platform.Rooms;
using Talven.Platform.Voice;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Platform.Voice;

public sealed class VoiceTests(RoomServerFixture fixture) : RoomTestBase(fixture)
{
    private (VoiceRecorder Recorder, VoiceSpeaker Speaker, GeneratedMicrophone Mic) Pair(RoomClient talker, RoomClient listener, float amplitude)
    {
        int id = talker.AllocateViewId();
        var mic = GeneratedMicrophone.Tone(amplitude);
        mic.SamplesPerFrame = VoiceRecorder.FrameSamples;
        var recorder = ViewObjectWith<VoiceRecorder>(talker, id);
        recorder.Microphone = mic;
        var speaker = ViewObjectWith<VoiceSpeaker>(listener, id);
        return (recorder, speaker, mic);
    }

    private static T ViewObjectWith<T>(RoomClient client, int id) where T : Component, new()
    {
        var so = new SceneObject("Voice");
        var view = so.AddComponent<NetworkView>();
        view.Client = client;
        view.ViewId = id;
        return so.AddComponent<T>();
    }

    /// <summary>The talking indicator's measure: mean absolute value of 1024 samples at the play position.</summary>
    private static float Loudness(AudioSource source)
    {
        var samples = new float[1024];
        source.Clip!.GetData(samples, source.TimeSamples);
        return samples.Sum(MathF.Abs) / samples.Length;
    }

    [Fact]
    public void Speech_above_the_threshold_is_heard_and_muting_stops_it()
    {
        var both = InRoom("voice", 2);
        var (recorder, speaker, _) = Pair(both[0].Client, both[1].Client, amplitude: 0.3f);
        // Under load frames come in bursts and the speaker may rest between two, its play position in a gap the
        // next burst fills: it is heard once the clip holds sound where it plays.
        Until(() => speaker.FramesReceived > 20 && speaker.IsPlaying && speaker.Source!.IsPlaying && Loudness(speaker.Source) > 0.005f,
            "frames arriving and the clip holding sound at the play position");
        Assert.Equal(1, speaker.Speaker!.ActorNumber);
        Assert.InRange(recorder.CurrentLevel, 0.15f, 0.25f);

        // Muted: the threshold rises above any level and nothing more is sent.
        recorder.VoiceDetectionThreshold = 1.0f;
        Host.Step(3);
        long sent = recorder.FramesSent;
        Host.Step(30);
        Assert.Equal(sent, recorder.FramesSent);
        Assert.False(recorder.IsCurrentlyTransmitting);
        // Frames already on the wire may still land on a loaded machine; then the speaker must fall silent.
        Until(() => !speaker.IsPlaying && !speaker.Source!.IsPlaying, "the speaker falling silent after muting");
        Host.Step(30);
        // Late frames may still come off the wire, but none sent after the mute: there are none.
        Assert.InRange(speaker.FramesReceived, 0, sent);
    }

    [Fact]
    public void Quiet_input_under_the_threshold_is_not_sent()
    {
        var both = InRoom("voice-quiet", 2);
        var (recorder, speaker, _) = Pair(both[0].Client, both[1].Client, amplitude: 0.001f);
        Host.Step(60);
        Assert.True(recorder.CurrentLevel > 0);
        Assert.Equal(0, recorder.FramesSent);
        Assert.Equal(0, speaker.FramesReceived);
    }

    [Fact]
    public void Lost_frames_are_concealed_by_the_decoder()
    {
        var talker = InRoom("voice-loss", 1)[0].Client;
        TestRoomTransport? lossy = null;
        var (listener, _) = Connected("L", transport: () => lossy = new TestRoomTransport(seed: 3) { VoiceLoss = 0.3 });
        listener.JoinRoom("voice-loss");
        Until(() => listener.InRoom, "the listener in");
        var (_, speaker, _) = Pair(talker, listener, amplitude: 0.3f);
        Until(() => speaker.FramesReceived > 40 && speaker.FramesConcealed > 3, "frames with gaps");
        Assert.True(lossy!.DroppedFrames > 0);
    }

    [Fact]
    public void Without_a_microphone_the_recorder_turns_off_and_the_rest_works()
    {
        Microphones.Factory = () => null;
        var both = InRoom("voice-none", 2);
        var recorder = ViewObjectWith<VoiceRecorder>(both[0].Client, both[0].Client.AllocateViewId());
        Host.Step(5);
        Assert.False(recorder.RecordingEnabled);
        Assert.Equal(0, recorder.FramesSent);
        var (_, speaker, _) = Pair(both[1].Client, both[0].Client, amplitude: 0.3f);
        Until(() => speaker.FramesReceived > 5, "the other direction still working");
    }
}
