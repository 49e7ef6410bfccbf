/*
 * Tests two parts of the login screen that react to TalvenUserState: the list of blocked hosts and
 * the handler that opens waiting and error popups. The constructor installs a scripted login as
 * the state's callback handler and then publishes the state, so requests are recorded instead of
 * sent. Each test creates its component, lets a step run, and then sets values on the state; the
 * popups and cells are read straight after, with no further step. The order of those sets matters
 * where one value triggers the display and another only feeds it.
 */
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Launch;

using Talven.Tests.UI;
using Talven.UI.PopupSystem;
using static Talven.AppState.TalvenUserState;

namespace Talven.Tests.Launch;

/// <summary>The blocked-hosts rows and the login panel's spinner and popups, driven through the user state.</summary>
public sealed class LoginScreenToolsTests : PopupTestBase
{
    private readonly TalvenUserState _user = new();
    private readonly ScriptedLogin _login;

    public LoginScreenToolsTests()
    {
        _login = new ScriptedLogin(_user);
        _user.CallbackHandler = _login;
        _user.Publish(true);
    }

    /// <summary>
    /// Builds the list while inactive, so that the grid and template are assigned before it wakes,
    /// and then steps once to let it start.
    /// </summary>
    private BlockedHostsList List()
    {
        var so = new SceneObject("Blocked");
        so.SetActive(false);
        var list = so.AddComponent<BlockedHostsList>();
        var grid = new SceneObject("Grid");
        grid.Transform.SetParent(so.Transform, false);
        list._grid = grid.Transform;
        var cell = new SceneObject("Cell");
        // The template is inactive and is not a child of the grid, so Cells never counts it as a
        // row.
        cell.SetActive(false);
        list._cellTemplate = cell.AddComponent<Label>();
        so.SetActive(true);
        Host.Step();
        return list;
    }

    /// <summary>
    /// Makes one TCP check for each port and one HTTP check for each address. An empty array gives
    /// an empty list, not null, and the matching line is then missing from the row.
    /// </summary>
    private static HostCheckItem Entry(string host, bool blocks, int[] ports, params string[] urls) => new()
    {
        DisplayHost = host, DisplayName = host + " service", BlockAppStart = blocks,
        WssOrTcpEndpointChecks = ports.Select(p => new WssOrTcpEndpointCheckItem { TcpPort = p }).ToList(),
        HttpGetEndpointChecks = urls.Select(u => new HttpEndpointCheckItem { Url = u }).ToList(),
    };

    /// <summary>
    /// Reads the grid as one flat list, three cells to a host: the host, its endpoints, its display
    /// name.
    /// </summary>
    private static string[] Cells(BlockedHostsList list) => list._grid!.Children.Select(c => c.GetComponent<Label>()!.Text).ToArray();

    [Fact]
    public void Only_blocking_hosts_are_listed_once_each_in_three_cells()
    {
        var list = List();
        // The three entries cover a blocking host with ports only, one that does not block, and a
        // blocking one with addresses only. The second must not appear.
        var relay = Entry("relay.example", true, [5055, 5056]);
        var hosts = new List<HostCheckItem> { relay, Entry("optional.example", false, [1]), Entry("api.example", true, [], "https://a/x", "https://b/y") };
        _user.BadHostChecks.Set(hosts);
        // Setting the checks alone shows nothing; the list is filled when CantConnectToHosts turns
        // true, so the checks have to be set first.
        Assert.Empty(Cells(list));
        _user.CantConnectToHosts.Set(true);
        Assert.Equal(new[]
        {
            "relay.example", "WebSocket: 443\nFallback TCP: 5055,5056", "relay.example service",
            "api.example", "HTTP: https://a/x,https://b/y", "api.example service",
        }, Cells(list));

        // Reported again, with one more host: only the new one is added.
        _user.CantConnectToHosts.Set(false);
        // The flag has gone back to false, so setting it again is a change and triggers a second
        // fill. The relay host returns as a new object with the same name, so it must be
        // recognised by its content.
        _user.BadHostChecks.Set(new List<HostCheckItem> { Entry("relay.example", true, [5055, 5056]), Entry("both.example", true, [7], "https://c") });
        _user.CantConnectToHosts.Set(true);
        // Six cells from before plus three for both.example make 9; a second relay row would make
        // 12.
        Assert.Equal(9, Cells(list).Length);
        // The third row starts at index 6, so 7 is its endpoint cell, which here joins the port
        // lines and the HTTP line.
        Assert.Equal("WebSocket: 443\nFallback TCP: 7\nHTTP: https://c", Cells(list)[7]);
    }

    /// <summary>
    /// The step lets the handler start before a test changes the state it reacts to.
    /// </summary>
    private LoginPanelPopupHandler Handler()
    {
        var handler = new SceneObject("Login Popups").AddComponent<LoginPanelPopupHandler>();
        Host.Step();
        return handler;
    }

    /// <summary>
    /// Counts only the buttons that are shown, so a popup without any gives an empty array, as the
    /// InvalidVersion case expects.
    /// </summary>
    private static string[] Texts(TalvenPopup popup) =>
        popup.ButtonSlots.Where(b => b.SceneObject.ActiveSelf).Select(b => b.GetComponentInChildren<Label>(true)!.Text).ToArray();

    /// <summary>
    /// The last value is the state's latest error text, and two cases depend on it. TokenExpired
    /// shows it as it is, while EmptyUsernameAndPassword asks for the password only when the text
    /// is "Empty password", and otherwise uses its general message.
    /// </summary>
    [Theory]
    [InlineData(LoginError.WrongUsernameOrPassword, "Login error", "Wrong email or password.", true)]
    [InlineData(LoginError.EmptyUsernameAndPassword, "Login error", "Empty username and password.", true)]
    [InlineData(LoginError.NoOrganizationInfoForUser, "Login error", "An error occurred while logging in. Please try again later.", true)]
    [InlineData(LoginError.ServerNotResponding, "Server not responding", "Please check your internet connection and try again.", true)]
    [InlineData(LoginError.InvalidVersion, "Version error", "Newer version available.", false)]
    [InlineData(LoginError.UserLocked, "Login error", "Too many failed login attempts - try again later.", true)]
    [InlineData(LoginError.TokenExpired, "Error", "the latest text", true)]
    [InlineData(LoginError.EmptyUsernameAndPassword, "Login error", "Please enter your password.", true, "Empty password")]
    public void Each_login_error_has_its_popup_and_None_closes_it(LoginError error, string header, string message, bool ok, string latest = "the latest text")
    {
        var handler = Handler();
        // Set before the error, because the error's change opens the popup and the text must
        // already be there to be read.
        _user.LatestErrorText.Set(latest);
        _user.LatestLoginError.Set(error);
        var popup = handler.ErrorPopup!;
        Assert.Equal((header, message), (popup.HeaderText!.Text, popup.MessageText!.Text));
        Assert.Equal(ok ? new[] { "Ok" } : Array.Empty<string>(), Texts(popup));
        _user.LatestLoginError.Set(LoginError.None);
        Assert.Null(handler.ErrorPopup);
    }

    [Fact]
    public void An_invalid_client_asks_for_a_version_check_without_a_popup()
    {
        var handler = Handler();
        // This error is answered by a request instead of a message: the handler asks the login for
        // a version check, and the recorder shows exactly one.
        _user.LatestLoginError.Set(LoginError.InvalidClient);
        Assert.Null(handler.ErrorPopup);
        Assert.Equal(new[] { "version False" }, _login.Sent);
    }

    [Fact]
    public void The_version_check_says_that_it_waits_for_the_local_server_while_that_starts()
    {
        var handler = Handler();
        var starting = new TaskCompletionSource();
        // ServerKnown is static and so shared beyond this test. An unfinished task stands for a
        // server that is still starting, and the handler picks its text by that.
        Talven.Backend.Http.BackendSettings.ServerKnown = starting.Task;
        _user.UserLoginState.Set(LoginState.CheckingVersion);
        Assert.Equal(LoginPanelPopupHandler.ServerStartingText, handler.WaitPopup!.MessageText!.Text);
        _user.UserLoginState.Set(LoginState.GoodVersion);
        Assert.Null(handler.WaitPopup);

        // With the task finished, the same login state now gives the ordinary waiting text. The
        // state passed through GoodVersion in between, so the popup is opened anew.
        starting.SetResult();
        _user.UserLoginState.Set(LoginState.CheckingVersion);
        Assert.Equal("Please wait...", handler.WaitPopup!.MessageText!.Text);
    }

    [Fact]
    public void The_spinner_follows_the_login_states_and_the_recovery_mail_gets_its_popups()
    {
        var handler = Handler();
        _user.UserLoginState.Set(LoginState.ManualLoginUserInProgress);
        Assert.Equal("Logging in...", handler.WaitPopup!.MessageText!.Text);
        // Unpacking follows the login without a gap, so the spinner has to stay open until
        // LoggedIn closes it.
        _user.UserLoginState.Set(LoginState.UnpackingUserState);
        Assert.NotNull(handler.WaitPopup);
        _user.UserLoginState.Set(LoginState.LoggedIn);
        Assert.Null(handler.WaitPopup);

        _user.UserLoginState.Set(LoginState.UserRequestRecoveryMail);
        Assert.Equal("Please wait...", handler.WaitPopup!.MessageText!.Text);
        _user.UserLoginState.Set(LoginState.RecoveryMailSent);
        Assert.Null(handler.WaitPopup);
        // ErrorPopup also carries this good news, so a popup there does not by itself mean a
        // failure.
        Assert.Equal(("Recovery mail sent", "Check the inbox of the email you entered"), (handler.ErrorPopup!.HeaderText!.Text, handler.ErrorPopup.MessageText!.Text));
        // Set while the previous message is still open, so the new popup must take its place.
        _user.UserLoginState.Set(LoginState.BadRecoveryMail);
        Assert.Equal("No valid email entered", handler.ErrorPopup!.HeaderText!.Text);
    }
}
