/*
 * Checks the support page that a headset shows inside the application, driven by the user's login
 * state. Entering BookingDemoInProgress makes BookADemoController create a browser and lock
 * movement; leaving that state destroys the browser and unlocks movement. The constructor prepares
 * this for each test: server address and environment, a VR platform, keyboard and navigation
 * states, the login harness, then the controller with its browser template. Tests step frames for
 * state changes and use the longer RunUntil waits for work done by the browser process.
 */
using Talven.App.Login;
using Talven.App.Login.Panel;
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Http;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Tests.Backend.Http;
using Talven.Tests.Platform.WebView;
using static Talven.AppState.TalvenUserState;
using Env = Talven.Backend.Http.BackendEnvironmentSetup.BackendEnvironment;

namespace Talven.Tests.App.Login.SecondRoute;

/// <summary>The support page inside the application, as a headset shows it.</summary>
public class SupportBrowserTests : BackendTestBase, IClassFixture<SsoServerFixture>
{
    private const int Long = 15000;

    // The page loads in a browser process: on a busy machine its work takes real time that frames alone do not measure.
    private static readonly TimeSpan BrowserWork = TimeSpan.FromSeconds(90);
    private readonly SsoServerFixture _server;
    private readonly NavigationInputState _navigation = new();
    private readonly LoginHarness _harness;
    private readonly BookADemoController _controller;

    public SupportBrowserTests(SsoServerFixture server)
    {
        _server = server;
        BackendSettings.SetServerUrl(Env.Localhost, server.Url);
        PlaceEnvironment(Env.Localhost);
        new PlatformState(PlatformState.Type.VR, PlatformState.SubState.Virtual, false, "Oculus Quest", false).Publish(true);
        new VrKeyboardState().Publish(true);
        _navigation.Publish(true);
        _harness = new LoginHarness();
        _controller = new SceneObject("Support").AddComponent<BookADemoController>();
        _controller._browserTemplate = WebBrowserWindowAssets.BuildSupportBrowserTemplate();
        // Lets the controller start and see the published states before a test changes the login
        // state.
        Host.Step(2);
    }

    private TalvenUserState User => _harness.State;

    /// <summary>
    /// Enters the state directly instead of pressing the login button, then gives the controller
    /// one frame to react. The movement lock is checked here so that the tests which later expect
    /// it released start from a locked state.
    /// </summary>
    private BookADemoWebbrowser Open()
    {
        User.UserLoginState.Set(LoginState.BookingDemoInProgress);
        Host.Step();
        var browser = _controller.Browser!;
        Assert.NotNull(browser);
        Assert.True(_navigation.MovementLock.Value);
        return browser;
    }

    [Fact]
    public void OnAHeadsetTheSupportButtonOpensThePageInsideAndItsCloseReturnsToTheLogin()
    {
        var panel = LoginCanvasAssets.Build().GetComponentInChildren<LoginPanelController>(true)!;
        User.UserLoginState.Set(LoginState.LoggedOutWithoutRefreshToken);
        Host.RunUntil(() => panel.IsStarted, 300, "the panel's start");
        panel._bookADemoButton!.Press();
        // Read before any frame runs, so the press itself must change the state; the browser
        // follows on the next step.
        Assert.Equal(LoginState.BookingDemoInProgress, User.UserLoginState.Value);
        Host.Step();
        var browser = _controller.Browser!;
        // Waiting for the title proves that the server's page really loaded, not just that a view
        // was created.
        Host.RunUntil(() => browser.WebBrowser?.View?.Title == "TalvenXR support", Long, BrowserWork, "the support page");
        Assert.False(browser.IsErrorPageShown);
        browser._closeBrowserButton!.Press();
        Assert.Equal(LoginState.LoggedOutWithoutRefreshToken, User.UserLoginState.Value);
        Host.Step(2);
        Assert.True(browser.IsDestroyed);
        Assert.False(_navigation.MovementLock.Value);
    }

    [Fact]
    public void AFailedLoadShowsTheErrorPageAndRetryHidesItAndLoadsAgain()
    {
        // Has to precede Open, since the page starts loading once the browser is created; it
        // replaces the working address set by the constructor.
        BackendSettings.SetServerUrl(Env.Localhost, Talven.Tests.Foundation.RefusedPort.HttpUrl);
        var browser = Open();
        Host.RunUntil(() => browser.IsErrorPageShown, Long, BrowserWork, "the error page");
        int starts = 0;
        // Attached after the first failure, so it counts loads begun by the retry alone. The error
        // page was hidden by the press, so seeing it again along with exactly one start means that
        // the second load ran and failed too.
        browser.WebBrowser!.LoadProgressChanged += (kind, _) => { if (kind == Talven.Platform.WebView.WebProgressChangeType.Started) starts++; };
        browser._onRetryErrorPageButton!.Press();
        Assert.False(browser.IsErrorPageShown);
        Host.RunUntil(() => starts == 1 && browser.IsErrorPageShown, Long, BrowserWork, "the second failure");
    }

    [Fact]
    public void AFailedLoadIsLoggedWithItsAddressButNotItsQuery()
    {
        var browser = Open();
        Host.RunUntil(() => browser.IsInitialized, Long, BrowserWork, "the web view");
        // The support page may still be loading: the newer load replaces it and its failure is still reported.
        string page = Talven.Tests.Foundation.RefusedPort.HttpUrl + "/ticket";
        browser.LoadUrl(page + "?code=SECRET#state");
        // Wait for the log line before checking for the secret, because the absence check would
        // pass trivially if nothing had been logged yet.
        Host.RunUntil(() => Texts.Any(t => t.StartsWith("[CreateCustomWebBrowser] OnPageLoadFailedParams " + page)), Long, BrowserWork, "the failure's log line");
        Assert.DoesNotContain(Texts, t => t.Contains("SECRET"));
    }

    [Fact]
    public void LeavingTheStateAnotherWayClosesTheBrowserAndUnlocksMovement()
    {
        var browser = Open();
        // Neither the close button nor the page is involved: the controller has to notice the
        // state change itself, destroy the browser, clear its reference and release the lock.
        User.UserLoginState.Set(LoginState.CheckingVersion);
        Host.Step(2);
        Assert.True(browser.IsDestroyed);
        Assert.Null(_controller.Browser);
        Assert.False(_navigation.MovementLock.Value);
    }
}
