using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Common.ContentSystem;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;
using Talven.Platform.Rooms;
using Talven.Platform.Voice;
using Talven.Tests.Foundation;
using Talven.Tests.Platform.Rooms;
using Talven.UI.Lists;
using Talven.VRVoiceConnector;

namespace Talven.Tests.UI.Lists;

public sealed class ParticipantListTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly LogCapture _logs = new(reset: false);
    private readonly InProcessRooms _rooms;
    private readonly Dictionary<int, SceneObject> _players = new();

    public ParticipantListTests()
    {
        _rooms = new InProcessRooms(_host);
        new AnchorAlignmentState().Publish(true);
    }

    /// <summary>
    /// The rooms were built on the host, so they are shut down while it still exists.
    /// </summary>
    public void Dispose()
    {
        _rooms.Dispose();
        _host.Dispose();
    }

    /// <summary>The list with the networked player objects the test hands it.</summary>
    private sealed class TestWindow : ParticipantListWindow
    {
        /// <summary>
        /// Finds no player until a test replaces it, so a list without voices shows no distances.
        /// </summary>
        public Func<int, SceneObject?> Players = _ => null;

        protected override SceneObject? FindNetworkedPlayerObject(int actorNumber) => Players(actorNumber);
    }

    /// <summary>
    /// The object is inactive while its parent, templates and room are filled in, so the window
    /// first becomes active with everything it needs. The player lookup reads the dictionary at
    /// call time, which lets Voice add players after the window is open.
    /// </summary>
    private TestWindow Window(RoomClient room)
    {
        var so = SceneObject.CreateWithTransform<RectTransform>("Participants");
        so.SetActive(false);
        var window = so.AddComponent<TestWindow>();
        window.ListParent = UIObject.Create("List", so.Transform).Transform;
        window.SectionTemplate = ListAssets.SectionTemplate();
        window.EntryTemplate = ListAssets.ParticipantRowTemplate().SceneObject;
        window.Room = room;
        window.Players = actor => _players.GetValueOrDefault(actor);
        so.SetActive(true);
        window.ShowWindow();
        return window;
    }

    /// <summary>
    /// Builds a player with a recorder on a child object and puts the position on that child.
    /// Distance is therefore taken between voices, since both players' own objects stay where they
    /// were created. The entry is keyed by actor number, the same key the window asks for.
    /// </summary>
    private void Voice(RoomClient owner, Vector3 at)
    {
        var player = new SceneObject("Player " + owner.LocalPlayer.ActorNumber);
        var voice = new SceneObject("Voice");
        voice.Transform.SetParent(player.Transform, false);
        voice.AddComponent<VoiceRecorder>();
        voice.Transform.Position = at;
        _players[owner.LocalPlayer.ActorNumber] = player;
    }

    private void Settle() => _host.RunUntil(() => _rooms.Network.InFlight == 0, 600, "the room settling");

    private static string[] Names(ParticipantListWindow w) => w.Entries.Select(e => e.NameText!.Text).ToArray();

    [Fact]
    public void The_local_user_comes_first_as_you_without_distance_or_mute_button()
    {
        // The window belongs to the second client, so P2 has to move ahead of P1, while the others
        // keep their order.
        var players = _rooms.InRoom("list", 3);
        var window = Window(players[1].Client);

        Assert.Equal(new[] { "P2 (you)", "P1", "P3" }, Names(window));
        Assert.False(window.Entries[0].MuteButton!.SceneObject.ActiveSelf);
        Assert.True(window.Entries[1].MuteButton!.SceneObject.ActiveSelf);
        Assert.Equal("", window.Entries[0].DistanceText!.Text);
    }

    [Fact]
    public void Someone_entering_or_leaving_rebuilds_the_list()
    {
        var players = _rooms.InRoom("list", 2);
        var window = Window(players[0].Client);
        var (late, _) = _rooms.Client("P9");
        late.JoinRoom("list");
        // The joiner must be listed before it leaves; otherwise a count of two could be the list
        // from before it came.
        _host.RunUntil(() => window.Entries.Count == 3, 600, "the joiner listed");

        late.LeaveRoom();

        _host.RunUntil(() => window.Entries.Count == 2, 600, "the leaver gone");
        Assert.Equal(new[] { "P1 (you)", "P2" }, Names(window));
    }

    /// <summary>
    /// Wires the window by hand instead of calling Window, because that helper sets Room directly.
    /// Here only the matchmaker is given, and the late joiner shows that the list also listens to
    /// the room it found that way.
    /// </summary>
    [Fact]
    public void A_list_that_reaches_its_room_through_the_matchmaker_hears_later_joiners()
    {
        var players = _rooms.InRoom("list-mm", 2);
        var mm = new SceneObject("Matchmaker").AddComponent<Talven.Multiplayer.Matchmaking.NetworkMatchMaker>();
        mm.Client = players[0].Client;
        var so = SceneObject.CreateWithTransform<RectTransform>("Participants");
        so.SetActive(false);
        var window = so.AddComponent<TestWindow>();
        window.ListParent = UIObject.Create("List", so.Transform).Transform;
        window.SectionTemplate = ListAssets.SectionTemplate();
        window.EntryTemplate = ListAssets.ParticipantRowTemplate().SceneObject;
        window.MatchMaker = mm;
        so.SetActive(true);
        window.ShowWindow();
        Assert.Equal(new[] { "P1 (you)", "P2" }, Names(window));

        var (late, _) = _rooms.Client("P9");
        late.JoinRoom("list-mm");
        _host.RunUntil(() => window.Entries.Count == 3, 600, "the joiner listed");
        Assert.Equal(new[] { "P1 (you)", "P2", "P9" }, Names(window));
    }

    [Fact]
    public void A_changed_microphone_property_refreshes_only_that_row()
    {
        var players = _rooms.InRoom("list", 3);
        var window = Window(players[0].Client);
        // The step lets the opening refreshes finish, so the counts taken next change only through
        // the property.
        _host.Step();
        var before = window.Entries.Select(e => e.Refreshes).ToArray();

        players[2].Client.SetPlayerProperties(new Dictionary<string, object?> { [ParticipantListWindow.MicOnKey] = true });
        _host.RunUntil(() => window.Entries[2].Info!.MicOnDefined, 600, "the property");

        // Only the third count rises, by exactly one: a rebuild of the whole list or a double
        // refresh would both fail here.
        Assert.Equal(new[] { before[0], before[1], before[2] + 1 }, window.Entries.Select(e => e.Refreshes).ToArray());
        Assert.True(window.Entries[2].Info!.MicOn);
        // The button names what pressing it would do, so a microphone that is on reads "Mute".
        Assert.Equal("Mute", window.Entries[2].MuteButtonText!.Text);
    }

    [Fact]
    public void Before_its_property_arrives_the_local_row_follows_the_microphone()
    {
        var players = _rooms.InRoom("list", 2);
        var window = Window(players[0].Client);
        PlayerAudio.SetIsVoiceEnabled(true);
        _host.Step();
        Assert.True(window.Participants[0].MicOn);

        // The voice stays enabled while the property says false. MicOn turning false therefore
        // shows that a property, once it has arrived, outranks the local microphone.
        players[0].Client.SetPlayerProperties(new Dictionary<string, object?> { [ParticipantListWindow.MicOnKey] = false });
        _host.RunUntil(() => window.Participants[0].MicOnDefined, 600, "the local property");
        _host.Step();

        Assert.False(window.Participants[0].MicOn);
    }

    [Fact]
    public void A_distance_shows_once_both_voices_exist_rounded_to_metres()
    {
        var players = _rooms.InRoom("list", 2);
        var window = Window(players[0].Client);
        Voice(players[0].Client, Vector3.Zero);
        _host.Step();
        // Only the local voice exists at this point, so there is no second position to measure to
        // and the text stays empty.
        Assert.Equal("", window.Entries[1].DistanceText!.Text);

        // The distance is the square root of 9 + 19.36, about 5.33, which rounds to "5m".
        Voice(players[1].Client, new Vector3(3f, 0f, 4.4f));
        _host.Step();

        Assert.Equal("5m", window.Entries[1].DistanceText!.Text);
        Assert.Equal("", window.Entries[0].DistanceText!.Text);
    }

    [Fact]
    public void Hiding_removes_the_rows()
    {
        var players = _rooms.InRoom("list", 2);
        var window = Window(players[0].Client);

        window.HideWindow();

        Assert.Empty(window.Entries);
        Assert.Empty(window.Participants);
    }
}
