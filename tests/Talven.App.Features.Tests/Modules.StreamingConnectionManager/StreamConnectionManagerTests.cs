/*
 * Exercises the stream connection manager and its package format: engine start and release,
 * joining, leaving, pausing and resuming channels, the failure mark for a slow join, and packages
 * sent between participants. Tests that need people open a session with Session, take a
 * participant's manager with Stream, and wait through Until for whatever network work changes.
 * Channel state and its change event are static and keyed by channel name, so a test filters or
 * asks by name. User.ConnectionState decides whether a join is allowed: Joined permits it,
 * Connected does not. The two tests of the package's bytes need no session.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Modules.StreamingConnectionManager;
using Talven.AppState;
using Talven.Foundation.Serialization;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.VideoChannels;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Streaming;

public sealed class StreamConnectionManagerTests(RoomServerFixture fixture) : VideoCallTestBase(fixture)
{
    /// <summary>
    /// Eight hex digits of a fresh Guid, as in "stream-1a2b3c4d", keep tests that share the
    /// fixture's server out of each other's rooms.
    /// </summary>
    private static string Room() => "stream-" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// Each call builds a new object, so a test that passes the options twice does not hand over
    /// one shared instance.
    /// </summary>
    private static ChannelMediaOptions Audience() => new() { ClientRoleType = ChannelClientRole.Audience, AutoSubscribeVideo = true };

    /// <summary>
    /// Keeps what the manager delivers to one domain. The domain is fixed at construction, so the
    /// same class serves as the addressed receiver ("d") and as the one that must stay empty
    /// ("other").
    /// </summary>
    private sealed class Receiver(string domain) : IStreamConnectionNotifiable
    {
        /// <summary>
        /// Filled in order of arrival, which lets the delivery test compare whole sequences of
        /// channel names.
        /// </summary>
        public readonly List<StreamConnectionPackage> Got = new();
        public string GetDomain() => domain;
        public void Notify(StreamConnectionPackage package) => Got.Add(package);
    }

    // A join is network work (a token, the upgrade, the relay's claim): its bound is one of real time, not of a few frames.
    private void Connected(string channel) =>
        Until(() => StreamConnectionManager.GetChannelConnectionState(channel) == StreamConnectionState.Connected, "channel " + channel + " connected", 100_000);

    [Fact]
    public void Outside_a_session_nothing_joins_and_only_the_direct_join_starts_the_engine()
    {
        var people = Session(Room(), 1);
        var stream = Stream(people[0]);
        // Connected stands for being online without a room session. Both kinds of join below must
        // be refused because of it.
        User.ConnectionState.Set(TalvenUserState.NetworkState.Connected);

        // The request is refused, yet it still hands back the channel name it generated, and it
        // does not bring up the engine.
        var (ok, name) = stream.RequestNewConnection(StreamSyncOptions.Specific, "2", "d", Audience(), Audience());
        Assert.False(ok);
        // A Guid's 8-4-4-4-12 digits with each hyphen replaced by the letter a: 32 digits and 4
        // letters make a name of 36 characters, all of them valid hex.
        Assert.Matches("^[0-9a-f]{8}a[0-9a-f]{4}a[0-9a-f]{4}a[0-9a-f]{4}a[0-9a-f]{12}$", name);
        Assert.False(stream.IsEngineInitialized);

        // The direct join is refused as well, but it leaves an initialized engine behind. Only the
        // list of active channels shows that nothing was joined.
        Assert.False(stream.ConnectToStreamChannelWithId(Audience(), "room channel"));
        Assert.True(stream.IsEngineInitialized);
        Assert.Empty(stream.ActiveChannels);
        Assert.Contains(Logs.Lines, l => l.Text.Contains("outside of active session. This is not allowed!"));
    }

    [Fact]
    public void The_engine_starts_with_audio_off_and_raw_external_frames()
    {
        var people = Session(Room(), 1);
        // No join comes first: asking for the active engine is enough to create and initialize it.
        var engine = Stream(people[0]).GetActiveRtcEngine()!;
        Assert.True(engine.IsInitialized);
        Assert.Equal(StreamConnectionManager.DefaultStreamAppId, engine.AppId);
        Assert.Matches("^[0-9a-f]{32}$", engine.AppId!);
        Assert.Equal(("global", 1), (engine.Area, engine.Profile));
        Assert.True(engine.UsesRearCamera);
        // Sound is shut off at separate levels, so all four flags are checked: remote and local
        // audio are muted, and local capture and the audio part as a whole are disabled.
        Assert.True(engine.AllRemoteAudioMuted && engine.LocalAudioMuted);
        Assert.False(engine.LocalAudioCaptureEnabled || engine.AudioEnabled);
        // The picture comes from frames the application pushes, not from a camera. The two checks
        // after this one fix their form as raw video frames instead of textures.
        Assert.True(engine.ExternalVideoSourceEnabled);
        Assert.False(engine.ExternalVideoSourceUsesTexture);
        Assert.Equal(ExternalVideoSourceType.VideoFrame, engine.ExternalVideoSourceType);
    }

    [Fact]
    public void A_channel_joins_once_and_an_empty_name_joins_the_rooms_hashed_channel()
    {
        var people = Session(Room(), 1);
        var stream = Stream(people[0]);
        var seen = new List<(string, StreamConnectionState)>();
        // Attached before the join, or the first change to Connecting could be missed.
        StreamConnectionManager.OnChannelStateChanged += (c, s) => seen.Add((c, s));

        // An empty name is replaced by a hash of the room's name, so people in the same room
        // arrive in the same channel without agreeing on a name.
        Assert.True(stream.ConnectToStreamChannelWithId(Audience(), ""));
        string hashed = RoomNameGetter.GetMD5HashedRoomNameStreamCompatible(people[0].Client);
        Assert.Equal([hashed], stream.ActiveChannels);
        Connected(hashed);
        // The event reports every channel, hence the filter by name before the first state is
        // taken.
        Assert.Equal(StreamConnectionState.Connecting, seen.First(s => s.Item1 == hashed).Item2);

        // Joining a channel again counts as success: it returns true, adds no second entry and
        // only logs.
        Assert.True(stream.ConnectToStreamChannelWithId(Audience(), hashed));
        Assert.Single(stream.ActiveChannels);
        Assert.Contains(Logs.Lines, l => l.Text.Contains("[Stream] Already joined channel"));
        // The user's id in the video channel is the actor number in the room, which is how a
        // watcher can match a stream to a player.
        Assert.Equal((uint)people[0].Client.LocalPlayer.ActorNumber, stream.GetActiveRtcEngine()!.LocalUid(hashed));

        // The result tells whether the channel was there to leave, so the second call returns
        // false.
        Assert.True(stream.LeaveChannel(hashed));
        Assert.False(stream.LeaveChannel(hashed));
        Assert.Equal(StreamConnectionState.Disconnected, StreamConnectionManager.GetChannelConnectionState(hashed));
        // A channel that was not touched reads the same as one that was left; the state alone
        // cannot tell them apart.
        Assert.Equal(StreamConnectionState.Disconnected, StreamConnectionManager.GetChannelConnectionState("never touched"));
    }

    [Fact]
    public void Leaving_the_session_releases_the_engine_and_the_next_join_makes_a_new_one()
    {
        var people = Session(Room(), 1);
        var stream = Stream(people[0]);
        Assert.True(stream.ConnectToStreamChannelWithId(Audience(), "first"));
        // Kept so that the end of the test can show that the next join built another instance.
        var first = stream.GetActiveRtcEngine();
        // The change notifies the manager at once: channels and engine are gone on the next line,
        // with no frame stepped between.
        User.ConnectionState.Set(TalvenUserState.NetworkState.Leaving);
        Assert.Empty(stream.ActiveChannels);
        Assert.False(stream.IsEngineInitialized);
        // Joins are refused outside a session, so the state must return to Joined before the
        // second one.
        User.ConnectionState.Set(TalvenUserState.NetworkState.Joined);
        Assert.True(stream.ConnectToStreamChannelWithId(Audience(), "second"));
        Assert.NotSame(first, stream.GetActiveRtcEngine());
    }

    [Fact]
    public void Pause_leaves_both_channels_and_resume_joins_them_again_only_in_a_session()
    {
        var people = Session(Room(), 1);
        var stream = Stream(people[0]);
        Assert.True(stream.ConnectToStreamChannelWithId(Audience(), "one"));
        Assert.True(stream.ConnectToStreamChannelWithId(Audience(), "two"));
        Connected("one");
        Connected("two");

        // Pausing empties the active list but remembers the names, which is what resuming works
        // from.
        Talven.Engine.EngineLoop.SendApplicationPause(true);
        Assert.Empty(stream.ActiveChannels);
        // Sorted first, because the order of the paused names is not part of the rule.
        Assert.Equal(["one", "two"], stream.PausedChannels.Order());

        // Set without notifying, so no listener reacts to the change and the result comes from the
        // reconnect call reading the state itself.
        User.ConnectionState.SetWithoutNotify(TalvenUserState.NetworkState.Connected);
        // Outside a session the call joins nothing and keeps both names, so a later resume can
        // still use them.
        stream.ReconnectPausedChannels();
        Assert.Equal(["one", "two"], stream.PausedChannels.Order());
        Assert.Empty(stream.ActiveChannels);

        User.ConnectionState.SetWithoutNotify(TalvenUserState.NetworkState.Joined);
        // Starts after the pause, so it holds only the changes that the resume causes.
        var seen = new List<(string, StreamConnectionState)>();
        StreamConnectionManager.OnChannelStateChanged += (c, s) => seen.Add((c, s));
        Talven.Engine.EngineLoop.SendApplicationPause(false);
        Assert.Empty(stream.PausedChannels);
        Connected("one");
        Connected("two");
        // Distinct folds repeated reports of one state: Connecting, Connecting, Connected still
        // passes, while a Failed or Disconnected in between does not.
        foreach (var c in new[] { "one", "two" })
            Assert.Equal([StreamConnectionState.Connecting, StreamConnectionState.Connected], seen.Where(s => s.Item1 == c).Select(s => s.Item2).Distinct());
    }

    [Fact]
    public void A_channel_that_does_not_connect_in_five_seconds_is_marked_failed_until_it_connects()
    {
        // Set up before the session so that the join below meets it. The join then stays at
        // Connecting, as the log text at the end confirms.
        using var silent = new SilentVideoRelay();
        var people = Session(Room(), 1);
        var stream = Stream(people[0]);
        var started = DateTime.UtcNow;
        Assert.True(stream.ConnectToStreamChannelWithId(Audience(), "silent"));
        Until(() => StreamConnectionManager.GetChannelConnectionState("silent") == StreamConnectionState.Failed, "the failure mark", 100_000);
        // The clock starts just before the join. The lower bound sits half a second under the five
        // to allow for timing, and the upper one leaves room for a slow machine.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 4.5, 30);
        Assert.Contains(Logs.Lines, l => l.Text.Contains("[Stream] Failed to join channel. Channel connection state is now: Connecting"));
    }

    [Fact]
    public void A_channel_left_before_it_connects_is_never_marked_failed()
    {
        using var silent = new SilentVideoRelay();
        var people = Session(Room(), 1);
        var stream = Stream(people[0]);
        Assert.True(stream.ConnectToStreamChannelWithId(Audience(), "left early"));
        Assert.True(stream.LeaveChannel("left early"));

        // The watch gives up after its five seconds and then finds the channel gone.
        Until(() => Logs.Lines.Any(l => l.Text.Contains("[Stream] Condition was not met")), "the watch's end", 100_000);
        // Two more frames let the code after the watch's log line run; without them the checks
        // below could pass merely by being early.
        Host.Step(2);

        Assert.Equal(StreamConnectionState.Disconnected, StreamConnectionManager.GetChannelConnectionState("left early"));
        Assert.DoesNotContain(Logs.Lines, l => l.Text.Contains("[Stream] Failed to join channel. Channel connection state"));
    }

    [Fact]
    public void An_engine_whose_start_failed_is_released_before_the_next_one_is_made()
    {
        var people = Session(Room(), 1);
        var stream = Stream(people[0]);
        var made = new List<VideoEngine>();
        // Records each engine the manager makes, including those whose start fails and which the
        // manager no longer returns.
        stream.EngineFactory = () =>
        {
            var engine = new VideoEngine();
            made.Add(engine);
            return engine;
        };
        stream.StreamAppId = "";
        // A failed start makes the join return false and leaves no initialized engine.
        Assert.False(stream.ConnectToStreamChannelWithId(Audience(), "first"));
        Assert.False(stream.IsEngineInitialized);

        stream.StreamAppId = StreamConnectionManager.DefaultStreamAppId;
        Assert.True(stream.ConnectToStreamChannelWithId(Audience(), "first"));

        // All but the last engine must be released. The check does not fix how many attempts
        // failed, only that none of them stays alive beside the working one.
        Assert.All(made.SkipLast(1), failed => Assert.True(failed.IsReleased));
        Assert.Same(made[^1], stream.GetActiveRtcEngine());
        Assert.False(made[^1].IsReleased);
    }

    [Fact]
    public void A_package_is_raw_deflate_json_in_member_order_with_numeric_enumerations()
    {
        var package = new StreamConnectionPackage(StreamSyncOptions.Specific, "7", "domain", StreamConnectionAction.Disconnect)
        {
            ChannelName = "c", ClientRole = StreamClientRole.Broadcaster, CustomVideoTrackId = 3, PublishCustomVideoTrack = true,
        };
        var bytes = StreamConnectionPackage.StreamConnectionPackageToByteArray(package);
        // Reads the bytes with the platform's own raw deflate reader, which accepts no zlib or
        // gzip header, so the format is checked apart from the package's own reading code.
        using var inflate = new DeflateStream(new MemoryStream(bytes), CompressionMode.Decompress);
        using var text = new StreamReader(inflate, Encoding.UTF8);
        string json = text.ReadToEnd();
        // The pattern fixes the member order and writes enumerations as numbers: Specific is 2,
        // Disconnect is 1, Broadcaster is 1. The sender's id and nickname are left loose, since
        // the test does not set them.
        Assert.Matches("^\\{\"SyncOptions\":2,\"PlayerId\":\"7\",\"ChannelDomain\":\"domain\",\"ChannelName\":\"c\",\"ConnectionAction\":1,"
            + "\"SendingPlayerId\":\"-?\\d+\",\"SendingPlayerNickname\":(null|\"[^\"]*\"),\"ClientRole\":1,\"PublishCamera\":false,\"CustomVideoTrackId\":3,"
            + "\"PublishCustomVideoTrack\":true,\"PublishMicrophoneTrack\":false,\"AutoSubscribeToVideo\":false\\}$", json);

        // Text in front of the JSON object must not stop the package from being read.
        var prefixed = CompressionUtil.Compress("noise before " + json);
        var read = StreamConnectionPackage.StreamConnectionPackageFromByteArray(prefixed);
        Assert.Equal(("c", 3, StreamClientRole.Broadcaster), (read.ChannelName, read.CustomVideoTrackId, read.ClientRole));
        Assert.EndsWith("AutoSubscribeToVideo: False.", read.ToString());
        Assert.Contains("The Connection Action is 'Disconnect'. \n", read.ToString());
    }

    [Theory]
    [InlineData("not deflate")]
    [InlineData("no json")]
    [InlineData("too big")]
    public void A_package_that_is_not_one_is_refused(string kind)
    {
        // In the last case the x's alone fill the limit, and the 18 characters of JSON around them
        // exceed it. They compress to very little, so it is the inflated size that must be
        // bounded.
        byte[] bytes = kind switch
        {
            "not deflate" => [0xff, 0xfe, 0x01, 0x02],
            "no json" => CompressionUtil.Compress("hello"),
            _ => CompressionUtil.Compress("{\"ChannelName\":\"" + new string('x', StreamConnectionPackage.MaxInflatedBytes) + "\"}"),
        };
        // ThrowsAny also accepts derived exception types, so the three kinds may fail in different
        // ways.
        Assert.ThrowsAny<Exception>(() => StreamConnectionPackage.StreamConnectionPackageFromByteArray(bytes));
    }

    [Fact]
    public void Specific_packages_reach_only_their_actor_and_carry_the_stamped_sender()
    {
        var people = Session(Room(), 3);
        var streams = people.Select(Stream).ToArray();
        var receivers = people.Select(_ => new Receiver("d")).ToArray();
        var others = people.Select(_ => new Receiver("other")).ToArray();
        for (int i = 0; i < 3; i++)
        {
            streams[i].RegisterNotifiable(receivers[i]);
            streams[i].RegisterNotifiable(others[i]);
        }
        // Packages address a player by the actor number written as text.
        string b = people[1].Client.LocalPlayer.ActorNumber.ToString();
        // The false sender id 999 is there to be replaced: the receiver must see the real actor
        // number of the first participant.
        streams[0].SendStreamConnectionPackage(new StreamConnectionPackage(StreamSyncOptions.Specific, b, "d", StreamConnectionAction.Connect)
        {
            ChannelName = "for b", SendingPlayerId = "999",
        });
        streams[0].SendStreamConnectionPackage(new StreamConnectionPackage(StreamSyncOptions.Everyone, null, "d", StreamConnectionAction.Connect) { ChannelName = "for all" });
        streams[0].SendStreamConnectionPackage(new StreamConnectionPackage(StreamSyncOptions.None, null, "d", StreamConnectionAction.Connect) { ChannelName = "for none" });
        // B expects two packages, its own and the one for everyone, and C expects one. Settling
        // afterwards gives a stray package time to arrive before the lists are compared.
        Until(() => receivers[2].Got.Count == 1 && receivers[1].Got.Count == 2, "the packages");
        Settle(people);

        Assert.Equal(["for b", "for all"], receivers[1].Got.Select(p => p.ChannelName));
        Assert.Equal(["for all"], receivers[2].Got.Select(p => p.ChannelName));
        // A package for everyone does not come back to its sender.
        Assert.Empty(receivers[0].Got);
        Assert.All(others, o => Assert.Empty(o.Got));
        Assert.All(receivers[1].Got, p => Assert.Equal(people[0].Client.LocalPlayer.ActorNumber.ToString(), p.SendingPlayerId));
        Assert.Equal("A", receivers[1].Got[0].SendingPlayerNickname);

        // Nobody of the domain registered: dropped with an error.
        streams[1].UnregisterNotifiable(receivers[1]);
        // B's receiver for the domain "other" is still registered, so the error depends on the
        // domain and not on an empty list.
        streams[0].SendStreamConnectionPackage(new StreamConnectionPackage(StreamSyncOptions.Specific, b, "d", StreamConnectionAction.Connect) { ChannelName = "x" });
        Until(() => Logs.Lines.Any(l => l.Text.Contains("[Stream] No Notifiable Component with domain d registered.")), "the drop");
    }
}
