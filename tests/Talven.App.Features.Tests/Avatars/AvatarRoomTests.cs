/*
 * Checks how avatar settings records travel between clients in a room, and how a record becomes
 * another participant's avatar. The room tests put a manager on each in-process client, send
 * records, let the network go quiet with Settle and then read what the managers hold. The spawn
 * tests skip the network: most start the manager's InitializeAvatar routine, hand it a record
 * through NewAvatarSetting, and step the host until an avatar or a log line appears. Messages and
 * routines advance as the host is stepped, so the checks follow a Settle, a RunUntil or a Step.
 */
using Talven.AppState;
using Talven.Avatars;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;
using Talven.Tests.Foundation;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Avatars;

/// <summary>Settings records in a room of in-process clients, and building a participant's avatar from its record.</summary>
public sealed class AvatarRoomTests : AvatarRoomTestBase
{
    /// <summary>
    /// The managers' views share this id: having the same one on each client pairs a sender's view
    /// with its counterparts, so that a record sent by one manager reaches the others.
    /// </summary>
    private const int SyncViewId = 5;

    /// <summary>A manager whose synchroniser speaks through that client.</summary>
    private static TalvenAvatarManager Manager(RoomClient client)
    {
        var so = new SceneObject("Avatars " + client.NickName);
        var view = so.AddComponent<NetworkView>();
        view.Client = client;
        view.ViewId = SyncViewId;
        so.AddComponent<AvatarSettingsSynchronizer>();
        var manager = so.AddComponent<TalvenAvatarManager>();
        manager.Initialize();
        return manager;
    }

    private static AvatarSettings Settings(string face) => new() { FaceModelId = face };

    [Fact]
    public void Every_participant_keeps_each_announcement_its_own_included_and_a_late_joiner_gets_the_buffered_ones()
    {
        var clients = Rooms.InRoom("avatars", 2).Select(c => c.Client).ToArray();
        var managers = clients.Select(Manager).ToArray();
        Settle();
        managers[0].SendAvatarSettingsMessage(Settings("face-a"));
        managers[1].SendAvatarSettingsMessage(Settings("face-b"));
        Settle();
        int a = clients[0].LocalPlayer.ActorNumber, b = clients[1].LocalPlayer.ActorNumber;
        foreach (var manager in managers)
        {
            // Sorted because a dictionary promises no order; the expected pair is ascending, as
            // the first client has the lower actor number.
            Assert.Equal(new[] { a, b }, manager.SharedAvatarSettings.Keys.Order());
            Assert.Equal("face-b", manager.SharedAvatarSettings[b]!.FaceModelId);
        }

        var (late, _) = Rooms.Client("P3");
        // The late manager is built before its client joins, so that it is there to receive the
        // buffered records on entry.
        var lateManager = Manager(late);
        late.JoinRoom("avatars");
        Host.RunUntil(() => late.InRoom, 600, "joining late");
        Settle();
        Assert.Equal(new[] { a, b }, lateManager.SharedAvatarSettings.Keys.Order());
        Assert.Equal("face-a", lateManager.SharedAvatarSettings[a]!.FaceModelId);

        lateManager.OnDisconnectedFromRoom();
        Assert.Empty(lateManager.SharedAvatarSettings);
    }

    [Fact]
    public void A_record_claiming_another_actor_is_filed_under_its_sender_and_a_second_record_is_refused()
    {
        var clients = Rooms.InRoom("avatars", 2).Select(c => c.Client).ToArray();
        var managers = clients.Select(Manager).ToArray();
        Settle();
        int a = clients[0].LocalPlayer.ActorNumber, b = clients[1].LocalPlayer.ActorNumber;
        var view = managers[1].SceneObject.GetComponent<NetworkView>();
        // Client b sends a record that names actor a. The expected key is b, so a record is filed
        // by who sent it and the number inside the message has no say.
        NetworkMessageManager.DoSendMessage(view, "NewAvatarSetting", RemoteCallTarget.AllBuffered, a, AvatarSettings.SerializeToByteArray(Settings("forged")));
        Settle();
        // Actor b already has a record by now, so this one must leave "forged" in place and log an
        // error.
        managers[1].SendAvatarSettingsMessage(Settings("second"));
        Settle();
        Assert.Equal(new[] { b }, managers[0].SharedAvatarSettings.Keys);
        Assert.Equal("forged", managers[0].SharedAvatarSettings[b]!.FaceModelId);
        Assert.Contains(Logs.Errors, e => e == "[Avatars] A second avatar settings record for actor " + b + " was refused");
    }
}

/// <summary>Building another participant's avatar once its record is in: waits, gives up, and leaves the shoes off.</summary>
public sealed class AvatarSpawnTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly LogCapture _logs = new(reset: false);
    private readonly AvatarRig _rig;
    private readonly TalvenAvatarController _controller;

    public AvatarSpawnTests()
    {
        _rig = new AvatarRig(_host);
        _rig.Manager.NeutralAvatar = _rig.Avatar;
        _rig.Avatar.SceneObject.SetActive(false);
        _rig.AddRigid("face", ["|tvq|avatar|hair"], ["hairdo"]);
        _rig.AddRigid("boots", ["|tvq|avatar|shoes"], ["boot"], parentBone: "Spine");
        _controller = new SceneObject("Participant").AddComponent<TalvenAvatarController>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The arguments fill the hair and hat slots, so Record("face", "boots") puts the hair-tagged
    /// model "face" in the hair slot and the shoes-tagged "boots" in the hat slot.
    /// </summary>
    private static byte[]? Record(string? hair, string? hat = null) => AvatarSettings.SerializeToByteArray(new AvatarSettings { HairModelId = hair, HatModelId = hat });

    private const string NotFound = "[Avatars] avatar settings for player with ID 7 could not be found";

    [Fact]
    public void A_record_two_seconds_after_the_spawn_builds_the_avatar_then_without_shoes_under_the_controller()
    {
        float start = Time.CurrentTime;
        _rig.Manager.StartRoutine(_rig.Manager.InitializeAvatar(7, _controller, false));
        _host.RunUntil(() => Time.CurrentTime >= start + 2f, 100000, "two seconds");
        Assert.Null(_controller.Avatar);
        _rig.Manager.NewAvatarSetting(7, Record("face", "boots"));
        _host.RunUntil(() => _controller.Avatar is { } a && a.State.LoadState.Value == TalvenAvatar.LoadingState.Ready, 100000, "the avatar built");
        var avatar = _controller.Avatar!;
        Assert.Same(_controller.Transform, avatar.Transform.Parent);
        Assert.False(avatar.IsLocal);
        // With looks half a second apart the record is found by about 2.5 seconds; the rest of the
        // margin is for building.
        Assert.InRange(Time.CurrentTime - start, 2f, 2.6f);
        // Only the hair's piece is equipped; "boot" is absent because its model is tagged as
        // shoes.
        Assert.Equal(new[] { "hairdo" }, avatar.CurrentlyEquipped.SelectMany(e => e.Added).Select(o => AvatarRig.Plain(o.Name)));
        Assert.Contains(avatar, _rig.Manager.AllAvatars);
        Assert.DoesNotContain(NotFound, _logs.Infos);
    }

    [Fact]
    public void Without_a_record_it_looks_eleven_times_over_five_seconds_then_says_so_and_builds_nothing()
    {
        float start = Time.CurrentTime;
        var routine = _rig.Manager.StartRoutine(_rig.Manager.InitializeAvatar(7, _controller, false));
        _host.RunUntil(() => _logs.Infos.Contains(NotFound), 100000, "giving up");
        // Eleven looks have ten gaps of half a second between them, which makes five seconds.
        Assert.InRange(Time.CurrentTime - start, 4.9f, 5.1f);
        // A record that comes after the wait has ended must build nothing, and the message must
        // not be repeated.
        _rig.Manager.NewAvatarSetting(7, Record("face"));
        for (int i = 0; i < 60; i++) _host.Step();
        Assert.Null(_controller.Avatar);
        Assert.Single(_logs.Infos, l => l == NotFound);
    }

    [Theory]
    [InlineData(0, "[Avatars] Failed to get non local avatar")]
    [InlineData(1, "[Avatars] New local avatar is missing TalvenAvatarController component")]
    [InlineData(2, "[Avatars] Networked Player could not be found")]
    public void A_spawn_message_without_a_participants_object_builds_nothing_and_says_why(int payload, string message)
    {
        // Each payload gets one check further than the last: no scene object, an object without a
        // controller, then a controller with no networked player to be found.
        object spawned = payload switch
        {
            0 => "not an object",
            1 => new SceneObject("No controller"),
            _ => _controller.SceneObject,
        };
        Talven.Foundation.Runtime.MessageManager.SendMessage(Talven.Foundation.Runtime.MessageID.NonLocalAvatarSpawned, spawned);
        _host.Step();
        Assert.Contains(message, _logs.Infos);
        Assert.Empty(_rig.Manager.AllAvatars);
    }

    [Fact]
    public void A_controller_gone_while_waiting_ends_the_wait()
    {
        _rig.Manager.StartRoutine(_rig.Manager.InitializeAvatar(7, _controller, false));
        _host.Step();
        EngineObject.Destroy(_controller.SceneObject);
        // This step lets the waiting routine meet the destroyed controller before the record
        // arrives, so the record finds no one waiting for it.
        _host.Step();
        _rig.Manager.NewAvatarSetting(7, Record("face"));
        for (int i = 0; i < 60; i++) _host.Step();
        Assert.Empty(_rig.Manager.AllAvatars);
    }
}
