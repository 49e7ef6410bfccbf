/*
 * Tests how environment audio settings act on sources, on the session state and active space, and
 * on the other participants of a room. Manager builds one participant with a single source, and
 * Session puts three in an in-process room where the first one's finished loading brings the sync
 * object into being. Changes are sent after a delay, so the room tests wait for the pending sends
 * to run out and then for the network to fall quiet before they compare. The last tests call the
 * receiving method directly with chosen JSON.
 */
using Common.Audio.Scripts;
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Foundation.Serialization;
using Talven.Platform.Rooms;
using Talven.Tests.Foundation;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Audio;

public sealed class EnvironmentAudioTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly LogCapture _logs = new(reset: false);
    private readonly InProcessRooms _rooms;
    private readonly TalvenSessionState _session = new();
    private readonly SceneObject _template;

    public EnvironmentAudioTests()
    {
        _rooms = new InProcessRooms(_host);
        // The managers are not handed this object, so it is published for their falloff changes to
        // land in it.
        _session.Publish(true);
        _template = SceneObject.CreateTemplate(EnvironmentSettingsManager.NetworkSyncTemplateName);
        _template.AddComponent<NetworkView>();
        _template.AddComponent<EnvironmentSettingsNetworkSync>();
        // Registered under the template's own name, which is the manager's constant, so that the
        // room can create the sync object from it.
        RoomTemplates.Register(_template.Name, _template);
    }

    public void Dispose()
    {
        // The rooms were built on the host, so they go first.
        _rooms.Dispose();
        _host.Dispose();
    }

    /// <summary>A participant: its manager and an environment source of volume 0.5 found at load.</summary>
    private sealed record Client(RoomClient Room, EnvironmentSettingsManager Manager, AudioSource Source, List<float> Received);

    /// <summary>
    /// A null room gives a participant on its own; the Room of the returned record is then null too
    /// and must not be used.
    /// </summary>
    private Client Manager(RoomClient? room, float sourceVolume = 0.5f)
    {
        var so = new SceneObject("Audio " + (room?.NickName ?? "alone"));
        // Kept inactive while the room and template are assigned, so the manager has both by the
        // time it is activated.
        so.SetActive(false);
        var manager = so.AddComponent<EnvironmentSettingsManager>();
        manager.Room = room;
        manager.NetworkSyncTemplate = _template;
        so.SetActive(true);
        var source = new SceneObject("Source").AddComponent<AudioSource>();
        source.Volume = sourceVolume;
        manager.FindEnvironmentAudioSources(new[] { source.SceneObject });
        var received = new List<float>();
        // Subscribed last, so the list leaves out whatever the setup raised.
        manager.OnSettingsChanged += settings => received.Add(settings.EnvironmentAudioVolume);
        return new Client(room!, manager, source, received);
    }

    /// <summary>
    /// The limit itself is still silent: 0.005 gives 0, while 0.006 gives 0.006 times the source's
    /// own 0.5, which is 0.003.
    /// </summary>
    [Theory]
    [InlineData(0.004f, 0f)]
    [InlineData(0.005f, 0f)]
    [InlineData(0.006f, 0.003f)]
    [InlineData(1f, 0.5f)]
    public void A_volume_below_half_a_percent_silences_a_source_and_above_scales_its_own(float volume, float expected)
    {
        var c = Manager(null);

        c.Manager.EnvironmentAudioVolume = volume;

        Assert.Equal(expected, c.Source.Volume, 6);
    }

    [Fact]
    public void Muting_and_unmuting_restores_the_source_to_volume_times_its_own()
    {
        var c = Manager(null);
        c.Manager.EnvironmentAudioVolume = 0.6f;

        c.Manager.EnvironmentAudioMuted = true;
        Assert.Equal(0f, c.Source.Volume);
        c.Manager.EnvironmentAudioMuted = false;

        // The set volume survives the muting: 0.6 times the source's own 0.5 is 0.3.
        Assert.Equal(0.3f, c.Source.Volume, 6);
    }

    [Fact]
    public void The_falloff_goes_into_the_session_state_and_each_change_is_raised()
    {
        var c = Manager(null);
        var raised = new List<float>();
        c.Manager.OnSettingsChanged += s => raised.Add(s.SpatialFalloffDistance);

        c.Manager.SpatialFalloffDistance = 25f;
        c.Manager.SpatialFalloffEnabled = false;

        Assert.Equal(25f, _session.SpatialFalloff.Value);
        Assert.False(_session.SpatialFalloffEnabled.Value);
        // Two events, both with 25: the second comes from switching the falloff off, which leaves
        // the distance as it was.
        Assert.Equal(new[] { 25f, 25f }, raised);
    }

    [Fact]
    public void A_change_is_written_into_the_active_space_so_that_saving_keeps_it()
    {
        var spaces = ContentSpaceManager.Instance;
        var space = new SceneObject("Space").AddComponent<ContentSpace>();
        // The space must be active before the changes, since the manager writes into the active
        // one.
        spaces.SetContentSpaceActive(space);
        var c = Manager(null);

        c.Manager.EnvironmentAudioVolume = 0.3f;
        c.Manager.SpatialFalloffDistance = 60f;

        Assert.Equal(0.3f, space.EnvironmentSettings.EnvironmentAudioVolume);
        Assert.Equal(60f, space.EnvironmentSettings.SpatialFalloffDistance);
        var saved = JsonHelper.FromJson<EnvironmentSettings>(JsonHelper.ToJson(space.EnvironmentSettings));
        Assert.Equal(0.3f, saved.EnvironmentAudioVolume);
    }

    private (Client Master, Client Second, Client Third) Session()
    {
        var players = _rooms.InRoom("audio", 3);
        var clients = (Manager(players[0].Client), Manager(players[1].Client), Manager(players[2].Client));
        // The first participant alone reports that loading is complete; the others are left for
        // the tests to do so.
        clients.Item1.Manager.OnLoadingProcessComplete();
        Settle();
        return clients;
    }

    /// <summary>
    /// Counts messages already under way, not those still held back by the send delay, so tests
    /// that change a setting wait for PendingSends to reach zero first.
    /// </summary>
    private void Settle() => _host.RunUntil(() => _rooms.Network.InFlight == 0, 600, "the room settling");

    [Fact]
    public void Ten_volume_changes_within_a_tenth_of_a_second_send_two_messages_the_first_and_the_last()
    {
        var (master, second, third) = Session();
        second.Received.Clear();

        // Runs from 0.05 to 0.5 without a frame in between, so all ten changes fall inside one
        // delay.
        for (int i = 1; i <= 10; i++) master.Manager.EnvironmentAudioVolume = i / 20f;
        _host.RunUntil(() => master.Manager.NetworkSync!.PendingSends == 0, 600, "the delayed sends");
        Settle();

        // The first carries the values current 0.1 s after the first change: by then all ten were made.
        Assert.Equal(new[] { 0.5f, 0.5f }, second.Received);
        // The last volume 0.5 times the source's own 0.5.
        Assert.Equal(0.25f, third.Source.Volume, 6);
    }

    [Fact]
    public void A_joiner_is_silent_until_the_master_answers_and_then_everyone_has_the_masters_settings()
    {
        var (master, second, third) = Session();
        master.Manager.EnvironmentAudioVolume = 0.4f;
        _host.RunUntil(() => master.Manager.NetworkSync!.PendingSends == 0, 600, "the delayed send");
        Settle();
        // Taken before the joiner asks, so that a higher count later shows the third participant
        // received the answer as well.
        int thirdBefore = third.Received.Count;

        // Finishing the loading silences the joiner at once. The call is repeated below when the
        // sync object is known to be there, and after that the master's 0.4 arrives, which puts
        // the source at 0.2.
        second.Manager.OnLoadingProcessComplete();
        Assert.Equal(0f, second.Source.Volume);
        Assert.Equal(0f, second.Manager.EnvironmentAudioVolume);
        _host.RunUntil(() => second.Manager.NetworkSync is not null, 600, "the sync object reaching the joiner");
        second.Manager.OnLoadingProcessComplete();
        Settle();

        Assert.Equal(0.4f, second.Manager.EnvironmentAudioVolume);
        Assert.Equal(0.2f, second.Source.Volume, 6);
        Assert.True(third.Received.Count > thirdBefore);
    }

    [Fact]
    public void Leaving_restores_the_defaults_and_removes_the_sync_object()
    {
        var (master, _, _) = Session();
        master.Manager.EnvironmentAudioMuted = true;
        master.Manager.SpatialFalloffDistance = 20f;
        // Kept before the reset, because NetworkSync is null afterwards and the object could no
        // longer be reached to check that it was destroyed.
        var sync = master.Manager.NetworkSync!.SceneObject;

        master.Manager.Reset();
        _host.Step();

        var s = master.Manager.EnvironmentSettings;
        Assert.Equal((0.8f, false, 40f, true), (s.EnvironmentAudioVolume, s.EnvironmentAudioMuted, s.SpatialFalloffDistance, s.SpatialFalloffEnabled));
        Assert.Null(master.Manager.NetworkSync);
        Assert.True(EngineObject.IsNone(sync));
    }

    /// <summary>
    /// Volume is held to 0 to 1 and distance to 10 to 100: 7 becomes 1 and 500 becomes 100, while
    /// -1 becomes 0 and 2 becomes 10.
    /// </summary>
    [Theory]
    [InlineData("{\"EnvironmentAudioVolume\":7,\"EnvironmentAudioMuted\":false,\"SpatialFalloffDistance\":500,\"SpatialFalloffEnabled\":true}", 1f, 100f)]
    [InlineData("{\"EnvironmentAudioVolume\":-1,\"EnvironmentAudioMuted\":false,\"SpatialFalloffDistance\":2,\"SpatialFalloffEnabled\":true}", 0f, 10f)]
    public void Received_values_are_clamped(string json, float volume, float distance)
    {
        var (_, second, _) = Session();
        var sync = FindSync(second.Room);

        sync.RpcSetEnvironmentSettings(json);

        Assert.Equal(volume, second.Manager.EnvironmentAudioVolume);
        Assert.Equal(distance, second.Manager.SpatialFalloffDistance);
    }

    /// <summary>
    /// Covers non-finite numbers written as strings, text that is not JSON, and valid JSON of the
    /// wrong shape. One bad field refuses the whole message, even when the volume beside it is a
    /// valid 0.5.
    /// </summary>
    [Theory]
    [InlineData("{\"EnvironmentAudioVolume\":\"NaN\",\"SpatialFalloffDistance\":40}")]
    [InlineData("{\"EnvironmentAudioVolume\":0.5,\"SpatialFalloffDistance\":\"Infinity\"}")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    public void Unreadable_or_non_finite_settings_are_refused_and_logged(string json)
    {
        var (_, second, _) = Session();
        // Gives a known volume that differs from the default 0.8 and from the 0.5 in the data, so
        // an unchanged 0.3 proves the refusal.
        second.Manager.OnOtherPlayerChangedEnvironmentSettings(new EnvironmentSettings { EnvironmentAudioVolume = 0.3f });

        FindSync(second.Room).RpcSetEnvironmentSettings(json);

        Assert.Equal(0.3f, second.Manager.EnvironmentAudioVolume);
        Assert.Contains(_logs.Lines, l => l.Text.StartsWith("[EnvironmentAudio] dropped", StringComparison.Ordinal));
    }

    private EnvironmentSettingsNetworkSync FindSync(RoomClient room)
    {
        _host.RunUntil(() => Syncs(room).Any(), 600, "the sync object");
        return Syncs(room).First();
    }

    /// <summary>
    /// The participants share one engine host, so a search finds the sync objects of all of them;
    /// comparing the view's client by reference picks the right one.
    /// </summary>
    private static IEnumerable<EnvironmentSettingsNetworkSync> Syncs(RoomClient room) =>
        EngineObject.FindObjectsByType<EnvironmentSettingsNetworkSync>(false).Where(s => ReferenceEquals(s.View?.Client, room));
}
