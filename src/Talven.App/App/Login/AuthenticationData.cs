using Talven.AppState;

namespace Talven.App.Login;

/// <summary>The fixed settings of one login kind: its type, the OAuth scope and the sign-in callback path.</summary>
public class AuthenticationData
{
    public const string DefaultScope = "openid email offline_access Tarnwick.Talven.Storage";

    private readonly TalvenUserState.UserLoginType _loginType;
    private readonly string _scope;
    private readonly string _ssoEndUrl;

    public AuthenticationData(TalvenUserState.UserLoginType loginType = TalvenUserState.UserLoginType.IdentityServer,
        string scope = DefaultScope, string ssoEndUrl = "users/login-callback")
    {
        _loginType = loginType;
        _scope = scope;
        _ssoEndUrl = ssoEndUrl;
    }

    public TalvenUserState.UserLoginType LoginType => _loginType;

    public string Scope => _scope;

    public string SsoEndUrl => _ssoEndUrl;
}
