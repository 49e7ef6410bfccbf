/*
 * Drives the lobby's session browser through its pages, its connection messages, its header and
 * its cards, and checks what a user would see. Tests call Open, turn pages with
 * SetViewThroughButton, let frames run and then compare the laid-out contents or the label texts.
 * The connection tests feed failures through a matchmaker that is either the lobby's own or
 * registered for the process, together with the shared User state. The layout tests measure text
 * in screen pixels, look for overlapping boxes and compare colours by brightness.
 */
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Analytics;
using Talven.Backend.Records;
using Talven.Common;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Launch;
using Talven.Multiplayer.Matchmaking;
using Talven.Multiplayer.Session;
using Talven.Platform.Rooms;
using Talven.Tests.Backend.Http;
using Talven.UI.PopupSystem;

namespace Talven.Tests.Lobby.Menus;

public class SessionBrowserTests : LobbyTestBase
{
    /// <summary>
    /// One string for each page, in layout order: quoted parts are headlines, the others name a
    /// card or the provider that fills a list. The same provider type can appear twice, as on the
    /// saved page, where each headline has a list of its own.
    /// </summary>
    public static TheoryData<BrowserMode, string> Pages => new()
    {
        { BrowserMode.MainMenu, "NEW VIRTUAL,NEW PHYSICAL,OPEN,NewRowProvider,JOIN,TRAINING,QR CODE" },
        { BrowserMode.Session, "ActiveMeetingsProvider,SessionProvider" },
        { BrowserMode.Planned, "PlannedMeetingsProvider" },
        { BrowserMode.NewSpace, "\"Custom\",NewSpaceProvider,\"Experiences\",ExistingSpaceProvider,\"Default\",NewSpaceProvider" },
        { BrowserMode.ExistingSpace, "\"Featured\",ExistingSpaceProvider,\"Saved\",ExistingSpaceProvider" },
        { BrowserMode.TemplateSpace, "\"Start new demo session\",ExistingSpaceProvider" },
        { BrowserMode.TrainingSpaces, "\"Enter active training session\",SessionProvider,ActiveMeetingsProvider,\"Start new training session\",ExistingSpaceProvider" },
        { BrowserMode.OfflineSpace, "\"Available experiences:\",ExistingSpaceProvider" },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Each_page_lays_out_its_headlines_and_lists_in_order(BrowserMode mode, string expected)
    {
        Open();
        Lobby.SetViewThroughButton(mode);
        Assert.Equal(expected, string.Join(",", Laid()));
        // Training mode is checked in both directions: the template and training pages switch it
        // on, and every other page must leave it off.
        Assert.Equal(mode is BrowserMode.TemplateSpace or BrowserMode.TrainingSpaces, User.InTrainingMode.Value);
        // The side bar offers the training QR code on those same two pages and is empty on the
        // rest.
        Assert.Equal(mode is BrowserMode.TemplateSpace or BrowserMode.TrainingSpaces ? "\"Scan training QR\",QR CODE" : "", string.Join(",", Laid(Lobby._sideBar)));
    }

    /// <summary>
    /// A viewer lands on the training page, while an author and an admin start on the main menu.
    /// </summary>
    [Theory]
    [InlineData(TalvenRole.Viewer, BrowserMode.TrainingSpaces)]
    [InlineData(TalvenRole.Author, BrowserMode.MainMenu)]
    [InlineData(TalvenRole.Admin, BrowserMode.MainMenu)]
    public void The_first_page_follows_the_role(TalvenRole role, BrowserMode first)
    {
        Open(role);
        Assert.Equal(first, Lobby.TheBrowserMode);
    }

    [Fact]
    public void A_lost_session_server_is_said_on_the_live_page_until_it_answers_again()
    {
        Open();
        Lobby.SetViewThroughButton(BrowserMode.Session);
        var label = Lobby._noLiveMeetingsTextHolder!.GetComponent<Label>()!;
        Assert.Equal(SessionBrowser.NoLiveSessionsText, label.Text);

        // Only the service state changes here and no matchmaker error is given, so the label must
        // show the general text with no reason after it.
        User.NetworkServiceState.Set(TalvenUserState.NetworkConnectionState.Failed);
        Host.Step(2);
        Assert.True(Lobby._noLiveMeetingsTextHolder.ActiveInHierarchy);
        Assert.Equal(SessionBrowser.SessionServerLostText, label.Text);

        User.NetworkServiceState.Set(TalvenUserState.NetworkConnectionState.Connected);
        Host.Step(2);
        Assert.Equal(SessionBrowser.NoLiveSessionsText, label.Text);
    }

    /// <summary>A matchmaker that only fails, as a session server that never answers makes it fail at each try.</summary>
    public sealed class FailingMatchMaker : BaseMatchMaker
    {
        /// <summary>
        /// Reports through the base class's own SetError, so the lobby hears of the failure by the
        /// same path as with any other matchmaker.
        /// </summary>
        public void Fail(string message) => SetError(MatchmakerErrorCode.FailedToConnect, message);

        // As the room's server ending under a participant makes it: the room's creator kept, then the failure.
        public void LoseRoom(string creator)
        {
            // Set before the error is raised, so whoever reacts to the error can already read
            // whose room was lost.
            LostRoomCreator = creator;
            Fail("Network connect failed: " + DisconnectCauseText.For(DisconnectCause.ServerTimeout));
        }
    }

    /// <summary>
    /// With an error, its reason follows the general text; with null only the service state says
    /// that something failed, and the general text stands alone.
    /// </summary>
    [Theory]
    [InlineData("Network connect failed: Connection timed out.", SessionBrowser.SessionServerLostText + " Network connect failed: Connection timed out.")]
    [InlineData(null, SessionBrowser.SessionServerLostText)]
    public void A_session_server_failing_before_it_ever_answered_is_said_in_the_empty_lobby_until_it_answers(string? error, string shown)
    {
        // Without a connection the lobby's pages are not built, so the message in the middle of
        // the empty frame is what the user gets to read.
        Open(connect: false);
        var matchMaker = LobbysOwn();
        var message = Lobby.BrowserFrame!.EmptyContentMessage!;
        Assert.Equal(SessionBrowser.ConnectingText, Said(message));

        // As the matchmaker does: the failure, then the next try clears the error before the state reaches the lobby.
        if (error is not null) matchMaker.Fail(error);
        // From here on the matchmaker has no error to give. The reason can appear below only if
        // the lobby kept it when the failure was raised.
        matchMaker.ClearLatestErrorCode();
        User.ConnectionState.Set(TalvenUserState.NetworkState.Disconnected);
        User.NetworkServiceState.Set(TalvenUserState.NetworkConnectionState.Failed);
        Host.Step(2);
        Assert.Equal(shown, Said(message));
        Assert.Equal(shown, Lobby._noLiveMeetingsTextHolder!.GetComponent<Label>()!.Text);

        // The next try clears the matchmaker's error; the lobby keeps saying the failure while it runs.
        matchMaker.ClearLatestErrorCode();
        User.ConnectionState.Set(TalvenUserState.NetworkState.TryingToConnect);
        Host.Step(2);
        Assert.Equal(shown, Said(message));
        // A later try fails otherwise: the lobby says the new failure.
        matchMaker.Fail("Network connect failed: Unable to connect.\nPlease make sure your WiFi is on and connected.");
        Host.Step(2);
        // The line break inside the reason is shown as a space, so the message runs on as one
        // paragraph.
        Assert.Equal(SessionBrowser.SessionServerLostText + " Network connect failed: Unable to connect. Please make sure your WiFi is on and connected.", Said(message));

        // An answering server clears the message and lets the pages be built, which the full main
        // menu below confirms.
        User.NetworkServiceState.Set(TalvenUserState.NetworkConnectionState.Connected);
        Connect();
        Assert.Equal("", Said(message));
        Assert.Equal("NEW VIRTUAL,NEW PHYSICAL,OPEN,NewRowProvider,JOIN,TRAINING,QR CODE", string.Join(",", Laid()));
    }

    [Fact]
    public void The_lobby_takes_up_the_matchmaker_when_it_registers_and_lets_it_go_when_it_goes()
    {
        // No matchmaker is registered yet, so the lobby has only the service state to go by and
        // shows the general text.
        Open(connect: false);
        User.NetworkServiceState.Set(TalvenUserState.NetworkConnectionState.Failed);
        Host.Step(2);
        var message = Lobby.BrowserFrame!.EmptyContentMessage!;
        Assert.Equal(SessionBrowser.SessionServerLostText, Said(message));

        // It wakes after the lobby opened, already failed: the lobby says its failure at once, without a state change.
        var first = Failing("Network connect failed: Connection timed out.");
        Host.Step(2);
        // Waking the matchmaker is what registers it; the lobby was not handed this one directly.
        Assert.Same(first, MatchMakerReference.Implementation);
        Assert.Equal(SessionBrowser.SessionServerLostText + " Network connect failed: Connection timed out.", Said(message));

        // Gone, it no longer speaks for the lobby; the next one to register does.
        EngineObject.Destroy(first.SceneObject);
        Host.Step(2);
        // Registered only after the first one has gone, so the reference has to move to a new
        // object and cannot simply stay where it was.
        var second = Failing(null);
        Host.Step(2);
        Assert.Same(second, MatchMakerReference.Implementation);
        // The destroyed matchmaker's C# object can still raise its error. If the lobby were still
        // listening, "Stale" would replace the message.
        first.Fail("Network connect failed: Stale.");
        Host.Step(2);
        Assert.DoesNotContain("Stale", Said(message));
        second.Fail("Network connect failed: Server unavailable.");
        Host.Step(2);
        Assert.Equal(SessionBrowser.SessionServerLostText + " Network connect failed: Server unavailable.", Said(message));

        // A lobby disabled and enabled again takes up the registered one anew.
        Lobby.SceneObject.SetActive(false);
        // Off and on with no frame between them, so letting go and taking up again must both work
        // within the calls themselves.
        Lobby.SceneObject.SetActive(true);
        Host.Step(2);
        second.Fail("Network connect failed: Again.");
        Host.Step(2);
        Assert.Equal(SessionBrowser.SessionServerLostText + " Network connect failed: Again.", Said(message));
    }

    /// <summary>
    /// With an empty creator name the sentence falls back to "The host left", so it never starts
    /// with a gap.
    /// </summary>
    [Theory]
    [InlineData("Host", "Host left")]
    [InlineData("", "The host left")]
    public void A_session_whose_server_ended_under_the_user_is_said_once_on_the_live_page_naming_who_left(string creator, string start)
    {
        Open();
        Lobby.SetViewThroughButton(BrowserMode.Session);
        var matchMaker = LobbysOwn();
        // In the session the lobby is away; its server ends, and the user is back on the live page, unconnected.
        Lobby.SceneObject.SetActive(false);
        // The lobby is inactive when the room is lost, so it cannot show the message now; it has
        // to find out from the matchmaker when it comes back.
        matchMaker.LoseRoom(creator);
        User.ConnectionState.Set(TalvenUserState.NetworkState.Disconnected);
        User.NetworkServiceState.Set(TalvenUserState.NetworkConnectionState.Failed);
        Lobby.SceneObject.SetActive(true);
        // This matchmaker was never woken and so is not registered. The re-enabled lobby could not
        // find it through the process-wide reference and is handed it again.
        Lobby.MatchMaker = matchMaker;
        Host.Step(2);

        var live = Lobby._noLiveMeetingsTextHolder!.GetComponent<Label>()!;
        Assert.Equal(SessionBrowser.HostLeftText(creator), Said(live));
        Assert.StartsWith(start + ", and the session ended", live.Text);
        // The message belongs to the live page alone; the frame's own message must stay hidden, or
        // the user would read it twice.
        Assert.Equal("", Said(Lobby.BrowserFrame!.EmptyContentMessage!));
    }

    // Woken, so it registers for the process (already failed when given an error).
    private static FailingMatchMaker Failing(string? error)
    {
        var matchMaker = Unwoken();
        // Failed before it is activated, so it already carries its error at the moment it
        // registers.
        if (error is not null) matchMaker.Fail(error);
        matchMaker.SceneObject.SetActive(true);
        return matchMaker;
    }

    // Not woken, so it stays this lobby's own and is not registered for the process.
    private FailingMatchMaker LobbysOwn()
    {
        // Handed to the lobby directly, which keeps tests that need just one matchmaker away from
        // the process-wide reference.
        var matchMaker = Unwoken();
        Lobby.MatchMaker = matchMaker;
        return matchMaker;
    }

    /// <summary>
    /// The holder is switched off before the component is added, because on an active object the
    /// component would wake, and so register, at once.
    /// </summary>
    private static FailingMatchMaker Unwoken()
    {
        var holder = new SceneObject("Matchmaker");
        holder.SetActive(false);
        return holder.AddComponent<FailingMatchMaker>();
    }

    [Fact]
    public void A_session_server_that_takes_the_connection_and_never_answers_is_said_connecting_until_the_connect_ends_then_failing()
    {
        Open(connect: false);
        // Takes connections but sends nothing back, so a connect to it can end only through the
        // client's own timeout. It is closed when the test ends.
        using var silent = new SilentPeer();
        // The 800 ms limit ends the connect soon, well inside the 20 seconds that StepUntil
        // allows.
        var client = new RoomClient(new RoomClientSettings
        {
            AppIdRealtime = "app", Protocol = ConnectionProtocol.WebSocket, Server = silent.Url + "rooms",
            TokenSource = _ => Task.FromResult<string?>("token"),
        }) { NickName = "Dana", ConnectTimeout = TimeSpan.FromMilliseconds(800) };
        var holder = new SceneObject("Network");
        // Kept inactive until the client, the flags and the state handler are in place, so that
        // waking finds them set and no state change is missed.
        holder.SetActive(false);
        var matchMaker = holder.AddComponent<NetworkMatchMaker>();
        matchMaker.Client = client;
        // The session manager is to start the connect, so the matchmaker must not start one by
        // itself on waking.
        matchMaker.AutoConnect = false;
        matchMaker.useCustomGameVersionOnConnect = false;
        // As the user manager does: the user's connection state follows the matchmaker's.
        matchMaker.ConnectionStateChanged += (state, _) => User.ConnectionState.Set((TalvenUserState.NetworkState)(int)state);
        holder.SetActive(true);
        // The session manager connects by itself, as for a signed-in user, and marks the failure.
        new SceneObject("Session").AddComponent<TalvenMultiplayerManager>().Init(matchMaker, null, null);
        var message = Lobby.BrowserFrame!.EmptyContentMessage!;

        // The connect's end comes through the client's queue, which only a frame serves: checked in the frame the
        // connect began, the lobby cannot have heard of its end yet.
        StepUntil(() => User.ConnectionState.Value == TalvenUserState.NetworkState.TryingToConnect, "the connect");
        // The wait stops in the very frame in which the state changed, and both labels must
        // already say "connecting" without a further frame.
        Assert.Equal(SessionBrowser.ConnectingText, Said(message));
        Assert.Equal(SessionBrowser.ConnectingText, Lobby._noLiveMeetingsTextHolder!.GetComponent<Label>()!.Text);

        // The session manager marks this failure; the test itself never sets the service state, so
        // the whole chain from timeout to text is exercised.
        StepUntil(() => User.NetworkServiceState.Value == TalvenUserState.NetworkConnectionState.Failed, "the connect's end");
        Host.Step(2);
        // Proves that the connection was really taken. Otherwise a refused connect could pass for
        // the silent server that this test is about.
        StepUntil(() => silent.Accepted > 0, "the relay having taken the connection");
        // The cause must be the client's own timeout, since the server neither answered nor closed
        // the connection.
        Assert.Equal(SessionBrowser.SessionServerLostText + " Network connect failed: " + DisconnectCauseText.For(DisconnectCause.ClientTimeout), Said(message));
        Assert.Equal(Said(message), Lobby._noLiveMeetingsTextHolder!.GetComponent<Label>()!.Text);
        // Nothing may be laid out, because the server never answered and the pages were never
        // built.
        Assert.Empty(Laid());
    }

    // Every cause the matchmaker can report, said after the lobby's own words: none may lose its end to the box.
    public static TheoryData<DisconnectCause> ConnectFailures => new(Enum.GetValues<DisconnectCause>());

    /// <summary>
    /// Runs once for each value of the enum, so a cause added later is measured without touching
    /// this test.
    /// </summary>
    [Theory]
    [MemberData(nameof(ConnectFailures))]
    public void Each_connect_failure_is_said_whole_in_the_unbuilt_frame_and_on_the_live_page(DisconnectCause cause)
    {
        Open(connect: false);
        var matchMaker = LobbysOwn();
        matchMaker.Fail("Network connect failed: " + DisconnectCauseText.For(cause));
        User.NetworkServiceState.Set(TalvenUserState.NetworkConnectionState.Failed);
        Host.Step(2);
        var live = Lobby._noLiveMeetingsTextHolder!.GetComponent<Label>()!;
        // The two labels have boxes of different places and possibly different sizes, so the same
        // text is measured in both.
        foreach (var label in new[] { Lobby.BrowserFrame!.EmptyContentMessage!, live })
        {
            Assert.StartsWith(SessionBrowser.SessionServerLostText + " Network connect failed: ", label.Text);
            var box = label.RectTransform!.Rect;
            // The height the text needs once it is wrapped at the box's width. More than the box's
            // height would cut off the end of the reason.
            float needed = label.GetPreferredHeight(box.Width);
            Assert.True(needed <= box.Height, $"{label.SceneObject.Name} needs {needed:0} of {box.Height:0} units for \"{label.Text}\"");
        }
    }

    // Real time and frames together: the connect ends on the client's own clock.
    private void StepUntil(Func<bool> done, string what)
    {
        // Two limits stop a hanging wait: 20 seconds of real time and 20,000 frames. The condition
        // is tested before the first frame, so one that already holds costs no step.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        for (int frame = 0; !done(); frame++)
        {
            Assert.True(DateTime.UtcNow < deadline && frame < 20_000, "no " + what + " after " + frame + " frames");
            Host.Step();
            // Gives the network threads and the client's clock time to move on; frames alone could
            // run through far faster than an 800 ms timeout.
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_session_server_lost_after_the_lobby_was_built_leaves_its_pages_without_the_failure_over_them()
    {
        Open();
        // The pages already exist here, unlike in the tests that open without a connection, so the
        // failure must neither remove them nor lie over them.
        User.NetworkServiceState.Set(TalvenUserState.NetworkConnectionState.Failed);
        User.ConnectionState.Set(TalvenUserState.NetworkState.Disconnected);
        Host.Step(2);
        Assert.Equal("NEW VIRTUAL,NEW PHYSICAL,OPEN,NewRowProvider,JOIN,TRAINING,QR CODE", string.Join(",", Laid()));
        Assert.Equal("", Said(Lobby.BrowserFrame!.EmptyContentMessage!));
    }

    /// <summary>
    /// A hidden label counts as saying nothing, even if it still holds an old text, so comparing
    /// with "" means that the user sees no message.
    /// </summary>
    private static string Said(Label message) => message.SceneObject.ActiveInHierarchy ? message.Text : "";

    [Fact]
    public void The_live_and_planned_tabs_each_show_only_their_own_empty_text()
    {
        Open();
        var live = Lobby._noLiveMeetingsTextHolder!;
        var planned = Lobby._noPlannedMeetingsTextHolder!;
        // The session tab comes twice, so that the way back from the planned tab is checked as
        // well as the way there.
        foreach (var (tab, liveShown) in new[] { (BrowserMode.Session, true), (BrowserMode.Planned, false), (BrowserMode.Session, true) })
        {
            Lobby.SetViewThroughButton(tab);
            Host.Step(2);
            Assert.Equal(liveShown, live.ActiveInHierarchy);
            Assert.Equal(!liveShown, planned.ActiveInHierarchy);
        }
        // An empty planned list arriving while the live tab shows keeps its text off that tab.
        Lobby.RefreshNoPlannedMeetingsHeaderState();
        Assert.False(planned.ActiveInHierarchy);
    }

    [Fact]
    public void Searches_clear_around_the_session_page_and_leaving_main_or_training_fetches_meetings()
    {
        Open();
        // Typed on the main page and carried along: the word survives the two space pages and is
        // cleared on entering the session page, both in the field and in the frame's filter state.
        Lobby._searchField!.Text = "demo";
        Lobby.SetViewThroughButton(BrowserMode.NewSpace);
        // Leaving the main menu causes the first fetch. The moves between the space pages, the
        // session page and the training page add none, and leaving training brings the count to 2.
        Assert.Equal(1, MeetingsSent.Fetches);
        Lobby.SetViewThroughButton(BrowserMode.ExistingSpace);
        Assert.Equal("demo", Lobby._searchField.Text);
        Lobby.SetViewThroughButton(BrowserMode.Session);
        Assert.Equal("", Lobby._searchField.Text);
        Assert.Equal("", Lobby.BrowserFrame!.State.SearchString.Value);
        Lobby.SetViewThroughButton(BrowserMode.TrainingSpaces);
        Lobby.SetViewThroughButton(BrowserMode.MainMenu);
        Assert.Equal(2, MeetingsSent.Fetches);
        // Other queued events have no "SessionBrowser" entry; for them the lookup gives null and
        // they are not counted.
        var categories = AnalyticsManager.Spool.QueuedSnapshot().OfType<CustomAnalyticsEvent>()
            .Select(e => e.CustomEntries!.GetValueOrDefault("SessionBrowser") as Dictionary<string, object?>)
            .Count(d => d?.GetValueOrDefault("Action") as string == "SelectCategory");
        // One event for each of the five page changes above. The first page, chosen by the lobby
        // itself, is not among them.
        Assert.Equal(5, categories);
    }

    [Fact]
    public void The_saved_page_refilters_at_once_and_asks_for_a_background_refresh()
    {
        // Only "f" carries the featured tag, so it belongs in the first list and "s" in the
        // second. The list is set before the lobby opens, so the page has entries to filter right
        // away.
        Spaces.SpaceList.Set(new List<BackendFileInfo>
        {
            new() { id = "f", fileName = "f.space", tags = new() { "|tvq|workspacefeatured" } },
            new() { id = "s", fileName = "s.space" },
        });
        Spaces.SpaceAvailable.Set(Availability.Available);
        Open();
        Lobby.SetViewThroughButton(BrowserMode.ExistingSpace);
        // Opening the saved page asks for an "additive" refresh, yet the two lists below are
        // already right, with no frame run and no answer waited for.
        Assert.Contains("additive", SpacesSent.Sent);
        Assert.Equal(new[] { "f" }, Lobby.SavedSpaceProviders[0].LatestEntries.Select(e => e.FileInfo!.id));
        Assert.Equal(new[] { "s" }, Lobby.SavedSpaceProviders[1].LatestEntries.Select(e => e.FileInfo!.id));
        Lobby.SetViewThroughButton(BrowserMode.TemplateSpace);
        // The template page asks in the other way, and its "lazy" request must be the latest one
        // sent.
        Assert.Equal("lazy", SpacesSent.Sent[^1]);
    }

    [Fact]
    public void The_planned_page_has_no_sort_and_the_live_page_sorts_by_time_title_and_host()
    {
        Open();
        Lobby.SetViewThroughButton(BrowserMode.Planned);
        Assert.Empty(Lobby.SortEntries);
        Lobby.SetViewThroughButton(BrowserMode.Session);
        Assert.Equal(new[] { "Recently created", "Meeting title", "Host name" }, Lobby.SortEntries.Select(e => e.Title));
        // Taken while the live page shows, because the dropdown's buttons change with the page.
        var live = ShownSortIcons();
        Lobby.SetViewThroughButton(BrowserMode.ExistingSpace);
        Assert.Equal(new[] { "Space name", "Last modified" }, Lobby.SortEntries.Select(e => e.Title));

        // Every choice shows its mode's picture, the same on both pages; none is a blank tile.
        var open = ShownSortIcons();
        Assert.Equal(3, live.Distinct().Count());
        // The pictures follow the kind of sorting and not the position: "Space name" shares the
        // picture of "Meeting title", and "Last modified" that of "Recently created", so the order
        // is reversed.
        Assert.Equal(new[] { live[1], live[0] }, open);
    }

    /// <summary>
    /// Gives the pictures in button order, which lets a caller compare them by index. A
    /// switched-off icon or a missing sprite becomes null and then throws, so a blank tile fails
    /// the test by itself.
    /// </summary>
    private Texture2D[] ShownSortIcons() => Lobby._sessionSortDropdown!.Buttons
        .Select(b => b._icon is { } icon && icon.SceneObject.ActiveSelf ? icon.Sprite?.Texture : null)
        .Select(t => t ?? throw new Xunit.Sdk.XunitException("a sort choice shows no picture")).ToArray();

    [Fact]
    public void The_header_names_the_user_and_workspace_or_offline_mode()
    {
        User.UserOrganizationInfo.Set(new UserInfo { DisplayName = "Dana Doe" });
        Open();
        Assert.Equal("Dana Doe", Lobby._userNameText!.Text);
        Assert.Equal("Team", Lobby._userBackendText!.Text);
        // Both the offline flag and the login state are set, and the header is read with no frame
        // in between, so it has to follow the states directly.
        User.OfflineMode.Set(true);
        User.UserLoginState.Set(TalvenUserState.LoginState.OfflineMode);
        Assert.Equal("Log in to exit offline mode", Lobby._userNameText.Text);
        Assert.Equal("Offline mode enabled", Lobby._userBackendText.Text);
    }

    /// <summary>
    /// Only a strictly newer version brings the notice. The equal 3.12.0 does not, and 3.11.9 does
    /// not either, although its last number is larger, because the parts count from the left. An
    /// empty version means no notice.
    /// </summary>
    [Theory]
    [InlineData("3.13.0", true)]
    [InlineData("3.12.0", false)]
    [InlineData("3.11.9", false)]
    [InlineData("", false)]
    public void A_newer_live_version_shows_the_upgrade_notice(string live, bool shown)
    {
        // The running version and the server's answer are in place before the lobby opens, and two
        // frames later the popup is either there or not coming.
        Application.Version = "3.12.0";
        User.VersionResponse.Set(new VersionResponse { platformLiveVersion = live });
        Open();
        Host.Step(2);
        bool found = OpenPopups().Any(p => p.MessageText?.Text.StartsWith("There is a newer version of TalvenXR available.", StringComparison.Ordinal) == true);
        Assert.Equal(shown, found);
    }

    [Theory]
    [InlineData(SpaceListError.DeleteFailed, "Delete space failed")]
    [InlineData(SpaceListError.DuplicateFailed, "Duplicate space failed")]
    [InlineData(SpaceListError.FavoriteSpaceFailed, "Could not update space state")]
    [InlineData(SpaceListError.RenameFailed, "Rename space failed")]
    public void A_failed_edit_shows_the_error_popup(SpaceListError error, string message)
    {
        Open();
        Spaces.LatestSpaceListError.Set(error, true);
        Host.Step(2);
        // Single also fails when two error popups are open, so one failed edit may show only one.
        var popup = Assert.Single(OpenPopups(), p => p.HeaderText?.Text == "Error");
        Assert.Equal(message, popup.MessageText!.Text);
    }

    [Fact]
    public void The_main_page_cards_count_live_sessions_and_grey_the_qr_card_on_a_desktop()
    {
        Open();
        Host.Step(2);
        var qr = Lobby.QrCodeCard!.Entry;
        // Greyed out although the user has the permission: on a desktop it is the device that
        // rules the card out, not the role.
        Assert.False(qr.Interactable);
        Assert.True(qr.UserHasPermissions);
        var cards = Lobby.BrowserFrame!.Layouts.SelectMany(l => l.Visibles.Values).Select(v => v.GetComponent<MainMenuButtonDisplay>()).Where(d => d is not null).ToList();
        // The main page's six named cards; the NewRowProvider in its layout only breaks the row
        // and contributes no card.
        Assert.Equal(6, cards.Count);
        var qrCard = cards.Single(c => c!.Data == qr)!;
        Assert.True(qrCard._handheldOnly!.ActiveSelf);
        var notice = qrCard._handheldOnly.GetComponent<HandheldOnlyInfo>()!;
        Assert.Equal(HandheldOnlyInfo.NotSupportedText, notice._text!.Text);
        // A press on the greyed card shakes its notice's icon.
        notice._button!.OnClick.Invoke();
        Host.Step();
        Assert.True(notice._shakeAnimation!.SceneObject.ActiveSelf);
        Assert.True(notice._shakeAnimation.IsStatePlaying(HandheldOnlyInfo.ShakeClip));
        var join = cards.Single(c => c!.Data == Lobby.JoinCard!.Entry)!;
        // An empty room list must show the number "0" on the join card and not hide the count.
        Lobby.LiveSessions!.OnRoomListUpdated(Array.Empty<Talven.Multiplayer.Matchmaking.RoomEntry>());
        Assert.Equal("0", join._sessionCount!.Text);
        Assert.True(Lobby._noLiveMeetingsTextHolder!.ActiveSelf);
        // The four remaining cards have no sessions to count, so their count stays hidden.
        Assert.All(cards.Where(c => c != qrCard && c != join), c => Assert.False(c!._sessionCount!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void The_greyed_qr_card_keeps_its_notice_readable_after_a_search_and_a_page_turn()
    {
        Open();
        Host.Step(2);
        Lobby._searchField!.Text = "Feat";
        // Going to another page with a search typed in and back again makes the frame lay out the
        // main cards a second time, which is the state under test.
        Lobby.SetViewThroughButton(BrowserMode.ExistingSpace);
        Host.Step(2);
        Lobby.SetViewThroughButton(BrowserMode.MainMenu);
        Host.Step(2);
        var qr = Lobby.QrCodeCard!.Entry;
        var card = Lobby.BrowserFrame!.Layouts.SelectMany(l => l.Visibles.Values).Select(v => v.GetComponent<MainMenuButtonDisplay>())
            .Single(d => d is not null && d.Data == qr)!;
        Assert.True(card._handheldOnly!.ActiveInHierarchy);
        var text = card._handheldOnly.GetComponent<HandheldOnlyInfo>()!._text!;
        Assert.Equal(HandheldOnlyInfo.NotSupportedText, text.Text);
        // Full opacity: no fading from the search or the page turn may stay on the notice.
        Assert.Equal(1f, text.Color.A);
    }

    [Fact]
    public void At_1280_by_720_the_main_cards_hover_lines_and_notices_read_ten_pixels_high()
    {
        Open();
        Host.Step(2);
        var cards = Lobby.BrowserFrame!.Layouts.SelectMany(l => l.Visibles.Values).Select(v => v.GetComponent<MainMenuButtonDisplay>())
            .Where(d => d is not null).ToList();
        Assert.Equal(6, cards.Count);
        // Both texts are measured on each card, whether or not the card shows them at the moment,
        // since hovering or another device can bring either one up.
        foreach (var card in cards)
            foreach (var text in new[] { card!._subtitle!, card._handheldOnly!.GetComponent<HandheldOnlyInfo>()!._text! })
            {
                // A capital's drawn height on the screen, which is what reads small, not the font's size.
                float pixels = Font.Default.Layout("H", text.FontSize).Glyphs[0].Rect.Height * text.Transform.LossyScale.Y;
                Assert.True(pixels >= 10f, $"{card.Data!.Title}'s {text.Name} ({text.FontSize} units) shows capitals {pixels:0.0} px high");
            }
    }

    // A capital's drawn height on the screen, and whether the label's text fits its box.
    private static void AssertReadable(IEnumerable<(string Name, Label Text)> texts)
    {
        // Pairs come with a name because the message must say which text is too small or too wide;
        // the label's own text may be the same on several buttons.
        foreach (var (name, text) in texts)
        {
            float pixels = Font.Default.Layout("H", text.FontSize).Glyphs[0].Rect.Height * text.Transform.LossyScale.Y;
            Assert.True(pixels >= 10f, $"{name} ({text.FontSize} units) shows capitals {pixels:0.0} px high");
            // Measured as a single line, so this suits captions and short lines only. A text meant
            // to wrap has to be checked by its height instead.
            float width = Font.Default.MeasureLine(text.Text, text.FontSize);
            Assert.True(width <= text.Rect().Rect.Width, $"{name}: \"{text.Text}\" needs {width:0} of {text.Rect().Rect.Width:0} units");
        }
    }

    /// <summary>
    /// Names the caption after its button, which tells equal captions apart in a failure message. A
    /// button without a label gives null here and fails when it is measured.
    /// </summary>
    private static (string, Label) Caption(Button button) => (button.SceneObject.Name, button.GetComponentInChildren<Label>(true)!);

    [Fact]
    public void At_1280_by_720_the_header_and_the_account_menus_items_read_ten_pixels_high()
    {
        Open();
        Host.Step(2);
        var menu = Lobby._userMenuScript!;
        var header = Lobby.SceneObject.Transform.Find("Header")!;
        var texts = new List<(string, Label)>
        {
            ("Header Workspace", Lobby._userBackendText!),
            Caption(header.Find("Account Button")!.GetComponent<Button>()!),
            Caption(Lobby._logoutBtn!),
            ("Menu Workspace", Lobby._userBackendTextUserMenu!),
            ("Version", menu._versionText!),
        };
        texts.AddRange(new[]
        {
            menu._changeWorkspaceButton, menu._manageWorkspaceButton, menu._nameAvatarButton, menu._tipsTricksButton, menu._procedureBuilderButton,
            menu._goOfflineButton, menu._exitOfflineModeBtn, menu._legalAnalyticsButton, menu._deleteUserButton, menu._closeButton,
        }.Select(b => Caption(b!)));
        AssertReadable(texts);
    }

    // The saved page with one space on it, and that space's card.
    private ExistingSpaceEntryUI OpenSavedPage()
    {
        Spaces.SpaceList.Set(new List<BackendFileInfo> { new() { id = "s", fileName = "s.space" } });
        Spaces.SpaceAvailable.Set(Availability.Available);
        Open();
        Lobby.SetViewThroughButton(BrowserMode.ExistingSpace);
        Host.Step(2);
        return Lobby.BrowserFrame!.Layouts.SelectMany(l => l.Visibles.Values).Select(v => v.GetComponent<ExistingSpaceEntryUI>())
            .First(c => c is not null)!;
    }

    [Fact]
    public void At_1280_by_720_the_saved_pages_back_search_sort_and_card_buttons_read_ten_pixels_high_side_by_side()
    {
        var card = OpenSavedPage();
        var buttons = new[] { card._renameBtn!, card._duplicateBtn!, card._deleteBtn!, card._setFeaturedBtn!, card._unFeatureBtn! };
        var sort = Lobby._sessionSortDropdown!._currentText!;
        // Makes sure that the sort box shows a real choice before it is measured; an empty text
        // would fit any box.
        Assert.StartsWith("Space name", sort.Text);
        AssertReadable(new[] { Caption(Lobby._btnBackFromNewSession!), Caption(Lobby._searchOpenButton!), ("Sort", sort) }.Concat(buttons.Select(Caption)));

        // On the card the buttons, its texts and its picture do not cover one another (Feature and Unfeature share a place).
        var parts = buttons.SkipLast(1).Select(b => (b.SceneObject.Name, (RectTransform)b.Transform))
            .Append(("Space Name", card._spaceName!.Rect())).Append(("Description", card._description!.Rect()))
            .Append(("Thumbnail", card.ThumbnailHolder!.Rect())).ToList();
        AssertApart(parts);
    }

    // The shared library's spaces carry a mark that runs past the card: the cut has to show.
    [Fact]
    public void A_space_title_too_long_for_its_saved_or_new_space_card_shows_on_one_line_cut_with_an_ellipsis()
    {
        var card = OpenSavedPage();
        AssertCut("Saved Space Name", card._spaceName!, "Demo space (Shared Library)");
        // Made straight from the template and not listed in the lobby, which is enough here, since
        // the cut depends on the label's own box and not on its scale on the screen.
        var fresh = LobbyCardAssets.NewSpaceCard().GetComponent<NewSpaceEntryUI>()!;
        AssertCut("New Space Name", fresh._spaceName!, "Demo room (Shared Library) with a long name");
    }

    // No two of the parts cover one another on the screen.
    private static void AssertApart(IReadOnlyList<(string Name, RectTransform Rect)> parts)
    {
        // One buffer serves all the boxes. That works because Box returns plain numbers, so
        // filling it again for the next part does not change an earlier result.
        var corners = new System.Numerics.Vector3[4];
        (float X0, float Y0, float X1, float Y1) Box(RectTransform rt)
        {
            rt.GetWorldCorners(corners);
            return (corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y));
        }
        // Starting the inner loop at i + 1 takes each pair once and never compares a part with
        // itself.
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
            {
                var (a, b) = (Box(parts[i].Rect), Box(parts[j].Rect));
                // Two boxes overlap only if they do so on both axes. The small tolerance lets
                // neighbours touch: with one box ending at 100 and the next starting there, 100 <
                // 99.999 is false.
                bool overlap = a.X0 < b.X1 - 1e-3f && b.X0 < a.X1 - 1e-3f && a.Y0 < b.Y1 - 1e-3f && b.Y0 < a.Y1 - 1e-3f;
                Assert.False(overlap, $"{parts[i].Name} and {parts[j].Name} overlap on the card");
            }
    }

    /// <summary>
    /// Brightness as the eye weighs it: green counts most and blue least. The weights add up to 1,
    /// so white gives 1 and black gives 0.
    /// </summary>
    private static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    /// <summary>
    /// Lays one colour over another by the upper one's alpha and returns an opaque result: black at
    /// alpha 0.5 over white gives 0.5 in each channel. The lower colour's alpha is not used, so it
    /// has to be opaque already.
    /// </summary>
    private static Color Over(Color top, Color under) =>
        new(top.R * top.A + under.R * (1f - top.A), top.G * top.A + under.G * (1f - top.A), top.B * top.A + under.B * (1f - top.A), 1f);

    [Fact]
    public void The_account_menus_items_and_the_saved_cards_buttons_show_a_face_or_border_apart_from_the_white_behind_them()
    {
        var card = OpenSavedPage();
        var menu = Lobby._userMenuScript!;
        // The menu's buttons are judged against the root page's picture and the card's buttons
        // against the card's own face, since those are what lies behind them.
        var page = Lobby._userMenu!.Transform.Find("Root Page")!.GetComponent<Image>()!;
        var cardFace = card.GetComponent<Image>()!;
        var buttons = new[]
        {
            menu._changeWorkspaceButton, menu._manageWorkspaceButton, menu._nameAvatarButton, menu._tipsTricksButton, menu._procedureBuilderButton,
            menu._goOfflineButton, menu._legalAnalyticsButton, menu._deleteUserButton, menu._closeButton, menu._termsConditionsButton, menu._closeLegalAnalyticsButton,
        }.Select(b => (b!, page)).Concat(new[] { card._renameBtn, card._duplicateBtn, card._deleteBtn, card._setFeaturedBtn }.Select(b => (b!, cardFace)));
        foreach (var (button, behind) in buttons) AssertApart(button, behind);
    }

    [Fact]
    public void The_white_dialogs_plain_buttons_show_a_face_or_border_apart_from_the_dialog()
    {
        Open();
        var pin = Lobby._pinPrompt!;
        var start = Lobby._startNewSessionLayout!;
        var kiosk = Lobby._kioskModeScript!;
        // Each button is paired with the object whose picture forms its dialog. The PIN prompt's
        // picture sits on its inner form and not on the prompt itself.
        var buttons = new[]
        {
            (pin._mainCloseButton!, pin.Transform.Find("Pin Form")!),
            (pin._closeImmediateButton!, pin.Transform.Find("Pin Form")!),
            (start._closeButton!, start.Transform),
            (kiosk._popupCancelButton!, kiosk._confirmClosePopup!.Transform),
        };
        foreach (var (button, dialog) in buttons) AssertApart(button, dialog.GetComponent<Image>()!);
    }

    // Unhovered, as a user first sees it: the face over what is behind it, then its border over the face.
    private static void AssertApart(Button button, Image behind)
    {
        // The panel may be translucent, so it is first laid over a light grey that stands for
        // whatever is behind it. The result is opaque, as Over needs for the next layer.
        var back = Over(behind.DrawColor, new Color(0.93f, 0.94f, 0.96f, 1f));
        var image = (TranslucentImage)button.TargetGraphic!;
        var face = Over(image.DrawColor, back);
        // A face counts as visible from a brightness difference of 0.15. A white face on a white
        // panel gives about 0 and has to rely on its border.
        bool faceApart = MathF.Abs(Luma(face) - Luma(back)) >= 0.15f;
        // The border's width in screen pixels, since a border that is wide enough in units can
        // shrink to a hairline once scaled.
        float borderPixels = image.BorderWidth * image.Transform.LossyScale.Y;
        // The border must be on, at least 1.5 pixels wide and 0.2 apart from the panel. It is laid
        // over the face first but compared with the panel: a border of 0.75 around a button on a
        // white of 1.0 differs by 0.25 and passes.
        bool borderApart = image.BorderEnabled && borderPixels >= 1.5f
            && MathF.Abs(Luma(Over(TranslucentImage.BorderColorOf(image.BorderStyle), face)) - Luma(back)) >= 0.2f;
        Assert.True(faceApart || borderApart,
            $"{button.SceneObject.Name}: face {Luma(face):0.00} on {Luma(back):0.00}, border {(image.BorderEnabled ? $"{borderPixels:0.0} px" : "none")}");
    }

    [Fact]
    public void At_1280_by_720_the_legal_pages_buttons_and_its_back_read_ten_pixels_high()
    {
        Open();
        Host.Step(2);
        var menu = Lobby._userMenuScript!;
        // These buttons are reached through the menu's fields, so the legal page need not be
        // opened for their captions to be measured.
        AssertReadable(new[]
        {
            menu._termsConditionsButton, menu._mozillaLicenseButton, menu._apacheLicenseButton, menu._engineAnalytics,
            menu._optOutAnalyticsButton, menu._closeLegalAnalyticsButton,
        }.Select(b => Caption(b!)));
    }

    // A card made from the lobby's template where the lobby lists it, at the lobby's scale.
    private T ListedCard<T>(SceneObject template) where T : Component
    {
        Open();
        Host.Step(2);
        // Placed under the lobby's list holder so that it inherits the lobby's scale; a card on
        // its own would give wrong pixel heights. It is switched on and given one frame before it
        // is measured.
        var card = EngineObject.Instantiate(template, Lobby._listRectHolder!.Transform, false);
        card.SetActive(true);
        Host.Step();
        // Accepts a type derived from T as well, and fails when the card has no such component at
        // all.
        return Assert.IsType<T>(card.GetComponent<T>(), exactMatch: false);
    }

    // A name too long for its box shows on one line, cut with "…", within the box.
    private static void AssertCut(string name, Label label, string text)
    {
        // Replaces the label's text for good, so tests that also measure the normal text call this
        // last.
        label.Text = text;
        var layout = label.Layout;
        // The sample names contain no "…" themselves, so one at the end can only come from the
        // cut.
        Assert.True(layout.VisibleLineCount == 1 && layout.PlainText.EndsWith('…'), $"{name} shows \"{layout.PlainText}\" on {layout.VisibleLineCount} lines");
        Assert.True(layout.Width <= label.Rect().Rect.Width + 1e-3f, $"{name}: \"{layout.PlainText}\" needs {layout.Width:0} of {label.Rect().Rect.Width:0} units");
    }

    [Fact]
    public void At_1280_by_720_a_live_sessions_card_its_joining_notice_and_password_field_read_ten_pixels_high_and_keep_apart()
    {
        var card = ListedCard<SessionEntryUI>(LobbyCardAssets.SessionCard());
        card._sessionName!.Text = "Design review";
        card._creatorName!.Text = "Dana Doe";
        card._playerAmount!.Text = "12";
        // The notice, the password field and the submit button are measured although the card is
        // not joining or asking for a password, because all of them exist on the card from the
        // start.
        var joining = card._loadingOverlay!.GetComponentInChildren<Label>(true)!;
        var field = card._passwordInputField!;
        field.Text = "secret";
        AssertReadable(new[]
        {
            ("Session Name", card._sessionName), ("Host", card._creatorName), ("Participants", card._playerAmount), ("Joining", joining),
            ("Password Text", field.TextComponent!), ("Password Hint", (Label)field.Placeholder!), Caption(card._startSessionBtn!), Caption(card._passwordSubmitBtn!),
        });
        AssertApart(new[]
        {
            ("Thumbnail", card.ThumbnailHolder!.Rect()), ("Session Name", card._sessionName.Rect()), ("Host", card._creatorName.Rect()),
            ("Participants", card._playerAmount.Rect()), ("Join", (RectTransform)card._startSessionBtn!.Transform),
        });
        // Compared only with each other: the password row is a state of its own and is not
        // required to keep clear of the card's usual lines.
        AssertApart(new[] { ("Password Field", field.Rect()), ("Submit", (RectTransform)card._passwordSubmitBtn!.Transform) });
        AssertCut("Session Name", card._sessionName, "Quarterly assembly line safety walkthrough");
        AssertCut("Host", card._creatorName, "Alexandra Montgomery-Wellington");
    }

    [Fact]
    public void At_1280_by_720_a_planned_meetings_card_reads_ten_pixels_high_and_keeps_its_lines_apart()
    {
        var card = ListedCard<MeetingsEntryUI>(LobbyCardAssets.MeetingCard());
        card._title!.Text = "Design review";
        card._participantNumber!.Text = "3 / 12";
        // The texts come from the card's own formatters, so what is measured has the form that
        // users see. Twelve days, 23 hours and 59 minutes gives the line below plenty of digits to
        // fit.
        card._scheduledTime!.Text = MeetingsEntryUI.FormatTimeSpan(new DateTime(2026, 9, 23, 14, 0, 0), new DateTime(2026, 9, 23, 15, 30, 0));
        card._timeToMeetingText!.Text = MeetingsEntryUI.FormatPlanned(new TimeSpan(12, 23, 59, 0));
        card._aboutToStartTime!.Text = MeetingsEntryUI.FormatAboutToStart(TimeSpan.FromMinutes(9));
        var live = card._liveNowOverlay!.GetComponentInChildren<Label>(true)!;
        var scheduled = card._scheduledTime;
        AssertReadable(new[]
        {
            ("Title", card._title), ("Participants", card._participantNumber), ("Time To Meeting", card._timeToMeetingText),
            ("Countdown", card._aboutToStartTime), ("Live", live), Caption(card._startButton!),
        });
        // The scheduled time spans lines: each line at the readable size, all of them within its box.
        float capital = Font.Default.Layout("H", scheduled.FontSize).Glyphs[0].Rect.Height * scheduled.Transform.LossyScale.Y;
        Assert.True(capital >= 10f, $"Scheduled ({scheduled.FontSize} units) shows capitals {capital:0.0} px high");
        // The height needed once the text is wrapped at the box's width. It is checked along with
        // the width of each line, because a line that is too wide would wrap and add to the
        // height.
        float height = scheduled.GetPreferredHeight(scheduled.Rect().Rect.Width);
        Assert.True(height <= scheduled.Rect().Rect.Height, $"the scheduled time needs {height:0} of {scheduled.Rect().Rect.Height:0} units");
        foreach (var line in scheduled.Text.Split('\n'))
            Assert.True(Font.Default.MeasureLine(line, scheduled.FontSize) <= scheduled.Rect().Rect.Width, $"\"{line}\" is wider than the card");
        // The title row, the scheduled time and the button; the state lines share one row above the time.
        var parts = new List<(string, RectTransform)>
        {
            ("Thumbnail", card.ThumbnailHolder!.Rect()), ("Title", card._title.Rect()), ("Participants", card._participantNumber.Rect()),
            ("Scheduled", scheduled.Rect()), ("Start", (RectTransform)card._startButton!.Transform),
        };
        // Each state line is tested against the fixed parts in turn and never against the other
        // two, since they lie in the same row by design and would count as overlapping.
        foreach (var state in new[] { ("Time To Meeting", card._timeToMeetingText.Rect()), ("Countdown", card._aboutToStartTime.Rect()), ("Live", live.Rect()) })
            AssertApart(parts.Append(state).ToList());
        AssertCut("Title", card._title, "Weekly walkthrough of the assembly hall");
    }

    [Fact]
    public void At_1280_by_720_the_space_cards_texts_the_tabs_the_search_field_and_the_analytics_toggle_read_ten_pixels_high_and_fit()
    {
        var card = OpenSavedPage();
        card._spaceName!.Text = "Assembly hall";
        card._description!.Text = "Practice room";
        // The notice is given a text of its own, because the occluder is measured here without a
        // missing permission having filled it.
        var notice = card._buttonPermissionOccluder!.GetComponent<HandheldOnlyInfo>()!._text!;
        notice.Text = "No permission";
        // Each tab is named by its own text, so a failure says which one. All three bars are
        // measured, although a page shows only some of them.
        var tabs = new[] { Lobby._toggleableNewSessionBar!, Lobby._toggleableLiveSessionBar!, Lobby._toggleableTrainingSessionBar! }
            .SelectMany(bar => bar._toggleableBtns).Select(t => (t._textField!.Text, t._textField));
        var field = Lobby._searchField!;
        var texts = new List<(string, Label)>
        {
            ("Space Name", card._spaceName), ("Description", card._description), ("Notice", notice),
            ("Search Text", field.TextComponent!), ("Search Hint", (Label)field.Placeholder!),
            ("Analytics Toggle", Lobby._userMenuScript!._optOutAnalyticsToggle!.GetComponentInChildren<Label>(true)!),
        };
        AssertReadable(texts.Concat(tabs));

        // The new-space card, shorter than the saved one, still holds both lines between its picture and its foot.
        var so = LobbyCardAssets.NewSpaceCard();
        var fresh = so.GetComponent<NewSpaceEntryUI>()!;
        var corners = new System.Numerics.Vector3[4];
        (float Y0, float Y1) Span(RectTransform rt)
        {
            // The buffer is shared by every call, and the two numbers are returned by value, so
            // the spans read below stay independent of one another.
            rt.GetWorldCorners(corners);
            return (corners.Min(c => c.Y), corners.Max(c => c.Y));
        }
        var (cardBottom, _) = Span(so.Rect());
        var (pictureBottom, _) = Span(fresh.ThumbnailHolder!.Rect());
        var (nameBottom, nameTop) = Span(fresh._spaceName!.Rect());
        var (descriptionBottom, descriptionTop) = Span(fresh._description!.Rect());
        // Y grows upwards, so each part's top must be at or below the foot of the part above it:
        // picture, name, description and then the card's foot. Touching edges are allowed.
        Assert.True(nameTop <= pictureBottom && descriptionTop <= nameBottom && descriptionBottom >= cardBottom,
            $"picture foot {pictureBottom}, name {nameBottom}..{nameTop}, description {descriptionBottom}..{descriptionTop}, card foot {cardBottom}");
    }

    [Fact]
    public void Disabling_and_enabling_rebuilds_the_lists()
    {
        Open();
        // Kept so that the last check can tell a rebuilt provider from the old one being used
        // again.
        var first = Lobby.SavedSpaceProviders[0];
        Lobby.SceneObject.SetActive(false);
        // Disabling takes the lobby out of its initialised state at once, with no frame needed;
        // coming back does take a few frames.
        Assert.False(Lobby.IsInitialized);
        Lobby.SceneObject.SetActive(true);
        Host.Step(3);
        Assert.True(Lobby.IsInitialized);
        Lobby.SetViewThroughButton(BrowserMode.ExistingSpace);
        // The page must have the same headlines and lists as after a first opening, with nothing
        // doubled or lost by the rebuild.
        Assert.Equal("\"Featured\",ExistingSpaceProvider,\"Saved\",ExistingSpaceProvider", string.Join(",", Laid()));
        Assert.NotSame(first, Lobby.SavedSpaceProviders[0]);
    }

    [Fact]
    public void A_missing_display_name_opens_the_avatar_editor()
    {
        // Emptied before the lobby opens, because the lobby looks at the name while opening and
        // the request must be there with no further step.
        Settings.UserDisplayName.Set("");
        Open();
        Assert.Contains("flow EditAvatar", UserSent.Sent);
    }
}
