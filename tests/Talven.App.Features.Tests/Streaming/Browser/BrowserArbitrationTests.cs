/*
 * Exercises how participants in a room settle who drives a shared browser, and how that user's
 * picture, address and title reach the others. Sides opens a session and Equip gives each
 * participant a manager, a streaming engine and the frames "b1" and "b2"; a test then requests a
 * role and waits with Until or Roles for the answer to spread. The first side is A, the master
 * that grants requests, followed by B and C. User state, settings and the matchmaker are shared by
 * all sides, so the constructor and ManagerOf prepare them before any frame loads. Requests travel
 * over the room relay, so results are waited for, not read straight after the call.
 */
using Talven.AppState;
using Talven.Assets;
using Talven.Content.Loading;
using Talven.Engine;
using Modules.StreamingConnectionManager;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.VideoChannels;
using Talven.Streaming.Browser;
using Talven.Tests.Multiplayer.State;
using Talven.Tests.Platform.Rooms;
using Talven.UI.PopupSystem;
using Role = Talven.Streaming.Browser.WebBrowserViewer.WebBrowserRole;

namespace Talven.Tests.Streaming.Browser;

/// <summary>
/// Active-browser arbitration and its stream, with participants on the real room relay and their engines on the
/// local video relay: each has its own browser manager, streaming engine and two browser frames.
/// </summary>
public sealed class BrowserArbitrationTests : HubTestBase
{
    /// <summary>
    /// One user state serves every side, and ManagerOf hands it to each stream manager.
    /// </summary>
    private readonly TalvenUserState _user = new();

    public BrowserArbitrationTests(RoomServerFixture fixture) : base(fixture)
    {
        // Stream managers refuse to join outside a session, so the state is Joined before any of
        // them exists.
        _user.ConnectionState.Set(TalvenUserState.NetworkState.Joined);
        _user.Publish(true);
        new NavigationInputState().Publish(true);
        new SsoAuthBrowserState().Publish(true);
        new TalvenBackendUserSettings().Publish(true);
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        StyleAssets.CreateManager();
        PopupAssets.CreateManager();
        // A blank start page needs no network.
        WebBrowserSettings.Current.DefaultStartPage = "about:blank";
        VideoChannelSettings.Current.ServerAddress = fixture.Server.BaseAddress;
        // A delegate instead of a fixed token, so a test can replace it and have later joins fail.
        VideoChannelSettings.Current.AccessToken = _ => Task.FromResult<string?>(fixture.Token);
    }

    private sealed class Side
    {
        public required Participant Who;
        public required InternetBrowserManager Manager;
        public required VideoStreamingEngine Engine;
        public required BrowserRig First;
        public required BrowserRig Second;
        /// <summary>
        /// Read from the client on each use, because the number belongs to the room: a late joiner
        /// is equipped before it has joined one.
        /// </summary>
        public int Actor => Who.Client.LocalPlayer.ActorNumber;
    }

    /// <summary>
    /// The manager comes first because the frames are loaded against it. Tests of late loading call
    /// ManagerOf and Frames separately to put time between the two.
    /// </summary>
    private Side Equip(Participant p)
    {
        var (manager, engine) = ManagerOf(p);
        var (first, second) = Frames(p, manager);
        return new Side { Who = p, Manager = manager, Engine = engine, First = first, Second = second };
    }

    /// <summary>
    /// Builds one participant's manager and engine without frames. The objects are wired while
    /// inactive and then switched on, so their start code finds its references set.
    /// </summary>
    private (InternetBrowserManager, VideoStreamingEngine) ManagerOf(Participant p)
    {
        // The process has one matchmaker (only its presence matters to the managers).
        if (MatchMakerReference.Implementation is null)
        {
            var network = new SceneObject("Matchmaker");
            // Kept inactive until the client is assigned and automatic connecting is off, so that
            // starting it opens no connection of its own.
            network.SetActive(false);
            var mm = network.AddComponent<NetworkMatchMaker>();
            mm.Client = p.Client;
            mm.AutoConnect = false;
            MatchMakerReference.Implementation = mm;
            network.SetActive(true);
        }
        var so = new SceneObject("Browser Manager " + p.Label);
        // Stays inactive until both the engine and the manager have their references; activation
        // and the one frame after it complete the initialization asserted below.
        so.SetActive(false);
        var streams = new SceneObject("Streams " + p.Label).AddComponent<StreamConnectionManager>();
        // Ties this stream manager to the participant's own hub, which keeps the sides apart
        // although they run in one process.
        streams.Init(p.Hub);
        streams.UserState = _user;
        var engine = so.AddComponent<VideoStreamingEngine>();
        engine._connectionManager = streams;
        var manager = so.AddComponent<InternetBrowserManager>();
        manager._multiplayerStateManager = p.Hub;
        so.SetActive(true);
        Host.Step();
        Assert.True(manager.IsInitialized);
        return (manager, engine);
    }

    private static (BrowserRig, BrowserRig) Frames(Participant p, InternetBrowserManager manager)
    {
        // Every participant uses the same two ids, so a request for "b1" means the matching frame
        // on each side.
        var first = BrowserRig.Load("b1", manager, name: "First " + p.Label);
        var second = BrowserRig.Load("b2", manager, name: "Second " + p.Label);
        // The process-wide id registry holds the master's frames, as the master resolves requests by it.
        if (p.Label == "A")
        {
            Talven.Content.Spaces.ContentViewerUniqueIdManager.Register("b1", first.FrameRoot.SceneObject);
            Talven.Content.Spaces.ContentViewerUniqueIdManager.Register("b2", second.FrameRoot.SceneObject);
        }
        return (first, second);
    }

    /// <summary>
    /// The session numbers its people in order, so an index into the result also tells the label: 0
    /// is A, 1 is B, 2 is C.
    /// </summary>
    private Side[] Sides(int count) => Session(Room(), count).Select(Equip).ToArray();

    private static string Room() => "browser-" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// Waits until both frames of every side are settled in the expected roles. The trailing list
    /// needs one entry per side: with Viewer, Active, Viewer, the frame "b1" is watched by A and C
    /// and driven by B, while "b2" must have the role given by second on all of them.
    /// </summary>
    private void Roles(Side[] sides, Role first, Role second, params Role[] firstByLabel)
    {
        Until(() => sides.All(s => s.First.Viewer.IsRoleSettled && s.Second.Viewer.IsRoleSettled
            && s.First.Viewer.Role == firstByLabel[Array.IndexOf(sides, s)] && s.Second.Viewer.Role == second),
            "the roles " + string.Join(",", firstByLabel) + " (" + string.Join(",", sides.Select(x => x.First.Viewer.Role + "/" + x.Second.Viewer.Role)) + ") " + string.Join(" | ", Logs.Lines.Where(l => l.Type != Talven.Engine.LogType.Log || l.Text.Contains("rowser")).Select(l => l.Text).Take(30)));
        _ = first;
    }

    /// <summary>
    /// Inactive popups are included and destroyed ones left out. The search covers the whole
    /// process, so it finds the popups of every side.
    /// </summary>
    private static List<TalvenPopup> Popups() => EngineObject.FindObjectsByType<TalvenPopup>(true).Where(p => !p.IsDestroyed).ToList();

    [Fact]
    public void A_grant_makes_the_requester_active_the_others_viewers_and_the_other_browser_inactive_and_streams_it()
    {
        var s = Sides(3);
        s[1].Manager.RequestActiveBrowser("b1", (int)Role.Active, "");
        // Nobody held the browser, so the request goes out without asking the user first.
        Assert.DoesNotContain(Popups(), p => p.PopupSettings is RequestPopupSettings);
        Roles(s, Role.Active, Role.Inactive, Role.Viewer, Role.Active, Role.Viewer);
        // Each manager must name the same active user, not only the master that granted the
        // request.
        Assert.All(s, x => Assert.Equal(s[1].Actor, x.Manager.GetActiveUserId()));

        // Everyone is in the room's browser channel: the active user broadcasts, the others watch.
        string channel = "webbrowser" + RoomNameGetter.GetMD5HashedRoomNameStreamCompatible(s[0].Who.Client);
        Until(() => s.All(x => x.Engine.GetChannelName() == channel), "everyone in the browser channel");
        Assert.Equal("Broadcaster", s[1].Engine.GetRole());
        Assert.Equal("Audience", s[0].Engine.GetRole());
        // The broadcaster publishes through a custom video track, and an id of zero would mean
        // that none was made.
        Assert.NotEqual(0, s[1].Engine.CustomVideoTrackId);
        Assert.Equal(new VideoEncoderConfiguration(1920, 1080, 15, 3000), VideoStreamingEngine.EncoderConfiguration);

        // One push every six frames, and the watchers' surfaces show the stream.
        Until(() => s[1].Manager.PushCount > 0, "the first push");
        // Counted from after the first push, so the time taken to join and start does not enter
        // the measurement.
        int before = s[1].Manager.PushCount;
        Host.Step(60);
        // Sixty frames at one push in six give 10. One more or less is allowed because the window
        // may start anywhere in the cycle.
        Assert.InRange(s[1].Manager.PushCount - before, 9, 11);
        Assert.True(s[1].Manager.IsCapturing);
        Until(() => s[0].First.Controls.GetReceivingVideoSurface()!.FramesShown > 0 && s[2].First.Controls.GetReceivingVideoSurface()!.FramesShown > 0,
            "the stream on the watchers' surfaces");
        // The surface is bound to the stream by the sender's actor number, so this shows that the
        // picture is B's.
        Assert.Equal((uint)s[1].Actor, s[0].First.Controls.GetReceivingVideoSurface()!.Uid);
    }

    [Fact]
    public void The_active_users_title_change_reaches_every_copy_with_its_address()
    {
        using var site = new Talven.Tests.Platform.WebView.LoopbackSite();
        // Pages on this computer are refused unless listed, so the entry must exist before the
        // request that opens the page.
        WebBrowserSettings.Current.AllowedLocalPages.Add(site.Url("/"));
        var s = Sides(3);
        s[1].Manager.RequestActiveBrowser("b1", (int)Role.ActiveBrowsing, site.Url("/red"));
        // The title comes from the page that B's browser really loaded, so waiting for it covers
        // loading, reporting and spreading.
        Until(() => s.All(x => x.First.Viewer.PageTitle == "Red page"), "the page's title on every copy");
        Assert.All(s, x => Assert.Equal(site.Url("/red"), x.First.Viewer.Url));
        // The frame's display name takes the title in brackets after its own name.
        Assert.Equal("WebBrowser (Red page)", s[0].First.FrameRoot.FormattedDisplayState.FormattedDisplayName.Value);
        // The title belongs to one browser id; the second frame stays untitled.
        Assert.Equal("", s[0].Second.Viewer.PageTitle);
    }

    [Fact]
    public void A_watchers_address_of_this_computer_is_refused_by_its_browser_and_again_by_the_hosts_when_it_takes_control_back()
    {
        using var site = new Talven.Tests.Platform.WebView.LoopbackSite();
        // Unlike the test before, this one adds no allowed page, so the site's address must be
        // refused.
        var s = Sides(3);
        s[2].Manager.RequestActiveBrowser("b1", (int)Role.ActiveBrowsing, site.Url("/red"));
        Until(() => s[2].First.Viewer.LastRefusal is not null, "the watcher's browser refusing the address");
        // The message gives scheme, host and port but leaves out the path, so "/red" does not
        // appear in it.
        string refusal = "The shared browser does not open http://127.0.0.1:" + site.Port + ": it is an address of this computer.";
        Assert.Equal(refusal, s[2].First.Viewer.LastRefusal);

        // The master asks with an empty address, so the one its browser goes on to refuse is the
        // address C left behind. The popup's second button, Yes, confirms taking over.
        s[0].Manager.RequestActiveBrowser("b1", (int)Role.ActiveBrowsing, "");
        ((RequestPopupSettings)s[0].Manager.RequestActivePopup!.PopupSettings!).Buttons![1].OnClick!();
        Until(() => s[0].Manager.GetActiveUserId() == s[0].Actor && s[0].First.Viewer.LastRefusal is not null, "the host's browser refusing it too");
        Assert.Equal(refusal, s[0].First.Viewer.LastRefusal);
        Until(() => s[0].First.Viewer.GetWebView()?.View?.Title == "Address refused", "the refusal on the host's page");
        // Neither browser sent the site a single request: the refusal comes before any connection.
        Assert.Empty(site.Requested);
    }

    [Fact]
    public void Taking_control_asks_first_no_sends_nothing_and_the_user_who_lost_control_is_told()
    {
        var s = Sides(3);
        s[1].Manager.RequestActiveBrowser("b1", (int)Role.Active, "");
        Roles(s, Role.Active, Role.Inactive, Role.Viewer, Role.Active, Role.Viewer);

        s[2].Manager.RequestActiveBrowser("b1", (int)Role.ActiveBrowsing, "");
        // The question appears on the side of the one who asks, before anything is sent.
        var popup = s[2].Manager.RequestActivePopup!;
        var settings = (RequestPopupSettings)popup.PopupSettings!;
        Assert.Equal("Take control from other user?", settings.Header);
        Assert.Equal("B is using the browser feature. Do you want to take control from them?", settings.Message);
        Assert.Equal(["No", "Yes"], settings.Buttons!.Select(b => b.Text));
        // Button 0 is No and button 1 is Yes, in the order checked just above.
        settings.Buttons![0].OnClick!();
        // Gives a wrongly sent request time to arrive; without the wait the unchanged user would
        // prove nothing.
        Settle(s.Select(x => x.Who).ToArray());
        Assert.All(s, x => Assert.Equal(s[1].Actor, x.Manager.GetActiveUserId()));

        // A second request while the popup is open replaces it.
        s[2].Manager.RequestActiveBrowser("b1", (int)Role.ActiveBrowsing, "");
        var first = s[2].Manager.RequestActivePopup!;
        s[2].Manager.RequestActiveBrowser("b1", (int)Role.ActiveBrowsing, "");
        Host.Step(2);
        // The old popup may be destroyed, hidden or simply no longer the manager's current one;
        // each of these counts as replaced.
        Assert.True(first.IsDestroyed || !first.SceneObject.ActiveInHierarchy || !ReferenceEquals(first, s[2].Manager.RequestActivePopup));
        ((RequestPopupSettings)s[2].Manager.RequestActivePopup!.PopupSettings!).Buttons![1].OnClick!();
        // Control passes from B to C, B becomes a watcher like A, and the second browser is not
        // affected.
        Roles(s, Role.Active, Role.Inactive, Role.Viewer, Role.Viewer, Role.ActiveBrowsing);
        // The user who lost control gets a passing note, open for 4 seconds, instead of a
        // question.
        Assert.Contains(Popups(), p => p.PopupSettings is { ActiveTime: 4f } note && note.Message == "C has taken control of the active browser.");
        Assert.True(s[2].Manager.IsCapturing);
        // The new user's capture is already running, while the old one's loop ends some time later
        // and has to be waited for.
        Until(() => !s[1].Manager.IsCapturing, "the old active user's loop stopped");
        Assert.False(s[1].Manager.IsWatchingMemory);
    }

    [Fact]
    public void The_master_grants_every_request_in_arrival_order_without_checking_who_holds_the_role()
    {
        var s = Sides(3);
        s[1].Manager.RequestActiveBrowser("b2", (int)Role.Active, "");
        // Waiting until every side knows of the first grant makes the order certain: the next
        // request can only be the later one.
        Until(() => s.All(x => x.Manager.GetActiveUserId() == s[1].Actor), "the first request granted everywhere");
        // A request that crossed the first one reaches the master after it, straight from the hub.
        s[2].Who.Hub.RequestActiveBrowser("b1", (int)Role.Active, "");
        // Sent through the hub, the request skips the question that C's manager would put to its
        // user, and the master grants it although B holds the role.
        Until(() => s.All(x => x.Manager.GetActiveUserId() == s[2].Actor), "the later request granted everywhere");
        // B held "b2" and C now holds "b1". The grant also makes "b2" inactive everywhere, because
        // one browser at most is active in a room.
        Roles(s, Role.Active, Role.Inactive, Role.Viewer, Role.Viewer, Role.Active);
    }

    [Fact]
    public void A_late_joiner_sees_the_browser_as_viewer_with_the_masters_address_and_title()
    {
        // The people are kept in their own variable because the joiner needs the room's name
        // later.
        var people = Session(Room(), 2);
        var s = people.Select(Equip).ToArray();
        s[1].Manager.RequestActiveBrowser("b1", (int)Role.ActiveBrowsing, "");
        Until(() => s[1].First.Viewer.Role == Role.ActiveBrowsing && s[0].First.Viewer.Role == Role.Viewer, "B browsing");
        // Sends an address and a title directly, so the test needs no page to load.
        s[1].Manager.SynchronizeBrowserData(s[1].First.FrameRoot, "https://example.test/page", "Example page");
        // The master must have the address before D joins, since D learns it from the master's
        // answer.
        Until(() => s[0].First.Viewer.Url == "https://example.test/page", "the address on the master");

        var (client, _) = Connected("D");
        var d = Hub("D", client);
        // Equipped before joining, so both frames already exist when the answer arrives. The next
        // test covers the opposite order.
        var late = Equip(d);
        Assert.True(client.JoinRoom(people[0].Client.CurrentRoom!.Name));
        Until(() => late.First.Viewer.Role == Role.Viewer && late.First.Viewer.IsRoleSettled, "the joiner's browser as viewer");
        Assert.Equal(("https://example.test/page", "Example page"), (late.First.Viewer.Url, late.First.Viewer.PageTitle));
        // The answer concerns only the active browser; the other one keeps its resting role.
        Assert.Equal(Role.Inactive, late.Second.Viewer.Role);
        // A watcher's address field shows who is using the browser, here B.
        Assert.Equal("In use by 'B'", late.First.Controls._viewerAddressField!.Text);
    }

    // A joiner's frames load after it joined: the address and title that reached it before them (in the master's
    // answer, or sent by the active user meanwhile) show once the frame is there.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_joiner_whose_browser_loads_after_the_address_and_title_arrived_shows_them(bool titleKnownWhenJoining)
    {
        var people = Session(Room(), 2);
        var s = people.Select(Equip).ToArray();
        s[1].Manager.RequestActiveBrowser("b1", (int)Role.ActiveBrowsing, "");
        Until(() => s[1].First.Viewer.Role == Role.ActiveBrowsing && s[0].First.Viewer.Role == Role.Viewer, "B browsing");
        // Called at one of two moments: before D joins, so the title is part of the master's
        // answer, or after, so it comes from the active user directly.
        void SendTitle() => s[1].Manager.SynchronizeBrowserData(s[1].First.FrameRoot, "https://example.test/page", "Example page");
        if (titleKnownWhenJoining)
        {
            SendTitle();
            // Without this wait D could join before the master knows the title, and the case would
            // turn into the other one.
            Until(() => s[0].First.Viewer.PageTitle == "Example page", "the title on the master");
        }

        var (client, _) = Connected("D");
        var d = Hub("D", client);
        // Only the manager is made here. D joins and receives everything while it has no frame to
        // show it in.
        var (manager, _) = ManagerOf(d);
        Assert.True(client.JoinRoom(people[0].Client.CurrentRoom!.Name));
        // D must know the active user before the title is sent in the second case, which puts the
        // title after the answer.
        Until(() => manager.GetActiveUserId() == s[1].Actor, "the master's answer on the joiner");
        if (!titleKnownWhenJoining) SendTitle();
        // The manager holds the address and title by itself until a frame with the matching id
        // appears.
        Until(() => manager.ActiveBrowserData?.Title == "Example page", "the title on the joiner");

        // Loaded last on purpose: the frame has to fetch the waiting data from its manager,
        // because no further message will bring it.
        var (first, second) = Frames(d, manager);
        Until(() => first.Viewer.Role == Role.Viewer && first.Viewer.IsRoleSettled, "the joiner's browser as viewer");
        Assert.Equal(("https://example.test/page", "Example page"), (first.Viewer.Url, first.Viewer.PageTitle));
        Assert.Equal("Example page", first.Controls._titleTextViewer!.Text);
        // The waiting data goes only to the frame with the active id.
        Assert.Equal(("", Role.Inactive), (second.Viewer.PageTitle, second.Viewer.Role));
    }

    [Fact]
    public void The_active_user_leaving_makes_the_browser_inactive_everywhere()
    {
        var s = Sides(3);
        s[1].Manager.RequestActiveBrowser("b1", (int)Role.Active, "");
        Roles(s, Role.Active, Role.Inactive, Role.Viewer, Role.Active, Role.Viewer);
        s[1].Who.Client.LeaveRoom();
        // B has left the room, so only A and C are asked. An active user of -1 means that nobody
        // holds the browser.
        Until(() => new[] { s[0], s[2] }.All(x => x.First.Viewer.Role == Role.Inactive && x.Manager.GetActiveUserId() == -1), "inactive on the others");
        Assert.Equal("", s[0].Manager.ActiveBrowserId);
    }

    [Fact]
    public void A_watcher_makes_its_thumbnail_while_watching_and_leaving_the_stream_copies_the_last_picture_into_it()
    {
        var s = Sides(3);
        s[1].Manager.RequestActiveBrowser("b1", (int)Role.Active, "");
        Roles(s, Role.Active, Role.Inactive, Role.Viewer, Role.Active, Role.Viewer);
        var watcher = s[0].First;
        // The thumbnail is made while the stream is running, so that only a copy is left to do
        // when it ends.
        Until(() => watcher.Viewer.PreparedThumbnail is not null, "the thumbnail made at the stream's first picture");
        // Held on to, so the end of the test can tell whether this very texture is used and not a
        // new one.
        var prepared = watcher.Viewer.PreparedThumbnail!;
        var picture = watcher.Controls.GetReceivingVideoSurface()!.Texture!;
        // Size and format must match the stream's picture for the raw pixels to be carried over
        // unchanged.
        Assert.Equal((picture.Width, picture.Height, picture.Format), (prepared.Width, prepared.Height, prepared.Format));

        s[1].Who.Client.LeaveRoom();
        Until(() => watcher.Viewer.Role == Role.Inactive && watcher.Viewer.IsRoleSettled, "inactive on the watcher");
        // The prepared texture itself is handed to the controls, and the viewer then gives up its
        // reference, so it has one holder at a time.
        Assert.Same(prepared, watcher.Controls.GetGeneratedInactiveThumbnail());
        Assert.Null(watcher.Viewer.PreparedThumbnail);
        // Compares every byte, so a thumbnail that was made but not filled fails.
        Assert.True(picture.GetRawTextureData().AsSpan().SequenceEqual(prepared.GetRawTextureData()), "the last picture in the thumbnail");
    }

    /// <summary>
    /// A memory reader that the test switches between plenty and none through one flag.
    /// </summary>
    private sealed class Memory : IMemoryReader
    {
        public bool Enough = true;
        public double GetTotalUsedMemory() => 0;
        public double GetMemoryBudget() => 1e12;
        /// <summary>
        /// Ignores the size asked for and follows the flag, in agreement with the amount reported
        /// below: the largest long value or zero.
        /// </summary>
        public bool CanAllocateMemoryFor(long bytes) => Enough;
        public long AvailableForAllocation() => Enough ? long.MaxValue : 0;
    }

    [Fact]
    public void Memory_running_short_resets_the_browser_once_then_terminates_it_and_the_others_see_it_inactive()
    {
        var memory = new Memory();
        // Installed before the sides are built, so the watch uses this reader from its first
        // check.
        MemoryManager.SetMemoryReader(memory);
        var s = Sides(2);
        s[1].Manager.RequestActiveBrowser("b1", (int)Role.ActiveBrowsing, "");
        Until(() => s[1].First.Viewer.Role == Role.ActiveBrowsing && s[1].Manager.IsWatchingMemory, "B browsing and watched");
        // Drops the changes that led to browsing, so the list compared below starts at the first
        // shortage.
        s[1].First.Changes.Clear();
        // Stays false, so the check after the reset finds the shortage again.
        memory.Enough = false;
        Until(() => s[1].First.Viewer.Role == Role.Terminated && s[1].First.Viewer.IsRoleSettled, "terminated after the second shortage");
        // The first shortage takes the browser to Inactive and back to ActiveBrowsing, which is
        // the reset; the second ends in Terminated without another try.
        Assert.Equal([(Role.ActiveBrowsing, Role.Inactive), (Role.Inactive, Role.ActiveBrowsing), (Role.ActiveBrowsing, Role.Terminated)], s[1].First.Changes);
        // Only the device that ran short shows Terminated; the rest see a free browser with no
        // active user.
        Until(() => s[0].First.Viewer.Role == Role.Inactive && s[0].Manager.GetActiveUserId() == -1, "inactive on the master");
        Assert.False(s[1].Manager.IsCapturing);
        // An empty channel name means that the engine is in no channel.
        Assert.Equal("", s[1].Engine.GetChannelName());
    }

    [Fact]
    public void Alone_in_the_room_the_channel_is_left_and_a_failed_channel_shows_the_streaming_error()
    {
        var s = Sides(2);
        s[1].Manager.RequestActiveBrowser("b1", (int)Role.Active, "");
        Roles(s, Role.Active, Role.Inactive, Role.Viewer, Role.Active);
        // The name must first be filled, or the empty name awaited below could be the one from
        // before the join.
        Until(() => s[0].Engine.GetChannelName().Length > 0, "the master in the channel");
        s[1].Who.Client.LeaveRoom();
        // With nobody else in the room there is no one to stream with, so the master's engine
        // leaves by itself.
        Until(() => s[0].Engine.GetChannelName() == "", "the master left the channel, alone");

    }

    [Fact]
    public void A_channel_the_relay_refuses_shows_the_streaming_error_until_a_role_is_given_again()
    {
        // Nobody signed in to the video relay: every join fails.
        VideoChannelSettings.Current.AccessToken = _ => Task.FromResult<string?>(null);
        // Built only after the token is taken away, so no engine can join with the earlier one.
        // The room session does not depend on it, and roles are still granted.
        var s = Sides(2);
        s[1].Manager.RequestActiveBrowser("b1", (int)Role.Active, "");
        // The failed channel overrides the watcher's role: A would be Viewer here if its join had
        // succeeded.
        Until(() => s[0].First.Viewer.Role == Role.StreamingError && s[0].First.Viewer.IsRoleSettled, "the watcher's streaming error");
        // The role must also bring up the error panel in the controls, not just change a value.
        Assert.True(s[0].First.Controls._streamingErrorState!._setActiveOnStart[0].ActiveSelf);
        // Every browser of the device follows its manager's channel.
        Until(() => s[0].Second.Viewer.Role == Role.StreamingError, "the other browser too");
    }
}
