using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;

namespace Talven.App.Login;

/// <summary>
/// The password login form: e-mail, password, stay logged in and Log in. It holds no login logic; every
/// step is a request to the user state.
/// </summary>
public class LoginPanelController : Component
{
    public InputField? _nameField;
    public InputField? _passwordField;
    public Toggle? _stayLoginToggle;
    public Button? _loginButton;
    public Button? _forgotPasswordButton;

    private TalvenUserState? _userState;

    protected override void Awake()
    {
        _loginButton?.OnClick.AddListener(RequestLogin);
        _forgotPasswordButton?.OnClick.AddListener(ForgotPassword);
        _stayLoginToggle?.OnValueChanged.AddListener(RequestStayLogin);
        TalvenStateManager.WaitForSingleton<TalvenUserState>(this, () =>
        {
            _userState = TalvenStateManager.GetSingleton<TalvenUserState>();
            TalvenStateManager.Subscribe(this, OnLoginError, _userState!.LatestLoginError);
        });
    }

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);

    // A failed login leaves the address for another try, never the password.
    private void OnLoginError()
    {
        if (_userState!.LatestLoginError.Value != TalvenUserState.LoginError.None && _passwordField is not null) _passwordField.Text = "";
    }

    public void RequestLogin()
    {
        var handler = _userState?.CallbackHandler;
        if (handler is null) return;
        handler.UserSetUserLoginName(_nameField?.Text ?? "");
        handler.IdentityServerLogin(new UsernamePasswordLoginInfo
        {
            Username = _nameField?.Text ?? "",
            Password = _passwordField?.Text ?? "",
            StayLoggedIn = _stayLoginToggle?.IsOn ?? false,
        });
    }

    public void ForgotPassword() => _userState?.CallbackHandler?.UserForgotPassword(_nameField?.Text ?? "");

    public void RequestStayLogin(bool enabled) => _userState?.CallbackHandler?.RequestStayLogin(enabled);
}
