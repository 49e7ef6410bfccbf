/*
 * Tests the card of a scanned code on its own, with no scanner or launcher behind it. Each test
 * makes a card from the manager's template with Card and hands it launch arguments through Setup,
 * whose callbacks only write to _closed, _joined and _joinPressed. Previews answers the lookup
 * with whatever Answer returns, so a test that reaches the lookup sets Answer before Setup. When
 * the arguments name another user, a question comes first and the set-up task stays open until one
 * of its buttons is pressed.
 */
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Launch;
using Talven.Tests.Lobby.Menus;
using static Talven.AppState.TalvenUserState;
using LaunchArguments = Talven.Launch.CMDLineParamManager.LaunchArguments;

namespace Talven.Tests.Launch;

/// <summary>The card at a scanned code: what each code shows, the switch-user question, closing and Start.</summary>
public sealed class QrCodePreviewTests : LobbyTestBase
{
    private readonly SpacePreviewInfoState _previewState = new();
    private readonly Previews _previews = new();
    private readonly QrCodeLobbyManager _manager;
    /// <summary>
    /// A count and not a flag, so a card that closes twice is noticed.
    /// </summary>
    private int _closed;
    private SpacePreviewInfo? _joined;
    /// <summary>
    /// Kept apart from _joined, which could be null even after a press.
    /// </summary>
    private bool _joinPressed;

    public QrCodePreviewTests() : base(PlatformState.Type.VR)
    {
        _previewState.CallbackHandler = _previews;
        _previewState.Publish(true);
        new TalvenSessionState().Publish(true);
        // Only the manager's card template and world canvas are needed here, so it gets neither
        // launcher nor scanner.
        _manager = QrCodeLobbyAssets.Build(null, null);
        Host.Step(2);
    }

    private sealed class Previews : SpacePreviewInfoState.ICallbackHandler
    {
        /// <summary>
        /// Null means that the space was not found. It is a function so that a test can also let
        /// the lookup throw.
        /// </summary>
        public Func<SpacePreviewInfo?> Answer = () => null;
        public int Asked;
        public Task<(BackendFileInfo? FileInfo, Talven.Backend.Http.TalvenHttpError? Error)> GetFileInfoFromSpaceId(string spaceId) => throw new NotSupportedException();

        public Task<SpacePreviewInfo?> GetPreviewInfoForSpace(string spaceId, string workspaceId)
        {
            // Counted before Answer runs, so a lookup that throws is counted too. Its exception
            // leaves the call directly and not through a failed task.
            Asked++;
            return Task.FromResult(Answer());
        }
    }

    private QrCodePreview Card()
    {
        // A copy of the template, so what one card changes stays out of the template. It is
        // activated and given one step before the set-up is called on it.
        var card = EngineObject.Instantiate(_manager._androidAnchor!, _manager._androidWorldCanvas!.Transform);
        card.SetActive(true);
        Host.Step(1);
        return card.GetComponentInChildren<QrCodePreview>(true)!;
    }

    private Task Setup(QrCodePreview card, LaunchArguments? arguments, bool training = false, bool wall = true) =>
        card.SetupQrCodePreview(arguments, info => { _joinPressed = true; _joined = info; }, () => _closed++, training, wall);

    /// <summary>
    /// The rows also fix the order of the checks: "marker" has an empty space as well, yet shows
    /// the alignment text, so the marker is judged before the missing space. "not for training" has
    /// a space that is found and is refused only because training mode is on.
    /// </summary>
    public static TheoryData<string, string?, string?, bool, bool, bool, string> Refusals => new()
    {
        // name, space, workspace, marker, training mode, training space, shown text
        { "no link", null, null, false, false, false, QrCodePreview.CodeNotTvqSpace },
        { "marker", "", "ws", true, false, false, QrCodePreview.AlignmentCodeOnly },
        { "no space", "", "ws", false, false, false, QrCodePreview.CodeNotTvqSpace },
        { "missing space", "gone", "ws", false, false, false, QrCodePreview.SpaceNotFound },
        { "not for training", "sp", "ws", false, true, false, QrCodePreview.SpaceNotTraining },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_code_that_opens_nothing_says_why_for_three_seconds_then_the_card_goes(string name, string? space, string? workspace, bool marker,
        bool training, bool trainingSpace, string shown)
    {
        _previews.Answer = () => space == "gone" ? null : new SpacePreviewInfo(null, "Plain", trainingSpace, false);
        var card = Card();
        // Null arguments stand for a code whose text held no launch link.
        var arguments = name == "no link" ? null : new LaunchArguments { SpaceId = space, WorkspaceId = workspace, GenericCode = marker };
        // The set-up ends while the message is still up; the three seconds run on after it, which
        // is why the close is waited for separately below.
        Host.Wait(Setup(card, arguments, training));
        Host.Step(1);
        Assert.Equal(shown, card.ShownException);
        Assert.False(card._previewParent!.ActiveSelf);
        Assert.False(card._loadingDetailsPanel!.ActiveSelf);
        // The rows without a space must be refused from the arguments alone.
        if (marker || space is null or "") Assert.Equal(0, _previews.Asked); // never looked up
        Host.RunUntil(() => _closed == 1, 20000, "the card's close after the message");
        Assert.Null(card.ShownException);
    }

    [Fact]
    public void A_workspace_without_access_shows_the_lookups_own_message()
    {
        // The card has no text of its own for this case and shows the exception's message as it
        // stands.
        _previews.Answer = () => throw new SpacePreviewUnavailableException("Code points to workspace you don't have access to");
        var card = Card();
        Host.Wait(Setup(card, new LaunchArguments { SpaceId = "sp", WorkspaceId = "other" }));
        Host.Step(1);
        Assert.Equal("Code points to workspace you don't have access to", card.ShownException);
    }

    [Fact]
    public void A_space_shows_its_card_whose_close_needs_no_confirmation_and_whose_start_hands_on_the_preview()
    {
        var info = new SpacePreviewInfo(null, "Demo space", true, true);
        _previews.Answer = () => info;
        var card = Card();
        // Training mode is on and the preview is marked as a training, the counterpart of the "not
        // for training" row.
        Host.Wait(Setup(card, new LaunchArguments { SpaceId = "sp", WorkspaceId = "ws" }, training: true));
        Assert.True(card._previewParent!.ActiveSelf);
        Assert.Equal("Demo space", card._spaceTitle!.Text);
        Assert.Null(card.ShownException);

        card._enterButton!.Press();
        Host.RunUntil(() => _joinPressed, 10, "the join callback");
        // The very object the lookup returned is handed on, not a copy made from the card's texts.
        Assert.Same(info, _joined);

        card._previewCloseButton!.Press();
        Assert.Equal(1, _closed);
        // The pattern is false both for a missing popup and for an inactive one.
        Assert.False(card._closePopupParent is { ActiveSelf: true });
    }

    [Theory]
    [InlineData(false, 0.3f)]
    [InlineData(true, 0f)]
    public void A_floor_code_raises_the_card_and_turns_it_to_the_user_a_wall_code_does_not(bool wall, float raised)
    {
        _previews.Answer = () => new SpacePreviewInfo(null, "Demo space", true, false);
        var card = Card();
        float before = card.Transform.Position.Y;
        Host.Wait(Setup(card, new LaunchArguments { SpaceId = "sp", WorkspaceId = "ws" }, wall: wall));
        // Compared as a difference from the height before the set-up, to three decimals, so
        // neither the template's own height nor float rounding matters.
        Assert.Equal(raised, card.Transform.Position.Y - before, 3);
        Assert.Equal(!wall, card._facePlayerCam!.Enabled);
    }

    [Fact]
    public void A_code_of_the_logged_in_user_asks_nothing()
    {
        _previews.Answer = () => new SpacePreviewInfo(null, "Demo space", true, false);
        User.UserLoginState.Set(LoginState.HasAppSettings);
        var card = Card();
        // The arguments carry a name and password as in the switch-user tests, but the name is
        // that of the user already logged in, so the set-up goes straight on to the lookup.
        Host.Wait(Setup(card, new LaunchArguments { Username = "dana@example.com", Password = "pw", SpaceId = "sp", WorkspaceId = "ws" }));
        Assert.Empty(OpenPopups());
        Assert.True(card._previewParent!.ActiveSelf);
    }

    [Fact]
    public void Cancel_in_the_switch_user_question_closes_the_card()
    {
        var card = Card();
        // Not waited for here: the task cannot end before the question is answered, so the test
        // steps the host until the popup is there.
        var setup = Setup(card, new LaunchArguments { Username = "other@example.com", Password = "pw", SpaceId = "sp", WorkspaceId = "ws" });
        Host.RunUntil(() => OpenPopups().Any(p => p.HeaderText?.Text == "Switch user"), 20, "the question");
        var popup = OpenPopups().Single(p => p.HeaderText?.Text == "Switch user");
        Assert.Equal(("Cancel", "Switch user"), (SlotText(popup, 0), SlotText(popup, 1)));
        Slot(popup, 0).Press();
        Host.RunUntil(() => setup.IsCompleted, 20, "the set-up's end");
        Assert.Equal(1, _closed);
        // Cancel ends the set-up before any lookup is made.
        Assert.Equal(0, _previews.Asked);
    }

    [Fact]
    public void Switch_user_logs_in_as_the_codes_user_and_puts_the_launch_state_back()
    {
        _previews.Answer = () => new SpacePreviewInfo(null, "Demo space", true, false);
        var logins = new List<UsernamePasswordLoginInfo>();
        // Logs in at once: the login state moves on as the real login's would once the server answered.
        UserSent.OnIdentityServerLogin = login =>
        {
            logins.Add(login);
            // Checked inside the login callback, because the state is put back afterwards and
            // would no longer show.
            Assert.Equal(EAutolaunchState.AutoLoggingIn, User.AutolaunchState.Value);
            User.UserLoginState.Set(LoginState.LoggedIn);
        };
        // Differs from the state during the login, so the check at the end can tell whether the
        // earlier value came back.
        User.AutolaunchState.Set(EAutolaunchState.Launching);
        var card = Card();
        var setup = Setup(card, new LaunchArguments { Username = "other@example.com", Password = "pw", SpaceId = "sp", WorkspaceId = "ws" });
        Host.RunUntil(() => OpenPopups().Any(p => p.HeaderText?.Text == "Switch user"), 20, "the question");
        Slot(OpenPopups().Single(p => p.HeaderText?.Text == "Switch user"), 1).Press();
        Host.RunUntil(() => setup.IsCompleted, 2000, "the login");
        // Single fails if a second login was sent. The code's user is logged in without being
        // remembered, and with the entries locked against editing.
        Assert.Equal(("other@example.com", "pw", false, true), (logins.Single().Username, logins[0].Password, logins[0].StayLoggedIn, logins[0].IsEditLocked));
        Assert.Equal(EAutolaunchState.Launching, User.AutolaunchState.Value);
        Assert.True(card._previewParent!.ActiveSelf);
        Assert.Contains(Log.Lines, l => l.Text == "[QrCode] Logged in");
        // The password never reaches the log.
        Assert.DoesNotContain(Log.Lines, l => l.Text.Contains("pw", StringComparison.Ordinal) && l.Text.Contains("other", StringComparison.Ordinal));
    }
}
