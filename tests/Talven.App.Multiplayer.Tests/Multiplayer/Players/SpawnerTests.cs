using Talven.Assets;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Multiplayer.Matchmaking;
using Talven.Multiplayer.Players;
using Talven.Platform.Rooms;
using Talven.Platform.Voice;
using Talven.Tests.Foundation;
using Talven.Tests.Platform.Rooms;
using Talven.VRVoiceConnector;

namespace Talven.Tests.Multiplayer.Players;

public sealed partial class SpawnerTests : RoomTestBase
{
    private readonly LogCapture _logs;
    private readonly List<(MessageID Id, SceneObject Avatar)> _messages = new();

    public SpawnerTests(RoomServerFixture fixture) : base(fixture)
    {
        _logs = new LogCapture(reset: false);
        MessageManager.SubscribeToMessage(MessageID.LocalAvatarSpawned, (id, o) => _messages.Add((id, (SceneObject)o!)));
        MessageManager.SubscribeToMessage(MessageID.NonLocalAvatarSpawned, (id, o) => _messages.Add((id, (SceneObject)o!)));
    }

    /// <summary>The application's network object on its own client, in the room with a plain participant named Anna.</summary>
    private (NetworkMatchMaker Mm, RoomClient Anna) InRoomWithAnna(string room)
    {
        var (anna, _) = Connected("Anna");
        Assert.True(anna.CreateRoom(room, new RoomOptions { MaxPlayers = 4 }));
        Until(() => anna.InRoom, "Anna's room");
        var annaView = ViewObject<CallProbe>(anna, NetworkSceneObject.MatchMakerViewId, "Anna's matchmaker").SceneObject.GetComponent<NetworkView>()!;
        Assert.True(anna.Rpc(annaView, "NewPlayerJoined", RemoteCallTarget.AllBuffered, anna.AllocateViewIds(4), anna.LocalPlayer));

        var (client, _) = NewClient("Ben");
        var root = NetworkSceneObject.Build(client);
        var mm = root.GetComponent<NetworkMatchMaker>()!;
        mm.ApplicationId = "";
        mm.useCustomGameVersionOnConnect = false;
        mm.Connect();
        Until(() => mm.State == ConnectionState.Connected, "the matchmaker in the lobby");
        mm.JoinRoom(room, false);
        Until(() => mm.State == ConnectionState.Joined && mm.GetNetworkedPlayersObjects().Count == 2, "both networked players");
        return (mm, anna);
    }

    [Fact]
    public void Every_participant_gets_its_avatar_and_voice_and_a_peer_hears_the_local_tone()
    {
        Microphones.Factory = () => new GeneratedMicrophone(i => 0.3f * MathF.Sin(2 * MathF.PI * 220f * i / VoiceRecorder.SampleRate)) { SamplesPerFrame = VoiceRecorder.FrameSamples };
        var (mm, anna) = InRoomWithAnna("spawn-voice");
        Assert.Equal(["ContentSpaceSpaceSetter", "NetworkAvatarSpawner", "TalvenNetworkVoiceSpawner"], mm.RegisteredMatchMakerComponents.Select(p => p.GetType().Name));

        var local = mm.LocalPlayer!;
        // Poses travel in space coordinates, both ways.
        Assert.NotNull(local.ToNetworkSpaceConverter);
        Assert.NotNull(mm.GetNetworkedPlayer(anna.LocalPlayer.ActorNumber.ToString())!.FromNetworkSpaceConverter);
        var localAvatar = Assert.IsType<DecoupledAvatar>(local.GetTrackedPlayer());
        Assert.Same(local.Transform, localAvatar.Transform.Parent);
        Assert.Contains((MessageID.LocalAvatarSpawned, localAvatar.SceneObject), _messages);
        Assert.Same(localAvatar.SceneObject, mm.Client.LocalPlayer.TagObject);

        var remote = mm.GetNetworkedPlayer(anna.LocalPlayer.ActorNumber.ToString())!;
        // The other participant's avatar waits for the avatar manager to dress it.
        var other = Assert.IsType<Talven.Avatars.TalvenAvatarController>(remote.GetTrackedPlayer());
        Assert.Contains((MessageID.NonLocalAvatarSpawned, other.SceneObject), _messages);

        // The voice objects: under each head, the local one recording, the remote one playing.
        var localVoice = local.SceneObject.GetComponentInChildren<VoiceRecorder>(includeInactive: true)!;
        Assert.Same(local.HeadTransform, localVoice.Transform.Parent);
        Assert.True(localVoice.Enabled);
        Assert.False(localVoice.SceneObject.GetComponent<AudioSource>()!.Enabled);
        Assert.Equal(PlayerAudio.SpeakingThreshold, localVoice.VoiceDetectionThreshold);
        var remoteVoice = remote.SceneObject.GetComponentInChildren<VoiceRecorder>(includeInactive: true)!;
        Assert.False(remoteVoice.Enabled);
        Assert.False(remoteVoice.TransmitEnabled);
        Assert.True(remoteVoice.SceneObject.GetComponent<AudioSource>()!.Enabled);
        Assert.Equal(anna.LocalPlayer.ActorNumber * RoomClient.MaxViewIds, remoteVoice.SceneObject.GetComponent<NetworkView>()!.ViewId / RoomClient.MaxViewIds * RoomClient.MaxViewIds);

        var speakerObject = new SceneObject("Anna hears Ben");
        var view = speakerObject.AddComponent<NetworkView>();
        view.Client = anna;
        view.ViewId = localVoice.SceneObject.GetComponent<NetworkView>()!.ViewId;
        var speaker = speakerObject.AddComponent<VoiceSpeaker>();
        // Under load frames come in bursts and the speaker may rest between two: it is heard once it plays.
        Until(() => speaker.FramesReceived > 20 && speaker.IsPlaying, "Ben's voice playing at Anna");
        // Read where playback is: under load the speaker may have played out what arrived and wait in silence.
        var samples = new float[1024];
        Until(() =>
        {
            speaker.Source!.Clip!.GetData(samples, speaker.Source.TimeSamples);
            return samples.Sum(MathF.Abs) / samples.Length > 0.005f;
        }, "the clip holds the tone");
        Until(() => Equals(anna.CurrentRoom!.GetPlayer(mm.Client.LocalPlayer.ActorNumber)!.CustomProperties.GetValueOrDefault(PlayerAudio.PLAYERAUDIOKEY_MICON), true), "MicOn at Anna");
    }

    [Fact]
    public void Without_a_microphone_everything_else_works()
    {
        Microphones.Factory = () => null;
        var (mm, anna) = InRoomWithAnna("spawn-nomic");
        Host.Step(5);
        var recorder = mm.LocalPlayer!.SceneObject.GetComponentInChildren<VoiceRecorder>(includeInactive: true)!;
        Assert.False(recorder.RecordingEnabled);
        Assert.IsType<Talven.Avatars.TalvenAvatarController>(mm.GetNetworkedPlayer(anna.LocalPlayer.ActorNumber.ToString())!.GetTrackedPlayer());
    }

    [Fact]
    public void An_audio_configuration_change_restarts_the_recorder_and_the_echo_of_it_is_swallowed()
    {
        var (mm, _) = InRoomWithAnna("spawn-restart");
        var spawner = mm.SceneObject.GetComponentInChildren<TalvenNetworkVoiceSpawner>()!;
        var recorder = mm.LocalPlayer!.SceneObject.GetComponentInChildren<VoiceRecorder>(includeInactive: true)!;
        AudioSystem.RaiseConfigurationChanged(true);
        Assert.Contains("[TalvenNetworkVoiceSpawner] Restarting audio recorder", _logs.Infos);
        Assert.Equal(Time.CurrentTime + TalvenNetworkVoiceSpawner.RestartQuarantineSeconds, spawner.RestartRecorderQuarantineEndTime, 3);
        Until(() => !recorder.Enabled, "the recorder off");
        Until(() => recorder.Enabled, "the recorder on again");

        AudioSystem.RaiseConfigurationChanged(true);
        Assert.Contains("[TalvenNetworkVoiceSpawner] Ignoring audio configuration change event which we caused by restarting recorder", _logs.Infos);
        Assert.Equal(0f, spawner.RestartRecorderQuarantineEndTime);
        int restarts = _logs.Infos.Count(l => l == "[TalvenNetworkVoiceSpawner] Restarting audio recorder");
        AudioSystem.RaiseConfigurationChanged(true);
        Assert.Equal(restarts + 1, _logs.Infos.Count(l => l == "[TalvenNetworkVoiceSpawner] Restarting audio recorder"));
    }

    [Fact]
    public void The_master_removes_a_departed_owners_object_once()
    {
        var all = InRoom("spawn-cleanup", 3);
        var (master, owner, third) = (all[0].Client, all[1].Client, all[2].Client);
        int id = owner.AllocateViewId();
        var copies = all.Select(c =>
        {
            var obj = ViewObject<CallProbe>(c.Client, id, "Owned by " + owner.NickName).SceneObject;
            obj.AddComponent<AutoCleanupNetworkView>();
            return obj;
        }).ToArray();
        Host.Step(2);
        Assert.Equal(owner.LocalPlayer.ActorNumber, copies[0].GetComponent<AutoCleanupNetworkView>()!.OwnerActorNumber);
        Assert.True(owner.LeaveRoom());
        Until(() => !copies[0] && !copies[2], "the orphan gone at the master and the third client");
        Assert.Single(_logs.Infos, l => l == "[AutoCleanupNetworkView] Owner of NetworkView left, and since I'm the master I'm now politely destroying his view for him");
        GC.KeepAlive(third);
    }

    [Fact]
    public void The_own_avatar_is_never_posed_from_the_network_not_even_while_leaving_the_room()
    {
        var (mm, _) = InRoomWithAnna("spawn-leave-own");
        var local = mm.LocalPlayer!;
        Assert.IsType<DecoupledAvatar>(local.GetTrackedPlayer());
        Host.Step(3);
        mm.Client.LeaveRoom();
        Until(() => !mm.Client.InRoom, "Ben out of the room");
        // Frames while the own networked player is still there, out of the room.
        for (int i = 0; i < 3 && local; i++) Host.Step();
        Assert.DoesNotContain(_logs.Errors, l => l.StartsWith("[DecoupledAvatar]", StringComparison.Ordinal));
    }

    [Fact]
    public void Spawn_points_are_found_among_the_children()
    {
        var root = new SceneObject(RoomSpawnPoints.SpawnpointParentNaming);
        foreach (var name in new[] { "Spawn Point", "Spawn Point", "Other", "Look At Point" })
        {
            var child = new SceneObject(name);
            child.Transform.SetParent(root.Transform, false);
            child.Transform.Position = new System.Numerics.Vector3(1, 0, 2);
        }
        var points = root.AddComponent<RoomSpawnPoints>();
        Assert.False(points.Validate());
        Assert.Equal(System.Numerics.Vector3.Zero, points.SpawnLookAtPoint);
        points.AttemptMigration();
        Assert.True(points.Validate());
        Assert.Equal(2, points.SpawnPoints.Length);
        Assert.Equal(new System.Numerics.Vector3(1, 0, 2), points.SpawnLookAtPoint);
        var noLook = new SceneObject("Spawn Points").AddComponent<RoomSpawnPoints>();
        new SceneObject("Spawn Point").Transform.SetParent(noLook.Transform, false);
        noLook.AttemptMigration();
        Assert.False(noLook.Validate());
    }
}
