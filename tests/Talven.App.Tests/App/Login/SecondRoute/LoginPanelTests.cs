/*
 * Drives the login panel from the application's start scene against a local server, through the
 * address check, the password login, the browser sign-in, re-login, logout and the popups. Start
 * loads the scene and returns the user state and the form; Check enters an address and waits for
 * its route. For the browser route OpenSignIn, WaitForPage and SignInOnThePage then follow in that
 * order. Start also creates _navigation and hands _clock to the provider, so it has to run before
 * the helpers that read them. Waits are limited by frames, with an allowance of real time where
 * the server or the browser does the work.
 */
using System.Numerics;
using System.Text.Json;
using Talven.App.Login;
using Talven.App.Login.Panel;
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Http;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Platform.WebView;
using Talven.Tests.Backend.Http;
using Talven.Tests.Platform.WebView;
using Talven.Tests.Server.SecondRoute;
using Talven.UI.PopupSystem;
using static Talven.AppState.TalvenUserState;
using Env = Talven.Backend.Http.BackendEnvironmentSetup.BackendEnvironment;

namespace Talven.Tests.App.Login.SecondRoute;

/// <summary>The login panel in the application's own scenes, with the real web view and the local server.</summary>
public class LoginPanelTests : BackendTestBase, IClassFixture<SsoServerFixture>
{
    private const int Long = 15000;

    // The sign-in page runs in a browser process and the relay in the local server: on a busy machine their work
    // takes real time that frames alone do not measure.
    private static readonly TimeSpan BrowserWork = TimeSpan.FromSeconds(90);
    private readonly SsoServerFixture _server;
    private readonly ManualClock _clock = new();
    private NavigationInputState _navigation = null!;

    public LoginPanelTests(SsoServerFixture server) => _server = server;

    private (TalvenUserState User, LoginPanelController Form) Start()
    {
        // The server address, the intro marker and the navigation state are put in place before
        // the scene loads, so that its objects find them when they start.
        BackendSettings.SetServerUrl(Env.Localhost, _server.Url);
        Prefs.SetString(UserManager.IntroMarkerKey, UserManager.YesValue);
        _navigation = new NavigationInputState();
        _navigation.Publish(true);
        AppScenes.Register();
        SceneManager.LoadScene(AppScenes.StartupIndex);
        Host.RunUntil(() => TalvenStateManager.GetSingleton<TalvenUserState>(true) is not null, 300, "the user state");
        var user = TalvenStateManager.GetSingleton<TalvenUserState>()!;
        // The form follows the version check, which the local server answers on its own threads.
        Host.RunUntil(() => EngineObject.FindFirstObjectByType<LoginCanvasPanels>() is { Shown: LoginCanvasPanels.Panel.LoginForm }, 3000, ServerWork, "the login form");
        var form = EngineObject.FindFirstObjectByType<LoginPanelController>(true)!;
        Host.RunUntil(() => form.IsStarted, 300, "the panel's start");
        // The provider belongs to the UserManager that the scene brings, so its clock can be
        // replaced only once the scene is up. From here on token expiry follows _clock.
        EngineObject.FindFirstObjectByType<UserManager>()!.Authentication.EntraIdAuthenticationProvider.Clock = _clock;
        return (user, form);
    }

    /// <summary>
    /// For a plausible address the request flag is already up when Press returns, so the wait
    /// cannot end before the check has begun. Callers then read the outcome from FlowResult, the
    /// visible controls or the popups.
    /// </summary>
    private void Check(LoginPanelController form, string email)
    {
        form._nameField!.Text = email;
        form._continueButton!.Press();
        Host.RunUntil(() => !form.IsRequestingUserLoginFlowType, 3000, ServerWork, "the route check");
    }

    private static readonly TimeSpan ServerWork = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A snapshot of the request popups now in the scene; popups with other kinds of settings are
    /// filtered out.
    /// </summary>
    private static List<RequestPopupSettings> Popups() =>
        EngineObject.FindObjectsByType<TalvenPopup>().Select(p => p.PopupSettings).OfType<RequestPopupSettings>().ToList();

    /// <summary>
    /// The rows fix the order of the tests. An unconfirmed body is recognised even with status 500,
    /// so it is read before the status; a 404 then gives Unknown although its body is a known word.
    /// With status 200, text that matches nothing falls back to a confirmed IdentityServer user,
    /// and "entraid" lands there too because the match is case-sensitive.
    /// </summary>
    public static TheoryData<int, string, UserLoginType, UserState, bool> Answers => new()
    {
        { 200, "ENTRAID_UNCONFIRMED", UserLoginType.EntraId, UserState.Unconfirmed, false },
        { 500, "IDSRV_UNCONFIRMED", UserLoginType.IdentityServer, UserState.Unconfirmed, false },
        { 404, "IDSRV", UserLoginType.Unknown, UserState.Unknown, false },
        { 200, "ENTRAID", UserLoginType.EntraId, UserState.Confirmed, false },
        { 200, "IDSRV", UserLoginType.IdentityServer, UserState.Confirmed, false },
        { 200, "IDSRV_EDITLOCKED", UserLoginType.IdentityServer, UserState.Confirmed, true },
        { 200, "something else", UserLoginType.IdentityServer, UserState.Confirmed, false },
        { 200, "entraid", UserLoginType.IdentityServer, UserState.Confirmed, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void TheRouteAnswerIsReadInTheBackendsOrder(int status, string body, UserLoginType type, UserState state, bool editLocked) =>
        Assert.Equal(new UserLoginFlowTypeResult { UserLoginType = type, UserState = state, IsEditLocked = editLocked }, UserLoginFlowTypeResult.From(status, body));

    /// <summary>
    /// Blanks around the address are ignored. What remains needs exactly one @, something before it
    /// and a domain with a dot: "a@ " trims to "a@" and fails for its empty domain, "a@localhost"
    /// for the missing dot.
    /// </summary>
    [Theory]
    [InlineData("a@b.c", true)]
    [InlineData("  first.last@example.test ", true)]
    [InlineData("@example.test", false)]
    [InlineData("a@b@example.test", false)]
    [InlineData("a@localhost", false)]
    [InlineData("a@ ", false)]
    [InlineData("   ", false)]
    public void TheAddressCheck(string email, bool plausible) => Assert.Equal(plausible, LoginPanelController.IsPlausibleEmail(email));

    [Fact]
    public void APasswordAddressFadesThePasswordInOverAThirdOfASecondAndLogsIn()
    {
        var (user, form) = Start();
        form._nameField!.Text = LoginServerFixture.OneWorkspace;
        form._continueButton!.Press();
        form._continueButton.Press(); // a second press while the check runs sends nothing
        // Read without stepping a frame: the press itself raises the flag, shows the spinner and
        // blocks the button, which is what stops the second press.
        Assert.True(form.IsRequestingUserLoginFlowType);
        Assert.True(form._usernameSpinner!.ActiveSelf);
        Assert.False(form._continueButton.Interactable);
        Host.RunUntil(() => !form.IsRequestingUserLoginFlowType, 3000, "the route check");
        // Each finished check logs one such line, so a count of one shows that the second press
        // started no check.
        Assert.Equal(1, Texts.Count(t => t.StartsWith("[LoginPanelController] User login flow type: ", StringComparison.Ordinal)));
        Assert.True(form._passwordCanvasGroup!.SceneObject.ActiveSelf);
        // Taken when the route check has ended, so the measured time holds the fade and not the
        // server's answer.
        float start = Time.CurrentTime;
        Assert.True(form._passwordCanvasGroup.Alpha < 1f);
        Host.RunUntil(() => form._passwordCanvasGroup.Alpha >= 1f, 600, "the fade");
        // The range leaves room around a third of a second because the fade ends on a whole frame.
        Assert.InRange(Time.CurrentTime - start, 0.25f, 0.4f);
        Assert.True(form._loginButton!.SceneObject.ActiveSelf);
        Assert.False(form._continueButton.SceneObject.ActiveSelf);
        Assert.True(form._forgotPasswordButton!.SceneObject.ActiveSelf);

        // Editing the address fades the password away again and empties it.
        form._passwordField!.Text = "typed";
        // One more character makes the address differ from the one checked, so the route no longer
        // applies and a new check is needed before the password returns.
        form._nameField.Text = LoginServerFixture.OneWorkspace + "x";
        Assert.Equal("", form._passwordField.Text);
        Host.RunUntil(() => !form._passwordCanvasGroup.SceneObject.ActiveSelf, 600, "the fade out");
        Check(form, LoginServerFixture.OneWorkspace);
        Host.RunUntil(() => form._passwordCanvasGroup.Alpha >= 1f, 600, "the fade");
        form._passwordField.Text = LoginServerFixture.Password;
        form._loginButton.Press();
        // Compares by order, since the state may have moved on from LoggedIn before the next look
        // at it.
        Host.RunUntil(() => user.UserLoginState.Value >= LoginState.LoggedIn, 5000, "the login");
        Assert.Equal(UserLoginType.IdentityServer, LoginHolder.GetLoginType());
        // Signed in, the panel empties the field itself: no change of the password is asked for, or refused.
        Host.Step(3);
        Assert.Equal("", form._passwordField.Text);
        Assert.DoesNotContain(Texts, t => t.StartsWith("Attempt to make changes to password", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null popup marks the edit-locked account, which gets the password field but no
    /// forgotten-password button. The other addresses end in a popup and a hidden password field,
    /// and FlowResult reads Unknown, although the parsed answer for an unconfirmed account does
    /// name a login type.
    /// </summary>
    [Theory]
    [InlineData(SecondRouteAccounts.EditLocked, null)]
    [InlineData(SecondRouteAccounts.PasswordUnconfirmed, "Email account has not been confirmed. Check your email or contact your administrator.")]
    [InlineData(SecondRouteAccounts.SsoUnconfirmed, "Email account has not been confirmed. Check your email or contact your administrator.")]
    [InlineData("no-dot@localhost", "Please enter a valid email address")]
    public void EditLockedUnconfirmedAndImplausibleAddresses(string email, string? popup)
    {
        var (_, form) = Start();
        Check(form, email);
        if (popup is null)
        {
            Assert.Equal(UserLoginType.IdentityServer, form.FlowResult.UserLoginType);
            Assert.True(form.FlowResult.IsEditLocked);
            // Steps on before looking, so that a forgotten-password button appearing late would
            // still be caught.
            Host.Step(40);
            Assert.True(form._passwordCanvasGroup!.SceneObject.ActiveSelf);
            Assert.False(form._forgotPasswordButton!.SceneObject.ActiveSelf);
        }
        else
        {
            Assert.Contains(Popups(), p => p.Message == popup);
            Assert.Equal(UserLoginType.Unknown, form.FlowResult.UserLoginType);
            Assert.False(form._passwordCanvasGroup!.SceneObject.ActiveSelf);
        }
    }

    /// <summary>
    /// Takes the single sign-on address through the route check, after which the window must
    /// already exist. While it is open, movement is locked and the name field is disabled; the
    /// tests later check that both are undone.
    /// </summary>
    private SsoBrowser OpenSignIn(LoginPanelController form)
    {
        Check(form, SecondRouteAccounts.Sso);
        var sso = SsoController.Instance;
        Assert.NotNull(sso.Browser);
        Assert.True(_navigation.MovementLock.Value);
        Assert.False(form._nameField!.Enabled);
        return sso.Browser!;
    }

    private void WaitForPage(SsoBrowser browser, string what)
    {
        // A destroyed window also ends the wait, so a sign-in that closed early does not use up
        // the whole limit; callers that need the page must still check for that. The test for
        // destruction comes first, so the loading screen of a destroyed window is not touched.
        Host.RunUntil(() => browser.IsDestroyed || browser.WebBrowser is { View: { } v } && v.Url.Contains("/connect/") && !browser._loadingScreen!.ActiveSelf, Long, BrowserWork, what);
    }

    private Vector2 Centre(WebBrowserView view, string id)
    {
        // The script returns the middle of the element's box as a two-number JSON array, in the
        // page's coordinates: a box at x 100 with width 80 gives 140.
        var json = Host.Run(() => view.View!.EvaluateAsync($"(() => {{ const r = document.getElementById('{id}').getBoundingClientRect(); return [r.x + r.width / 2, r.y + r.height / 2]; }})()"), Long);
        var xy = JsonSerializer.Deserialize<float[]>(json)!;
        return new Vector2(xy[0], xy[1]);
    }

    private void SignInOnThePage(SsoBrowser browser, string password)
    {
        var view = browser.WebBrowser!;
        // The script's result arrives as JSON, so a string carries its quotes; including them
        // compares the whole value. The address is there before any typing because the sign-in URL
        // passes it as login_hint.
        Assert.Contains("\"" + SecondRouteAccounts.Sso + "\"", Host.Run(() => view.View!.EvaluateAsync("document.getElementById('email').value"), Long));
        view.View!.Click(Centre(view, "password"));
        // Waits until the page has taken the click, so the password field has the focus before the
        // text is sent.
        Host.Run(() => view.View!.FlushInputAsync(), Long);
        view.View.SendText(password);
        view.SendKey("Enter");
    }

    [Fact]
    public void ASecondRouteSignInGoesThroughThePageAndTheRelayAndAReLoginReopensItForTheSameAddress()
    {
        var (user, form) = Start();
        form._stayLoginToggle!.IsOn = true;
        var browser = OpenSignIn(form);
        Assert.Contains("login_hint=sso%40example.test", browser.InitialUrl);
        Assert.Contains("code_challenge_method=S256", browser.InitialUrl);
        // Kept from before the sign-in, because its state, verifier and code are compared with the
        // URL and the log afterwards.
        var record = SsoController.Instance.Record!;
        Assert.Contains("state=" + record.OathState, browser.InitialUrl);
        WaitForPage(browser, "the sign-in page");
        SignInOnThePage(browser, SsoServerFixture.Password);
        Host.RunUntil(() => user.UserLoginState.Value >= LoginState.LoggedIn, Long, BrowserWork, "the second-route login");
        // A completed sign-in has to undo all that opening the window did: the window itself, the
        // movement lock and the disabled name field.
        Assert.True(browser.IsDestroyed);
        Assert.False(_navigation.MovementLock.Value);
        Assert.True(form._nameField!.Enabled);
        Assert.Equal(UserLoginType.EntraId, LoginHolder.GetLoginType());
        Assert.False(string.IsNullOrEmpty(LoginHolder.GetRefreshToken()));
        Assert.Equal(_clock.Now.UtcDateTime.AddHours(24), LoginHolder.GetRefreshTokenExpirationDate());
        Assert.DoesNotContain(Texts, t => t.Contains(LoginHolder.GetRefreshToken(), StringComparison.Ordinal));
        Assert.DoesNotContain(Texts, t => t.Contains(record.OathChallenge.verifier, StringComparison.Ordinal) || t.Contains(record.Code, StringComparison.Ordinal));

        // 14 hours on, the start-up asks for a new sign-in for the same address.
        _clock.Advance(TimeSpan.FromHours(14) + TimeSpan.FromMinutes(1));
        var auth = EngineObject.FindFirstObjectByType<UserManager>()!.Authentication;
        // The task is not awaited: the start-up now depends on a sign-in that needs frames, and
        // the test steps those itself below.
        _ = auth.RunAutoStart();
        Host.RunUntil(() => user.UserLoginState.Value == LoginState.ReLoginInProgress, 3000, "the re-login");
        Host.RunUntil(() => SsoController.Instance.Browser is not null, 3000, "the sign-in reopening");
        Assert.Contains("login_hint=sso%40example.test", SsoController.Instance.Browser!.InitialUrl);
        // The page's session remembers the user: the redirect comes without the form.
        Host.RunUntil(() => user.UserLoginState.Value >= LoginState.LoggedIn, Long, BrowserWork, "the re-login's sign-in");
    }

    // The login form holds a lock of its own while it shows; the sign-in window's is the one that must be gone.
    private bool LockedBesideTheForm()
    {
        var forms = EngineObject.FindObjectsByType<Talven.App.Widgets.FullscreenDialogBackdrop>().Where(f => f.IsActiveAndEnabled && f.LockKey is not null).ToList();
        // With no form holding a lock there would be nothing to set aside, and the answer would
        // not mean what callers take it for.
        Assert.NotEmpty(forms);
        // The lock is kept per key, so after the forms' keys are released Value stays true only if
        // something else holds it. The keys are locked again before returning, which leaves the
        // state as it was found.
        foreach (var form in forms) _navigation.MovementLock.UnlockForKey(form.LockKey!);
        bool locked = _navigation.MovementLock.Value;
        foreach (var form in forms) _navigation.MovementLock.LockForKey(form.LockKey!);
        return locked;
    }

    /// <summary>
    /// Three ways to end a sign-in without a login. Cancelling on the page or closing the window is
    /// the user's choice and counts as Cancelled without a popup on the page's cancel, while a page
    /// that cannot load counts as Error and tells the user.
    /// </summary>
    [Fact]
    public void CancelOnThePageTheCloseButtonAndAFailedLoadEndTheSignIn()
    {
        var (user, form) = Start();
        var browser = OpenSignIn(form);
        WaitForPage(browser, "the sign-in page");
        var view = browser.WebBrowser!;
        view.View!.Click(Centre(view, "cancel"));
        Host.RunUntil(() => browser.IsDestroyed, Long, BrowserWork, "the cancel");
        Assert.Equal(UserLoginType.Unknown, form.FlowResult.UserLoginType);
        Assert.Empty(Popups());
        Assert.False(LockedBesideTheForm());

        var results = new List<SsoController.SsoLoginResultType>();
        // Subscribed after the first cancel, so the list starts with the result of the close
        // button.
        SsoController.Instance.OnResult += (r, _) => results.Add(r);
        browser = OpenSignIn(form);
        // Waits for the window to be initialised, not for its page: closing has to work while the
        // page is still loading.
        Host.RunUntil(() => browser.IsInitialized, Long, BrowserWork, "the window's start");
        browser._closeBrowserButton!.Press();
        Host.Step();
        Assert.Equal([SsoController.SsoLoginResultType.Cancelled], results);
        Assert.True(browser.IsDestroyed);
        Assert.False(LockedBesideTheForm());

        // Points the sign-in page at a port that refuses connections, so the next window opens but
        // its load fails. It comes last because later sign-ins in this test would fail as well.
        BackendEnvironmentSetup.ExistingInstance!.Endpoints!.Endpoints.Value!.EntraIdAuthorizeUrl = Talven.Tests.Foundation.RefusedPort.HttpUrl + "/connect/authorize";
        browser = OpenSignIn(form);
        Host.RunUntil(() => browser.IsDestroyed, Long, BrowserWork, "the failed load");
        Assert.Equal(SsoController.SsoLoginResultType.Error, results[^1]);
        Assert.Contains(Popups(), p => p.Message == "Error fetching user info. Please try again later.");
        Assert.Equal(LoginState.LoggedOutWithoutRefreshToken, user.UserLoginState.Value);
    }

    [Fact]
    public void LoggingOutErasesTheWebViewsDataSoTheNextSignInShowsTheForm()
    {
        var (user, form) = Start();
        var browser = OpenSignIn(form);
        WaitForPage(browser, "the sign-in page");
        SignInOnThePage(browser, SsoServerFixture.Password);
        // Waits for a state beyond the bare login, so that the logout does not cut into a login
        // still under way.
        Host.RunUntil(() => user.UserLoginState.Value is LoginState.WorkSpaceSelection or LoginState.HasAppSettings, Long, BrowserWork, "the login");
        user.CallbackHandler!.UserLogout();
        Host.RunUntil(() => Texts.Contains("[SSO] Clearing browser data"), 300, "the erase");
        // No wait for the erase to end: a sign-in opened while it runs loads its page after it.
        Host.RunUntil(() => EngineObject.FindFirstObjectByType<LoginCanvasPanels>() is { Shown: LoginCanvasPanels.Panel.LoginForm }, 3000,
            "the login form (" + user.UserLoginState.Value + " " + user.UserFlowState.Value + " " + user.UserIntroSubState.Value + ")");
        browser = OpenSignIn(form);
        WaitForPage(browser, "the sign-in page again");
        // WaitForPage also returns for a destroyed window, so this tells a page that is showing
        // from a sign-in that has already finished.
        Assert.False(browser.IsDestroyed);
        // A session that survived the logout would redirect without showing a form, as the
        // re-login does; a password field on the page proves that it was erased.
        Assert.Equal("true", Host.Run(() => browser.WebBrowser!.View!.EvaluateAsync("document.getElementById('password') !== null"), Long));
    }

    [Fact]
    public void AfterTheEmptyPasswordPopupIsClosedThePasswordFieldTakesTheKeyboardAgain()
    {
        var (_, form) = Start();
        Check(form, LoginServerFixture.OneWorkspace);
        var password = form._passwordField!;
        Host.RunUntil(() => password.IsFocused, 600, "the password field's focus");
        // A second try with the field still empty fails as the first did.
        for (int attempt = 1; attempt <= 2; attempt++)
        {
            // Raises the field's submit event directly, with no text, as if it had been confirmed
            // while empty.
            password.OnSubmit.Invoke("");
            TalvenPopup? popup = null;
            // The condition also stores the popup it finds, which the press below needs.
            Host.RunUntil(() => (popup = EngineObject.FindObjectsByType<TalvenPopup>().FirstOrDefault(p => p.PopupSettings is RequestPopupSettings { Message: "Please enter your password." })) is not null,
                600, "the empty password's popup, try " + attempt);

            // While the popup shows, typing goes to none of the fields behind it.
            Host.Step(5);
            Assert.False(password.IsFocused);
            Assert.False(form._nameField!.IsFocused);

            popup!.ButtonSlots[0].Press();
            Host.RunUntil(() => password.IsFocused, 300, "the password field's focus after the popup, try " + attempt);
            Assert.Same(password.SceneObject, Talven.Engine.UI.EventSystem.Current!.CurrentSelected);
            // The old popup has to be gone before the next round, or its search would find that
            // one instead of a new popup.
            Host.RunUntil(() => !EngineObject.FindObjectsByType<TalvenPopup>().Any(p => p.PopupSettings is RequestPopupSettings), 300, "the popup gone");
        }
    }

    [Fact]
    public void ClosingTheSignInDuringAReLoginLogsOutAndAnExpiredTokenErrorLogsOutButOthersDoNot()
    {
        var (user, form) = Start();
        form._nameField!.Text = SecondRouteAccounts.Sso;
        // Setting the state is enough to make the panel open the sign-in window; the address was
        // put in the name field first.
        user.UserLoginState.Set(LoginState.ReLoginInProgress);
        Host.RunUntil(() => SsoController.Instance.Browser is { IsInitialized: true }, Long, BrowserWork, "the re-login's sign-in window");
        SsoController.Instance.Browser!._closeBrowserButton!.Press();
        // Checked without stepping a frame: closing the window during a re-login logs out within
        // the press itself.
        Assert.Equal(LoginState.LoggedOutWithoutRefreshToken, user.UserLoginState.Value);

        var auth = EngineObject.FindFirstObjectByType<UserManager>()!.Authentication;
        // Starts from a state that a logout would visibly replace: a wrong password must leave it
        // alone, and only the expired token moves it to logged out.
        user.UserLoginState.Set(LoginState.UserRequestRecoveryMail);
        auth.SetError(LoginError.WrongUsernameOrPassword, "wrong");
        Assert.Equal(LoginState.UserRequestRecoveryMail, user.UserLoginState.Value);
        auth.SetError(LoginError.TokenExpired, "Session expired.");
        Assert.Equal(LoginState.LoggedOutWithoutRefreshToken, user.UserLoginState.Value);
    }

    [Fact]
    public void OnADesktopTheSupportButtonAsksBeforeLeavingAndCancelLeavesTheState()
    {
        var (user, form) = Start();
        form._bookADemoButton!.Press();
        var ask = Assert.Single(Popups(), p => p.Header == "Need support?");
        Assert.Contains(_server.Url + "/support", ask.Message);
        Assert.Equal(["Cancel", "Open browser"], ask.Buttons!.Select(b => b.Text));
        // Index 0 is Cancel, by the order just checked. The callback is called directly, and the
        // login state must stay as it was.
        ask.Buttons![0].OnClick!();
        Assert.Equal(LoginState.LoggedOutWithoutRefreshToken, user.UserLoginState.Value);
        user.UserLoginState.Set(LoginState.AutoLoginUserInProgress);
        form._bookADemoButton.Press();
        Assert.Single(Popups(), p => p.Header == "Need support?");
    }
}
