using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.UI.PopupSystem;
using static Talven.AppState.TalvenUserState;

namespace Talven.Launch;

/// <summary>The login's wait panels and error popups; the login form itself shows none of these.</summary>
public class LoginPanelPopupHandler : Component
{
    private TalvenUserState? _userState;
    private TalvenPopup? _waitPopup;
    private TalvenPopup? _errorPopup;

    protected override void Awake() => TalvenStateManager.WaitForSingleton<TalvenUserState>(this, () =>
    {
        _userState = TalvenStateManager.GetSingleton<TalvenUserState>();
        TalvenStateManager.Subscribe(this, WaitBehaviour, _userState!.UserLoginState);
        TalvenStateManager.Subscribe(this, ErrorBehaviour, _userState.LatestLoginError);
    });

    protected override void OnDestroy()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        Close(ref _waitPopup);
        Close(ref _errorPopup);
    }

    /// <summary>The header and text shown for a login error; none for errors that need no popup.</summary>
    public static (string Header, string Message)? ErrorText(LoginError error, string latestText) => error switch
    {
        LoginError.None or LoginError.BadEmailForRecovery or LoginError.Cancelled or LoginError.InvalidClient => null,
        // The check retries on its own; without this the user would look at an empty room for as long as it fails.
        LoginError.VersionCheckFailed => ("Server not responding", "Please check your internet connection and try again." + Detail(latestText)),
        LoginError.WrongUsernameOrPassword => ("Login error", "Wrong email or password."),
        LoginError.EmptyUsernameAndPassword => ("Login error", "Empty username and password."),
        LoginError.UnknownError or LoginError.NoOrganizationInfoForUser => ("Login error", "An error occurred while logging in. Please try again later."),
        LoginError.ServerNotResponding => ("Server not responding", "Please check your internet connection and try again."),
        LoginError.InvalidVersion => ("Version error", "Newer version available."),
        LoginError.UserLocked => ("Login error", "Too many failed login attempts - try again later."),
        _ => ("Error", latestText),
    };

    private static string Detail(string text) => string.IsNullOrWhiteSpace(text) ? "" : "\n" + text;

    /// <summary>The wait panel's text for a login state; none outside the waits.</summary>
    public static string? WaitText(LoginState state) => state switch
    {
        LoginState.CheckingVersion or LoginState.AutoLoginUserInProgress or LoginState.ReLoginInProgress => "Please wait...",
        LoginState.ManualLoginUserInProgress or LoginState.UnpackingUserState or LoginState.SelectedWorkSpace or LoginState.UnpackingAppSettings => "Logging in...",
        _ => null,
    };

    public TalvenPopup? ErrorPopup => _errorPopup;

    public TalvenPopup? WaitPopup => _waitPopup;

    private void ErrorBehaviour()
    {
        var user = _userState!;
        var error = user.LatestLoginError.Value;
        if (error == LoginError.InvalidClient)
        {
            user.CallbackHandler?.UserRequestVersionCheckRetry(false);
            return;
        }
        Close(ref _errorPopup);
        if (ErrorText(error, user.LatestErrorText.Value ?? "") is not { } text || PopupManager.ExistingInstance is not { } popups) return;
        _errorPopup = popups.CallRequestPopup(new RequestPopupSettings
        {
            Header = text.Header,
            Message = text.Message,
            MessageType = PopupManager.MessageType.error,
            // A too-old version cannot be dismissed; every other error can.
            Buttons = error == LoginError.InvalidVersion ? new List<PopupButton>() : new List<PopupButton> { new("OK") },
        });
    }

    private void WaitBehaviour()
    {
        var state = _userState!.UserLoginState.Value;
        // A retry that got through: the version failure no longer holds.
        if (state is LoginState.GoodVersion or LoginState.CheckingVersion && _userState.LatestLoginError.Value == LoginError.VersionCheckFailed)
            Close(ref _errorPopup);
        string? text = WaitText(state);
        if (text is null)
        {
            Close(ref _waitPopup);
            return;
        }
        if (_waitPopup is not null && !_waitPopup.IsDestroyed)
        {
            _waitPopup.SetProgress(0f, text);
            return;
        }
        if (PopupManager.ExistingInstance is { } popups) _waitPopup = popups.CallProgressSpinner(text);
    }

    private static void Close(ref TalvenPopup? popup)
    {
        if (popup is not null && !popup.IsDestroyed) popup.ClosePopup();
        popup = null;
    }
}
