/*
 * Runs the login form around one value, _userLoginFlowTypeResult: an unknown route offers the
 * continue button, IdentityServer reveals the password, and EntraId opens the sign-in browser.
 * Submitting the address asks the backend for the route; RequestLogin then passes the password or
 * the browser's record to the user state's callback handler. Outcomes return through subscriptions
 * to the login state and the latest error. UpdateUiState derives the controls from the route and
 * the busy flag, so code that changes either has to call it afterwards. StartAsync wires
 * everything once the state holders exist, and OnDestroy takes it down.
 */
using System.Collections;
using System.Net;
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Backend.Http;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Foundation.Util;
using Talven.UI.DUZ;
using Talven.UI.Layout;
using Talven.UI.PopupSystem;
using Talven.XRCore;
using static Talven.AppState.TalvenUserState;

namespace Talven.App.Login.Panel;

/// <summary>
/// The 2D login panel: the e-mail address, then (as the backend names the route) the password faded in or the
/// second route's sign-in browser. Holds no login logic: every step is a request to the user state.
/// </summary>
public class LoginPanelController : Component, VRKeyboardUserState.ICallbackHandler, IUsesServices
{
    /// <summary>Handed in by the composition root.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    /// <summary>
    /// Undefined is the starting value and equals neither wanted state, so a first animated update
    /// is not skipped as unchanged.
    /// </summary>
    public enum PasswordTargetState { Undefined = 0, Visible = 1, Invisible = 2 }

    public const string RequestUserLoginFlowTypeEndpoint = "users/check-idp";
    public const float PasswordFadeSeconds = 0.3f;

    [SerializeField] internal InputField? _nameField;
    [SerializeField] internal InputField? _passwordField;
    [SerializeField] internal CanvasGroup? _passwordCanvasGroup;
    [SerializeField] internal SceneObject? _usernameSpinner;
    [SerializeField] internal Toggle? _stayLoginToggle;
    [SerializeField] internal Toggle? _showPasswordToggle;
    [SerializeField] internal Button? _loginButton;
    [SerializeField] internal Button? _continueButton;
    [SerializeField] internal Button? _continueArrowButton;
    [SerializeField] internal Button? _forgotPasswordButton;
    [SerializeField] internal CanvasGroup? _forgotPasswordCanvasGroup;
    [SerializeField] internal AutoFitHeightToChildren? _autoFitLoginInputFieldsGroupHeight;
    [SerializeField] internal Button? _bookADemoButton;

    private TalvenUserState? _userState;
    private PlatformState? _platformState;
    private VrKeyboardState? _vrKeyboardState;
    private VRKeyboardUserState? _vrKeyboardUserState;
    private Routine? _deselectRoutine;
    private TalvenPopup? _activePopup;
    /// <summary>
    /// True while a route check is under way; it blocks a second check and locks the fields.
    /// </summary>
    private bool _isRequestingUserLoginFlowType;
    private UserLoginFlowTypeResult _userLoginFlowTypeResult = new();
    /// <summary>
    /// The state the password group is heading for, which during a fade is not yet the state on
    /// screen.
    /// </summary>
    private PasswordTargetState _passwordTargetState;
    private Tween? _passwordAlphaTween;
    /// <summary>
    /// Remembers that OnSsoResult was attached, as OnDestroy can come before StartAsync got that
    /// far.
    /// </summary>
    private bool _ssoHooked;

    /// <summary>The support page (a setting of the backend environment).</summary>
    public static string BookADemoURL => SupportPageAddress.Current;

    public UserLoginFlowTypeResult FlowResult => _userLoginFlowTypeResult;

    public bool IsRequestingUserLoginFlowType => _isRequestingUserLoginFlowType;

    public PasswordTargetState PasswordTarget => _passwordTargetState;

    /// <summary>Set once the holders are known and the controls wired.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>
    /// The task is not awaited; StartAsync logs its own exceptions, so none is lost.
    /// </summary>
    protected override void Start() => _ = StartAsync();

    private async Task StartAsync()
    {
        try
        {
            _platformState = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
            // Fetched on headsets only. Elsewhere the field stays null, which is why its uses are
            // null-conditional.
            if (_platformState.IsVR.Value) _vrKeyboardState = await TalvenStateManager.GetSingletonAsync<VrKeyboardState>(this);
            _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
            // The panel can be destroyed during the waits above. Wiring it afterwards would leave
            // subscriptions that OnDestroy has already had its chance to clear.
            if (IsDestroyed) return;
            TalvenStateManager.Subscribe(this, OnUserLoginNameChange, _userState.UserLoginName);
            TalvenStateManager.Subscribe(this, OnAutoLoginChanged, _userState.UserWillAutoLogin);
            TalvenStateManager.Subscribe(this, OnStateChanged, _userState.UserLoginState);
            TalvenStateManager.Subscribe(this, OnLoginErrorStateChanged, _userState.LatestLoginError);
            // The button passes no browser record, so it can complete only the password route.
            _loginButton?.OnClick.AddListener(() => RequestLogin(null));
            _continueButton?.OnClick.AddListener(RequestUserLoginFlowType);
            _continueArrowButton?.OnClick.AddListener(RequestUserLoginFlowType);
            _forgotPasswordButton?.OnClick.AddListener(ForgotPassword);
            _bookADemoButton?.OnClick.AddListener(MakeSupportTicket);
            _stayLoginToggle?.OnValueChanged.AddListener(RequestStayLogin);
            _showPasswordToggle?.OnValueChanged.AddListener(visible => SetPasswordVisible(visible, true));
            // On iOS submitting a field starts nothing; the buttons do the work there.
            if (!_platformState.IsIOS.Value)
            {
                _nameField?.OnSubmit.AddListener(_ => OnUsernameSubmit());
                _passwordField?.OnSubmit.AddListener(_ => RequestLogin(null));
            }
            _nameField?.OnSelected.AddListener(_ => SetVrKeyboardUserStateInputField(_nameField));
            _passwordField?.OnSelected.AddListener(_ => SetVrKeyboardUserStateInputField(_passwordField));
            _nameField?.OnValueChanged.AddListener(UsernameFieldChange);
            _passwordField?.OnValueChanged.AddListener(UserPasswordFieldChange);
            SsoController.Instance.OnResult += OnSsoResult;
            _ssoHooked = true;
            IsStarted = true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>
    /// Each time the panel appears it starts again at the address step, without a fade. This does
    /// not rely on StartAsync having finished, because UpdateUiState reads no state holder.
    /// </summary>
    protected override void OnEnable()
    {
        _isRequestingUserLoginFlowType = false;
        ClearFlowResult();
        UpdateUiState(false);
    }

    protected override void OnDestroy()
    {
        // Stops the fade before its setter can touch canvas groups that are going away.
        _passwordAlphaTween?.Kill();
        if (_ssoHooked && SsoController.SafeInstance is { } sso) sso.OnResult -= OnSsoResult;
        _vrKeyboardUserState?.UnPublish();
        TalvenStateManager.ClearAllSubscriptions(this);
    }

    private void ClearFlowResult() => _userLoginFlowTypeResult = new UserLoginFlowTypeResult();

    // ---- controls ----

    public void UpdateUiState(bool animate)
    {
        // While r is true the inputs are locked and the spinner shows. Otherwise t decides:
        // Unknown shows the continue button, IdentityServer shows the login button and the
        // password, and EntraId shows neither button because the browser has taken over.
        bool r = _isRequestingUserLoginFlowType;
        var t = _userLoginFlowTypeResult.UserLoginType;
        if (_nameField is not null) _nameField.Interactable = !r;
        if (_loginButton is not null)
        {
            _loginButton.Interactable = !r && t != UserLoginType.EntraId;
            _loginButton.SceneObject.SetActive(t == UserLoginType.IdentityServer);
        }
        if (_continueButton is not null)
        {
            _continueButton.Interactable = !r && t == UserLoginType.Unknown;
            _continueButton.SceneObject.SetActive(t == UserLoginType.Unknown);
        }
        _continueArrowButton?.SceneObject.SetActive(t == UserLoginType.Unknown && !r);
        _usernameSpinner?.SetActive(r);
        bool passwordEnabled = !r && t == UserLoginType.IdentityServer;
        // An edit-locked account can still type its password, but is not offered the reset.
        bool forgotEnabled = passwordEnabled && !_userLoginFlowTypeResult.IsEditLocked;
        if (_passwordField is not null) _passwordField.Interactable = passwordEnabled;
        if (_showPasswordToggle is not null) _showPasswordToggle.Interactable = passwordEnabled;
        if (_forgotPasswordButton is not null) _forgotPasswordButton.Interactable = forgotEnabled;
        // Emptied through Text and not SetTextWithoutNotify, so that the user state also learns
        // that no password is given any more.
        if (!passwordEnabled && _passwordField is not null) _passwordField.Text = "";
        var wanted = passwordEnabled ? PasswordTargetState.Visible : PasswordTargetState.Invisible;
        float alpha = passwordEnabled ? 1f : 0f;
        if (!animate)
        {
            _passwordTargetState = wanted;
            // A fade still running would go on overwriting the alpha set below.
            _passwordAlphaTween?.Kill();
            _passwordAlphaTween = null;
            _passwordCanvasGroup?.SceneObject.SetActive(passwordEnabled);
            _forgotPasswordButton?.SceneObject.SetActive(forgotEnabled);
            if (_passwordCanvasGroup is not null) _passwordCanvasGroup.Alpha = alpha;
            if (_forgotPasswordCanvasGroup is not null) _forgotPasswordCanvasGroup.Alpha = alpha;
            _autoFitLoginInputFieldsGroupHeight?.QuickLayout();
            return;
        }
        // Typing in the name field calls this on each change, so a fade already heading for the
        // same state is left to finish instead of being restarted.
        if (wanted == _passwordTargetState) return;
        _passwordTargetState = wanted;
        _passwordAlphaTween?.Kill();
        // For a fade in, the objects must be active before the alpha rises. For a fade out they
        // stay active until OnComplete, or they would vanish at once.
        if (wanted == PasswordTargetState.Visible)
        {
            _passwordCanvasGroup?.SceneObject.SetActive(true);
            _forgotPasswordButton?.SceneObject.SetActive(forgotEnabled);
        }
        var group = _passwordCanvasGroup;
        // The fade starts from the alpha shown now, so a reversal does not jump: hiding at 0.4
        // runs from 0.4 to 0, still over the full 0.3 s.
        _passwordAlphaTween = Tweens.To(() => group?.Alpha ?? 0f, a =>
        {
            if (group is not null) group.Alpha = a;
            if (_forgotPasswordCanvasGroup is not null) _forgotPasswordCanvasGroup.Alpha = a;
        }, alpha, PasswordFadeSeconds).OnComplete(() =>
        {
            // Worked out again at the end instead of reusing the values from the start, because
            // the route can change during the fade.
            bool enabled = !_isRequestingUserLoginFlowType && _userLoginFlowTypeResult.UserLoginType == UserLoginType.IdentityServer;
            _passwordCanvasGroup?.SceneObject.SetActive(enabled);
            _forgotPasswordButton?.SceneObject.SetActive(enabled && !_userLoginFlowTypeResult.IsEditLocked);
            _passwordAlphaTween = null;
        });
    }

    // ---- the route check ----

    public void OnUsernameSubmit()
    {
        Log.Info("[LoginPanelController] Username submitted");
        RequestUserLoginFlowType();
    }

    /// <summary>
    /// The task is dropped on purpose of the event signature; failures of the check are caught and
    /// shown inside the async method.
    /// </summary>
    public void RequestUserLoginFlowType() => _ = RequestUserLoginFlowTypeAsync();

    private async Task RequestUserLoginFlowTypeAsync()
    {
        DeselectInputFields();
        // A second submit while a check runs only releases the focus and sends nothing.
        if (_isRequestingUserLoginFlowType) return;
        var email = _nameField?.Text ?? "";
        _isRequestingUserLoginFlowType = true;
        // The old route is cleared before the controls are updated, so the password of an earlier
        // check does not stay usable while the new one runs.
        ClearFlowResult();
        UpdateUiState(true);
        try
        {
            _userLoginFlowTypeResult = await CheckLoginFlowTypeAsync(email, Services);
            if (IsDestroyed) return;
            var result = _userLoginFlowTypeResult;
            // A confirmed user goes on to the browser or the password, and an unconfirmed one gets
            // a message and returns to the address step. Any other combination throws into the
            // catch below, so it ends in the same popup as a network failure.
            if (result is { UserState: UserState.Confirmed, UserLoginType: UserLoginType.EntraId }) EnableEntraLogin(email);
            else if (result is { UserState: UserState.Confirmed, UserLoginType: UserLoginType.IdentityServer })
            {
                // The password field becomes active and interactable only in the UpdateUiState
                // call further down, so focusing it has to wait a frame. An implausible address,
                // such as one without "@", is rejected here and the panel returns to the address
                // step.
                if (SampleValidEmail(email)) _ = StartRoutine(CoroutineRunner.RunAtEndOfNextFrame(() => _passwordField?.ActivateInputField()));
                else ClearFlowResult();
            }
            else if (result.UserState == UserState.Unconfirmed)
            {
                ShowError("Login error", "Email account has not been confirmed. Check your email or contact your administrator.");
                _ = new CustomAnalyticsEvent(result.UserLoginType == UserLoginType.EntraId ? "SsoLoginUnconfirmedUser" : "IdentityServerLoginUnconfirmedUser", new Dictionary<string, object?>());
                ClearFlowResult();
            }
            else throw new InvalidOperationException("Unknown user login flow type " + result.UserLoginType + " / " + result.UserState);
        }
        catch (Exception e)
        {
            // With the panel gone there is nobody to show the error to, and its controls must not
            // be touched.
            if (IsDestroyed) return;
            Log.Exception(e);
            FailedCheck();
        }
        // Reached after success and after a handled failure. FailedCheck updates the controls
        // while the flag is still true, so it is the update below, after the reset, that unlocks
        // them.
        _isRequestingUserLoginFlowType = false;
        UpdateUiState(true);
        // A re-login is carried through only for the browser route. If the check says
        // IdentityServer instead, the state is set to logged out, which leaves the user on the
        // form with the password step.
        if (_userState?.UserLoginState.Value == LoginState.ReLoginInProgress && _userLoginFlowTypeResult.UserLoginType == UserLoginType.IdentityServer)
        {
            Log.Error("[LoginPanelController] We somehow ended up in ReLoginInProgress state while user login flow type was IdentityServer. This should not happen. Logging out.");
            _userState.UserLoginState.Set(LoginState.LoggedOutWithoutRefreshToken);
        }
    }

    private void FailedCheck()
    {
        ShowError("Login error", "An error occurred while logging in. Please check your internet connection and try again.");
        // EnableEntraLogin disables the name field before it opens the browser. If opening throws,
        // no browser result will come to enable the field again, so it is done here.
        if (_nameField is not null) _nameField.Enabled = true;
        ClearFlowResult();
        UpdateUiState(true);
    }

    /// <summary>Asks the backend (without a login) which route the address signs in by.</summary>
    public static async Task<UserLoginFlowTypeResult> CheckLoginFlowTypeAsync(string email, IServices? services)
    {
        var root = services?.Get<ContentSystemManager>();
        // Missing services and a missing content system both end here too; the caller shows the
        // exception as a failed check.
        var storage = root?.StorageManager ?? throw new InvalidOperationException("The content system has no storage manager yet");
        var url = storage.GetFullEndpointURL() + "/users/check-idp?email=" + WebUtility.UrlEncode(email);
        using var client = TVQHTTP.NewHttpClient();
        using var response = await client.GetAsync(url);
        var body = await TWBackendTools.UnpackResponseString(response) ?? "";
        int status = (int)response.StatusCode;
        Log.Info("[LoginPanelController] User login flow type: " + body);
        var result = UserLoginFlowTypeResult.From(status, body);
        // An unknown state is only logged here; RequestUserLoginFlowTypeAsync turns it into the
        // error popup. An unfamiliar body with a known state is logged and the result is used as
        // it is.
        if (result.UserState == UserState.Unknown)
            Log.Error(string.Format("Unknown user login flow type. HTTP status code: {0}. Message: {1}", status, body));
        else if (!UserLoginFlowTypeResult.IsKnownAnswer(body))
        {
            Log.Error("[LoginPanelController] Unknown user login flow type. Response message: " + body);
            Log.Info("[LoginPanelController] Reverting to identity server user");
        }
        return result;
    }

    /// <summary>A plausible address: one "@" after the first character, and a part after it with a dot.</summary>
    public static bool IsPlausibleEmail(string? email)
    {
        if (string.IsNullOrWhiteSpace(email)) return false;
        var trimmed = email.Trim();
        int at = trimmed.IndexOf('@');
        if (at <= 0 || trimmed.IndexOf('@', at + 1) >= 0) return false;
        var domain = trimmed[(at + 1)..];
        return !string.IsNullOrWhiteSpace(domain) && domain.Contains('.');
    }

    private bool SampleValidEmail(string email)
    {
        if (IsPlausibleEmail(email)) return true;
        ShowError("Invalid email", "Please enter a valid email address");
        return false;
    }

    // ---- the second route ----

    private void EnableEntraLogin(string email)
    {
        // Locked while the browser is open, so the address cannot drift from the one being signed
        // in; OnSsoResult unlocks it.
        if (_nameField is not null) _nameField.Enabled = false;
        if (_platformState?.IsVR.Value == true) _vrKeyboardState?.CallbackHandler?.ReleaseFocus();
        SsoController.Instance.ShowBrowser(SsoController.SsoProviderType.Entra, email);
        _ = new CustomAnalyticsEvent("SsoLoginInitiated", new Dictionary<string, object?>());
    }

    private void OnSsoResult(SsoController.SsoLoginResultType type, SsoController.SsoLoginRecord? record)
    {
        if (_nameField is not null) _nameField.Enabled = true;
        // Error and Cancelled clear the route and so return to the address step. Success must
        // leave it at EntraId, because RequestLogin picks its branch by that value.
        switch (type)
        {
            case SsoController.SsoLoginResultType.Error:
                ShowError("Login error", "Error fetching user info. Please try again later.");
                ClearFlowResult();
                UpdateUiState(true);
                _ = new CustomAnalyticsEvent("SsoLoginError", new Dictionary<string, object?>());
                break;
            case SsoController.SsoLoginResultType.Cancelled:
                ClearFlowResult();
                UpdateUiState(true);
                _ = new CustomAnalyticsEvent("SsoLoginCancelled", new Dictionary<string, object?>());
                // Cancelling a re-login logs the user out, so the state does not stay at
                // ReLoginInProgress with no browser open.
                if (_userState?.UserLoginState.Value == LoginState.ReLoginInProgress) _userState.CallbackHandler?.UserLogout();
                break;
            case SsoController.SsoLoginResultType.Success:
                RequestLogin(record);
                break;
        }
    }

    // ---- log-in ----

    public void RequestLogin(SsoController.SsoLoginRecord? record)
    {
        DeselectInputFields();
        var handler = _userState?.CallbackHandler;
        // The checked route decides what is sent. While it is Unknown neither case matches, so
        // submitting early does nothing beyond releasing the focus.
        switch (_userLoginFlowTypeResult.UserLoginType)
        {
            case UserLoginType.EntraId:
                Log.Info("[LoginPanelController] Entra ID login requested");
                // The code and verifier come only from the browser's record, so a request without
                // one, from a button or a key, is dropped.
                if (record is null || handler is null) return;
                handler.EntraIdLogin(new EntraIdLoginInfo
                {
                    Username = _nameField?.Text ?? "",
                    Code = record.Code,
                    Verifier = record.OathChallenge.verifier,
                    StayLoggedIn = _stayLoginToggle?.IsOn ?? false,
                });
                break;
            case UserLoginType.IdentityServer:
                Log.Info("[LoginPanelController] Identity Server login requested");
                SetPasswordVisible(false, false);
                // Set without notifying, because the toggle's listener would call
                // SetPasswordVisible with activate true and could take back the focus that is
                // being released.
                _showPasswordToggle?.SetIsOnWithoutNotify(false);
                handler?.IdentityServerLogin(new UsernamePasswordLoginInfo
                {
                    Username = _nameField?.Text ?? "",
                    Password = _passwordField?.Text ?? "",
                    StayLoggedIn = _stayLoginToggle?.IsOn ?? false,
                    IsEditLocked = _userLoginFlowTypeResult.IsEditLocked,
                });
                break;
        }
    }

    private void DeselectInputFields()
    {
        // Replaces a release that is still pending, so only one runs at a time.
        StopRoutine(_deselectRoutine);
        _deselectRoutine = StartRoutine(Deselect());
    }

    // The keyboard manager of headsets releases the fields where it exists; the UI selection goes everywhere.
    private IEnumerator Deselect()
    {
        yield return null;
        if (Services?.Get<KeyboardManager>() is { } keyboards && keyboards)
        {
            if (_nameField is not null) keyboards.ReleaseFocus(_nameField, true);
            if (_passwordField is not null) keyboards.ReleaseFocus(_passwordField, true);
        }
        else
        {
            if (_nameField is { IsFocused: true }) _nameField.DeactivateInputField();
            if (_passwordField is { IsFocused: true }) _passwordField.DeactivateInputField();
        }
        // Clearing the selection also matters after a failed login: RefocusPasswordAfterPopups
        // gives up when something is still selected.
        EventSystem.Current?.SetSelected(null);
        _deselectRoutine = null;
    }

    // ---- fields, toggles, buttons ----

    private void UsernameFieldChange(string text)
    {
        _userState?.CallbackHandler?.UserSetUserLoginName(text);
        // The route belonged to the address as it was. Clearing it on an edit forces a new check
        // before a password can be sent for the changed address.
        ClearFlowResult();
        UpdateUiState(true);
    }

    /// <summary>
    /// Passes on only whether a password is present, not its text.
    /// </summary>
    private void UserPasswordFieldChange(string text) => _userState?.CallbackHandler?.UserSetPasswordGiven(!string.IsNullOrEmpty(text));

    private void OnUserLoginNameChange()
    {
        var name = _userState!.UserLoginName.Value ?? "";
        // Written without notifying, or the change would come back through UsernameFieldChange as
        // a user's edit and clear the route.
        if (_nameField is not null && _nameField.Text != name) _nameField.SetTextWithoutNotify(name);
    }

    /// <summary>
    /// Also silent, so a change of the stored value is not sent back as a request of the user.
    /// </summary>
    private void OnAutoLoginChanged() => _stayLoginToggle?.SetIsOnWithoutNotify(_userState!.UserWillAutoLogin.Value);

    public void RequestStayLogin(bool enabled) => _userState?.CallbackHandler?.RequestStayLogin(enabled);

    public void SetPasswordVisible(bool visible, bool activate)
    {
        if (_passwordField is null) return;
        _passwordField.ContentType = visible ? InputContentType.Standard : InputContentType.Password;
        // Activating a focused field again keeps the user typing after the content type changes.
        // RequestLogin passes false here because it is letting the focus go.
        if (activate && _passwordField.IsFocused) _passwordField.ActivateInputField();
    }

    public void ForgotPassword()
    {
        Log.Info("[LoginPanelController] User requesting password - Forgot password");
        _userState?.CallbackHandler?.UserForgotPassword(_nameField?.Text ?? "");
    }

    public void OnInputUpdated(InputField field, string text) => field.Text = text;

    public void MakeSupportTicket()
    {
        if (_userState is null) return;
        // Works only in the logged-out and recovery-mail states; during ManualLoginUserInProgress,
        // for example, the button does nothing.
        if (_userState.UserLoginState.Value is not (LoginState.LoggedOutWithoutRefreshToken or LoginState.UserRequestRecoveryMail
            or LoginState.RecoveryMailSent or LoginState.BadRecoveryMail)) return;
        var p = _platformState;
        // The listed platforms, and an unknown one, get a popup that offers the browser. The rest
        // switch to the in-app state instead.
        if (p is null || p.IsPC.Value || p.IsMac.Value || p.IsVisionOS.Value || p.IsIOS.Value) OpenUrl("Need support?", "Open browser", BookADemoURL);
        else _userState.UserLoginState.Set(LoginState.BookingDemoInProgress);
    }

    private void OpenUrl(string header, string buttonText, string address)
    {
        _activePopup?.ClosePopup();
        // The Cancel button reads _activePopup when it is clicked, by which time this assignment
        // has been made, so it closes this popup.
        _activePopup = PopupManager.Instance.CallRequestPopup(new RequestPopupSettings
        {
            Header = header,
            MessageType = PopupManager.MessageType.message,
            Message = "This action will leave the application and open a browser window. \n\n" + address,
            Buttons =
            [
                new PopupButton("Cancel", () => _activePopup?.ClosePopup(), StylableButton.ColorTheme.Standard),
                new PopupButton(buttonText, () => OpenUrlHelper.OpenUrl(address), StylableButton.ColorTheme.Standard),
            ],
        });
    }

    private static void ShowError(string header, string message) => PopupManager.Instance.CallRequestPopup(new RequestPopupSettings
    {
        Header = header,
        Message = message,
        MessageType = PopupManager.MessageType.error,
        Buttons = [new PopupButton("Ok", null, StylableButton.ColorTheme.Standard)],
    });

    // ---- the login state and errors ----

    private void OnStateChanged()
    {
        var state = _userState!.UserLoginState.Value;
        switch (state)
        {
            case LoginState.LoggedOutWithoutRefreshToken:
                SsoController.Instance.ClearBrowserData().Forget("[Login]", "Clearing the browser data");
                break;
            case LoginState.ReLoginInProgress:
                // The toggle is derived from the stored refresh token: one is kept only for users
                // who chose to stay logged in, so its presence stands for that choice.
                _stayLoginToggle?.SetIsOnWithoutNotify(!string.IsNullOrEmpty(LoginHolder.GetRefreshToken()));
                RequestUserLoginFlowType();
                break;
            // Listed so that it does not fall to the default case, which would empty the password
            // while the attempt is running.
            case LoginState.ManualLoginUserInProgress:
                break;
            case LoginState.UnpackingUserState or LoginState.LoggedIn or LoginState.WorkSpaceSelection or LoginState.SelectedWorkSpace or LoginState.HasAppSettings:
                if (_platformState?.IsVR.Value == true) _vrKeyboardState?.CallbackHandler?.ReleaseFocus();
                // The panel's own clean-up once signed in, not the user's edit: the user state takes no password now.
                _passwordField?.SetTextWithoutNotify("");
                break;
            default:
                // Emptied through Text, so the user state is told that the password is gone,
                // unlike the silent clean-up above.
                if (_passwordField is not null) _passwordField.Text = "";
                break;
        }
    }

    private void OnLoginErrorStateChanged()
    {
        var error = _userState!.LatestLoginError.Value;
        // A reset to None also raises this callback, and must not empty the field or move the
        // focus.
        if (error == LoginError.None) return;
        if (_passwordField is not null) _passwordField.Text = "";
        DeselectInputFields();
        // A failed browser login starts again at the address. A failed password login keeps its
        // route, so the user can retype the password straight away.
        if (_userLoginFlowTypeResult.UserLoginType == UserLoginType.EntraId) ClearFlowResult();
        UpdateUiState(true);
        // An expired token cannot be cured by typing a password again, so this logs out and skips
        // the refocusing below.
        if (error == LoginError.TokenExpired)
        {
            Log.Info("[LoginPanelController] Refresh token expired. Logging out.");
            _userState.CallbackHandler?.UserLogout();
            return;
        }
        // Two errors in a row leave one waiting routine, not two competing for the focus.
        StopRoutine(_refocusRoutine);
        _refocusRoutine = StartRoutine(RefocusPasswordAfterPopups());
    }

    private Routine? _refocusRoutine;

    // The error's popup takes the keyboard while it shows; once it is closed, typing goes on in the emptied password
    // field, as before the failed try. The headset's keyboard is opened by the user, not for them.
    private IEnumerator RefocusPasswordAfterPopups()
    {
        // The fields are let go, and the popup opened, in the frames after the error.
        yield return null;
        yield return null;
        while (PopupManager.ExistingInstance?.PopupCanvas is { ActivePopups.Count: > 0 }) yield return null;
        _refocusRoutine = null;
        // The comparison with false also stops when the platform is unknown; only a known
        // non-headset goes on.
        if (_platformState?.IsVR.Value != false || _passwordField is null) yield break;
        // Checked after the wait, since the route or the panel can change while the popup is open.
        // A control the user has selected meanwhile keeps its focus.
        if (_userLoginFlowTypeResult.UserLoginType != UserLoginType.IdentityServer || !_passwordField.Interactable
            || !_passwordField.SceneObject.ActiveInHierarchy || EventSystem.Current?.CurrentSelected is not null) yield break;
        _passwordField.ActivateInputField();
    }

    // ---- the in-world keyboard (headsets) ----

    private void SetVrKeyboardUserStateInputField(InputField? field)
    {
        if (field is null || (_platformState is not null && !_platformState.IsVR.Value)) return;
        field.ActivateInputField();
        // The previous keyboard user is withdrawn before a new one is published, so the panel has
        // at most one.
        _vrKeyboardUserState?.UnPublish();
        var user = new VRKeyboardUserState { CallbackHandler = this };
        user.Publish(false);
        // Set before the focus changes below, so the keyboard finds its target field as soon as it
        // looks. It stays open on submit because Submit may move on from the name to the password.
        user.Behaviour.Set(new KeyboardBehaviour { InputField = field, CloseKeyboardOnSubmit = false, OpenWithShiftEnabled = false });
        _vrKeyboardUserState = user;
        _vrKeyboardState?.CurrentFocus.Set(user);
    }

    public void SetInput(string text)
    {
        // Goes to the field that holds the keyboard focus now, and replaces its whole text;
        // without a focus the input is dropped.
        if (_vrKeyboardState?.CurrentFocus.Value?.Behaviour.Value?.InputField is { } field) field.Text = text;
    }

    /// <summary>
    /// Nothing to do for single keys, because SetInput delivers the complete text.
    /// </summary>
    public void CharInvoked(char character) { }

    public void BackSpace() { }

    public void Submit()
    {
        var field = _vrKeyboardState?.CurrentFocus.Value?.Behaviour.Value?.InputField;
        // Once the route is IdentityServer, submitting the name moves to the password, and
        // submitting the password logs in. With any other route a submit starts the route check,
        // whichever field it came from.
        if (_userLoginFlowTypeResult.UserLoginType == UserLoginType.IdentityServer && field == _nameField) _passwordField?.ActivateInputField();
        else if (_userLoginFlowTypeResult.UserLoginType == UserLoginType.IdentityServer && field == _passwordField) RequestLogin(null);
        else OnUsernameSubmit();
    }
}
