/*
 * Tests video channels from both ends: through VideoEngine, as an application uses them, and
 * through raw relay clients that can send what an engine would not. Engine tests call HostAsync
 * for the token and shared settings, join, and run the host until states, events or pictures
 * arrive. Raw tests first drain the expected notices, so that the next message read is the one
 * under test. To show that the relay dropped something, they send a good frame afterwards and
 * check that it is the next to arrive.
 */
using System.Net.WebSockets;
using Microsoft.Extensions.DependencyInjection;
using Talven.Backend.Connection;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Platform.VideoChannels;
using Talven.Server.Video;
using Talven.Tests.Server;

namespace Talven.Tests.Platform.VideoChannels;

/// <summary>
/// Tests on the fixture's server share it, so they use different channel names; otherwise uids and
/// notices of one test could show up in another. Tests that need their own clock or users start a
/// server of their own.
/// </summary>
public sealed class VideoChannelTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// One instance serves all broadcaster joins here, so a test must not change it; Audience
    /// builds a new one per call.
    /// </summary>
    private static readonly ChannelMediaOptions Broadcaster = new() { ClientRoleType = ChannelClientRole.Broadcaster, PublishCustomVideoTrack = true, AutoSubscribeVideo = false };
    private static ChannelMediaOptions Audience() => new() { ClientRoleType = ChannelClientRole.Audience, AutoSubscribeVideo = true };

    /// <summary>
    /// Must finish before an engine joins, because the join takes its address and token from these
    /// static settings.
    /// </summary>
    private async Task<EngineTestHost> HostAsync()
    {
        var token = (await fx.LoginAsync()).access_token;
        var host = new EngineTestHost();
        VideoChannelSettings.Current = new VideoChannelSettings { ServerAddress = fx.Server.BaseAddress, AccessToken = _ => Task.FromResult<string?>(token) };
        return host;
    }

    private static VideoEngine Engine()
    {
        var e = new VideoEngine();
        Assert.Equal(VideoChannelErrors.Ok, e.Initialize("talven-test"));
        return e;
    }

    /// <summary>
    /// Stride counts pixels, so it equals the width; the buffer holds four bytes for each pixel,
    /// with alpha at 255.
    /// </summary>
    private static ExternalVideoFrame Solid(byte r, byte g, byte b, int w = 64, int h = 36)
    {
        var buffer = new byte[w * h * 4];
        for (int i = 0; i < buffer.Length; i += 4) { buffer[i] = r; buffer[i + 1] = g; buffer[i + 2] = b; buffer[i + 3] = 255; }
        return new ExternalVideoFrame { Buffer = buffer, Stride = w, Height = h, Timestamp = 1 };
    }

    [Fact]
    public async Task FramesPushedByABroadcasterReachTheAudiencesSurface()
    {
        using var host = await HostAsync();
        using var sender = Engine();
        using var viewer = Engine();
        var joined = new List<(string, uint)>();
        // Attached before the join, so the notice about the broadcaster is caught whichever side
        // connects first.
        viewer.UserJoined += (c, uid) => joined.Add((c, uid));
        // A space and a colon are allowed in a channel name; a slash is refused, as a later test
        // shows.
        string channel = "room one:browser";
        Assert.Equal(0, sender.SetVideoEncoderConfiguration(new VideoEncoderConfiguration(32, 18, 30, 500), channel));
        Assert.Equal(0, sender.JoinChannel(null, channel, 4711, Broadcaster));
        Assert.Equal(0, viewer.JoinChannel(null, channel, 0, Audience()));
        host.RunUntil(() => sender.StateOf(channel) == ChannelConnectionState.Connected && viewer.StateOf(channel) == ChannelConnectionState.Connected, 3000, "both joins");
        Assert.Equal(4711u, sender.LocalUid(channel));
        // Joining with uid 0 asks for a free one, so the viewer must end up with a number other
        // than 0.
        Assert.NotEqual(0u, viewer.LocalUid(channel));

        var surface = new SceneObject("Surface").AddComponent<VideoSurface>();
        surface.Engine = viewer;
        surface.SetForUser(4711, channel);
        int track = sender.CreateCustomVideoTrack();
        var red = Solid(255, 0, 0);
        host.RunUntil(() =>
        {
            // Pushed again on each pass until one frame shows; the result code is checked each
            // time, so a refused push fails here and not as a timeout.
            Assert.Equal(0, sender.PushVideoFrame(track, red, channel));
            return surface.FramesShown > 0;
        }, 3000, "a frame at the surface");
        var c = surface.Texture!.GetPixel32(8, 8);
        Assert.True(c.R > 200 && c.G < 60 && c.B < 60, c.ToString());
        Assert.Equal((32, 18), (surface.Texture.Width, surface.Texture.Height)); // scaled to the encoder's box
        Assert.Contains((channel, 4711u), joined);

        // The pushed buffer is copied: clearing it right after each push does not change what is sent.
        // (The relay drops frames faster than the encoder rate, so the blue one is pushed until it shows.)
        host.RunUntil(() =>
        {
            // A new buffer on each pass, since the last one was cleared. If the engine kept only a
            // reference, the cleared bytes would be sent and blue would not show.
            var blue = Solid(0, 0, 255);
            sender.PushVideoFrame(track, blue, channel);
            Array.Clear(blue.Buffer);
            return surface.Texture.GetPixel32(8, 8) is { B: > 200, R: < 60 };
        }, 3000, "the blue frame");

        // The viewer has a valid track of its own, so it is the audience role that gets the push
        // refused.
        Assert.Equal(VideoChannelErrors.Refused, viewer.PushVideoFrame(viewer.CreateCustomVideoTrack(), red, channel));
        Assert.Equal(0, sender.LeaveChannel(channel));
        var offline = new List<uint>();
        viewer.UserOffline += (_, uid) => offline.Add(uid);
        host.RunUntil(() => offline.Contains(4711u), 3000, "the broadcaster leaving");
    }

    [Fact]
    public async Task ManyJoiningAtOnceAllGetTheirJoinNotice()
    {
        using var host = await HostAsync();
        // The engines sit in a list that no using statement covers, so the finally block disposes
        // them.
        var engines = Enumerable.Range(0, 6).Select(_ => Engine()).ToList();
        try
        {
            foreach (var e in engines) e.JoinChannel(null, "crowd", 0, Audience());
            host.RunUntil(() => engines.All(e => e.StateOf("crowd") == ChannelConnectionState.Connected), 3000, "every join");
            // They all joined with uid 0 at the same time; six distinct numbers show that no uid
            // was handed out twice.
            Assert.Equal(6, engines.Select(e => e.LocalUid("crowd")).Distinct().Count());
        }
        finally
        {
            foreach (var e in engines) e.Dispose();
        }
    }

    [Fact]
    public async Task ATakenUidIsRefusedAndSoIsAJoinWithoutSignIn()
    {
        using var host = await HostAsync();
        using var first = Engine();
        using var faker = Engine();
        var states = new List<(ChannelConnectionState, ChannelConnectionChangedReason)>();
        faker.ConnectionStateChanged += (_, s, r) => states.Add((s, r));
        first.JoinChannel(null, "uid-test", 42, Broadcaster);
        host.RunUntil(() => first.StateOf("uid-test") == ChannelConnectionState.Connected, 3000);
        faker.JoinChannel(null, "uid-test", 42, Broadcaster);
        // A refused join reports two changes, one on the way and then the failure, so the outcome
        // is at index 1.
        host.RunUntil(() => states.Count == 2, 3000, "the refusal");
        Assert.Equal((ChannelConnectionState.Failed, ChannelConnectionChangedReason.UidTaken), states[1]);
        Assert.Equal(ChannelConnectionState.Connected, first.StateOf("uid-test"));

        // Emptied so that index 1 is again the outcome of the next join.
        states.Clear();
        // A token given to JoinChannel goes before the one from the settings: the settings still
        // hold a good one, yet this join fails with InvalidToken.
        faker.JoinChannel("not-a-token", "uid-test", 43, Broadcaster);
        host.RunUntil(() => states.Count == 2, 3000, "the token refusal");
        Assert.Equal((ChannelConnectionState.Failed, ChannelConnectionChangedReason.InvalidToken), states[1]);

        // A bad name and an engine without Initialize are answered by the return value of the
        // call, with no need to run the host.
        Assert.Equal(VideoChannelErrors.InvalidArgument, faker.JoinChannel(null, "no/slashes", 1, Broadcaster));
        Assert.Equal(VideoChannelErrors.NotInitialized, new VideoEngine().JoinChannel(null, "uid-test", 1, Broadcaster));
    }

    /// <summary>
    /// No AccessToken is set here, so the engine has to take the token from the backend connection.
    /// The false row proves it is really used: a bad token there makes the join fail.
    /// </summary>
    [Theory]
    [InlineData(true, ChannelConnectionState.Connected)]
    [InlineData(false, ChannelConnectionState.Failed)]
    public async Task AChannelSignsInWithTheBackendConnectionsToken(bool realToken, ChannelConnectionState expected)
    {
        var token = realToken ? (await fx.LoginAsync()).access_token : "not-a-token";
        using var host = new EngineTestHost();
        VideoChannelSettings.Current = new VideoChannelSettings { ServerAddress = fx.Server.BaseAddress };
        var backend = new BackendConnection(3, 1, 1, _ => Task.FromResult(token));
        try
        {
            using var viewer = Engine();
            var states = new List<ChannelConnectionState>();
            viewer.ConnectionStateChanged += (_, s, _) => states.Add(s);
            Assert.Equal(VideoChannelErrors.Ok, viewer.JoinChannel(null, "backend-token", 0, Audience()));
            // Waits for either outcome, so the wrong one fails in the assertion below and not as a
            // timeout.
            host.RunUntil(() => states.Contains(ChannelConnectionState.Connected) || states.Contains(ChannelConnectionState.Failed), 3000, "the join");
            Assert.Equal(expected, states[^1]);
        }
        finally
        {
            // Shut down even when an assertion fails, so this connection does not stay behind for
            // other tests.
            backend.Shutdown();
        }
    }

    [Fact]
    public async Task ASynchronousReleaseReturnsWithTheRelayConnectionClosed()
    {
        using var host = await HostAsync();
        using var engine = Engine();
        var states = new List<ChannelConnectionState>();
        engine.ConnectionStateChanged += (_, s, _) => states.Add(s);
        engine.JoinChannel(null, "release-a", 0, Audience());
        engine.JoinChannel(null, "release-b", 0, Audience());
        host.RunUntil(() => engine.StateOf("release-a") == ChannelConnectionState.Connected && engine.StateOf("release-b") == ChannelConnectionState.Connected, 3000, "both joins");
        // Fetched before the release, while the engine still holds both channels.
        var connections = new[] { engine.ConnectionOf("release-a")!, engine.ConnectionOf("release-b")! };

        engine.Release(sync: true);

        // The host is not run after Release, so the closing and the Disconnected events must have
        // happened inside the call itself.
        Assert.All(connections, c => Assert.True(c.Closing.IsCompleted));
        Assert.All(connections, c => Assert.False(c.IsOpen));
        Assert.Equal(2, states.Count(s => s == ChannelConnectionState.Disconnected));
        Assert.Equal(VideoChannelErrors.NotInitialized, engine.JoinChannel(null, "release-a", 0, Audience()));
    }

    /// <summary>
    /// Signs in and joins without an engine, which lets a test read each notice and frame in the
    /// order the relay sends them.
    /// </summary>
    private async Task<VideoRelayClient> RawClientAsync(string query) =>
        await VideoRelayClient.ConnectAsync(fx.Server.BaseAddress, (await fx.LoginAsync()).access_token, query);

    /// <summary>
    /// Gives the bare socket instead of a client; used for joins that are expected to be refused
    /// while connecting.
    /// </summary>
    private async Task<ClientWebSocket> RawAsync(string query) =>
        await VideoRelayClient.OpenAsync(fx.Server.BaseAddress, (await fx.LoginAsync()).access_token, query);

    /// <summary>
    /// A valid header followed by zero bytes. The relay hands the image bytes on as they came, so
    /// they need not be a real picture.
    /// </summary>
    private static byte[] FakeFrame(int payload)
    {
        var frame = new byte[VideoFrameHeader.Size + payload];
        VideoFrameHeader.Write(frame, 4, 4, 0, 99);
        return frame;
    }

    /// <summary>Reads notices until each of the texts was in one; what comes later stays queued.</summary>
    private static async Task SkipNoticesUntilAsync(VideoRelayClient client, params string[] expected)
    {
        // One notice may satisfy several texts, and their order does not matter. A notice holding
        // both "joined" and "uid":2 removes both at once.
        var missing = new List<string>(expected);
        while (missing.Count > 0)
        {
            var notice = await client.NoticeAsync(3000);
            Assert.True(notice != null, "no notice with " + string.Join(" and ", missing));
            missing.RemoveAll(notice.Contains);
        }
    }

    /// <summary>Sends a message the relay answers with an error: once the answer is back, everything sent before was handled.</summary>
    private static async Task HandledAsync(VideoRelayClient client)
    {
        await client.Socket.SendAsync("""{"type":"shout"}"""u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
        await SkipNoticesUntilAsync(client, "\"type\":\"error\"");
    }

    /// <summary>
    /// Takes the very next message, notice or frame, without skipping. That makes it proof that
    /// nothing else was passed on before, provided the notices were drained.
    /// </summary>
    private static async Task<(WebSocketMessageType Type, byte[] Data)> NextAsync(VideoRelayClient client)
    {
        var got = await client.ReceiveAsync(3000);
        Assert.True(got.HasValue, "nothing arrived");
        return got.Value;
    }

    /// <summary>A small frame told apart by its last byte.</summary>
    private static byte[] Marked(byte mark)
    {
        var frame = FakeFrame(8);
        // The last byte lies in the payload, behind the header, so the mark leaves the header
        // intact.
        frame[^1] = mark;
        return frame;
    }

    [Fact]
    public async Task TheRelayStampsTheSenderAndPassesOnlyBroadcastersWithinSizeAndRate()
    {
        // The relay's own clock, so the rate check does not depend on how fast this machine sends.
        var clock = new SteppedTimestamps();
        var folder = Path.Combine(Path.GetTempPath(), "talven-video-tests", Guid.NewGuid().ToString("N"));
        // Needs its own server, because the stepped clock has to be registered before the server
        // starts.
        await using var server = await ServerFixture.StartServerAsync(folder, ServerFixture.DemoContentSettings(false), s => s.AddSingleton<TimeProvider>(clock));
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        using var signIn = await http.PostAsync("connect/token", ServerFixture.PasswordForm());
        string token = System.Text.Json.JsonDocument.Parse(await signIn.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString()!;
        Task<VideoRelayClient> Join(string query) => VideoRelayClient.ConnectAsync(server.BaseAddress, token, query);

        using var viewer = await Join("channel=raw&uid=1&role=audience&fps=15");
        using var speaker = await Join("channel=raw&uid=2&role=broadcaster&fps=2");
        using var listener = await Join("channel=raw&uid=3&role=audience");
        // The viewer must have seen its own join and both others, or a late notice would be read
        // in place of a frame below.
        await SkipNoticesUntilAsync(viewer, "\"joined\"", "\"uid\":2", "\"uid\":3");

        // A payload claiming to come from someone else still arrives under the sender's uid.
        var claim = Marked(1);
        await speaker.SendAsync(claim);
        var got = await NextAsync(viewer);
        Assert.Equal(WebSocketMessageType.Binary, got.Type);
        // The relay puts four bytes with the sender's uid in front; from byte 4 on the frame is
        // exactly what was sent.
        Assert.Equal(2u, BitConverter.ToUInt32(got.Data, 0));
        Assert.Equal(claim, got.Data[4..]);

        // Faster than its declared 2 frames a second: dropped. Half a second later the next one passes,
        // and it is the next thing the viewer gets.
        var tooSoon = Marked(2);
        await speaker.SendAsync(tooSoon);
        // At 2 frames a second the gap is 500 ms, and the clock has not moved since the first
        // frame. The relay must judge this frame before the clock is advanced, or it would count
        // as on time.
        await HandledAsync(speaker);
        clock.Advance(TimeSpan.FromMilliseconds(500));
        var onTime = Marked(3);
        await speaker.SendAsync(onTime);
        got = await NextAsync(viewer);
        Assert.Equal(WebSocketMessageType.Binary, got.Type);
        Assert.Equal(onTime, got.Data[4..]);

        // An audience member's frames pass to nobody: once the relay handled one, a broadcaster's frame
        // sent after it is the next the viewer gets.
        var fromAudience = Marked(4);
        await listener.SendAsync(fromAudience);
        await HandledAsync(listener);
        // Moves past the speaker's gap, so its frame cannot be lost to the rate limit and leave
        // the viewer with nothing.
        clock.Advance(TimeSpan.FromMilliseconds(500));
        await speaker.SendAsync(onTime);
        got = await NextAsync(viewer);
        Assert.Equal(2u, BitConverter.ToUInt32(got.Data, 0));
        Assert.Equal(onTime, got.Data[4..]);

        // Over 2 MiB closes the sender.
        clock.Advance(TimeSpan.FromMilliseconds(500));
        await speaker.SendAsync(FakeFrame(VideoFrameHeader.MaxFrameBytes + 1));
        // Other messages may come before the close, so they are read and passed over. If nothing
        // arrives the loop ends too, and the missing close status fails the assertion.
        var closing = await speaker.ReceiveAsync(3000);
        while (closing is { Type: not WebSocketMessageType.Close }) closing = await speaker.ReceiveAsync(3000);
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, speaker.Socket.CloseStatus);
    }

    /// <summary>
    /// Covers values out of range or of the wrong kind, an unknown type, JSON that is not an
    /// object, and text that is not JSON.
    /// </summary>
    public static TheoryData<string> BadControlMessages => new()
    {
        """{"type":"rate","fps":1e12}""",
        """{"type":"rate","fps":"fast"}""",
        """{"type":"rate","fps":0}""",
        """{"type":"role","role":7}""",
        """{"type":"subscribe","video":"yes"}""",
        """{"type":"shout"}""",
        """[1,2]""",
        """not json""",
    };

    [Theory]
    [MemberData(nameof(BadControlMessages))]
    public async Task AControlMessageWithABadValueIsAnsweredWithAnErrorAndTheConnectionStays(string control)
    {
        // Each row gets a channel of its own, so uids 1 and 2 are free even if the relay has not
        // yet let go of the clients of the row before.
        string channel = "control-" + Guid.NewGuid().ToString("N")[..8];
        using var speaker = await RawClientAsync($"channel={channel}&uid=2&role=broadcaster&fps=30");
        using var viewer = await RawClientAsync($"channel={channel}&uid=1&role=audience");
        await SkipNoticesUntilAsync(viewer, "\"joined\"", "\"uid\":2");
        // Empties the speaker's notices as well, so the next one it reads is the answer to the bad
        // message.
        await SkipNoticesUntilAsync(speaker, "\"joined\"", "\"uid\":1");

        await speaker.Socket.SendAsync(System.Text.Encoding.UTF8.GetBytes(control), WebSocketMessageType.Text, true, CancellationToken.None);
        var answer = await speaker.NoticeAsync(3000);
        Assert.NotNull(answer);
        Assert.Contains("\"type\":\"error\"", answer);

        // The sender is still connected, with its role and rate as before.
        Assert.Equal(WebSocketState.Open, speaker.Socket.State);
        // Arrival at the viewer shows that the speaker still counts as a broadcaster after the
        // error.
        await speaker.SendAsync(FakeFrame(8));
        var got = await viewer.ReceiveAsync(3000);
        Assert.Equal(WebSocketMessageType.Binary, got!.Value.Type);
    }

    [Fact]
    public async Task AChannelBelongsToItsWorkspaceAndOthersNeitherSeeNorJoinIt()
    {
        var folder = Path.Combine(Path.GetTempPath(), "talven-video-tests", Guid.NewGuid().ToString("N"));
        const string outsider = "outsider@example.test";
        // Adds a user who belongs only to the other workspace; with the demo member there is then
        // one person on each side of the border.
        await using var server = await ServerFixture.StartServerAsync(folder, ServerFixture.DemoContentSettings(false, new Dictionary<string, string?>
        {
            ["Demo:Users:4:Email"] = outsider,
            ["Demo:Users:4:Name"] = "Outsider",
            ["Demo:Users:4:Password"] = ServerFixture.Password,
            ["Demo:Users:4:Memberships:0:WorkspaceId"] = ServerFixture.OtherWorkspace,
            ["Demo:Users:4:Memberships:0:Role"] = "2",
        }));
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        async Task<string> Token(string email)
        {
            using var r = await http.PostAsync("connect/token", ServerFixture.PasswordForm(email));
            return System.Text.Json.JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString()!;
        }
        string member = await Token(ServerFixture.Email), stranger = await Token(outsider);

        // Neither of these two joins names a workspace, so each lands in the one its user belongs
        // to.
        using var speaker = await VideoRelayClient.ConnectAsync(server.BaseAddress, member, "channel=meeting&uid=2&role=broadcaster&fps=30");
        using var spy = await VideoRelayClient.ConnectAsync(server.BaseAddress, stranger, "channel=meeting&uid=3&role=audience");
        Assert.Contains("\"joined\"", await spy.NoticeAsync(3000));
        // The same name in another workspace is another channel: nobody there, and no frames.
        Assert.Null(await spy.NoticeAsync(300));
        await speaker.SendAsync(FakeFrame(8));
        // The frame was sent while the spy was connected to the same channel name, so silence here
        // means it stayed within the speaker's workspace.
        Assert.Null(await spy.ReceiveAsync(500));

        // Naming the workspace does not let a non-member in.
        var refused = await Assert.ThrowsAsync<WebSocketException>(() =>
            VideoRelayClient.OpenAsync(server.BaseAddress, stranger, "channel=meeting&uid=4&role=audience&workspace=" + ServerFixture.Workspace));
        // The refusal is an HTTP status given before the socket opens, so it can only be read from
        // the exception's text.
        Assert.Contains("403", refused.Message);
        // A member who names the workspace reaches the same channel as the speaker, who did not
        // name it; the notice about uid 2 shows that.
        using var listener = await VideoRelayClient.ConnectAsync(server.BaseAddress, member, "channel=meeting&uid=5&role=audience&workspace=" + ServerFixture.Workspace);
        Assert.Contains("\"joined\"", await listener.NoticeAsync(3000));
        Assert.Contains("\"uid\":2", await listener.NoticeAsync(3000));
    }

    [Theory]
    [InlineData("channel=bad/name&uid=1&role=audience", 400)]
    [InlineData("channel=ok&uid=x&role=audience", 400)]
    [InlineData("channel=ok&uid=1&role=owner", 400)]
    public async Task BadJoinsAreRefusedBeforeTheUpgrade(string query, int status)
    {
        // A slash in the name, a uid that is no number and an unknown role each fail while
        // connecting, so no socket is left to dispose.
        var e = await Assert.ThrowsAsync<WebSocketException>(() => RawAsync(query));
        Assert.Contains(status.ToString(), e.Message);
    }

    [Fact]
    public async Task WithoutABearerTokenTheRelayRefuses()
    {
        // Built by hand, because the helpers above sign in and send a token.
        using var socket = new ClientWebSocket();
        var b = new UriBuilder(new Uri(fx.Server.BaseAddress, VideoRelay.Path)) { Scheme = "ws", Query = "channel=x&uid=1&role=audience" };
        // Without this option HttpStatusCode stays 0 after a failed connect, and the 401 could not
        // be checked.
        socket.Options.CollectHttpResponseDetails = true;
        await Assert.ThrowsAsync<WebSocketException>(() => socket.ConnectAsync(b.Uri, CancellationToken.None));
        Assert.Equal(401, (int)socket.HttpStatusCode);
    }
}
