/*
 * Runs a matchmaker against the room server next to plain room clients and checks how participants
 * are announced, renamed, removed and handed the master role. A test usually brings its peers into
 * the room first, builds the matchmaker with PlayersMatchMaker and then enters the room through
 * Join. Each networked player the matchmaker makes lands in _announced and is handed to the
 * plug-ins, which record it. Network effects arrive some frames later, so a test waits with Until
 * for a visible result before it asserts, and steps extra frames where it must show that nothing
 * more happens.
 */
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Multiplayer.Players;
using Talven.Platform.Rooms;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Multiplayer.Matchmaking;

/// <summary>Plug-ins that write down what the matchmaker hands them.</summary>
public abstract class RecordingPlugin : Component, IMatchMakerComponent
{
    /// <summary>
    /// Set by the matchmaker through Initialize. With the four plug-ins used here the values run
    /// from 1 to 4 in order of type name, while an announcement carries five view ids.
    /// </summary>
    public int Index { get; private set; }
    /// <summary>
    /// Kept in order of arrival, which the late-joiner test relies on. The id array is stored as
    /// received, not copied.
    /// </summary>
    public List<(int[] ViewIds, int Actor)> Joined { get; } = new();

    public void Initialize(int viewIdIndex) => Index = viewIdIndex;

    /// <summary>
    /// Overrides call this first, so a call is on record even when the rest of the override throws.
    /// </summary>
    public virtual void OnNewPlayerJoined(int[] viewIds, RoomPlayer player, NetworkedPlayer netPlayer) => Joined.Add((viewIds, player.ActorNumber));
}

public sealed class MikePlugin : RecordingPlugin;
public sealed class ZuluPlugin : RecordingPlugin;

/// <summary>Stands in for the avatar spawner: initialises the networked player, so the matchmaker can tell the local one.</summary>
public sealed class AlphaPlugin : RecordingPlugin
{
    public override void OnNewPlayerJoined(int[] viewIds, RoomPlayer player, NetworkedPlayer netPlayer)
    {
        base.OnNewPlayerJoined(viewIds, player, netPlayer);
        netPlayer.NetworkInitialize();
    }
}

/// <summary>
/// Fails on every join after recording it, to show that one broken plug-in doesn't stop the ones
/// sorted after it.
/// </summary>
public sealed class BravoPlugin : RecordingPlugin
{
    public override void OnNewPlayerJoined(int[] viewIds, RoomPlayer player, NetworkedPlayer netPlayer)
    {
        base.OnNewPlayerJoined(viewIds, player, netPlayer);
        throw new InvalidOperationException("bravo broke");
    }
}

public sealed class RoomParticipantsTests(RoomServerFixture fixture) : MatchMakerTestBase(fixture)
{
    /// <summary>
    /// Filled by the handler that PlayersMatchMaker attaches, the local player included. xUnit
    /// makes a new instance of the class for each test, so the count starts at zero.
    /// </summary>
    private readonly List<NetworkedPlayer> _announced = new();

    /// <summary>A matchmaker in the lobby with its view, a networked-player template and four plug-ins below it.</summary>
    private NetworkMatchMaker PlayersMatchMaker(string nick = "MM")
    {
        var mm = NewMatchMaker(nick);
        mm.UserDisplayName = nick;
        var view = mm.SceneObject.AddComponent<NetworkView>();
        view.Client = mm.Client;
        // The same id as the probe view in Peer. Calls are matched by view id, so the two must
        // agree for NewPlayerJoined to reach the matchmaker.
        view.ViewId = 1;
        var template = SceneObject.CreateWithTransform<Transform>("Networked Player", asTemplate: true);
        template.AddComponent<NetworkView>();
        template.AddComponent<NetworkedPlayer>();
        // Must be in place before the matchmaker joins a room, since the networked players are
        // made from it.
        mm._networkedPlayerTemplate = template;
        var plugins = new SceneObject("Plug-ins");
        plugins.Transform.SetParent(mm.Transform, false);
        // Added as Zulu, Bravo, Mike, Alpha, with Mike on the matchmaker's own object and the
        // others on a child. Neither the order of adding nor the hierarchy matches the name order,
        // so a test that sees name order knows the matchmaker sorted them.
        plugins.AddComponent<ZuluPlugin>();
        plugins.AddComponent<BravoPlugin>();
        mm.SceneObject.AddComponent<MikePlugin>();
        plugins.AddComponent<AlphaPlugin>();
        // Attached before connecting, so that no announcement can slip past the count.
        mm.EventNewNetworkedPlayerJoined += p => _announced.Add(p);
        mm.Connect();
        // Returning in the connected state lets callers go straight on to Join or CreateRoom.
        Until(() => mm.State == ConnectionState.Connected, "the matchmaker in the lobby");
        return mm;
    }

    /// <summary>
    /// The search covers the matchmaker's own object as well as its children, which is needed
    /// because MikePlugin sits on the object itself.
    /// </summary>
    private T Plugin<T>(NetworkMatchMaker mm) where T : RecordingPlugin => mm.SceneObject.GetComponentInChildren<T>()!;

    /// <summary>A plain participant in the room that announces itself as the matchmaker's peers do.</summary>
    private RoomClient Peer(string room, string nick, int maxPlayers = 10, bool announce = true)
    {
        var (c, _) = Connected(nick);
        var options = new RoomOptions { MaxPlayers = maxPlayers, CleanupCacheOnLeave = true };
        Assert.True(c.JoinOrCreateRoom(room, options));
        Until(() => c.InRoom, nick + " in " + room);
        var probe = ViewObject<CallProbe>(c, 1, "Peer matchmaker of " + nick);
        // Buffered, so a matchmaker that joins later still receives it. The announced player is
        // the sender itself; an announcement naming another actor is dropped, as the forged case
        // below shows.
        if (announce) Assert.True(c.Rpc(probe.SceneObject.GetComponent<NetworkView>()!, "NewPlayerJoined", RemoteCallTarget.AllBuffered, c.AllocateViewIds(5), c.LocalPlayer));
        return c;
    }

    private void Join(NetworkMatchMaker mm, string room)
    {
        mm.JoinRoom(room, false);
        // Joined doesn't mean that the buffered announcements have run. Tests that need the other
        // players wait on _announced as well.
        Until(() => mm.State == ConnectionState.Joined, "the matchmaker in " + room);
    }

    [Fact]
    public void A_late_joiner_makes_a_player_for_each_announcement_and_one_for_itself_in_plug_in_order()
    {
        var anna = Peer("parts-late", "Anna");
        var ben = Peer("parts-late", "Ben");
        var mm = PlayersMatchMaker();
        Join(mm, "parts-late");
        // Two peers plus the local player.
        Until(() => _announced.Count == 3, "three networked players");

        Assert.Equal((1, 2, 3, 4), (Plugin<AlphaPlugin>(mm).Index, Plugin<BravoPlugin>(mm).Index, Plugin<MikePlugin>(mm).Index, Plugin<ZuluPlugin>(mm).Index));
        Assert.Equal(["AlphaPlugin", "BravoPlugin", "MikePlugin", "ZuluPlugin"], mm.RegisteredMatchMakerComponents.Select(p => p.GetType().Name));
        int local = mm.Client.LocalPlayer.ActorNumber;
        // Its own announcement runs at once; the buffered ones follow the joined callback.
        Assert.Equal([local, anna.LocalPlayer.ActorNumber, ben.LocalPlayer.ActorNumber], Plugin<ZuluPlugin>(mm).Joined.Select(j => j.Actor));
        // Single also proves that the local player was announced to the plug-in exactly once.
        var own = Plugin<ZuluPlugin>(mm).Joined.Single(j => j.Actor == local).ViewIds;
        Assert.Equal(5, own.Length);
        Assert.Equal(5, own.Distinct().Count());
        // Integer division gives the owner back: the ids of actor n run from n * MaxViewIds up to,
        // but not including, (n + 1) * MaxViewIds.
        Assert.All(own, id => Assert.Equal(local, id / RoomClient.MaxViewIds));
        // The failing plug-in is logged and the ones after it still run.
        Assert.Equal(3, Logs.Errors.Count(e => e.StartsWith("[Matchmaking] Failed to init a player component") && e.Contains("bravo broke")));
        Assert.Equal(3, Plugin<MikePlugin>(mm).Joined.Count);

        // Known because AlphaPlugin ran NetworkInitialize on the player; the matchmaker can't tell
        // the local one before that.
        Assert.NotNull(mm.LocalPlayer);
        Assert.True(mm.LocalPlayer!.IsLocal);
        Assert.Equal(3, mm.GetNetworkedPlayersObjects().Count);
        // Players are looked up by actor number written as a string.
        var annaPlayer = mm.GetNetworkedPlayer(anna.LocalPlayer.ActorNumber.ToString())!;
        Assert.False(annaPlayer.IsLocal);
        Assert.Equal(System.Numerics.Vector3.Zero, annaPlayer.Transform.Position);
    }

    [Fact]
    public void An_announcement_for_someone_else_is_dropped()
    {
        var anna = Peer("parts-forged", "Anna");
        var mm = PlayersMatchMaker();
        Join(mm, "parts-forged");
        Until(() => _announced.Count == 2, "Anna and the local player");
        // Mallory doesn't announce herself, so the count stays at two unless the forged call gets
        // through.
        var mallory = Peer("parts-forged", "Mallory", announce: false);
        var view = mallory.GetView(1)!;
        // The sender is Mallory but the player argument is Anna, and this mismatch is what gets
        // the call refused.
        Assert.True(mallory.Rpc(view, "NewPlayerJoined", RemoteCallTarget.All, mallory.AllocateViewIds(5), anna.LocalPlayer));
        string marker = "[Matchmaking] Dropped NewPlayerJoined for actor " + anna.LocalPlayer.ActorNumber + " sent by actor " + mallory.LocalPlayer.ActorNumber + ".";
        // Waiting for the log line proves that the call was handled. Without it the count below
        // could pass merely because the call was still on its way.
        Until(() => Logs.Lines.Any(l => l.Text == marker), "the forged announcement refused");
        Assert.Equal(2, _announced.Count);
    }

    [Fact]
    public void A_leavers_object_goes_one_second_later_and_only_that_one()
    {
        var anna = Peer("parts-leave", "Anna");
        Peer("parts-leave", "Ben");
        var mm = PlayersMatchMaker();
        Join(mm, "parts-leave");
        Until(() => _announced.Count == 3, "three networked players");
        string annaId = anna.LocalPlayer.ActorNumber.ToString();
        // Fetched before Anna leaves, because the lookup returns null as soon as her leave is
        // reported while the object itself lives on.
        var annaObject = mm.GetNetworkedPlayer(annaId)!.SceneObject;
        var left = new List<string>();
        mm.EventRemotePlayerLeftRoom += (id, name) => left.Add(id + " " + name);
        Assert.True(anna.LeaveRoom());
        Until(() => left.Count == 1, "Anna's leave reported");
        float leftAt = Time.CurrentTime;
        Assert.Equal(annaId + " Anna", left[0]);
        // The player is gone from the lookup at once; just the destruction of its object is
        // delayed.
        Assert.Null(mm.GetNetworkedPlayer(annaId));
        // Ten frames must add up to less than the one-second delay, or the next assertion would
        // fail.
        Host.Step(10);
        // An engine object converts to true while it exists and to false once it is destroyed.
        Assert.True(annaObject, "the object stays for a second");
        Until(() => !annaObject, "Anna's object gone");
        // The clock is read after Until has noticed the leave, and destruction is seen at a frame
        // boundary, so the range leaves room on both sides of one second.
        Assert.InRange(Time.CurrentTime - leftAt, 0.95f, 1.2f);
        // Ben's player and the local one. The template also carries a NetworkedPlayer, but the
        // search doesn't count it.
        Assert.Equal(2, EngineObject.FindObjectsByType<NetworkedPlayer>().Count);
    }

    [Fact]
    public void When_the_master_leaves_the_one_who_takes_over_is_logged_once()
    {
        var anna = Peer("parts-master", "Anna");
        var mm = PlayersMatchMaker();
        Join(mm, "parts-master");
        Until(() => _announced.Count == 2, "Anna and the local player");
        // Joining a room that already has a master must not log a hand-over.
        Assert.DoesNotContain(Logs.Lines, l => l.Text.StartsWith("[Matchmaking] The master is now", StringComparison.Ordinal));
        Assert.True(anna.LeaveRoom());
        Until(() => mm.Client.IsMasterClient, "the hand-over");
        // Gives a second, unwanted line time to appear before Single counts them.
        Host.Step(10);
        var said = Assert.Single(Logs.Lines, l => l.Text.StartsWith("[Matchmaking] The master is now", StringComparison.Ordinal));
        Assert.Equal("[Matchmaking] The master is now " + mm.Client.NickName + " (actor " + mm.Client.LocalPlayer.ActorNumber + "), this participant", said.Text);
    }

    /// <summary>
    /// The counter starts at 1 and rises until a name is free: with Anna and Anna (1) taken, the
    /// result is Anna (2), even when the limit of 3 is just filled by the newcomer. The comparison
    /// is case-sensitive, so anna doesn't block Anna. A limit of 0 leaves no counter to try, and
    /// the taken name stays.
    /// </summary>
    [Theory]
    [InlineData(10, new[] { "Anna", "Anna (1)" }, "Anna (2)")]
    [InlineData(3, new[] { "Anna", "Anna (1)" }, "Anna (2)")]
    [InlineData(3, new[] { "Anna" }, "Anna (1)")]
    [InlineData(10, new[] { "anna" }, "Anna")]
    [InlineData(0, new[] { "Anna" }, "Anna")]
    public void A_taken_nickname_gets_the_first_free_counter_within_the_limit(int limit, string[] others, string expected)
    {
        // Limit, number of others and first name together differ for each row, so no two rows
        // share a room.
        string room = "parts-nick-" + limit + "-" + others.Length + others[0];
        foreach (var nick in others) Peer(room, nick, limit);
        var mm = PlayersMatchMaker("Anna");
        Join(mm, room);
        Assert.Equal(expected, mm.UserDisplayName);
    }

    [Fact]
    public void Limit_two_with_both_candidates_taken_leaves_the_nickname()
    {
        var (anna, _) = Connected("Anna");
        // Created for three because three clients have to get in; the limit drops to two after
        // they have joined.
        Assert.True(anna.CreateRoom("parts-nick-full", new RoomOptions { MaxPlayers = 3 }));
        Until(() => anna.InRoom, "the room");
        Peer("parts-nick-full", "Anna (1)");
        var mm = PlayersMatchMaker("Anna");
        Join(mm, "parts-nick-full");
        Assert.True(anna.SetRoomMaxPlayers(2));
        mm.MakeNicknameUnique();
        Until(() => mm.Client.CurrentRoom!.MaxPlayers == 2, "the new limit");
        // Joining gave the matchmaker another name, so the taken one is put back. The last call
        // then starts from Anna, finds Anna (1) taken too, and a limit of two offers no further
        // candidate.
        mm.UserDisplayName = "Anna";
        mm.MakeNicknameUnique();
        Assert.Equal("Anna", mm.UserDisplayName);
    }

    [Fact]
    public void Room_and_player_properties_go_through_the_matchmaker()
    {
        var mm = PlayersMatchMaker();
        int before = Logs.Lines.Count;
        // Outside a room the call does nothing and logs nothing, and reading yields an empty table
        // instead of null.
        mm.SetRoomProperties(new() { ["a"] = "1" });
        Assert.Equal(before, Logs.Lines.Count);
        Assert.Empty(mm.GetRoomProperties());

        var ben = Peer("parts-props", "Ben");
        Join(mm, "parts-props");
        var changes = new List<Dictionary<string, string>>();
        mm.EventRoomOptionsChanged += c => changes.Add(c);
        mm.SetRoomProperties(new() { ["topic"] = "pumps" });
        Until(() => Equals(ben.CurrentRoom!.CustomProperties.GetValueOrDefault("topic"), "pumps"), "the room property at Ben");
        // Set by a plain client as an int, to test how the matchmaker's string-based change event
        // treats other types.
        Assert.True(ben.SetRoomProperties(new Dictionary<string, object?> { ["count"] = 3 }));
        Until(() => changes.Any(c => c.ContainsKey("count")), "the change reported");
        // The event carries strings, so the int 3 arrives as a null value under its key; the key
        // still shows that something changed.
        Assert.Null(changes.First(c => c.ContainsKey("count"))["count"]);
        Assert.Contains(Logs.Infos, l => l.StartsWith("[Matchmaking] SetRoomProperties before {"));

        Assert.True(mm.TryGetRoomProperty("topic", out string topic, "none"));
        Assert.Equal("pumps", topic);
        Assert.False(mm.TryGetRoomProperty("missing", out string missing, "none"));
        Assert.Equal("none", missing);
        // The property exists but holds an int. A failed cast counts as not found: the result is
        // false, the default comes back and an error is logged.
        Assert.False(mm.TryGetRoomProperty("count", out string wrong, "none"));
        Assert.Equal("none", wrong);
        Assert.Contains(Logs.Errors, e => e.StartsWith("[Matchmaking] Unable to cast value of type Int32 to String."));
        Assert.True(mm.TryGetRoomProperty("count", out int count, -1));
        Assert.Equal(3, count);

        // Only the local table changes: Ben never hears of it.
        mm.SetLocalPlayerProperties(new() { ["local"] = "yes" });
        Assert.Equal("yes", mm.Client.LocalPlayer.CustomProperties["local"]);
        string own = mm.Client.LocalPlayer.ActorNumber.ToString();
        // Thirty frames give an unwanted update time to reach Ben before its absence is checked.
        Host.Step(30);
        Assert.False(ben.CurrentRoom!.GetPlayer(mm.Client.LocalPlayer.ActorNumber)!.CustomProperties.ContainsKey("local"));
        Assert.Equal("yes", mm.GetPlayerProperties(own)!["local"]);
        // An actor number that is not in the room gives null, not an empty table.
        Assert.Null(mm.GetPlayerProperties("77"));
        Assert.Equal("Ben", mm.GetPlayerDisplayName(ben.LocalPlayer.ActorNumber.ToString()));
        Assert.Equal([ben.LocalPlayer.ActorNumber.ToString()], mm.GetOtherPlayerIds());
        Assert.Contains("[Matchmaking] Returning list of 1 ids", Logs.Infos);
    }

    [Fact]
    public void A_pausing_master_hands_over_and_when_everyone_is_paused_hides_the_room()
    {
        var mm = PlayersMatchMaker();
        mm._transferMasterOnPause = true;
        mm.CreateRoom("parts-pause", null, 4, null, null, false, false);
        Until(() => mm.State == ConnectionState.Joined, "the room created");
        var ben = Peer("parts-pause", "Ben");
        // The matchmaker must see Ben in its own copy of the room before the pause, or it would
        // have no one to hand over to.
        Until(() => mm.Client.CurrentRoom!.PlayerCount == 2, "Ben in");
        Assert.True(mm.Client.IsMasterClient);

        mm.OnPausedChanged(true);
        Until(() => ben.IsMasterClient, "the master role at Ben");
        Assert.Contains("[Matchmaking] Successfully migrated master client to: Ben. Caused by application paused.", Logs.Infos);
        // The pause is also published as a player property, which is how the others can tell that
        // a participant is away.
        Until(() => Equals(ben.CurrentRoom!.GetPlayer(mm.Client.LocalPlayer.ActorNumber)!.CustomProperties.GetValueOrDefault("AppPaused"), true), "AppPaused at Ben");

        // Back: the paused master is taken over again.
        Assert.True(ben.SetPlayerProperties(new Dictionary<string, object?> { ["AppPaused"] = true }));
        // Waits for the matchmaker's copy, since that is where it looks for a paused master.
        Until(() => Equals(mm.Client.CurrentRoom!.GetPlayer(ben.LocalPlayer.ActorNumber)!.CustomProperties.GetValueOrDefault("AppPaused"), true), "Ben paused");
        mm.OnPausedChanged(false);
        Until(() => mm.Client.IsMasterClient, "the master role back");

        // Everyone paused: no one to hand to, so the room leaves the lobby until the master is back.
        mm.OnPausedChanged(true);
        // Ben is still marked as paused, so no candidate remains. The matchmaker keeps the master
        // role and hides the room instead.
        Until(() => !mm.Client.CurrentRoom!.IsVisible, "the room hidden");
        Assert.Contains("[Matchmaking] Failed to migrate master-client, no applicable player was found to migrate to", Logs.Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Text));
        Assert.True(mm.Client.IsMasterClient);
        mm.OnPausedChanged(false);
        Until(() => mm.Client.CurrentRoom!.IsVisible, "the room listed again");
    }
}
