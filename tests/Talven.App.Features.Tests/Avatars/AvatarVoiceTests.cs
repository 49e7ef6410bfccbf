/*
 * Exercises the voice manager on a networked player built from a view, an audio source and a
 * recorder, with a generated microphone in place of a device. Each test joins a room, calls Voice
 * for the player, activates a content space, and then reads either the audio source's range or the
 * state of the muted reminder. The _speaking field switches the microphone between sound and
 * silence, and Speak sets it while it runs the host for a time. The constructor publishes the
 * platform, user and alignment states before a player is built.
 */
using Talven.AppState;
using Talven.Avatars;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Platform.Rooms;
using Talven.Platform.Voice;
using Talven.VRVoiceConnector;

namespace Talven.Tests.Avatars;

/// <summary>The voice on a participant's networked player: the range in a space, and the reminder when speaking muted.</summary>
public sealed class AvatarVoiceTests : AvatarRoomTestBase
{
    private bool _speaking;
    private readonly ContentSpaceManager _spaces;

    public AvatarVoiceTests()
    {
        _spaces = new SceneObject("Spaces").AddComponent<ContentSpaceManager>();
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false, "", false).Publish(true);
        _user.Publish(true);
        _alignment.Publish(true);
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so these two exist when it publishes
    /// them, although they are declared below it.
    /// </summary>
    private readonly TalvenUserState _user = new();
    private readonly AnchorAlignmentState _alignment = new();

    private AvatarVoiceManager Voice(RoomClient client, TalvenSessionState session)
    {
        session.Publish(true);
        var so = new SceneObject("Player");
        var view = so.AddComponent<NetworkView>();
        view.Client = client;
        // Each actor has its own block of MaxViewIds ids, and this takes the one after the block's
        // start: actor 2 gets 2 * MaxViewIds + 1.
        view.ViewId = client.LocalPlayer.ActorNumber * RoomClient.MaxViewIds + 1;
        so.AddComponent<AudioSource>();
        var recorder = so.AddComponent<VoiceRecorder>();
        // The lambda reads _speaking for each sample, so a test can switch the sound on and off
        // after the recorder is built. Loud samples are a sine plus an alternating offset, at most
        // 0.1 in size.
        recorder.Microphone = new GeneratedMicrophone(i => _speaking ? 0.05f * MathF.Sin(i * 0.1f) + (i % 2 == 0 ? 0.05f : -0.05f) : 0f) { SamplesPerFrame = VoiceRecorder.FrameSamples };
        recorder.RecordingEnabled = true;
        var voice = so.AddComponent<AvatarVoiceManager>();
        Host.Step();
        return voice;
    }

    private void Activate(bool ar)
    {
        var space = new SceneObject("Space").AddComponent<ContentSpace>();
        space.IsARSpace = ar;
        _spaces.ActiveContentSpace = space;
    }

    /// <summary>
    /// A range of 9999 stands for everywhere. It is expected in an AR space, with the falloff
    /// switched off, and at a falloff of 100; only the second row has its 40 used.
    /// </summary>
    [Theory]
    [InlineData(true, 40f, true, 9999f)]
    [InlineData(false, 40f, true, 40f)]
    [InlineData(false, 100f, true, 9999f)]
    [InlineData(false, 40f, false, 9999f)]
    public void The_voice_is_heard_over_the_sessions_range_in_a_virtual_space_and_everywhere_otherwise(bool ar, float falloff, bool enabled, float range)
    {
        var clients = Rooms.InRoom("voice", 1).Select(c => c.Client).ToArray();
        var session = new TalvenSessionState();
        session.SpatialFalloff.Set(falloff);
        session.SpatialFalloffEnabled.Set(enabled);
        var voice = Voice(clients[0], session);
        var source = voice.SceneObject.GetComponent<AudioSource>()!;
        Assert.False(source.Enabled);
        Activate(ar);
        voice.OnContentSpaceActivated();
        Assert.True(source.Enabled);
        Assert.Equal(range, source.MaxDistance);
    }

    public static TheoryData<string> QuietPlaces => new() { "alone", "loading box", "aligning" };

    [Theory]
    [MemberData(nameof(QuietPlaces))]
    public void Alone_in_the_room_inside_the_loading_box_or_while_aligning_no_reminder_comes(string where)
    {
        // The other two cases need a second client, or being alone would already explain the
        // missing reminder.
        var clients = Rooms.InRoom("voice", where == "alone" ? 1 : 2).Select(c => c.Client).ToArray();
        var voice = Voice(clients[0], new TalvenSessionState());
        Activate(false);
        voice.OnContentSpaceActivated();
        if (where == "loading box") _user.UserLoadingBoxState.Set(TalvenUserState.LoadingBoxState.InsideLoadingBox);
        if (where == "aligning") _alignment.AlignmentState.Set(EAlignmentState.Aligning);
        PlayerAudio.SetIsVoiceEnabled(false);
        Speak(1.1f);
        Assert.False(voice.MutedPopupShown);
        Assert.Equal(0f, voice.SpeakingDuration);
    }

    private void Speak(float seconds)
    {
        _speaking = true;
        float end = Time.UnscaledTime + seconds;
        Host.RunUntil(() => Time.UnscaledTime >= end, 100000, "speaking");
        _speaking = false;
    }

    [Fact]
    public void Speaking_muted_for_a_second_reminds_once_per_muted_period_and_shorter_bursts_do_not()
    {
        var clients = Rooms.InRoom("voice", 2).Select(c => c.Client).ToArray();
        var voice = Voice(clients[0], new TalvenSessionState());
        Activate(false);
        voice.OnContentSpaceActivated();
        PlayerAudio.SetIsVoiceEnabled(false);
        Speak(0.9f);
        // Speak returns without a silent step, so these steps are what let silence reset the
        // count; otherwise 0.9 + 0.9 = 1.8 seconds would pass the one-second mark.
        Host.Step();
        Host.Step();
        Speak(0.9f);
        Assert.False(voice.MutedPopupShown);
        Speak(1.1f);
        Assert.True(voice.MutedPopupShown);
        Speak(1.1f);
        // Once the reminder has been shown, more muted speech is not counted.
        Assert.Equal(0f, voice.SpeakingDuration);

        PlayerAudio.SetIsVoiceEnabled(true);
        Host.Step();
        Assert.False(voice.MutedPopupShown);
        PlayerAudio.SetIsVoiceEnabled(false);
        Speak(1.1f);
        Assert.True(voice.MutedPopupShown);
    }
}
