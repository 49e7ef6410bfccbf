/*
 * Runs video calls between two or three people in a room and follows them from request to hang-up.
 * StartVideoCall sends a request to an actor number; the callee refuses it at once or shows a
 * popup, and its answer goes back to the caller. After an acceptance both join one channel and the
 * callee pushes its screen as a custom video track, which the caller shows on its surface.
 * Messages need frames to arrive, so the tests wait with Until before they assert. Answers must be
 * called before the request is made, so that the list catches the reply.
 */
using Modules.RemoteVideoSystem;
using Modules.StreamingConnectionManager;
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Engine;
using Talven.Platform.VideoChannels;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Streaming;

public sealed class RemoteVideoCallTests(RoomServerFixture fixture) : VideoCallTestBase(fixture)
{
    /// <summary>
    /// A new name for each session keeps people of different tests from meeting in one room on the
    /// server.
    /// </summary>
    private static string Room() => "call-" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// Joins two people and sets the callee's mode to AR by default, because a callee in virtual
    /// mode refuses at once and no popup would appear.
    /// </summary>
    private (Caller A, Caller B) Pair(bool calleeIos = true, PlatformState.SubState calleeMode = PlatformState.SubState.AR)
    {
        var people = Session(Room(), 2);
        var a = WithCalls(people[0], ios: false);
        var b = WithCalls(people[1], ios: calleeIos);
        b.Platform.PlatformSubState.Set(calleeMode);
        return (a, b);
    }

    /// <summary>
    /// The number a person has in the room. Calls are addressed by it, and the managers hold it as
    /// text in RequestedPlayer and ActiveRemoteActor.
    /// </summary>
    private static int Actor(Caller c) => c.Who.Client.LocalPlayer.ActorNumber;

    /// <summary>
    /// Throws unless exactly one request popup is open, so use it only after waiting for
    /// RequestConnectionPopup.
    /// </summary>
    private Talven.UI.PopupSystem.TalvenPopup RequestPopup() =>
        OpenPopups().Single(p => HeaderOf(p) is "Incoming video call");

    private RemoteVideoNetworkPackage AnswerTo(Caller a, Caller b)
    {
        var answers = Answers(a.Calls!);
        a.Calls!.StartVideoCall(Actor(b));
        Until(() => answers.Count > 0, "the answer");
        return answers[0];
    }

    /// <summary>
    /// Follows one call through all its stages: request, acceptance, both in the channel, a frame
    /// on the caller's surface, and hang-up with everything given back.
    /// </summary>
    [Fact]
    public void An_accepted_call_streams_the_callees_screen_upright_to_the_callers_surface()
    {
        var (a, b) = Pair();
        // Before any call the ratio is that of a 1280 by 720 picture, about 1.78.
        Assert.Equal(1280f / 720f, a.Calls!.GetRemoteVideoAspectRatio(), 4);
        var answers = Answers(a.Calls!);
        a.Calls!.StartVideoCall(Actor(b));
        Until(() => b.Calls!.RequestConnectionPopup is not null, "the request popup");
        var popup = RequestPopup();
        Assert.Equal("A has sent a video call request.", MessageOf(popup));

        // The callee's screen: top half red, bottom half blue.
        var red = new Color32(250, 10, 10, 255);
        var blue = new Color32(10, 10, 250, 255);
        var paint = new SceneObject("Paint").AddComponent<ScreenPainter>();
        paint.Top = red;
        paint.Bottom = blue;

        Press(popup, "Accept");
        Until(() => answers.Count == 1, "the accepting answer");
        Assert.Equal((RemoteVideoResponse.Accept, "User has accepted your video call request."), (answers[0].Response, answers[0].AdditionalInfo));
        // The answer reaches the caller before the callee has started to broadcast, so the start
        // of pushing needs its own wait before the state of the call is compared.
        Until(() => b.Calls!.IsPushingBuffer, "the callee broadcasting");

        string channel = a.Calls.ActiveChannelId;
        Assert.Equal(channel, b.Calls!.ActiveChannelId);
        Assert.Equal(Actor(b).ToString(), a.Calls.ActiveRemoteActor);
        Assert.Equal(Actor(a).ToString(), b.Calls.ActiveRemoteActor);
        // The pending request is cleared once it is answered; from then on the partner is held in
        // ActiveRemoteActor.
        Assert.Equal("", a.Calls.RequestedPlayer);
        var watcher = a.Stream.GetActiveRtcEngine()!;
        var broadcaster = b.Stream.GetActiveRtcEngine()!;
        // Having the same channel id does not mean that either side is connected yet, so the state
        // is read from both engines.
        Until(() => watcher.StateOf(channel) == ChannelConnectionState.Connected && broadcaster.StateOf(channel) == ChannelConnectionState.Connected, "both in the channel");
        Assert.NotEqual(0, b.Calls.CustomVideoTrackId);

        Until(() => a.Surface!.FramesShown > 0 && a.Surface.IsRendering, "a frame on the caller's surface");
        var shown = a.Surface!.Texture!;
        Assert.Equal((1280, 720), (shown.Width, shown.Height));
        // Rows count from the bottom, so 700 of 720 lies in the red upper half and 20 in the blue
        // lower half. The painted values are 250 and 10; the limits of 180 and 80 leave room for
        // colour loss on the way but still catch a picture that is upside down.
        var top = shown.GetPixel32(640, 700);
        var bottom = shown.GetPixel32(640, 20);
        Assert.True(top.R > 180 && top.B < 80, "top " + top);
        Assert.True(bottom.B > 180 && bottom.R < 80, "bottom " + bottom);

        var frame = b.Calls.LastFrame!;
        // Stride counts pixels, not bytes: 1280 × 720 × 4 gives the 3,686,400 bytes checked below.
        // The frame is marked as turned by 180 degrees, and the pixel checks above show that it
        // still arrives upright.
        Assert.Equal((1280, 720, 180), (frame.Stride, frame.Height, frame.Rotation));
        Assert.Equal(1280 * 720 * 4, frame.Buffer.Length);
        // A tick is 100 ns, so dividing by 10,000 gives milliseconds. The stamp may be up to a
        // minute old and at most 1 ms ahead.
        Assert.InRange(frame.Timestamp, DateTime.Now.Ticks / 10_000 - 60_000, DateTime.Now.Ticks / 10_000 + 1);

        // Hanging up reaches the partner, who resets and frees its track and buffers.
        a.Calls.DisconnectRemoteVideo(false);
        Until(() => !b.Calls.IsInRemoteCall(), "the callee's reset");
        Assert.False(b.Calls.IsPushingBuffer || b.Calls.HasScreenBuffers);
        Assert.Equal(0, b.Calls.CustomVideoTrackId);
        Assert.False(a.Calls.IsInRemoteCall());
        // The surface is not only stopped but also handed back to the placeholder user, so it no
        // longer points at the partner.
        Until(() => !a.Surface.IsRendering && a.Surface.Uid == RemoteVideoManager.PlaceholderUser, "the surface parked");
    }

    /// <summary>
    /// Checks the encoder settings on a callee in a real call, then the two static option builders
    /// on their own, which need no channel.
    /// </summary>
    [Fact]
    public void The_callee_publishes_its_custom_track_with_the_calls_encoder_settings_and_nothing_else()
    {
        var (a, b) = Pair();
        var popupShown = () => b.Calls!.RequestConnectionPopup is not null;
        a.Calls!.StartVideoCall(Actor(b));
        Until(popupShown, "the request popup");
        Press(RequestPopup(), "Accept");
        Until(() => b.Calls!.IsInRemoteCall(), "the callee joined");
        var encoder = b.Calls!.CreateVideoEncoderConfiguration();
        Assert.Equal(new VideoEncoderConfiguration(1280, 720, 15, 1000), encoder);
        // The package asks for camera and microphone as well, yet both must come out false in the
        // options. Only the custom track and its id, 4, are carried over.
        var options = RemoteVideoManager.CreateMediaOptionsFromConnectionPackage(new StreamConnectionPackage
        {
            ClientRole = StreamClientRole.Broadcaster, PublishCamera = true, PublishMicrophoneTrack = true, PublishCustomVideoTrack = true, CustomVideoTrackId = 4,
        });
        Assert.Equal((false, false, true, 4, ChannelClientRole.Broadcaster),
            (options.PublishCameraTrack, options.PublishMicrophoneTrack, options.PublishCustomVideoTrack, options.CustomVideoTrackId, options.ClientRoleType));
        // The default options make a person a listener who receives video but no audio and
        // publishes no camera. The fields are nullable, and reading Value throws if one was left
        // unset.
        var local = RemoteVideoManager.CreateLocalStreamChannelOptions();
        Assert.Equal((ChannelClientRole.Audience, true, false, false), (local.ClientRoleType!.Value, local.AutoSubscribeVideo!.Value, local.PublishCameraTrack!.Value, local.AutoSubscribeAudio!.Value));
    }

    [Fact]
    public void The_answer_gives_the_callees_screen_proportions()
    {
        // The portrait backend is put in place before the people join, so the callee's manager
        // works with a 720 by 1280 screen from the start.
        var portrait = new NullRenderBackend(720, 1280);
        RenderSystem.UseBackend(portrait);
        try
        {
            var (a, b) = Pair();
            a.Calls!.StartVideoCall(Actor(b));
            Until(() => b.Calls!.RequestConnectionPopup is not null, "the request popup");
            Press(RequestPopup(), "Accept");
            Until(() => a.Calls.IsInRemoteCall(), "the caller connected");
            // 720 / 1280 is 0.5625, while the ratio before a call is about 1.78, so this value can
            // only have come with the callee's answer.
            Assert.Equal(720f / 1280f, a.Calls.GetRemoteVideoAspectRatio(), 4);
            Assert.True(a.Calls.GetRemoteVideoAspectRatio() < 1);
            // The frames stay landscape whatever the screen.
            Until(() => b.Calls!.LastFrame is not null, "a pushed frame");
            Assert.Equal((1280, 720), (b.Calls!.LastFrame!.Stride, b.Calls.LastFrame.Height));
        }
        finally
        {
            // The backend is static and outlives the test, so it is replaced even when an assert
            // fails.
            RenderSystem.UseBackend(new NullRenderBackend());
        }
    }

    /// <summary>
    /// Each row holds the situation, the expected SyncResponse and the expected text. Pressing
    /// Decline and closing the popup give the same text, and only SyncResponse tells them apart:
    /// false for the button, true for the closed popup.
    /// </summary>
    public static TheoryData<string, bool, string> Refusals => new()
    {
        { "virtual", true, RemoteVideoManager.NotInArText },
        { "not aligned", true, RemoteVideoManager.NotAlignedText },
        { "decline pressed", false, RemoteVideoManager.DeclinedText },
        { "popup closed", true, RemoteVideoManager.DeclinedText },
    };

    /// <summary>
    /// Two of the situations are refused without asking the user and two need the popup, so the
    /// steps depend on the name of the row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void Each_refusal_reaches_the_caller_with_its_text(string why, bool sync, string text)
    {
        var people = Session(Room(), 2);
        var a = WithCalls(people[0], ios: false);
        var b = WithCalls(people[1], ios: true, why == "not aligned" ? EAlignmentState.None : EAlignmentState.Aligned);
        if (why == "virtual") b.Platform.PlatformSubState.Set(PlatformState.SubState.Virtual);
        var answers = Answers(a.Calls!);
        int updates = 0;
        // Counts the state updates on the caller's side. The check further down expects some when
        // SyncResponse is false and none when it is true.
        a.Calls!.OnVideoStateUpdated += () => updates++;
        a.Calls.StartVideoCall(Actor(b));
        // The other two rows never open a popup, so waiting for one there would run into the time
        // limit.
        if (why is "decline pressed" or "popup closed")
        {
            Until(() => b.Calls!.RequestConnectionPopup is not null, "the request popup");
            if (why == "decline pressed") Press(RequestPopup(), "Decline");
            else RequestPopup().ClosePopup();
        }
        Until(() => answers.Count > 0, "the answer");
        Assert.Equal((RemoteVideoResponse.Decline, sync, text), (answers[0].Response, answers[0].SyncResponse, answers[0].AdditionalInfo));
        Assert.Equal(Actor(b), answers[0].SendingPlayer);
        // A refusal frees the caller as well: no request is left pending.
        Assert.Equal("", a.Calls.RequestedPlayer);
        Assert.Equal(!sync, updates > 0);
        Assert.Null(b.Calls!.RequestConnectionPopup);
        if (why is "virtual" or "not aligned") Assert.DoesNotContain(OpenPopups(), p => HeaderOf(p) == "Incoming video call");
    }

    /// <summary>
    /// The third person's request meets a popup that is still open. It is refused with SyncResponse
    /// false, and the popup is compared by reference, so closing it and opening a new one for the
    /// first caller would fail.
    /// </summary>
    [Fact]
    public void A_second_request_while_the_popup_is_open_is_refused_and_the_first_popup_stays()
    {
        var people = Session(Room(), 3);
        var a = WithCalls(people[0], ios: false);
        var b = WithCalls(people[1], ios: true);
        var c = WithCalls(people[2], ios: false);
        a.Calls!.StartVideoCall(Actor(b));
        Until(() => b.Calls!.RequestConnectionPopup is not null, "the first popup");
        var first = b.Calls!.RequestConnectionPopup;
        var answers = Answers(c.Calls!);
        c.Calls!.StartVideoCall(Actor(b));
        Until(() => answers.Count > 0, "the refusal");
        Assert.Equal((false, RemoteVideoManager.AlreadyAskedText), (answers[0].SyncResponse, answers[0].AdditionalInfo));
        Assert.Same(first, b.Calls.RequestConnectionPopup);
    }

    /// <summary>
    /// Here the callee is already in a call, not just being asked. The refusal has its own text and
    /// SyncResponse true, unlike the refusal while a popup is open.
    /// </summary>
    [Fact]
    public void A_busy_callee_refuses_a_second_caller()
    {
        var people = Session(Room(), 3);
        var a = WithCalls(people[0], ios: false);
        var b = WithCalls(people[1], ios: false);
        // Sets the mode without telling the listeners, so the callee counts as being in AR but no
        // handler for a mode change runs.
        b.Platform.PlatformSubState.SetWithoutNotify(PlatformState.SubState.AR);
        var c = WithCalls(people[2], ios: false);
        a.Calls!.StartVideoCall(Actor(b));
        Until(() => b.Calls!.RequestConnectionPopup is not null, "the popup");
        Press(RequestPopup(), "Accept");
        Until(() => b.Calls!.IsInRemoteCall(), "the call");
        var answers = Answers(c.Calls!);
        c.Calls!.StartVideoCall(Actor(b));
        Until(() => answers.Count > 0, "the refusal");
        Assert.Equal((true, RemoteVideoManager.BusyText), (answers[0].SyncResponse, answers[0].AdditionalInfo));
    }

    /// <summary>
    /// The callee's side ends the wait and sends the answer. The caller gets one text and the
    /// callee sees a popup with another, and the request popup is gone.
    /// </summary>
    [Fact]
    public void An_unanswered_request_times_out_after_ten_seconds_on_both_sides()
    {
        var (a, b) = Pair();
        var answers = Answers(a.Calls!);
        a.Calls!.StartVideoCall(Actor(b));
        Until(() => b.Calls!.RequestConnectionPopup is not null, "the popup");
        // The clock is read only once the popup is seen, which may be slightly after it opened, so
        // the range below starts at 9.9 and not at 10 seconds.
        float shown = Time.CurrentTime;
        Until(() => answers.Count > 0, "the time-out", 20_000);
        Assert.InRange(Time.CurrentTime - shown, 9.9f, 12f);
        Assert.Equal((true, RemoteVideoManager.TimedOutText), (answers[0].SyncResponse, answers[0].AdditionalInfo));
        Assert.Contains(OpenPopups(), p => MessageOf(p) == RemoteVideoManager.CalleeTimedOutText);
        Assert.Null(b.Calls!.RequestConnectionPopup);
        // The popup's own fade-out is over within a second.
        Host.Step(60);
        Assert.DoesNotContain(OpenPopups(), p => HeaderOf(p) is "Incoming video call");
    }

    /// <summary>
    /// The same wait as in the test before, but measured on the real clock while game time falls
    /// behind.
    /// </summary>
    [Fact]
    public void On_a_machine_too_slow_for_its_frames_the_unanswered_popup_still_goes_after_ten_real_seconds()
    {
        var (a, b) = Pair();
        var answers = Answers(a.Calls!);
        a.Calls!.StartVideoCall(Actor(b));
        Until(() => b.Calls!.RequestConnectionPopup is not null, "the popup");
        // Every frame now takes longer than the game time it may count, as on a loaded machine.
        Time.MaximumDeltaTime = 1f / 240f;
        try
        {
            float shown = Time.RealtimeSinceStartup;
            Until(() => answers.Count > 0, "the time-out", 20_000);
            Assert.InRange(Time.RealtimeSinceStartup - shown, 9.9f, 12f);
            Assert.Null(b.Calls!.RequestConnectionPopup);
        }
        finally
        {
            // Time is static, so the limit is set back to a third of a second even when the test
            // fails.
            Time.MaximumDeltaTime = 1f / 3f;
        }
    }

    /// <summary>
    /// The caller takes its request back before the callee has pressed anything. The popup must go
    /// without being counted as a refusal, and because no call ever began, there must be no message
    /// about a disconnected partner.
    /// </summary>
    [Fact]
    public void A_withdrawn_request_closes_the_popup_without_an_answer()
    {
        var (a, b) = Pair();
        var answers = Answers(a.Calls!);
        a.Calls!.StartVideoCall(Actor(b));
        Until(() => b.Calls!.RequestConnectionPopup is not null, "the popup");
        a.Calls.SendCloseRequestPopupCommand();
        Until(() => b.Calls!.RequestConnectionPopup is null, "the popup closed");
        // Gives messages still on their way the time to arrive; without it the empty list of
        // answers would prove nothing.
        Settle([a.Who, b.Who]);
        Host.Step(5);
        Assert.DoesNotContain(OpenPopups(), p => HeaderOf(p) is "Incoming video call");
        Assert.Empty(answers);
        Assert.DoesNotContain(OpenPopups(), p => MessageOf(p) == "Remote user has disconnected from the video call.");
    }

    /// <summary>
    /// The forged acceptance is the right kind of package with the right number inside, and only
    /// the stamp of the real sender gives it away. The caller must go on waiting for B, so
    /// RequestedPlayer still holds B's number afterwards.
    /// </summary>
    [Fact]
    public void An_answer_from_someone_not_called_changes_nothing()
    {
        var people = Session(Room(), 3);
        var a = WithCalls(people[0], ios: false);
        var b = WithCalls(people[1], ios: true);
        var c = WithCalls(people[2], ios: true);
        var answers = Answers(a.Calls!);
        a.Calls!.StartVideoCall(Actor(b));
        // C answers though A called B, and names B as the sender: the stamped sender decides.
        c.Who.Hub.UpdateRemoteVideoConnection(Actor(a), RemoteVideoNetworkPackage.RemoteVideoNetworkPackageToByteArray(new RemoteVideoNetworkPackage
        {
            PackageType = RemoteVideoPackageType.Response, Response = RemoteVideoResponse.Accept, SendingPlayer = Actor(b),
        }));
        Settle(people);
        Assert.Empty(answers);
        Assert.Equal(Actor(b).ToString(), a.Calls.RequestedPlayer);
        Assert.False(a.Calls.IsInRemoteCall());
    }

    /// <summary>
    /// A sends the connect package directly and never calls StartVideoCall, so B has no accepted
    /// request to match it with.
    /// </summary>
    [Fact]
    public void A_connect_from_a_caller_the_callee_did_not_accept_starts_no_broadcast()
    {
        var (a, b) = Pair();
        a.Stream.SendStreamConnectionPackage(new StreamConnectionPackage(StreamSyncOptions.Specific, Actor(b).ToString(), RemoteVideoManager.Domain, StreamConnectionAction.Connect)
        {
            ChannelName = "uninvited", ClientRole = StreamClientRole.Broadcaster, PublishCamera = true, PublishCustomVideoTrack = true,
        });
        // Waiting for the log line proves that the package arrived and was turned down. Without it
        // the next asserts would also pass before anything was delivered.
        Until(() => Logs.Lines.Any(l => l.Text.Contains("whose call was not accepted")), "the refusal");
        Assert.False(b.Calls!.IsInRemoteCall());
        Assert.Empty(b.Stream.ActiveChannels);
    }

    /// <summary>
    /// C names the channel that is really in use, so the package differs from a proper hang-up only
    /// in its sender. The wait for the log line makes sure it was handled before the call is
    /// checked.
    /// </summary>
    [Fact]
    public void A_disconnect_from_someone_other_than_the_partner_is_ignored()
    {
        var people = Session(Room(), 3);
        var a = WithCalls(people[0], ios: false);
        var b = WithCalls(people[1], ios: true);
        var c = WithCalls(people[2], ios: false);
        a.Calls!.StartVideoCall(Actor(b));
        Until(() => b.Calls!.RequestConnectionPopup is not null, "the popup");
        Press(RequestPopup(), "Accept");
        Until(() => b.Calls!.IsInRemoteCall(), "the call");
        c.Stream.SendStreamConnectionPackage(new StreamConnectionPackage(StreamSyncOptions.Specific, Actor(b).ToString(), RemoteVideoManager.Domain, StreamConnectionAction.Disconnect)
        {
            ChannelName = b.Calls!.ActiveChannelId,
        });
        Until(() => Logs.Lines.Any(l => l.Text.Contains("who is not the call partner")), "the refusal");
        Assert.True(b.Calls.IsInRemoteCall());
    }

    /// <summary>
    /// The call is accepted as usual, but the relay lets no channel connect. Both runs must show
    /// the connection error, and with the proxy on, the proxy text follows after an empty line.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_channel_that_never_connects_shows_the_connection_error(bool proxy)
    {
        using var silent = new SilentVideoRelay();
        TVQHTTP.EnableProxy(proxy);
        var (a, b) = Pair();
        a.Calls!.StartVideoCall(Actor(b));
        Until(() => b.Calls!.RequestConnectionPopup is not null, "the popup");
        Press(RequestPopup(), "Accept");
        // The limit is five times that of the ten-second popup tests, because the error appears
        // only after the attempt to connect has been given up.
        Until(() => OpenPopups().Any(p => HeaderOf(p) == "Error"), "the error popup", 100_000);
        var error = OpenPopups().First(p => HeaderOf(p) == "Error");
        string expected = RemoteVideoManager.ConnectionFailedText + (proxy ? "\n\n" + RemoteVideoManager.ProxyText : "");
        Assert.Equal(expected, MessageOf(error));
        Assert.Contains(Logs.Lines, l => l.Text.Contains("Failed to connect to Stream channel. Will show error popup."));
        TVQHTTP.EnableProxy(false);
    }

    /// <summary>
    /// Uses a manager without a room or partner. Init receives nulls, which gives the log line
    /// about failed registration checked at the end and leaves no engine to push to.
    /// </summary>
    [Fact]
    public void A_stop_during_the_read_back_frees_the_buffers_and_without_an_engine_nothing_is_pushed()
    {
        var so = new SceneObject("Lone calls");
        var calls = so.AddComponent<RemoteVideoManager>();
        calls.UseStateHolders(User, new PlatformState(PlatformState.Type.iOS, PlatformState.SubState.AR, false, "iPhone15", false), null);
        calls.Init(null, null, null);
        calls.StartCameraBufferCoroutine();
        Host.Step();
        Assert.True(calls.IsPushingBuffer && calls.HasScreenBuffers);
        // Stops after a single frame, while the read-back is still running. The buffers must be
        // gone when the call returns, with no step in between.
        calls.StopCameraBufferCoroutine();
        Assert.False(calls.IsPushingBuffer || calls.HasScreenBuffers);
        calls.StartCameraBufferCoroutine();
        // Thirty frames are plenty for a push if there were an engine. The buffers exist again,
        // but the count stays at zero.
        Host.Step(30);
        Assert.True(calls.HasScreenBuffers);
        Assert.Equal(0, calls.FramesPushed);
        Assert.Contains(Logs.Lines, l => l.Text.Contains("Can't register Modules.RemoteVideoSystem.RemoteVideoManager on StreamStreamingConnectionManager"));
    }

    /// <summary>
    /// Leaving AR with the popup open counts like closing it: DeclinedText with SyncResponse true,
    /// and not the text for a callee who was already in virtual mode when asked.
    /// </summary>
    [Fact]
    public void A_callee_switching_to_virtual_mode_with_the_popup_open_declines_the_request()
    {
        var (a, b) = Pair();
        var answers = Answers(a.Calls!);
        a.Calls!.StartVideoCall(Actor(b));
        Until(() => b.Calls!.RequestConnectionPopup is not null, "the popup");
        b.Platform.PlatformSubState.Set(PlatformState.SubState.Virtual);
        Until(() => answers.Count > 0, "the refusal");
        Assert.Equal((true, RemoteVideoManager.DeclinedText), (answers[0].SyncResponse, answers[0].AdditionalInfo));
        Assert.Null(b.Calls!.RequestConnectionPopup);
    }

    /// <summary>
    /// The callee resets within the call that sets the mode, so it is checked without a wait. The
    /// caller learns of it through a message, so its reset is waited for, and it is then told that
    /// the partner has gone.
    /// </summary>
    [Fact]
    public void A_callee_switching_to_virtual_mode_during_the_call_hangs_up_for_both()
    {
        var (a, b) = Pair();
        a.Calls!.StartVideoCall(Actor(b));
        Until(() => b.Calls!.RequestConnectionPopup is not null, "the popup");
        Press(RequestPopup(), "Accept");
        Until(() => b.Calls!.IsPushingBuffer && a.Calls.IsInRemoteCall(), "the call");
        b.Platform.PlatformSubState.Set(PlatformState.SubState.Virtual);
        Assert.False(b.Calls!.IsInRemoteCall() || b.Calls.IsPushingBuffer);
        Until(() => !a.Calls.IsInRemoteCall(), "the caller's reset");
        Assert.Contains(OpenPopups(), p => MessageOf(p) == "Remote user has disconnected from the video call.");
    }

    /// <summary>
    /// Pausing and resuming the application makes the buffers even though no call is running.
    /// Twenty frames later nothing has been pushed, because buffers alone do not start a broadcast.
    /// </summary>
    [Fact]
    public void Resuming_while_not_broadcasting_makes_buffers_and_pushes_nothing()
    {
        var (_, b) = Pair();
        EngineLoop.SendApplicationPause(true);
        EngineLoop.SendApplicationPause(false);
        Assert.True(b.Calls!.HasScreenBuffers);
        Assert.False(b.Calls.IsPushingBuffer);
        Host.Step(20);
        Assert.Equal(0, b.Calls.FramesPushed);
    }

    /// <summary>Paints the screen in two halves every frame.</summary>
    private sealed class ScreenPainter : Component
    {
        /// <summary>
        /// Both colours are set by the test right after the component is added, before the first
        /// Update uses them.
        /// </summary>
        public Color32 Top;
        public Color32 Bottom;

        protected override void Update()
        {
            var list = new DrawList2D();
            // The vertical axis points up, so the rectangle that starts at half the height is the
            // upper half. On a screen 720 high it covers rows 360 to 719, which is why the call
            // test looks for red at row 700.
            list.AddQuad(new Rect(0, Screen.Height / 2f, Screen.Width, Screen.Height / 2f), Top, null);
            list.AddQuad(new Rect(0, 0, Screen.Width, Screen.Height / 2f), Bottom, null);
            RenderSystem.Backend.Draw2D(null, list);
        }
    }
}
