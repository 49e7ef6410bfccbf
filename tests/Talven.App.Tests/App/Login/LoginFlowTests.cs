/*
 * Follows the login state machine from start-up to the app settings, and through its failures, by
 * comparing the states, errors and saved values it leaves behind. A test first points the backend
 * settings at a server and usually marks the intro as done, because the start-up reads both. It
 * then creates a LoginHarness, starts it and steps the host until an expected state is reached.
 * LoggedOut bundles this path up to the login panel. Saved credentials and preferences outlive a
 * harness, which is what the restart and logout tests rely on.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Talven.App.Login;
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Platform.Credentials;
using Talven.Server;
using Talven.Tests.Backend.Http;
using Talven.Tests.Server;
using static Talven.AppState.TalvenUserState;
using Env = Talven.Backend.Http.BackendEnvironmentSetup.BackendEnvironment;

namespace Talven.Tests.App.Login;

/// <summary>The start-up and the password login, headless, against the real local server.</summary>
public class LoginFlowTests : BackendTestBase, IClassFixture<LoginServerFixture>
{
    /// <summary>
    /// One server serves all tests of the class, so accounts, locks and mails carry over between
    /// them. Tests that spoil an account therefore use one of their own, such as ToLockOut and
    /// ToDelete.
    /// </summary>
    private readonly LoginServerFixture _server;

    public LoginFlowTests(LoginServerFixture server) => _server = server;

    /// <summary>
    /// Stores the address before the environment is placed, and must be called before the harness
    /// starts, since the version check already goes to this server.
    /// </summary>
    private static void PointAt(string url)
    {
        BackendSettings.SetServerUrl(Env.Localhost, url);
        PlaceEnvironment(Env.Localhost);
    }

    /// <summary>
    /// Without this marker a start goes into the intro flow instead of the normal one.
    /// </summary>
    private static void IntroDone() => Prefs.SetString(UserManager.IntroMarkerKey, UserManager.YesValue);

    /// <summary>
    /// Common starting point of the login tests: a normal start with no refresh token, run until
    /// the login panel's state. Logins are accepted from there.
    /// </summary>
    private LoginHarness LoggedOut()
    {
        PointAt(_server.Url);
        IntroDone();
        var h = new LoginHarness();
        h.Start();
        h.RunUntil(Host, LoginState.LoggedOutWithoutRefreshToken);
        return h;
    }

    [Fact]
    public void AFirstStartClearsTheSavedLoginRunsTheIntroAndEndsAtTheLoginPanelWithoutError()
    {
        PointAt(_server.Url);
        // A login type and a token are planted here so that the test can see the first start erase
        // the token.
        LoginHolder.SetLoginType(UserLoginType.IdentityServer);
        LoginHolder.SetRefreshToken("left-over");
        var h = new LoginHarness();
        h.Start();
        // Read straight after Start, before a frame is stepped: the intro and the cleared token
        // must be in place at once.
        Assert.Equal(FlowState.Intro, h.State.UserFlowState.Value);
        Assert.Equal(IntroSubState.Login, h.State.UserIntroSubState.Value);
        Assert.Equal("", LoginHolder.GetRefreshToken());
        h.RunUntil(Host, LoginState.LoggedOutWithoutRefreshToken);
        Assert.Equal(LoginError.None, h.State.LatestLoginError.Value);
        // The complete history in order. The automatic login is entered even without a saved token
        // and falls through to the login panel, with no error set.
        Assert.Equal(new[] { LoginState.None, LoginState.CheckingVersion, LoginState.GoodVersion, LoginState.AutoLoginUserInProgress, LoginState.LoggedOutWithoutRefreshToken }, h.States);
    }

    /// <summary>
    /// Near misses in case and accent: the marker must be compared exactly, since a comparison that
    /// ignores either would take these for a finished intro.
    /// </summary>
    [Theory]
    [InlineData("YES")]
    [InlineData("yës")]
    public void OnlyTheExactMarkerCountsAsIntroDone(string marker)
    {
        PointAt(_server.Url);
        Prefs.SetString(UserManager.IntroMarkerKey, marker);
        var h = new LoginHarness();
        h.Start();
        Assert.Equal(FlowState.Intro, h.State.UserFlowState.Value);
        h.RunUntil(Host, LoginState.LoggedOutWithoutRefreshToken);
    }

    [Fact]
    public void APasswordLoginWalksTheStatesToAppSettingsAndSavesTheWorkspace()
    {
        Host.Wait(_server.GiveAvatarAsync(LoginServerFixture.OneWorkspace), 30000);
        var h = LoggedOut();
        Assert.Equal(FlowState.Normal, h.State.UserFlowState.Value);
        h.Login(LoginServerFixture.OneWorkspace, LoginServerFixture.Password);
        h.RunUntil(Host, LoginState.HasAppSettings);

        // The list starts at the login panel, so the states of the start-up before it are not part
        // of the comparison.
        Assert.Equal(new[]
        {
            LoginState.LoggedOutWithoutRefreshToken, LoginState.ManualLoginUserInProgress, LoginState.UnpackingUserState, LoginState.LoggedIn,
            LoginState.SelectedWorkSpace, LoginState.UnpackingAppSettings, LoginState.HasAppSettings,
        }, h.SinceLogin());
        Assert.Equal(ServerFixture.Workspace, h.State.SelectedWorkSpace.Value.WorkspaceId);
        Assert.Equal("7", h.State.AppSettings.Value!.networkGameVersion);
        // The chosen workspace is also stored in the user settings, apart from the login state.
        Assert.Equal(ServerFixture.Workspace, TalvenStateManager.GetSingleton<TalvenBackendUserSettings>()!.LatestWorkspaceId.Value);
        Assert.Equal(LoginServerFixture.OneWorkspace, LoginHolder.GetUsername());
        Assert.Equal(UserLoginType.IdentityServer, LoginHolder.GetLoginType());
        // Not asked to stay logged in: nothing to log in with on the next start.
        Assert.Equal("", LoginHolder.GetRefreshToken());
        // Saving to the backend finishes some time after the app settings arrive, so the test
        // waits for the workspace id to show up in the saved text.
        Host.RunUntil(() => Talven.Common.Multiplayer.CurrentPlayerSettings.Instance.LastSavedSettings.Contains("\"LatestWorkSpaceId\":\"" + ServerFixture.Workspace + "\""), 2000, "The workspace saved to the backend");
    }

    [Fact]
    public void ARestartWithStayLoggedInLogsInWithTheStoredRefreshToken()
    {
        Host.Wait(_server.GiveAvatarAsync(LoginServerFixture.ForRestart), 30000);
        var first = LoggedOut();
        // Staying logged in is what makes the refresh token get stored; without it the second
        // start would have nothing to use.
        first.Login(LoginServerFixture.ForRestart, LoginServerFixture.Password, stayLoggedIn: true);
        first.RunUntil(Host, LoginState.HasAppSettings);
        Assert.NotEqual("", LoginHolder.GetRefreshToken());
        // A restart: the managers go, the stored login stays.
        EngineObject.Destroy(first.Users.SceneObject);
        // Gives the destroyed managers frames in which to go before the new ones are made.
        Host.Step(2);
        // The user settings are still registered after the managers are gone, so they are
        // withdrawn by hand. Otherwise the second start would find those of the first.
        TalvenStateManager.GetSingleton<TalvenBackendUserSettings>()!.UnPublish();

        var second = new LoginHarness();
        second.Start();
        second.RunUntil(Host, LoginState.HasAppSettings);
        // Distinct drops states reported more than once. ManualLoginUserInProgress is absent
        // because no name or password is entered on this start.
        Assert.Equal(new[]
        {
            LoginState.None, LoginState.CheckingVersion, LoginState.GoodVersion, LoginState.AutoLoginUserInProgress, LoginState.UnpackingUserState,
            LoginState.LoggedIn, LoginState.SelectedWorkSpace, LoginState.UnpackingAppSettings, LoginState.HasAppSettings,
        }, second.States.Distinct());
        Assert.True(second.State.UserWillAutoLogin.Value);
    }

    /// <summary>
    /// The second account uses the correct password and still ends at the login panel, because no
    /// organization is left for it.
    /// </summary>
    [Theory]
    [InlineData(LoginServerFixture.OneWorkspace, "wrong-password", LoginError.WrongUsernameOrPassword, "WrongUsernameOrPassword")]
    [InlineData(LoginServerFixture.GuestOnly, LoginServerFixture.Password, LoginError.NoOrganizationInfoForUser, "Empty Organization list")]
    public void AFailedLoginEndsAtTheLoginPanelWithItsError(string email, string password, LoginError error, string text)
    {
        var h = LoggedOut();
        h.Login(email, password);
        // Waits for error and state together, since either one alone could be seen before the
        // other has been set.
        Host.RunUntil(() => h.State.LatestLoginError.Value == error && h.State.UserLoginState.Value == LoginState.LoggedOutWithoutRefreshToken, 3000, "the error " + error);
        Assert.Equal(text, h.State.LatestErrorText.Value);
    }

    [Fact]
    public void ALoginToAnIdentityServerThatNeverAnswersEndsAsServerNotRespondingWithinItsBound()
    {
        // The real server is needed up to the login panel, because the version check must succeed.
        // Only then is the identity address swapped for a peer that accepts connections and stays
        // silent.
        var h = LoggedOut();
        using var silent = new SilentPeer();
        var provider = h.Authentication.IdentityServerAuthenticationProvider;
        BackendEnvironmentSetup.ExistingInstance!.Endpoints!.Endpoints.Value!.IdentityServerUrl = silent.Url;
        // Sets the client up again after the address has changed, so that the login goes to the
        // silent peer.
        provider.SetupHttpClient();
        // Three attempts of 300 ms with pauses of 20 ms take about a second in all. The 0.3 s in
        // the log line below comes from this value.
        provider.RequestTimeout = TimeSpan.FromMilliseconds(300);
        provider.RetryPause = TimeSpan.FromMilliseconds(20);
        var clock = Stopwatch.StartNew();
        h.Login(LoginServerFixture.OneWorkspace, LoginServerFixture.Password);
        Host.RunUntil(() => h.State.LatestLoginError.Value == LoginError.ServerNotResponding && h.State.UserLoginState.Value == LoginState.LoggedOutWithoutRefreshToken,
            3000, TimeSpan.FromSeconds(10), "the login's failure");
        // Three attempts of 300 ms each and their pauses: far from the client's own 100 s a request.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "ended after " + clock.Elapsed);
        // One accepted connection per attempt shows that the login really tried three times
        // instead of waiting once for longer.
        Assert.Equal(3, silent.Accepted);
        Assert.Equal(3, Texts.Count(t => t == "[Login] The identity server did not answer within 0.3 s"));
    }

    [Fact]
    public void RepeatedWrongPasswordsLockTheAccount()
    {
        var h = LoggedOut();
        for (int i = 0; i < 4; i++)
        {
            // Logins are ignored outside the login states, so each round waits until the panel is
            // back with an error before the next guess.
            h.Login(LoginServerFixture.ToLockOut, "guess-" + i);
            Host.RunUntil(() => h.State.UserLoginState.Value == LoginState.LoggedOutWithoutRefreshToken && h.State.LatestLoginError.Value != LoginError.None, 3000);
        }
        // After the fourth wrong guess the error names the lock and no longer the wrong password.
        Assert.Equal(LoginError.UserLocked, h.State.LatestLoginError.Value);
    }

    [Fact]
    public void EmptyLoginsAreRefusedAndLoginsOutsideTheLoginStatesAreIgnored()
    {
        var h = LoggedOut();
        // No frame is stepped before the checks: the refusal happens within the call and leaves
        // the state where it was.
        h.Login("", "");
        Assert.Equal(LoginError.EmptyUsernameAndPassword, h.State.LatestLoginError.Value);
        Assert.Equal("Empty username and password", h.State.LatestErrorText.Value);
        Assert.Equal(LoginState.LoggedOutWithoutRefreshToken, h.State.UserLoginState.Value);

        // A name with no password is refused here too, not sent on to fail at the server as an unknown error.
        h.State.LatestLoginError.Set(LoginError.None);
        h.Login("someone@example.test", "");
        Assert.Equal(LoginError.EmptyUsernameAndPassword, h.State.LatestLoginError.Value);
        Assert.Equal(TalvenUserState.EmptyPasswordText, h.State.LatestErrorText.Value);
        Assert.Equal(LoginState.LoggedOutWithoutRefreshToken, h.State.UserLoginState.Value);

        // Puts the flow into a state that takes no login. The attempt must leave a warning and
        // must not move the state.
        h.State.UserLoginState.Set(LoginState.CheckingVersion);
        h.Login("someone@example.test", "x");
        Assert.Contains(Lines, l => l.Type == LogType.Warning && l.Text == "Attempt to login while in state CheckingVersion");
        Assert.Equal(LoginState.CheckingVersion, h.State.UserLoginState.Value);
    }

    [Fact]
    public void TwoWorkspacesShowTheWorkspacePanelAndAChoiceGoesOn()
    {
        Host.Wait(_server.GiveAvatarAsync(LoginServerFixture.TwoWorkspaces), 30000);
        var h = LoggedOut();
        h.Login(LoginServerFixture.TwoWorkspaces, LoginServerFixture.Password);
        // With two workspaces the flow stops at the selection and does not pick one by itself,
        // unlike the login with a single workspace.
        h.RunUntil(Host, LoginState.WorkSpaceSelection);
        var workspaces = h.State.UserOrganizationInfo.Value.UserAccessResponse!.organizationAccess!.SelectMany(o => o.Workspaces!).ToList();
        Assert.Equal(2, workspaces.Count);
        // Picks the workspace by its id, not by its place in the list, so the check below cannot
        // pass through a default choice of the first entry.
        h.Requests.UserSelectWorkSpace(workspaces.Single(w => w.WorkspaceId == ServerFixture.OtherWorkspace));
        h.RunUntil(Host, LoginState.HasAppSettings);
        Assert.Equal(ServerFixture.OtherWorkspace, h.State.SelectedWorkSpace.Value.WorkspaceId);
    }

    [Fact]
    public void LogoutRevokesTheRefreshTokenAndDropsTheTokenAnswer()
    {
        Host.Wait(_server.GiveAvatarAsync(LoginServerFixture.OneWorkspace), 30000);
        var h = LoggedOut();
        h.Login(LoginServerFixture.OneWorkspace, LoginServerFixture.Password, stayLoggedIn: true);
        h.RunUntil(Host, LoginState.HasAppSettings);
        // Copied before the logout, which empties the stored token; the copy is needed at the end
        // to ask the server about it.
        var refresh = LoginHolder.GetRefreshToken();
        Assert.NotNull(Host.Wait(h.Authentication.GetAccessTokenAsync(default)));

        // State and stored token change within the call, so they are checked without stepping. The
        // access token goes later and is polled for below.
        h.Requests.UserLogout();
        Assert.Equal(LoginState.LoggedOutWithoutRefreshToken, h.State.UserLoginState.Value);
        Assert.Equal("", LoginHolder.GetRefreshToken());
        // The login name and type stay for the login panel.
        Assert.Equal(LoginServerFixture.OneWorkspace, LoginHolder.GetUsername());
        Assert.Equal(UserLoginType.IdentityServer, LoginHolder.GetLoginType());
        Host.RunUntil(() => Host.Wait(h.Authentication.GetAccessTokenAsync(default)) is null, 600, "no token after logout");

        // The server no longer takes the revoked refresh token.
        var provider = h.Authentication.IdentityServerAuthenticationProvider;
        // Revocation must hold on the server as well: presenting the old token again yields
        // TokenExpired, not a new access token.
        Assert.Equal(LoginError.TokenExpired, Host.Wait(provider.RefreshAccessTokenAsync(refresh, default)));
    }

    [Fact]
    public void NoSecretReachesTheLog()
    {
        var h = LoggedOut();
        // Staying logged in puts a refresh token in store, so there is one to search for besides
        // the password, the access token and the client secret.
        h.Login(LoginServerFixture.OneWorkspace, LoginServerFixture.Password, stayLoggedIn: true);
        h.RunUntil(Host, LoginState.HasAppSettings);
        var token = Host.Wait(h.Authentication.GetAccessTokenAsync(default))!;
        var secrets = new[] { LoginServerFixture.Password, token, LoginHolder.GetRefreshToken(), BackendEnvironmentSetup.GetClientSecret()! };
        foreach (var line in Texts)
            foreach (var secret in secrets)
                Assert.DoesNotContain(secret, line);
        // Events are turned into JSON first, so that values nested inside them are searched as
        // well as the top-level texts.
        foreach (var e in QueuedEvents)
            foreach (var secret in secrets)
                Assert.DoesNotContain(secret, Newtonsoft.Json.JsonConvert.SerializeObject(e));
    }

    [Fact]
    public void OfflineStartsAtOfflineModeWithoutAVersionCheck()
    {
        // Neither a server address nor the intro marker is set, since the offline start needs
        // neither.
        var h = new LoginHarness(offline: true);
        h.Start();
        Assert.Equal(FlowState.Offline, h.State.UserFlowState.Value);
        Assert.Equal(LoginState.OfflineMode, h.State.UserLoginState.Value);
        Assert.True(AnalyticsManager.Offline);
        // A few frames give a version check the chance to start; the missing connection line then
        // shows that none did.
        Host.Step(5);
        Assert.DoesNotContain("[HTTP] Attempting to connect without proxy", Texts);
        Assert.Equal("Offline user", TalvenStateManager.GetSingleton<TalvenBackendUserSettings>()!.UserDisplayName.Value);
    }

    [Fact]
    public void AVersionTooOldEndsAtBadVersion()
    {
        var folder = Path.Combine(Host.DataFolder, "strict");
        // Starts a separate server with a raised minimum version and its own data folder, so the
        // shared server and its accounts stay as they are.
        var strict = Host.Wait(Task.Run(() => LoginServerFixture.StartAsync(folder, new Dictionary<string, string?> { ["Version:Minimum"] = "3.12.1" })), 60000);
        try
        {
            PointAt(strict.BaseAddress.ToString().TrimEnd('/'));
            IntroDone();
            var h = new LoginHarness();
            h.Start();
            h.RunUntil(Host, LoginState.BadVersion);
            Assert.Equal(LoginError.InvalidVersion, h.State.LatestLoginError.Value);
            // A bad version is final: 30 more frames must not change the state, and the single
            // connection line shows that it is not retried, unlike an unreachable server.
            Host.Step(30);
            Assert.Equal(LoginState.BadVersion, h.State.UserLoginState.Value);
            Assert.Single(Texts, t => t == "[HTTP] Attempting to connect with proxy");
        }
        finally
        {
            Host.Wait(Task.Run(() => strict.DisposeAsync().AsTask()));
        }
    }

    [Fact]
    public void AnUnreachableServerIsRetriedASecondApartAndANewStartUpStopsTheOldRetries()
    {
        PointAt("http://127.0.0.1:" + ClosedPort());
        var attempts = new List<long>();
        var clock = Stopwatch.StartNew();
        // The log handler can run on another thread while the test reads the list, so both sides
        // take the same lock.
        Log.MessageReceived += (text, _, _) => { if (text == "[HTTP] Attempting to connect without proxy") lock (attempts) attempts.Add(clock.ElapsedMilliseconds); };
        IntroDone();
        var h = new LoginHarness();
        h.Start();
        Host.RunUntil(() => { lock (attempts) return attempts.Count >= 2; }, 5000, "two attempts");
        Assert.Equal(LoginState.VersionCheckFailed, h.State.UserLoginState.Value);
        Assert.Equal(LoginError.VersionCheckFailed, h.State.LatestLoginError.Value);
        // The pause is meant to be a second; accepting 900 ms leaves room for inexact timers, yet
        // still catches an immediate retry.
        lock (attempts) Assert.True(attempts[1] - attempts[0] >= 900, "retried after " + (attempts[1] - attempts[0]) + " ms");

        // A new version check replaces the running start-up. The old loop has to notice this, log
        // it and stop, or two loops would go on setting the same login state.
        h.Requests.UserRequestVersionCheckRetry(false);
        Host.RunUntil(() => Texts.Contains("[Login] A newer start-up replaced this one"), 3000);
    }

    [Fact]
    public void AWaitForLaunchArgumentsThatRunsOutGoesOnWithTheNormalLogin()
    {
        PointAt(_server.Url);
        IntroDone();
        var h = new LoginHarness();
        h.Authentication.FetchingUrlParametersTimeoutSeconds = 0.2f;
        // The state is set by hand and nothing delivers the arguments, so the wait of 0.2 s must
        // run out. RunAutoStart is not awaited; its progress shows in the login state.
        h.State.UserFlowState.Set(FlowState.FetchingUrlParameters);
        _ = h.Authentication.RunAutoStart();
        h.RunUntil(Host, LoginState.LoggedOutWithoutRefreshToken);
        Assert.Contains("[Login] The launch arguments did not arrive in time; going on with the normal login", Texts);
    }

    [Fact]
    public void AProviderThatThrowsEndsAsUnknownErrorAtTheLoginPanel()
    {
        // No version check has run, so the identity server's client never comes: its wait runs out.
        PointAt(_server.Url);
        IntroDone();
        var h = new LoginHarness();
        h.Authentication.IdentityServerAuthenticationProvider.ClientWaitSeconds = 0.2f;
        // No start has run, so the state that accepts a login is set by hand.
        h.State.UserLoginState.Set(LoginState.LoggedOutWithoutRefreshToken);
        Host.Run(() => h.Authentication.IdentityServerLogin(new UsernamePasswordLoginInfo { Username = LoginServerFixture.OneWorkspace, Password = "x" }));
        Assert.Equal(LoginError.UnknownError, h.State.LatestLoginError.Value);
        Assert.Equal(LoginState.LoggedOutWithoutRefreshToken, h.State.UserLoginState.Value);
        // The text comes from the wait that ran out, so the cause of the unknown error is still
        // there to read.
        Assert.Contains("Condition was not met", h.State.LatestErrorText.Value);
    }

    /// <summary>
    /// Covers a missing organization list and an organization whose workspace list is missing. Both
    /// end as an empty array, so the organization without workspaces is dropped as well.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RecordsWithoutListsCountAsEmpty(bool withOrganization)
    {
        var info = new UserInfo { UserAccessResponse = new UserAccessResponse { organizationAccess = withOrganization ? new[] { new OrganizationAccess { Workspaces = null } } : null } };
        Authentication.FilterOutGuestUserWorkspaces(info);
        Assert.Empty(info.UserAccessResponse.organizationAccess!);
    }

    /// <summary>
    /// An unknown but well-formed address gets the same state as a real account, so the answer does
    /// not tell whether the account exists. The malformed one is turned down with an error of its
    /// own.
    /// </summary>
    [Theory]
    [InlineData(LoginServerFixture.OneWorkspace, LoginState.RecoveryMailSent, LoginError.None, true)]
    [InlineData("nobody@example.test", LoginState.RecoveryMailSent, LoginError.None, false)]
    [InlineData("not an address", LoginState.BadRecoveryMail, LoginError.BadEmailForRecovery, false)]
    public void ARecoveryMailIsAcceptedForAnyWellFormedAddressAndWrittenOnlyForAccounts(string email, LoginState state, LoginError error, bool mailed)
    {
        // Mails of earlier tests may already lie in the shared server's outbox, so the files are
        // counted before and after. A folder that does not exist yet counts as zero.
        var outbox = Path.Combine(_server.DataFolder, "outbox");
        int before = Directory.Exists(outbox) ? Directory.GetFiles(outbox).Length : 0;
        var h = LoggedOut();
        h.Requests.UserForgotPassword(email);
        // The request state is set within the call, before the server's answer decides between the
        // two end states.
        Assert.Equal(LoginState.UserRequestRecoveryMail, h.State.UserLoginState.Value);
        h.RunUntil(Host, state);
        Assert.Equal(error, h.State.LatestLoginError.Value);
        int after = Directory.Exists(outbox) ? Directory.GetFiles(outbox).Length : 0;
        Assert.Equal(mailed ? before + 1 : before, after);
    }

    [Fact]
    public void ADeletedAccountCannotLogInAgain()
    {
        Host.Wait(_server.GiveAvatarAsync(LoginServerFixture.ToDelete), 30000);
        var h = LoggedOut();
        h.Login(LoginServerFixture.ToDelete, LoginServerFixture.Password);
        h.RunUntil(Host, LoginState.HasAppSettings);
        // The deletion has to finish before the logout, because it acts on the account that is
        // logged in.
        Host.Run(() => h.Requests.UserDelete());
        h.Requests.UserLogout();
        h.Login(LoginServerFixture.ToDelete, LoginServerFixture.Password);
        // A deleted account is answered like a wrong password, with no error of its own.
        Host.RunUntil(() => h.State.LatestLoginError.Value == LoginError.WrongUsernameOrPassword, 3000);
    }

    [Fact]
    public void AFailingBlockingHostLogsTheUserOutAndIsListed()
    {
        var folder = Path.Combine(Host.DataFolder, "blocked");
        var port = ClosedPort();
        // The numbered keys fill the server's host check list: one blocking host with a single TCP
        // check on a port that refuses connections. The version answer passes this list on to the
        // app.
        var blocked = Host.Wait(Task.Run(() => LoginServerFixture.StartAsync(folder, new Dictionary<string, string?>
        {
            ["Version:HostChecks:0:DisplayName"] = "Voice relay",
            ["Version:HostChecks:0:DisplayHost"] = "voice.example",
            ["Version:HostChecks:0:BlockAppStart"] = "true",
            ["Version:HostChecks:0:WssOrTcpEndpointChecks:0:TcpUrl"] = "127.0.0.1",
            ["Version:HostChecks:0:WssOrTcpEndpointChecks:0:TcpPort"] = port.ToString(),
        })), 60000);
        try
        {
            PointAt(blocked.BaseAddress.ToString().TrimEnd('/'));
            IntroDone();
            var h = new LoginHarness();
            h.Start();
            // The normal start reaches this state anyway, as nobody is logged in. It therefore
            // does not prove the host check has ended, which is why the flag is awaited next.
            h.RunUntil(Host, LoginState.LoggedOutWithoutRefreshToken);
            // The host checks run on the pool: a busy machine stretches them past any frame count.
            Host.RunUntil(() => h.State.CantConnectToHosts.Value, 6000, TimeSpan.FromSeconds(30), "the blocked host");
            // Assert.Single also returns the one entry, so the count and the host are checked
            // together.
            Assert.Equal("voice.example", Assert.Single(h.State.BadHostChecks.Value!).DisplayHost);
            Assert.Equal(LoginState.LoggedOutWithoutRefreshToken, h.State.UserLoginState.Value);
        }
        finally
        {
            // This server belongs to the test alone, so it is shut down here even when a check
            // above fails.
            Host.Wait(Task.Run(() => blocked.DisposeAsync().AsTask()));
        }
    }

    private static int ClosedPort() => Talven.Tests.Foundation.RefusedPort.Number;
}
