using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;
using static Talven.AppState.TalvenUserState;

namespace Talven.Launch;

/// <summary>The login's wait spinner and request popups; the login form itself shows none of these.</summary>
public class LoginPanelPopupHandler : Component
{
    public const float PopupOffsetY = -420f;
    public const float PopupOffsetZ = -1f;

    [SerializeField] internal Transform? _spinnerParent;

    private TalvenUserState? _userState;
    private PopupManager? _popups;
    private TalvenPopup? _waitPopup;
    private TalvenPopup? _errorPopup;
    private List<PopupButton> _okButton = new();

    protected override void Awake() => TalvenStateManager.WaitForSingleton<TalvenUserState>(this, () =>
    {
        _userState = TalvenStateManager.GetSingleton<TalvenUserState>();
        _popups = PopupManager.ExistingInstance;
        // No action: the button only closes the popup.
        _okButton = new List<PopupButton> { new("Ok", null, StylableButton.ColorTheme.Standard) };
        TalvenStateManager.Subscribe(this, UserLoginStateBehaviour, _userState!.UserLoginState);
        TalvenStateManager.Subscribe(this, ErrorBehaviour, _userState.LatestLoginError);
    });

    protected override void OnDestroy()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        DismissWaitPanel();
        DismissPopup();
    }

    public TalvenPopup? ErrorPopup => _errorPopup;

    public TalvenPopup? WaitPopup => _waitPopup;

    /// <summary>The header and text shown for a login error; none for errors that need no popup.</summary>
    public static (string Header, string Message)? ErrorText(LoginError error, string latestText) => error switch
    {
        LoginError.None or LoginError.BadEmailForRecovery or LoginError.Cancelled or LoginError.InvalidClient => null,
        // The check retries on its own; without this the user would look at an empty room for as long as it fails.
        LoginError.VersionCheckFailed => ("Server not responding", "Please check your internet connection and try again." + Detail(latestText)),
        LoginError.WrongUsernameOrPassword => ("Login error", "Wrong email or password."),
        LoginError.EmptyUsernameAndPassword => ("Login error",
            latestText == TalvenUserState.EmptyPasswordText ? "Please enter your password." : "Empty username and password."),
        LoginError.UnknownError or LoginError.NoOrganizationInfoForUser => ("Login error", "An error occurred while logging in. Please try again later."),
        LoginError.ServerNotResponding => ("Server not responding", "Please check your internet connection and try again."),
        LoginError.InvalidVersion => ("Version error", "Newer version available."),
        LoginError.UserLocked => ("Login error", "Too many failed login attempts - try again later."),
        _ => ("Error", latestText),
    };

    private static string Detail(string text) => string.IsNullOrWhiteSpace(text) ? "" : "\n" + text;

    /// <summary>What a login state does to the spinner: show it with a text, close it, or leave it as it is.</summary>
    public enum SpinnerAction { Leave, Show, Close }

    public const string ServerStartingText = "Starting the local server...";

    /// <summary>What a login state does to the spinner; <paramref name="serverStarting"/>: this program's own server is not listening yet.</summary>
    public static (SpinnerAction Action, string? Text) SpinnerFor(LoginState state, bool serverStarting = false) => state switch
    {
        // The version check can wait for a server that is still starting (a first start also seeds its demo
        // content): the spinner says what it waits for.
        LoginState.CheckingVersion => (SpinnerAction.Show, serverStarting ? ServerStartingText : "Please wait..."),
        LoginState.VersionCheckFailed => (SpinnerAction.Leave, null),
        LoginState.UserRequestRecoveryMail => (SpinnerAction.Show, "Please wait..."),
        LoginState.ManualLoginUserInProgress => (SpinnerAction.Show, "Logging in..."),
        LoginState.ReLoginInProgress or LoginState.AutoLoginUserInProgress or LoginState.UnpackingUserState or LoginState.SelectedWorkSpace
            or LoginState.UnpackingAppSettings => (SpinnerAction.Leave, null),
        _ => (SpinnerAction.Close, null),
    };

    private void UserLoginStateBehaviour()
    {
        var user = _userState!;
        var state = user.UserLoginState.Value;
        // A retry that got through: the version failure no longer holds.
        if (state is LoginState.GoodVersion or LoginState.CheckingVersion && user.LatestLoginError.Value == LoginError.VersionCheckFailed) DismissPopup();
        var (action, text) = SpinnerFor(state, !Talven.Backend.Http.BackendSettings.ServerKnown.IsCompleted);
        if (action == SpinnerAction.Show) CallWaitPanel(text!);
        else if (action == SpinnerAction.Close) DismissWaitPanel();
        if (state == LoginState.RecoveryMailSent)
            CallPopup(PopupManager.MessageType.message, "Recovery mail sent", "Check the inbox of the email you entered", _okButton);
        else if (state == LoginState.BadRecoveryMail)
            CallErrorPopup("No valid email entered", "Enter a valid email in the email field", _okButton);
    }

    private void ErrorBehaviour()
    {
        var user = _userState!;
        DismissWaitPanel();
        var error = user.LatestLoginError.Value;
        if (error == LoginError.None)
        {
            DismissPopup();
            return;
        }
        if (error == LoginError.InvalidClient)
        {
            user.CallbackHandler?.UserRequestVersionCheckRetry(false);
            return;
        }
        // The program's own server did not start: its failure is the one popup, not a word on the internet connection.
        if (error == LoginError.VersionCheckFailed && Talven.Backend.Http.BackendSettings.OwnServerFailed) return;
        if (ErrorText(error, user.LatestErrorText.Value ?? "") is not { } text) return;
        // A too-old version cannot be dismissed; every other error can.
        CallErrorPopup(text.Header, text.Message, error == LoginError.InvalidVersion ? new List<PopupButton>() : _okButton);
    }

    public void CallWaitPanel(string message)
    {
        DismissWaitPanel();
        var popups = _popups ??= PopupManager.ExistingInstance;
        if (popups is null) return;
        _waitPopup = popups.CallProgressSpinnerWithParent(message, _spinnerParent ?? Transform, -1f, 0f, TalvenPopup.ColorTheme.Dark);
    }

    public void DismissWaitPanel() => Close(ref _waitPopup);

    public void CallPopup(PopupManager.MessageType type, string header, string message, List<PopupButton> buttons)
    {
        DismissPopup();
        var popups = _popups ??= PopupManager.ExistingInstance;
        if (popups is null) return;
        _errorPopup = popups.CallRequestPopup(new RequestPopupSettings
        {
            Header = header,
            Message = message,
            MessageType = type,
            Buttons = buttons,
            ColorTheme = TalvenPopup.ColorTheme.Dark,
            OffsetY = PopupOffsetY,
            OffsetZ = PopupOffsetZ,
        });
    }

    public void CallErrorPopup(string header, string message, List<PopupButton> buttons) => CallPopup(PopupManager.MessageType.error, header, message, buttons);

    public void DismissPopup() => Close(ref _errorPopup);

    private static void Close(ref TalvenPopup? popup)
    {
        if (popup is not null && !popup.IsDestroyed) popup.ClosePopup();
        popup = null;
    }
}
