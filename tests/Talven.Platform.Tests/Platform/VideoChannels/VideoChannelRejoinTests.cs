/*
 * Drives engines through lost connections and quick rejoins against the real test server. A test
 * joins, waits for Connected, cuts the socket with Abort and then follows the recorded state
 * changes to their end. The static settings steer the rejoin: its pauses, the address and the
 * token are changed between join and drop to choose the outcome. Record must be attached before
 * the join, because the tests judge both the last entry and the number of entries of a kind.
 */
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.VideoChannels;
using Talven.Tests.Server;

namespace Talven.Tests.Platform.VideoChannels;

/// <summary>A dropped relay socket: the channel reconnects under its uid, or ends after bounded attempts.</summary>
public sealed class VideoChannelRejoinTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Three short pauses keep the failing cases brief; tests that need another course replace the
    /// list after HostAsync.
    /// </summary>
    private static readonly TimeSpan[] Quick = [TimeSpan.FromMilliseconds(20), TimeSpan.FromMilliseconds(20), TimeSpan.FromMilliseconds(20)];

    private static ChannelMediaOptions Broadcaster() => new() { ClientRoleType = ChannelClientRole.Broadcaster, PublishCustomVideoTrack = true, AutoSubscribeVideo = false };
    private static ChannelMediaOptions Audience() => new() { ClientRoleType = ChannelClientRole.Audience, AutoSubscribeVideo = true };

    /// <summary>
    /// Each test gets a fresh settings object, so the address, token or pauses one test breaks do
    /// not reach the next.
    /// </summary>
    private async Task<EngineTestHost> HostAsync()
    {
        var token = (await fx.LoginAsync()).access_token;
        var host = new EngineTestHost();
        VideoChannelSettings.Current = new VideoChannelSettings { ServerAddress = fx.Server.BaseAddress, AccessToken = _ => Task.FromResult<string?>(token), RejoinDelays = Quick };
        return host;
    }

    private static VideoEngine Engine()
    {
        var e = new VideoEngine();
        Assert.Equal(VideoChannelErrors.Ok, e.Initialize("talven-test"));
        return e;
    }

    /// <summary>
    /// Returns the live list, which grows as the engine reports changes. Reading its last entry
    /// throws while it is empty, so callers first wait for a connection.
    /// </summary>
    private static List<(ChannelConnectionState State, ChannelConnectionChangedReason Reason)> Record(VideoEngine e)
    {
        var states = new List<(ChannelConnectionState, ChannelConnectionChangedReason)>();
        e.ConnectionStateChanged += (_, s, r) => states.Add((s, r));
        return states;
    }

    /// <summary>
    /// Stride is given in pixels, not bytes: 32 for a row of 128 bytes, in a buffer of 32 * 18 * 4
    /// = 2304 bytes.
    /// </summary>
    private static ExternalVideoFrame Solid(byte r, byte g, byte b, int w = 32, int h = 18)
    {
        var buffer = new byte[w * h * 4];
        for (int i = 0; i < buffer.Length; i += 4) { buffer[i] = r; buffer[i + 1] = g; buffer[i + 2] = b; buffer[i + 3] = 255; }
        return new ExternalVideoFrame { Buffer = buffer, Stride = w, Height = h, Timestamp = 1 };
    }

    [Fact]
    public async Task ADroppedBroadcasterRejoinsUnderItsUidAndItsPicturesArriveAgain()
    {
        using var host = await HostAsync();
        using var sender = Engine();
        using var viewer = Engine();
        var states = Record(sender);
        var joins = 0;
        sender.JoinChannelSuccess += (_, _) => joins++;
        const string channel = "rejoin";
        sender.SetVideoEncoderConfiguration(new VideoEncoderConfiguration(32, 18, 30, 500), channel);
        sender.JoinChannel(null, channel, 77, Broadcaster());
        viewer.JoinChannel(null, channel, 0, Audience());
        host.RunUntil(() => sender.StateOf(channel) == ChannelConnectionState.Connected && viewer.StateOf(channel) == ChannelConnectionState.Connected, 3000, "both joins");

        // Abort cuts the connection without leaving the channel, which is what makes the engine
        // try to come back.
        sender.ConnectionOf(channel)!.Abort();
        // Looks through the whole list, because with pauses of 20 ms the rejoin may already have
        // added later entries when this is checked.
        host.RunUntil(() => states.Contains((ChannelConnectionState.Reconnecting, ChannelConnectionChangedReason.Interrupted)), 3000, "the drop");
        host.RunUntil(() => states[^1] == (ChannelConnectionState.Connected, ChannelConnectionChangedReason.RejoinSuccess), 5000, "the rejoin");
        Assert.Equal(ChannelConnectionState.Connected, sender.StateOf(channel));
        Assert.Equal(77u, sender.LocalUid(channel));
        Assert.Equal(1, joins); // a rejoin is no new join

        var surface = new SceneObject("Surface").AddComponent<VideoSurface>();
        surface.Engine = viewer;
        // No frame was pushed before the drop, so a picture shown here must have travelled over
        // the new connection. The viewer still asks for uid 77, so it arrives only if the sender
        // kept that uid.
        surface.SetForUser(77, channel);
        int track = sender.CreateCustomVideoTrack();
        var green = Solid(0, 255, 0);
        host.RunUntil(() => { sender.PushVideoFrame(track, green, channel); return surface.FramesShown > 0; }, 3000, "a frame after the rejoin");
        Assert.True(surface.Texture!.GetPixel32(4, 4).G > 200);
    }

    public static TheoryData<string, ChannelConnectionChangedReason> FailedRejoins => new()
    {
        // Nobody listens there: every attempt fails, then the channel is lost.
        { "unreachable", ChannelConnectionChangedReason.Lost },
        // The relay refuses the token: no point in trying again.
        { "bad-token", ChannelConnectionChangedReason.InvalidToken },
    };

    [Theory]
    [MemberData(nameof(FailedRejoins))]
    public async Task ARejoinThatCannotSucceedEndsFailedAfterBoundedAttempts(string breakage, ChannelConnectionChangedReason expected)
    {
        using var host = await HostAsync();
        using var engine = Engine();
        var states = Record(engine);
        engine.JoinChannel(null, "fails", 0, Audience());
        host.RunUntil(() => engine.StateOf("fails") == ChannelConnectionState.Connected, 3000, "the join");

        // Changed only after the join succeeded, so the first connection is good and just the
        // rejoin meets the broken address or token.
        if (breakage == "unreachable") VideoChannelSettings.Current.ServerAddress = new Uri("http://127.0.0.1:9/");
        else VideoChannelSettings.Current.AccessToken = _ => Task.FromResult<string?>("not-a-token");
        engine.ConnectionOf("fails")!.Abort();
        host.RunUntil(() => states[^1].State == ChannelConnectionState.Failed, 10000, "the end of the attempts");

        Assert.Equal(expected, states[^1].Reason);
        // Reconnecting is reported once per drop, not once per attempt.
        Assert.Equal(1, states.Count(s => s.State == ChannelConnectionState.Reconnecting));
        // The last event says Failed, while StateOf already answers Disconnected, as for a channel
        // the engine does not hold. That is why the join below is accepted.
        Assert.Equal(ChannelConnectionState.Disconnected, engine.StateOf("fails"));
        Assert.Equal(VideoChannelErrors.Ok, engine.JoinChannel(null, "fails", 0, Audience())); // the name is free again
    }

    [Fact]
    public async Task LeavingWhileReconnectingEndsTheAttempts()
    {
        using var host = await HostAsync();
        // One pause of 300 ms leaves time to call LeaveChannel before the attempt starts.
        VideoChannelSettings.Current.RejoinDelays = [TimeSpan.FromMilliseconds(300)];
        using var engine = Engine();
        var states = Record(engine);
        engine.JoinChannel(null, "leave-early", 0, Audience());
        host.RunUntil(() => engine.StateOf("leave-early") == ChannelConnectionState.Connected, 3000, "the join");

        engine.ConnectionOf("leave-early")!.Abort();
        host.RunUntil(() => engine.StateOf("leave-early") == ChannelConnectionState.Reconnecting, 3000, "the drop");
        Assert.Equal(VideoChannelErrors.Ok, engine.LeaveChannel("leave-early"));
        // 800 ms is well past the 300 ms pause, so an attempt that outlived the leave would have
        // added a state after LeaveChannel.
        var until = DateTime.UtcNow.AddMilliseconds(800);
        host.RunUntil(() => DateTime.UtcNow > until, 5000);

        Assert.Equal((ChannelConnectionState.Disconnected, ChannelConnectionChangedReason.LeaveChannel), states[^1]);
        Assert.Equal(ChannelConnectionState.Disconnected, engine.StateOf("leave-early"));
    }

    [Fact]
    public async Task WithoutRejoinAttemptsADropDisconnectsAtOnce()
    {
        using var host = await HostAsync();
        // With an empty list there is no attempt to wait for: the drop ends in Disconnected and
        // keeps Interrupted as its reason.
        VideoChannelSettings.Current.RejoinDelays = [];
        using var engine = Engine();
        var states = Record(engine);
        engine.JoinChannel(null, "no-rejoin", 0, Audience());
        host.RunUntil(() => engine.StateOf("no-rejoin") == ChannelConnectionState.Connected, 3000, "the join");
        engine.ConnectionOf("no-rejoin")!.Abort();
        host.RunUntil(() => states[^1].State == ChannelConnectionState.Disconnected, 3000, "the drop");
        Assert.Equal(ChannelConnectionChangedReason.Interrupted, states[^1].Reason);
    }

    [Fact]
    public async Task LeavingAndJoiningAgainAtOnceUnderTheSameUidConnectsEveryTime()
    {
        using var host = await HostAsync();
        using var engine = Engine();
        var states = Record(engine);
        const string channel = "again";
        // The relay lets a uid go only after the goodbye; a pause and resume joins right after it.
        for (int round = 0; round < 8; round++)
        {
            Assert.Equal(VideoChannelErrors.Ok, engine.JoinChannel(null, channel, 41, Audience()));
            // Also stops at Failed, so a refused uid shows up at once in the next assertion
            // instead of using up the long wait.
            host.RunUntil(() => engine.StateOf(channel) is ChannelConnectionState.Connected or ChannelConnectionState.Failed, 20000, "the join of round " + round);
            Assert.Equal(ChannelConnectionState.Connected, engine.StateOf(channel));
            // The next round joins straight away, with no host run in between, so the new join
            // overlaps the goodbye of the old one.
            Assert.Equal(VideoChannelErrors.Ok, engine.LeaveChannel(channel));
        }
        // Catches a failure that was reported between the rounds and then covered by a later
        // Connected.
        Assert.DoesNotContain(states, s => s.State == ChannelConnectionState.Failed);
    }
}
