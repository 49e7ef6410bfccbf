using Talven.Engine;
using Talven.Engine.UI;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;
using Talven.Platform.Voice;
using Talven.VRVoiceConnector;

namespace Talven.Tests.Multiplayer.Players;

// The microphone switch and the speaking indicators, on the voice objects the spawner made.
public sealed partial class SpawnerTests
{
    private object? MicOnAt(RoomClient viewer, NetworkMatchMaker mm) =>
        viewer.CurrentRoom!.GetPlayer(mm.Client.LocalPlayer.ActorNumber)!.CustomProperties.GetValueOrDefault(PlayerAudio.PLAYERAUDIOKEY_MICON);

    [Fact]
    public void Muting_raises_the_threshold_and_tells_the_listeners_and_the_room_and_unmuting_undoes_it()
    {
        var (mm, anna) = InRoomWithAnna("voice-mute");
        var recorder = PlayerAudio.GetVoiceRecorder()!;
        Assert.Same(mm.LocalPlayer!.SceneObject.GetComponentInChildren<VoiceRecorder>(true), recorder);
        var events = new List<bool>();
        PlayerAudio.OnMicToggleEvent += events.Add;

        PlayerAudio.SetIsVoiceEnabled(false);
        Assert.Equal(PlayerAudio.MutedNetworkThreshold, recorder.VoiceDetectionThreshold);
        Assert.True(recorder.TransmitEnabled && recorder.VoiceDetection); // the stream stays open
        Until(() => Equals(MicOnAt(anna, mm), false), "MicOn false at Anna");

        PlayerAudio.SetIsVoiceEnabled(true);
        Assert.Equal(PlayerAudio.SpeakingThreshold, recorder.VoiceDetectionThreshold);
        Until(() => Equals(MicOnAt(anna, mm), true), "MicOn true at Anna");
        Assert.Equal(new[] { false, true }, events);
    }

    [Fact]
    public void A_mute_while_changes_are_suppressed_lands_when_the_suppression_ends()
    {
        var (_, _) = InRoomWithAnna("voice-suppress");
        var recorder = PlayerAudio.GetVoiceRecorder()!;
        var events = new List<bool>();
        PlayerAudio.OnMicToggleEvent += events.Add;

        PlayerAudio.SuppressChanges = true;
        events.Clear(); // setting the switch applies the current wish once
        PlayerAudio.SetIsVoiceEnabled(false);
        Assert.Equal(PlayerAudio.SpeakingThreshold, recorder.VoiceDetectionThreshold);
        Assert.Empty(events);
        Assert.False(PlayerAudio.GetIsVoiceEnabled());

        PlayerAudio.SuppressChanges = false;
        Assert.Equal(PlayerAudio.MutedNetworkThreshold, recorder.VoiceDetectionThreshold);
        Assert.Equal(new[] { false }, events);
    }

    [Fact]
    public void Before_the_local_participant_exists_the_microphone_reports_off_and_keeps_the_wish()
    {
        var events = new List<bool>();
        PlayerAudio.OnMicToggleEvent += events.Add;
        PlayerAudio.SetIsVoiceEnabled(true);
        Assert.Equal(new[] { false }, events);
        Assert.True(PlayerAudio.GetIsVoiceEnabled());
    }

    private static Sprite Picture(string name)
    {
        var sprite = Sprite.Create(new Texture2D(2, 2));
        sprite.Name = name;
        return sprite;
    }

    /// <summary>Anna's entry in Ben's list, her voice playing a clip of one level throughout.</summary>
    private (UserVoiceIndicator2D Indicator, RoomClient Anna, NetworkMatchMaker Mm) AnnasEntry(float level)
    {
        var (mm, anna) = InRoomWithAnna("voice-level-" + Guid.NewGuid().ToString("N")[..8]);
        var remote = mm.GetNetworkedPlayer(anna.LocalPlayer.ActorNumber.ToString())!;
        var speaker = remote.SceneObject.GetComponentInChildren<VoiceSpeaker>(true)!;
        Host.RunUntil(() => speaker.Source is not null, 30);
        var clip = AudioClip.Create("level", 48000, 1, 48000);
        clip.SetData(Enumerable.Repeat(level, 48000).ToArray(), 0);
        speaker.Source!.Clip = clip;

        var entry = UIObject.Create("Anna's entry");
        entry.SetActive(false);
        var indicator = entry.AddComponent<UserVoiceIndicator2D>();
        indicator._voiceLevel = UIObject.Create("Level", entry.Transform);
        indicator._voiceSprite = indicator._voiceLevel.AddComponent<Image>();
        indicator._lowAudio = Picture("low");
        indicator._mediumAudio = Picture("medium");
        indicator._highAudio = Picture("high");
        indicator._muteAudio = Picture("mute");
        entry.SetActive(true);
        indicator.Player = remote;
        return (indicator, anna, mm);
    }

    [Theory]
    [InlineData(0.0051f, "high")]
    [InlineData(0.005f, "medium")]
    [InlineData(0.001f, "low")]
    [InlineData(0.0006f, null)]
    public void The_list_entry_shows_the_level_of_a_speaking_participant(float level, string? picture)
    {
        var (indicator, anna, _) = AnnasEntry(level);
        anna.SetPlayerProperties(new Dictionary<string, object?> { [PlayerAudio.PLAYERAUDIOKEY_MICON] = true });
        var ben = indicator.Player!;
        Until(() => Equals(ben.NetworkPlayer!.CustomProperties.GetValueOrDefault(PlayerAudio.PLAYERAUDIOKEY_MICON), true), "MicOn of Anna at Ben");
        Host.Step(15);

        Assert.Equal(level, indicator.clipLoudness, 5);
        Assert.Equal(picture, indicator.ShownPicture?.Name);
        Assert.Equal(picture is not null, indicator._voiceLevel!.ActiveSelf);
    }

    [Fact]
    public void A_participant_with_the_microphone_off_shows_muted_while_sound_still_plays()
    {
        var (indicator, anna, _) = AnnasEntry(0.01f);
        anna.SetPlayerProperties(new Dictionary<string, object?> { [PlayerAudio.PLAYERAUDIOKEY_MICON] = false });
        Until(() => Equals(indicator.Player!.NetworkPlayer!.CustomProperties.GetValueOrDefault(PlayerAudio.PLAYERAUDIOKEY_MICON), false), "MicOn of Anna at Ben");
        Host.Step(15);
        Assert.True(indicator.clipLoudness > 0.005f);
        Assert.Equal("mute", indicator.ShownPicture?.Name);
        Assert.True(indicator._voiceLevel!.ActiveSelf);
    }
}
