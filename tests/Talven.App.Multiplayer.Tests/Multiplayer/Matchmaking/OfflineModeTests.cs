using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Multiplayer.Matchmaking;

public sealed class OfflineModeTests(RoomServerFixture fixture) : MatchMakerTestBase(fixture)
{
    private NetworkOfflineModeHandler Handler(NetworkMatchMaker mm)
    {
        var handler = mm.SceneObject.AddComponent<NetworkOfflineModeHandler>();
        handler.Init(mm);
        return handler;
    }

    private NetworkMatchMaker OfflineConnected()
    {
        var mm = NewMatchMaker();
        mm.OfflineMode = true;
        mm.Connect();
        Until(() => mm.State == ConnectionState.Connected, "offline in the lobby");
        return mm;
    }

    [Fact]
    public void Asking_for_the_mode_it_is_in_answers_at_once()
    {
        var mm = OfflineConnected();
        var handler = Handler(mm);
        var answers = new List<bool>();
        handler.OnConnectedWithOfflineMode += answers.Add;
        int before = Events.Count;
        handler.ConnectWithOfflineMode(true);
        Assert.Equal([true], answers);
        Host.Step(5);
        Assert.Equal(before, Events.Count);
    }

    [Fact]
    public void Switching_an_online_lobby_to_offline_disconnects_then_connects_offline_a_frame_later()
    {
        var mm = ConnectedMatchMaker();
        var handler = Handler(mm);
        var answers = new List<bool>();
        handler.OnConnectedWithOfflineMode += answers.Add;
        Events.Clear();
        handler.ConnectWithOfflineMode(true);
        Assert.Equal(ConnectionState.Connected, mm.State);
        Until(() => answers.Count > 0, "connected offline");
        Host.Step(5);
        Assert.Equal([true], answers);
        Assert.True(mm.OfflineMode);
        Assert.True(mm.Client.OfflineMode);
        Assert.Equal(ConnectionState.Connected, mm.State);
        Assert.Equal(["state Connected>Disconnected", "state Disconnected>TryingToConnect"],
            Events.Where(e => e.StartsWith("state")).Take(2).ToList());
        Assert.Contains("[Matchmaking] Offline handler connecting delayed", Logs.Infos);
    }

    [Fact]
    public void Leaving_an_offline_room_reconnects_offline()
    {
        var mm = OfflineConnected();
        Handler(mm);
        mm.CreateRoom("Alone", null, 4, null, null, false, true);
        Until(() => mm.State == ConnectionState.Joined, "in the offline room");
        Assert.Equal(1, mm.Client.LocalPlayer.ActorNumber);
        Events.Clear();
        mm.LeaveRoom();
        Until(() => Events.Contains("state TryingToConnect>PreliminaryConnected"), "the fresh offline connection");
        Until(() => mm.State == ConnectionState.Connected, "offline in the lobby again");
        Host.Step(5);
        Assert.Equal(ConnectionState.Connected, mm.State);
        Assert.Contains("left", Events);
        Assert.False(mm.Client.InRoom);
    }

    [Fact]
    public void Leaving_offline_outside_a_room_still_reports_the_room_left()
    {
        var mm = OfflineConnected();
        Events.Clear();
        mm.LeaveRoom();
        Assert.Equal("left", Events.First(e => e == "left"));
        Assert.Equal(ConnectionState.Connected, mm.State);
    }

    [Theory]
    [InlineData(300, 255, true)]
    [InlineData(-4, 0, true)]
    [InlineData(12, 12, false)]
    public void The_participant_limit_is_clamped_not_wrapped(int requested, int limit, bool warned)
    {
        var mm = OfflineConnected();
        mm.CreateRoom("Limits", null, requested, null, null, false, true);
        Until(() => mm.State == ConnectionState.Joined, "in the room");
        Assert.Equal(limit, mm.GetMaxUsers());
        Assert.Contains($"try create 'Limits' {limit}", Events);
        Assert.Equal(warned, Logs.Lines.Any(l => l.Type == LogType.Warning && l.Text.Contains("participant limit of " + requested)));
    }

    [Fact]
    public void Room_names_hash_to_base64_md5_and_lose_slashes_for_streams()
    {
        var mm = OfflineConnected();
        Assert.Null(RoomNameGetter.GetCurrentRoomName(mm.Client));
        Assert.Equal("", RoomNameGetter.GetMD5HashedRoomName(mm.Client));
        mm.CreateRoom("abc", null, 4, null, null, false, true);
        Until(() => mm.State == ConnectionState.Joined, "in the room");
        Assert.Equal("abc", RoomNameGetter.GetCurrentRoomName(mm.Client));
        Assert.Equal("kAFQmDzST7DWlj99KOF/cg==", RoomNameGetter.GetMD5HashedRoomName(mm.Client));
        Assert.Equal("kAFQmDzST7DWlj99KOFcg==", RoomNameGetter.GetMD5HashedRoomNameStreamCompatible(mm.Client));
    }

    [Fact]
    public void A_name_outside_ascii_hashes_as_question_marks()
    {
        var mm = OfflineConnected();
        mm.CreateRoom("Café", null, 4, null, null, false, true);
        Until(() => mm.State == ConnectionState.Joined, "in the room");
        string hashed = RoomNameGetter.GetMD5HashedRoomName(mm.Client);
        Assert.Equal(Convert.ToBase64String(System.Security.Cryptography.MD5.HashData("Caf?"u8)), hashed);
    }

    [Fact]
    public void Pausing_shortens_the_keep_alive_and_resuming_restores_it()
    {
        var mm = NewMatchMaker();
        var controller = mm.SceneObject.AddComponent<HostMigrationController>();
        controller.Client = mm.Client;
        EngineLoop.SendApplicationPause(true);
        Assert.Equal(0f, mm.Client.Settings.KeepAliveInBackground);
        EngineLoop.SendApplicationPause(false);
        Assert.Equal(5f, mm.Client.Settings.KeepAliveInBackground);
    }

    [Fact]
    public void The_network_scene_is_loaded_additively_once_and_the_active_scene_kept()
    {
        NetworkSceneSettings.ActivateScene();
        Assert.Contains(Logs.Lines, l => l.Type == LogType.Warning && l.Text.EndsWith("instance was null"));
        Assert.Same(SceneManager.ActiveScene, NetworkSceneSettings.NetworkScene);

        int built = 0;
        // Found by its path, which differs from its name.
        SceneManager.Register("NetworkTestScene", 41, _ => built++, "Scenes/Network/NetworkTestScene.scene");
        var active = SceneManager.ActiveScene;
        new NetworkSceneSettings(new SceneReference("Scenes/Network/NetworkTestScene.scene", 41)).Init();
        NetworkSceneSettings.ActivateScene();
        NetworkSceneSettings.ActivateScene();
        Assert.Equal(1, built);
        Assert.Same(active, SceneManager.ActiveScene);
        Assert.Equal("NetworkTestScene", NetworkSceneSettings.NetworkScene!.Name);
    }
}
