/*
 * Adds an error page and a login-state exit to the shared browser window. The base loads the
 * address from GetInitialURL and calls OnPageLoadFailed when that address fails; the retry button
 * then hides the error page and reloads.
 */
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;

namespace Talven.App.Login;

/// <summary>The support page inside the application (headsets): an error page with a retry, and a close that returns to the login.</summary>
public class BookADemoWebbrowser : CreateCustomWebBrowser
{
    [SerializeField] internal SceneObject? _errorPage;
    [SerializeField] internal Button? _onRetryErrorPageButton;
    private TalvenUserState? _userState;

    public bool IsErrorPageShown => _errorPage is { ActiveSelf: true };

    protected override async Task SetupStateHolders()
    {
        await base.SetupStateHolders();
        _onRetryErrorPageButton?.OnClick.AddListener(OnRetryErrorPage);
        _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
        _platformState = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
    }

    protected override string? GetInitialURL()
    {
        _errorPage?.SetActive(false);
        return SupportPageAddress.Current;
    }

    protected override void OnPageLoadFailed(object sender, string failedUrl, string description) => _errorPage?.SetActive(true);

    public void OnRetryErrorPage()
    {
        _errorPage?.SetActive(false);
        // _lastLoadedUrl stays as it was, so if the retry fails too, the base still matches the
        // address and the error page returns.
        _webBrowser?.Reload();
    }

    /// <summary>
    /// Leaves out the base call, which would destroy the window directly: BookADemoController does
    /// that when it sees the state change.
    /// </summary>
    public override void OnCloseBrowser()
    {
        _errorPage?.SetActive(false);
        SetUserLoginStateToLoggedOut();
    }

    public void SetUserLoginStateToLoggedOut() => _userState?.UserLoginState.Set(TalvenUserState.LoginState.LoggedOutWithoutRefreshToken);
}
