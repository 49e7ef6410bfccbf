/*
 * Tests the start dialog from setup to the session request it sends. The constructor opens the
 * lobby, takes its dialog and gives it a fake clock and an in-memory file table. Each test sets
 * the dialog up with a template or a saved space, then either waits for the platform check or
 * presses start. Requests land in Starts, while failures show in the log and in the dialog's own
 * state.
 */
using System.Numerics;
using Newtonsoft.Json;
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Records;
using Talven.Common;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Launch;
using Talven.Tests.Lobby.Menus;
using static Talven.AppState.TalvenUserState;

namespace Talven.Tests.Launch;

/// <summary>The start dialog: the platform notice, the connection wait, one room per start and only a hashed password.</summary>
public sealed class StartNewSessionMenuTests : LobbyTestBase
{
    /// <summary>
    /// Records the two calls that this dialog can cause, with a Kind that tells a new space from a
    /// saved one. The remaining members do nothing, since the tests only look at Sent.
    /// </summary>
    private sealed class Starts : TalvenSessionState.ICallbackHandler
    {
        public List<(string Kind, string Id, string Name, string Password)> Sent { get; } = new();
        public void StartNewContentSpaceSession(BackendFileInfo indexFile, string sessionName, string password, int maxUsers, bool isQuickAR,
            bool isProcedureBuilder, Dictionary<string, string> lobbyProperties) => Sent.Add(("new", indexFile.id!, sessionName, password));
        public void StartExistingContentSpaceSession(BackendFileInfo spaceFile, string sessionName, string password, int maxUsers,
            bool isProcedureBuilder, Dictionary<string, string> lobbyProperties) => Sent.Add(("saved", spaceFile.id!, sessionName, password));
        public void JoinLiveContentSpaceSession(string sessionName, int maxPlayers, int currentPlayers, bool refreshed, string password,
            Dictionary<string, string> lobbyProperties, Action launchFailedCallback) { }
        public void StartNewTalvenMeeting(BackendFileInfo fileInfo, TalvenMeeting meeting) { }
        public bool GetHostState() => false;
        public void LeaveCurrentSpace() { }
    }

    private readonly TalvenSessionState _session = new();
    private readonly Starts _starts = new();
    private readonly FakeTimeProvider _clock = new();
    private readonly Dictionary<string, string> _files = new();
    private StartNewSessionMenu _menu = null!;

    /// <summary>
    /// The session state is published before the lobby opens, and the dialog can be taken only
    /// after Open has run. Reading an id that is not in _files gives a failed task with an
    /// IOException, so leaving an entry out is how a test makes a file unreadable.
    /// </summary>
    public StartNewSessionMenuTests()
    {
        _session.CallbackHandler = _starts;
        _session.Publish(true);
        Open();
        _menu = Lobby._startNewSessionLayout!;
        _menu.Clock = _clock;
        _menu.ReadText = file => _files.TryGetValue(file.id!, out var text) ? Task.FromResult(text) : Task.FromException<string>(new IOException("gone"));
    }

    private static BackendFileInfo File(string id, string title) => new() { id = id, originalFileName = title + ".json" };

    /// <summary>
    /// A null id stands for an environment that has no PC build.
    /// </summary>
    private static string Wrapper(string? pcBundle) => JsonConvert.SerializeObject(new FilePlatformWrapper { PCBundleId = pcBundle });

    /// <summary>
    /// Stores only the space, which refers to its environment by id. The environment's own text
    /// needs a separate entry in _files, or reading it fails.
    /// </summary>
    private void SavedSpace(string id, string environmentId, bool ar = false)
    {
        var space = new ContentSpaceSetup { Title = id, IsQuickAR = ar };
        space.EnvironmentViewers.Add(new ModelViewerSetup { ContentSetups = { new ContentSetup(File(environmentId, "Hall")) } });
        _files[id] = ContentSpaceSetup.EncodeToJson(space);
    }

    private NewSpaceDataEntry Template(string id)
    {
        var entry = new NewSpaceDataEntry();
        entry.Init(File(id, "Workshop"), Vector2.One);
        return entry;
    }

    private ExistingSpaceDataEntry Saved(string id)
    {
        var entry = new ExistingSpaceDataEntry();
        entry.Init(File(id, "Walkthrough"), Vector2.One);
        return entry;
    }

    /// <summary>
    /// The platform check runs in the background after a setup call, so it must finish before the
    /// panel and the button are read. The step after it lets the dialog apply the result.
    /// </summary>
    private void Settle()
    {
        Host.Wait(_menu.PlatformCheck);
        Host.Step();
    }

    [Fact]
    public void A_template_without_a_build_for_this_platform_shows_the_notice_and_a_dead_start()
    {
        _files["tpl"] = Wrapper(null);
        _menu.SetupNewSpace(Template("tpl"), "Dana's session", "Dana", null);
        Settle();
        Assert.True(_menu._notAvailablePanel!.ActiveSelf);
        Assert.Equal("This environment isn’t available for PC.\n\nYou can not make a new space with this environment on PC.\n\n"
            + "Contact your system administrator to build a version for PC.", _menu._notAvailableText!.Text);
        // A new space cannot be started without a build, whereas a saved one in the next test
        // still can.
        Assert.False(_menu._startButton!.Interactable);
        Assert.True(_menu._placeholderThumbnail!.ActiveSelf);

        // The next setup starts clean: a template with a build shows nothing.
        _files["tpl2"] = Wrapper("bundle-pc");
        // The same dialog object is used again, so a notice or a disabled button left from the
        // first setup would show up here.
        _menu.SetupNewSpace(Template("tpl2"), "Dana's session", "Dana", null);
        Settle();
        Assert.False(_menu._notAvailablePanel.ActiveSelf);
        Assert.True(_menu._startButton.Interactable);
    }

    /// <summary>
    /// The environment lacks a PC build in both rows, so the AR flag alone suppresses the notice.
    /// The start button stays usable either way.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_saved_space_on_such_an_environment_gets_the_saved_wording_and_can_start_unless_it_is_AR(bool ar, bool notice)
    {
        SavedSpace("space", "env", ar);
        _files["env"] = Wrapper(null);
        _menu.SetupExistingSpace(Saved("space"), "Dana's session", "Dana", null);
        Settle();
        Assert.Equal(notice, _menu._notAvailablePanel!.ActiveSelf);
        if (notice) Assert.Contains("\n\nYou can load it, but it will appear empty except for content.\n\n", _menu._notAvailableText!.Text);
        Assert.True(_menu._startButton!.Interactable);
    }

    [Fact]
    public void An_unreadable_environment_counts_as_available()
    {
        // No entry is added for "missing-env", so reading it fails. The dialog then shows no
        // notice, since a failed read does not prove that a build is missing.
        SavedSpace("space", "missing-env");
        _menu.SetupExistingSpace(Saved("space"), "Dana's session", "Dana", null);
        Settle();
        Assert.False(_menu._notAvailablePanel!.ActiveSelf);
    }

    [Fact]
    public void Two_quick_presses_request_one_room_with_only_the_hash_of_the_typed_password()
    {
        _files["env"] = Wrapper("pc");
        SavedSpace("space", "env");
        _menu.SetupExistingSpace(Saved("space"), "Dana's session", "Dana", null);
        _menu._passwordField!.Text = "secret";
        // Both presses come before any host step, so the second arrives while the first start is
        // still under way and must be ignored.
        _menu._startButton!.OnClick.Invoke();
        _menu._startButton.OnClick.Invoke();
        Host.RunUntil(() => !_menu.SceneObject.ActiveSelf, 60, "the dialog to close after the start");
        var sent = Assert.Single(_starts.Sent);
        Assert.Equal(("saved", "space", "Dana's session"), (sent.Kind, sent.Id, sent.Name));
        Assert.NotEqual("secret", sent.Password);
        // The hash is checked with VerifyPassword instead of against a fixed text, so the test
        // does not depend on the exact form of the hash.
        Assert.True(HashGenerator.VerifyPassword("secret", sent.Password));

        // An empty field sends an empty password.
        _menu.SetupNewSpace(Template("tpl"), "Dana's session", "Dana", null);
        // Nothing is typed after this setup, so the empty password expected below also shows that
        // the earlier "secret" was cleared.
        _menu._startButton.OnClick.Invoke();
        Host.RunUntil(() => _starts.Sent.Count == 2, 60, "the second start");
        Assert.Equal(("new", ""), (_starts.Sent[1].Kind, _starts.Sent[1].Password));
    }

    [Fact]
    public void A_connection_stuck_joining_the_lobby_past_two_seconds_fails_the_start_with_only_the_log()
    {
        User.ConnectionState.Set(NetworkState.TryingToJoinLobby);
        _menu.SetupNewSpace(Template("tpl"), "Dana's session", "Dana", null);
        // The start is called directly instead of through the button, so the test holds its task
        // and can see when it ends.
        var start = _menu.OnSessionStartClick();
        Host.Step(2);
        Assert.True(_menu._pleaseWait!.ActiveSelf);
        // Fifty rounds of 50 ms make 2.5 seconds of fake time, enough to pass the two-second
        // limit. Each step lets the wait look at the clock and the state again, and the loop stops
        // as soon as the start gives up.
        for (int i = 0; i < 50 && !start.IsCompleted; i++)
        {
            _clock.Advance(TimeSpan.FromMilliseconds(50));
            Host.Step();
        }
        Host.Wait(start);
        Assert.Empty(_starts.Sent);
        Assert.Contains(Log.Lines, l => l.Text == StartNewSessionMenu.FailedLog);
        // The dialog stays open and StartInProgress is cleared, so the user can press start again.
        Assert.True(_menu.SceneObject.ActiveSelf);
        Assert.False(_menu.StartInProgress);
        Assert.Contains(Log.Lines, l => l.Text.Contains("Still trying to connect after 2s (state=TryingToJoinLobby).", StringComparison.Ordinal));
    }

    [Fact]
    public void A_connection_that_settles_in_time_starts_the_session()
    {
        User.ConnectionState.Set(NetworkState.Leaving);
        _menu.SetupNewSpace(Template("tpl"), "Dana's session", "Dana", null);
        var start = _menu.OnSessionStartClick();
        // Only 100 ms of fake time pass in this test, well inside the limit. The first 50 ms pass
        // while the state is still Leaving, and the connection settles before the second.
        _clock.Advance(TimeSpan.FromMilliseconds(50));
        Host.Step(2);
        User.ConnectionState.Set(NetworkState.Connected);
        _clock.Advance(TimeSpan.FromMilliseconds(50));
        Host.Step(2);
        Host.Wait(start);
        Assert.Single(_starts.Sent);
    }

    [Fact]
    public void Closing_the_dialog_during_the_wait_ends_the_start_without_a_room()
    {
        User.ConnectionState.Set(NetworkState.TryingToJoinLobby);
        _menu.SetupNewSpace(Template("tpl"), "Dana's session", "Dana", null);
        var start = _menu.OnSessionStartClick();
        Host.Step(2);
        _menu._closeButton!.OnClick.Invoke();
        // The wait notices the closed dialog only when it wakes, so the clock has to move once
        // more. The start then ends without a request.
        _clock.Advance(TimeSpan.FromMilliseconds(50));
        Host.Step(2);
        Host.Wait(start);
        Assert.Empty(_starts.Sent);
        Assert.False(_menu.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_session_name_left_empty_gets_the_default_back_and_the_indicators_follow_the_password()
    {
        _menu.SetupNewSpace(Template("tpl"), "Dana's session", "Dana", null);
        _menu._sessionNameField!.Text = "";
        // Setting Text does not stand for the end of typing, so the event is raised by hand. The
        // restored name is the one passed to SetupNewSpace.
        _menu._sessionNameField.OnEndEdit.Invoke("");
        Assert.Equal("Dana's session", _menu._sessionNameField.Text);
        _menu._passwordField!.Text = "x";
        // The indicators are read after a host step, which gives the dialog a frame to react to
        // the new text.
        Host.Step();
        Assert.True(_menu._passwordOn!.ActiveSelf);
        Assert.False(_menu._passwordOff!.ActiveSelf);
    }
}
