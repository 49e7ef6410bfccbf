/*
 * Signs a user in with an authorisation code and keeps the access token fresh. TryLogin records
 * the login type and scope and hands over to LoginAsync, which exchanges the code;
 * TryLoginWithRefreshToken and the token gate go through RefreshAccessTokenAsync instead. Both
 * routes send their request through Post and end in TryTakeTokens, which fills _loginResponse, the
 * answer the gate reads when GetAccessTokenAsync is called. Failures come back as LoginError
 * values rather than exceptions, and only the code exchange also sets the error on Authentication.
 */
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json.Linq;
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Backend.Http;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Foundation.Util;

namespace Talven.App.Login;

/// <summary>
/// The second sign-in route: the authorisation code with PKCE from the sign-in browser is exchanged, and the
/// tokens renewed, through the token relay browser. Hands out a valid access token on demand.
/// </summary>
public class EntraIdAuthenticationProvider : BaseAuthenticationProvider
{
    public const string ClientIdSetting = "EntraId.ClientId";
    public const string ScopeSetting = "EntraId.Scope";
    public const double RefreshTokenExpirationDurationHours = 24.0;
    /// <summary>
    /// Taken off the 24 hours above, this asks for a new login once 14 hours have passed. With the
    /// date set at 08:00 UTC, IsReLoginRequired turns true just after 22:00.
    /// </summary>
    public const double RefreshTokenReLoginBeforeExpirationHours = 10.0;
    private const string UnknownErrorText = "Unknown error occured. Please try again later.";

    public static string EntraIdClientId => BuildSettings.Get(ClientIdSetting) ?? "";

    public readonly AuthenticationData AuthenticationData;
    private readonly Authentication _authentication;
    private readonly TalvenUserState _userState;
    /// <summary>
    /// Replaced as a whole by TryTakeTokens and set to null by Logout; a failed renewal leaves the
    /// former answer in place.
    /// </summary>
    private Authentication.LoginResponse? _loginResponse;
    private readonly TokenRefreshGate _gate;
    private CancellationTokenSource? _cancellationTokenSource;
    private bool _hasBeenDisposed;

    public EntraIdAuthenticationProvider(Authentication authentication, TalvenUserState userState, AuthenticationData authenticationData)
    {
        _authentication = authentication;
        _userState = userState;
        AuthenticationData = authenticationData;
        // The lambdas read _loginResponse when they run, so the gate sees the latest answer. After
        // Logout the refresh token is null, and a renewal ends as TokenExpired without a request.
        _gate = new TokenRefreshGate(authentication, () => _loginResponse, ct => RefreshAccessTokenAsync(_loginResponse?.RefreshToken, ct));
    }

    /// <summary>The wall clock; tests move it.</summary>
    public TimeProvider Clock
    {
        // Kept in the gate alone, so the issue time of a token and the re-login date follow one
        // clock.
        get => _gate.Clock;
        set => _gate.Clock = value;
    }

    /// <summary>The token request path; the relay browser unless a test puts another in.</summary>
    public Func<string, IReadOnlyList<KeyValuePair<string, string>>, CancellationToken, Task<SsoAuthBrowser.SsoAuthResult>> Post { get; set; } =
        (action, fields, ct) => SsoAuthBrowser.Instance.PostAsync(action, fields, ct);

    internal bool HoldsTokenAnswer => _loginResponse is not null;

    public static class Pkce
    {
        public static (string challenge, string verifier) Generate(int size)
        {
            var bytes = RandomNumberGenerator.GetBytes(size);
            var verifier = Base64UrlEncode(bytes);
            // The hash is taken over the verifier's text, not over the random bytes, because the
            // server repeats it on the text it receives as code_verifier. A size of 32 gives a
            // verifier of 43 characters.
            var challenge = Base64UrlEncode(SHA256.HashData(Encoding.UTF8.GetBytes(verifier)));
            return (challenge, verifier);
        }

        /// <summary>
        /// Makes the text fit for addresses and forms: the bytes FB FF are "+/8=" in Base64 and
        /// become "-_8".
        /// </summary>
        public static string Base64UrlEncode(byte[] bytes) => Convert.ToBase64String(bytes).Replace('+', '-').Replace('/', '_').TrimEnd('=');
    }

    /// <summary>
    /// With the client id "abc", "{clientId}/read" becomes "abc/read"; a scope without the
    /// placeholder, such as DefaultScope, passes unchanged.
    /// </summary>
    public static string GetScope(AuthenticationData data) => (data.Scope ?? "").Replace("{clientId}", EntraIdClientId);

    public async Task<TalvenUserState.LoginError> TryLogin(EntraIdLoginInfo loginInfo)
    {
        LoginHolder.SetLoginType(TalvenUserState.UserLoginType.EntraId);
        LoginHolder.SetScope(GetScope(AuthenticationData));
        var source = new CancellationTokenSource();
        _cancellationTokenSource = source;
        try
        {
            Log.Info("[EntraIdAuthenticationProvider] Awaiting login async");
            // Awaited here rather than returned as a task, since the finally block would otherwise
            // dispose the token source while the request is running.
            return await LoginAsync(loginInfo, source.Token);
        }
        finally
        {
            // A second TryLogin may have put its own source in the field meanwhile; the earlier
            // call must not clear that one.
            if (ReferenceEquals(_cancellationTokenSource, source)) _cancellationTokenSource = null;
            source.Dispose();
        }
    }

    public async Task<TalvenUserState.LoginError> LoginAsync(EntraIdLoginInfo loginInfo, CancellationToken cancellationToken)
    {
        Log.Info("[EntraIdAuthenticationProvider] Retrieving refresh token from code");
        TalvenStateManager.CallbackAsOne(() =>
        {
            _userState.UserLoginState.Set(TalvenUserState.LoginState.ManualLoginUserInProgress);
            _userState.UserWillAutoLogin.Set(loginInfo.StayLoggedIn);
        });
        try
        {
            // The code is accepted only with the verifier whose challenge went into the sign-in
            // request and with the same redirect address.
            var result = await Post("token", new List<KeyValuePair<string, string>>
            {
                new("client_id", EntraIdClientId),
                new("grant_type", "authorization_code"),
                new("code", loginInfo.Code ?? ""),
                new("code_verifier", loginInfo.Verifier ?? ""),
                new("redirect_uri", BackendEnvironmentSetup.GetEntraIdTokenUrl()),
            }, cancellationToken);
            if (!result.Success)
            {
                Log.Error(string.Format("Token request unsuccessful. Status code: {0}. Result: {1}", result.StatusCode, TokenMask.Mask(result.Result)));
                _authentication.SetError(TalvenUserState.LoginError.UnknownError, UnknownErrorText);
                Report("SsoLoginTokenRequestUnsuccessful", result);
                return TalvenUserState.LoginError.UnknownError;
            }
            // False means a token was missing from the answer. An answer that is not JSON throws
            // instead and ends in the catch below.
            if (!TryTakeTokens(result, loginInfo.StayLoggedIn))
            {
                _authentication.SetError(TalvenUserState.LoginError.UnknownError, UnknownErrorText);
                return TalvenUserState.LoginError.UnknownError;
            }
            return TalvenUserState.LoginError.None;
        }
        catch (Exception e)
        {
            // Cancellation lands here too and is returned as UnknownError, so callers cannot tell
            // it from a failed request. The error text is the exception's message, not the general
            // one.
            Log.Exception(e);
            _authentication.SetError(TalvenUserState.LoginError.UnknownError, e.Message);
            _ = new CustomAnalyticsEvent("SsoLoginUnknownError", new Dictionary<string, object?> { ["statusCode"] = e.Message });
            return TalvenUserState.LoginError.UnknownError;
        }
    }

    public async Task<TalvenUserState.LoginError> TryLoginWithRefreshToken(CancellationToken cancellationToken)
    {
        _authentication.ClearErrorState();
        var token = LoginHolder.GetRefreshToken();
        // Set before the token is checked, so the state reads AutoLoginUserInProgress even when
        // the method returns TokenExpired at once; the caller has to move it on.
        _userState.UserLoginState.Set(TalvenUserState.LoginState.AutoLoginUserInProgress);
        if (string.IsNullOrEmpty(token)) return TalvenUserState.LoginError.TokenExpired;
        TalvenStateManager.CallbackAsOne(() => _userState.UserWillAutoLogin.Set(true));
        return await RefreshAccessTokenAsync(token, cancellationToken);
    }

    public async Task<TalvenUserState.LoginError> RefreshAccessTokenAsync(string? refreshToken, CancellationToken cancellationToken)
    {
        // Nothing to renew with: a request would only be refused.
        if (string.IsNullOrEmpty(refreshToken)) return TalvenUserState.LoginError.TokenExpired;
        Log.Info("[EntraIdAuthenticationProvider] Refreshing access token");
        try
        {
            var result = await Post("token", new List<KeyValuePair<string, string>>
            {
                new("client_id", EntraIdClientId),
                new("grant_type", "refresh_token"),
                new("refresh_token", refreshToken),
                new("scope", GetScope(AuthenticationData)),
                new("redirect_uri", BackendEnvironmentSetup.GetEntraIdTokenUrl()),
            }, cancellationToken);
            // Tested before the success flag, since both branches below parse the body and an
            // empty one would throw.
            if (string.IsNullOrEmpty(result.Result))
            {
                Log.Error(string.Format("Refresh token renewal unsuccessful. Status code: {0}", result.StatusCode));
                _ = new CustomAnalyticsEvent("SsoLoginRefreshTokenUnsuccessful", new Dictionary<string, object?> { ["statusCode"] = result.StatusCode });
                return TalvenUserState.LoginError.UnknownError;
            }
            if (!result.Success)
            {
                var error = JObject.Parse(result.Result)["error"]?.ToString();
                Log.Error(string.Format("Refresh token renewal unsuccessful. Status code: {0}. Result: {1}", result.StatusCode, TokenMask.Mask(result.Result)));
                _ = new CustomAnalyticsEvent("SsoLoginRefreshTokenUnsuccessful", new Dictionary<string, object?>
                {
                    ["statusCode"] = result.StatusCode, ["result"] = TokenMask.Mask(result.Result), ["error"] = error,
                });
                // The standard OAuth code invalid_grant means the refresh token itself is refused,
                // so a new sign-in is needed. Other errors stay UnknownError, as the token may
                // still be good.
                return error == "invalid_grant" ? TalvenUserState.LoginError.TokenExpired : TalvenUserState.LoginError.UnknownError;
            }
            return TryTakeTokens(result, true) ? TalvenUserState.LoginError.None : TalvenUserState.LoginError.UnknownError;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            _ = new CustomAnalyticsEvent("SsoLoginUnknownError", new Dictionary<string, object?> { ["statusCode"] = e.Message });
            return TalvenUserState.LoginError.UnknownError;
        }
    }

    // A token answer with both tokens becomes the held answer; the refresh token is stored when asked to.
    private bool TryTakeTokens(SsoAuthBrowser.SsoAuthResult result, bool storeRefreshToken)
    {
        // Throws on an empty or malformed body; both callers run this inside their try and turn it
        // into UnknownError.
        var json = JObject.Parse(result.Result ?? "");
        var access = json["access_token"]?.ToString();
        var refresh = json["refresh_token"]?.ToString();
        // A renewal must bring a new refresh token as well: an answer with only an access token is
        // refused and changes nothing held or stored.
        if (string.IsNullOrEmpty(access) || string.IsNullOrEmpty(refresh))
        {
            Log.Error("[EntraIdAuthenticationProvider] Could not parse access or refresh token. Result: " + TokenMask.Mask(result.Result));
            Report("SsoLoginParseTokenError", result);
            return false;
        }
        // A lifetime that is missing or sent as text counts as 3600 seconds: "expires_in": "1800"
        // gives 3600, while the number 1800 is taken as it is.
        _loginResponse = new Authentication.LoginResponse
        {
            AccessToken = access,
            RefreshToken = refresh,
            ExpiresIn = json["expires_in"]?.Type == JTokenType.Integer ? json["expires_in"]!.Value<int>() : 3600,
            Issued = _gate.LocalNow,
        };
        // An empty text overwrites any token stored earlier, so the next TryLoginWithRefreshToken
        // returns TokenExpired.
        LoginHolder.SetRefreshToken(storeRefreshToken ? refresh : "");
        // Set only when no date is stored, so renewals do not push the re-login time back; the 24
        // hours run from the first token answer after the date was cleared.
        if (LoginHolder.GetRefreshTokenExpirationDate() is null)
            LoginHolder.SetRefreshTokenExpirationDate(Clock.GetUtcNow().UtcDateTime.AddHours(RefreshTokenExpirationDurationHours));
        return true;
    }

    private static void Report(string eventName, SsoAuthBrowser.SsoAuthResult result) =>
        _ = new CustomAnalyticsEvent(eventName, new Dictionary<string, object?> { ["statusCode"] = result.StatusCode, ["result"] = TokenMask.Mask(result.Result) });

    public Task<string?> GetAccessTokenAsync(CancellationToken cancellationToken) => _gate.GetAccessTokenAsync(cancellationToken);

    /// <summary>
    /// Without a stored date the answer is false. The comparison is strict, so the exact moment ten
    /// hours before expiry does not yet ask for a login.
    /// </summary>
    public bool IsReLoginRequired() =>
        LoginHolder.GetRefreshTokenExpirationDate() is { } expiry && Clock.GetUtcNow().UtcDateTime > expiry.AddHours(-RefreshTokenReLoginBeforeExpirationHours);

    /// <summary>Nothing to revoke at this route; the held token answer is dropped so no token is handed out after it.</summary>
    public Task Logout()
    {
        _loginResponse = null;
        return Task.CompletedTask;
    }

    public bool CanDeleteCurrentLoggedInUser() => false;

    /// <summary>
    /// Returns a failed task rather than throwing at the call, so the exception shows when it is
    /// awaited; CanDeleteCurrentLoggedInUser tells callers beforehand.
    /// </summary>
    public Task DeleteCurrentLoggedInUser() => Task.FromException(new NotImplementedException("Deleting user not enabled for Entra ID provider"));

    public void Dispose()
    {
        if (_hasBeenDisposed) return;
        _hasBeenDisposed = true;
        TalvenStateManager.ClearAllSubscriptions(this);
        GC.SuppressFinalize(this);
    }
}
