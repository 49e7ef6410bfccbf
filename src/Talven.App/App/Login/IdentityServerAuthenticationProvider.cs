/*
 * Every token request here, whether by password or by refresh token, becomes a list of form fields
 * that is posted to the identity server with retries, and expected failures come back as
 * LoginError values. A good answer is kept in _loginResponse, which the gate reads through a
 * delegate, Logout revokes and drops, and DeleteCurrentLoggedInUser requires. Requests wait for
 * _httpClient, which SetupHttpClient builds once the backend environment is initialized.
 * UserWillAutoLogin must be set before a token post, because it decides whether the refresh token
 * is persisted.
 */
using System.Net;
using System.Net.Http.Headers;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;

namespace Talven.App.Login;

/// <summary>
/// Password and refresh-token logins against the identity server (OAuth form posts), revocation at log-out,
/// the recovery mail and account deletion. Holds the current token answer and hands out valid access tokens.
/// </summary>
public class IdentityServerAuthenticationProvider : BaseAuthenticationProvider
{
    /// <summary>
    /// The leading slash of this path, and of the two others that carry one, is trimmed before
    /// posting, so that the path stays relative to the client's base address.
    /// </summary>
    public const string GetTokenEndpoint = "/connect/token";
    public const string LogoutEndpoint = "/connect/revocation";
    public const string DeleteCurrentLoggedInUserEndpoint = "api/AccountDeletion/delete";
    public const string ForgotPasswordEndpoint = "/api/User/ForgotPassword";
    /// <summary>
    /// Counts the attempts in total, not the extra ones: 3 means at most three posts.
    /// </summary>
    public const int RetryCount = 3;
    public const int RetryTimeMs = 2000;

    public readonly AuthenticationData AuthenticationData;
    private HttpClient? _httpClient;
    private readonly Authentication _authentication;
    private readonly TalvenUserState _userUserState;
    /// <summary>
    /// Null until a token request succeeds, and again from the start of a password login or after
    /// Logout. It is replaced only by an answer that has an access token, so a failed refresh
    /// leaves the held one in place.
    /// </summary>
    private Authentication.LoginResponse? _loginResponse;
    private readonly TokenRefreshGate _gate;
    private CancellationTokenSource? _cancellationTokenSource;
    private bool _hasBeenDisposed;

    public IdentityServerAuthenticationProvider(Authentication authentication, TalvenUserState userState, AuthenticationData authenticationData)
    {
        _authentication = authentication;
        _userUserState = userState;
        AuthenticationData = authenticationData;
        // The gate gets delegates instead of values, so it sees the answer held at the moment it
        // asks. With nothing held, the refresh delegate passes null and gets TokenExpired without
        // a request being sent.
        _gate = new TokenRefreshGate(authentication, () => _loginResponse, ct => RefreshAccessTokenAsync(_loginResponse?.RefreshToken, ct));
        TalvenStateManager.Subscribe(this, SetupHttpClient, userState.VersionResponse);
    }

    /// <summary>
    /// Passes false, so the finalizer does not call into the state manager.
    /// </summary>
    ~IdentityServerAuthenticationProvider() => Dispose(false);

    /// <summary>The pause between token attempts that failed for want of a server.</summary>
    internal TimeSpan RetryPause { get; set; } = TimeSpan.FromMilliseconds(RetryTimeMs);

    /// <summary>How long one token request may go unanswered before it counts as a server that does not respond.</summary>
    internal TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(TimeoutHandler.DefaultTimeOutInSeconds);

    /// <summary>How long a request waits for the client the version answer brings.</summary>
    internal float ClientWaitSeconds { get; set; } = TaskUtil.DefaultConditionTimeoutSeconds;

    /// <summary>The wall clock token lifetimes are measured with; tests move it.</summary>
    public TimeProvider Clock
    {
        get => _gate.Clock;
        set => _gate.Clock = value;
    }

    public void SetupHttpClient()
    {
        // Until the environment is initialized there is no server address to use; the field is
        // left as it is and callers go on waiting in WaitForClient.
        if (!BackendEnvironmentSetup.IsInitialized) return;
        Log.Info("[HTTP] Setting up Identity Server HTTP client" + (TVQHTTP.IsUsingProxy ? " using proxy" : ""));
        _httpClient?.Dispose();
        var client = TVQHTTP.NewHttpClient(System.Net.Http.ClientCertificateOption.Automatic, true);
        var baseUrl = BackendEnvironmentSetup.GetIdentityServerUrl();
        // The base address must end in a slash, or URI resolution drops its last segment. With a
        // base path of "/auth/", "connect/token" becomes "/auth/connect/token"; with "/auth" it
        // would become "/connect/token".
        client.BaseAddress = new Uri(baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/");
        // Assigned last, because WaitForClient takes any non-null value as ready; set earlier, a
        // request could start on a client without a base address.
        _httpClient = client;
    }

    public async Task<TalvenUserState.LoginError> TryLogin(UsernamePasswordLoginInfo loginInfo)
    {
        // The type is stored before the attempt, so it stays recorded even when the login fails.
        LoginHolder.SetLoginType(TalvenUserState.UserLoginType.IdentityServer);
        LoginHolder.SetScope(AuthenticationData.Scope);
        _cancellationTokenSource = new CancellationTokenSource();
        try
        {
            Log.Info("[Login] Awaiting login async");
            return await LoginAsync(loginInfo, _cancellationTokenSource.Token);
        }
        finally
        {
            _cancellationTokenSource.Dispose();
            _cancellationTokenSource = null;
        }
    }

    /// <summary>
    /// Not an async method, so the exception leaves at the call itself and not through the returned
    /// task.
    /// </summary>
    public Task<TalvenUserState.LoginError> TryLogin(EntraIdLoginInfo loginInfo) =>
        throw new NotImplementedException("Logging in with code not enabled for Identity Server provider");

    public async Task<TalvenUserState.LoginError> LoginAsync(UsernamePasswordLoginInfo loginInfo, CancellationToken cancellationToken)
    {
        // UserWillAutoLogin has to hold the user's choice before the post below, since
        // PostGetTokenRequestAsync reads it when it decides whether to store the refresh token.
        TalvenStateManager.CallbackAsOne(() =>
        {
            _userUserState.UserLoginState.Set(TalvenUserState.LoginState.ManualLoginUserInProgress);
            _userUserState.UserWillAutoLogin.Set(loginInfo.StayLoggedIn);
        });
        // Drops the previous answer first, so that a failed login cannot leave the gate handing
        // out tokens of the earlier session.
        _loginResponse = null;
        var result = await PostGetTokenRequestWithRetryAsync(new List<KeyValuePair<string, string>>
        {
            new("Username", loginInfo.Username ?? ""),
            new("Password", loginInfo.Password ?? ""),
            new("grant_type", "password"),
            new("scope", AuthenticationData.Scope),
            new("client_id", BackendEnvironmentSetup.GetClientId() ?? ""),
            new("client_secret", BackendEnvironmentSetup.GetClientSecret() ?? ""),
        }, cancellationToken);
        // The error is published here for password logins; the refresh path only returns its
        // result and leaves the reaction to its caller.
        if (result != TalvenUserState.LoginError.None) _authentication.SetError(result, result.ToString());
        return result;
    }

    public async Task<TalvenUserState.LoginError> TryLoginWithRefreshToken(CancellationToken cancellationToken)
    {
        _authentication.ClearErrorState();
        var token = LoginHolder.GetRefreshToken();
        // Set before the token is checked, so a caller that gets TokenExpired for a missing token
        // finds the state already at AutoLoginUserInProgress.
        _userUserState.UserLoginState.Set(TalvenUserState.LoginState.AutoLoginUserInProgress);
        if (string.IsNullOrEmpty(token)) return TalvenUserState.LoginError.TokenExpired;
        // Without this the renewed refresh token would be stored as an empty string, and the next
        // automatic login would find none.
        TalvenStateManager.CallbackAsOne(() => _userUserState.UserWillAutoLogin.Set(true));
        return await RefreshAccessTokenAsync(token, cancellationToken);
    }

    public Task<TalvenUserState.LoginError> RefreshAccessTokenAsync(string? refreshToken, CancellationToken cancellationToken)
    {
        // A missing token gives the same result as the server's "invalid_grant", so callers need
        // only one case for "log in again".
        if (string.IsNullOrEmpty(refreshToken)) return Task.FromResult(TalvenUserState.LoginError.TokenExpired);
        return PostGetTokenRequestWithRetryAsync(new List<KeyValuePair<string, string>>
        {
            new("refresh_token", refreshToken),
            new("grant_type", "refresh_token"),
            new("scope", AuthenticationData.Scope),
            new("client_id", BackendEnvironmentSetup.GetClientId() ?? ""),
            new("client_secret", BackendEnvironmentSetup.GetClientSecret() ?? ""),
        }, cancellationToken);
    }

    public Task<string?> GetAccessTokenAsync(CancellationToken cancellationToken) => _gate.GetAccessTokenAsync(cancellationToken);

    public bool IsReLoginRequired() => false;

    public bool CanResetPassword() => true;

    /// <summary>
    /// The status code is handed back unjudged, and a network failure reaches the caller as an
    /// exception; there is no retry here.
    /// </summary>
    public async Task<HttpStatusCode> SendForgotPassword(string email)
    {
        var client = await WaitForClient();
        using var form = new FormUrlEncodedContent(new[] { new KeyValuePair<string, string>("Email", email ?? "") });
        using var response = await client.PostAsync(ForgotPasswordEndpoint.TrimStart('/'), form);
        return response.StatusCode;
    }

    /// <summary>Revokes the held refresh token and then drops the token answer; a failed revocation is logged.</summary>
    public async Task Logout()
    {
        // Works on a local copy, because the field can change while the revocation is awaited.
        var held = _loginResponse;
        if (held is null) return;
        try
        {
            var client = await WaitForClient();
            using var form = new FormUrlEncodedContent(new List<KeyValuePair<string, string>>
            {
                new("client_id", BackendEnvironmentSetup.GetClientId() ?? ""),
                new("client_secret", BackendEnvironmentSetup.GetClientSecret() ?? ""),
                new("token_type_hint", "refresh_token"),
                new("token", held.RefreshToken ?? ""),
            });
            using var response = await client.PostAsync(LogoutEndpoint.TrimStart('/'), form);
            if (!response.IsSuccessStatusCode) Log.Warning("[Login] The token revocation answered " + (int)response.StatusCode);
        }
        catch (Exception e)
        {
            Log.Warning("[Login] The token revocation failed: " + e.Message);
        }
        finally
        {
            // Runs after success and failure alike, so log-out takes effect locally even without a
            // server. The reference test keeps an answer that a new login stored in the meantime.
            if (ReferenceEquals(_loginResponse, held)) _loginResponse = null;
        }
    }

    public bool CanDeleteCurrentLoggedInUser() => true;

    public async Task DeleteCurrentLoggedInUser()
    {
        // Deletion needs a held login; this is checked before waiting for the client or sending
        // anything.
        if (_loginResponse is null) throw new InvalidOperationException("Error deleting user");
        var client = await WaitForClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, DeleteCurrentLoggedInUserEndpoint);
        var token = await GetAccessTokenAsync(CancellationToken.None);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await client.SendAsync(request);
        // Only 200 counts as deleted. Another success code, such as 204, is also reported as an
        // error.
        if (response.StatusCode != HttpStatusCode.OK)
        {
            Log.Info("[Login] Error deleting user. Got status code: " + response.StatusCode);
            throw new InvalidOperationException("Error deleting user");
        }
    }

    public async Task<TalvenUserState.LoginError> PostGetTokenRequestWithRetryAsync(List<KeyValuePair<string, string>> formFields, CancellationToken cancellationToken)
    {
        var result = TalvenUserState.LoginError.UnknownError;
        for (int attempt = 0; attempt < RetryCount; attempt++)
        {
            if (cancellationToken.IsCancellationRequested) break;
            result = await PostGetTokenRequestAsync(formFields, cancellationToken);
            // Only results that may change on a new attempt are repeated. A wrong password returns
            // at once, so it is not sent three times and does not add to the attempts that can end
            // in UserLocked.
            if (result is not (TalvenUserState.LoginError.UnknownError or TalvenUserState.LoginError.ServerNotResponding)) return result;
            try
            {
                // The pause follows each failed attempt, the third included: with the default of
                // 2000 ms, three quick failures take about 6 s before the result is returned.
                await Task.Delay(RetryPause, cancellationToken);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
        // A cancellation during the pause wins over the last attempt's error, so the caller sees
        // Cancelled and not ServerNotResponding.
        return cancellationToken.IsCancellationRequested ? TalvenUserState.LoginError.Cancelled : result;
    }

    public async Task<TalvenUserState.LoginError> PostGetTokenRequestAsync(List<KeyValuePair<string, string>> formFields, CancellationToken cancellationToken)
    {
        // The client is awaited before the timer below starts, so RequestTimeout covers only the
        // post. PostAsync buffers the body by default, so reading the answer falls within that
        // limit too.
        var client = await WaitForClient();
        HttpResponseMessage response;
        // A server that takes the connection and never answers would otherwise hold "Logging in..." for the
        // client's 100 s on every attempt.
        using var bounded = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        bounded.CancelAfter(RequestTimeout);
        try
        {
            using var form = new FormUrlEncodedContent(formFields);
            response = await client.PostAsync(GetTokenEndpoint.TrimStart('/'), form, bounded.Token);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            // The caller's token is tested first because the linked source is cancelled along with
            // it. With the two filters swapped, a cancelled login would be reported as a server
            // that does not respond.
            Log.Error("[Login] Cancelled");
            return TalvenUserState.LoginError.Cancelled;
        }
        catch (OperationCanceledException) when (bounded.IsCancellationRequested)
        {
            Log.Error("[Login] The identity server did not answer within " + RequestTimeout.TotalSeconds + " s");
            return TalvenUserState.LoginError.ServerNotResponding;
        }
        catch (Exception e)
        {
            // Recognised by text in the inner exception's message; with no inner exception the
            // comparison is false and the general case below applies. A trust failure is not
            // retried, as repeating the request would not change the certificate.
            if (e.InnerException?.Message.ToUpperInvariant().Contains("TRUSTFAILURE") == true)
            {
                Log.Error("[Login] TlsException caught");
                return TalvenUserState.LoginError.TlsTrustFailure;
            }
            Log.Error("[Login] Exception caught");
            Log.Exception(e);
            return TalvenUserState.LoginError.ServerNotResponding;
        }
        using (response)
        {
            var body = await TWBackendTools.UnpackResponseString(response) ?? "";
            if (response.IsSuccessStatusCode)
            {
                Authentication.LoginResponse? answer;
                bool stamped;
                try
                {
                    // Parsed to a token first, because only the raw object shows whether ".issued"
                    // was sent; the typed answer alone could not tell a missing value from a
                    // default one.
                    var json = JToken.Parse(body);
                    answer = json.ToObject<Authentication.LoginResponse>(JsonSerializer.Create(new JsonSerializerSettings { TypeNameHandling = TypeNameHandling.None }));
                    stamped = json is JObject o && o.ContainsKey(".issued");
                }
                catch (JsonException e)
                {
                    Log.Error(string.Format("Failed to parse login JSON response: {0}", e.Message));
                    return TalvenUserState.LoginError.UnknownError;
                }
                // A body of "null" parses but gives no answer. Rejecting it here, before anything
                // is stored, keeps the held answer and the persisted refresh token intact.
                if (answer is null || string.IsNullOrEmpty(answer.AccessToken))
                {
                    Log.Error("[Login] Failed to parse login JSON response: no access token");
                    return TalvenUserState.LoginError.UnknownError;
                }
                // Without "stay logged in" an empty string overwrites whatever an earlier login
                // stored. The answer held in memory keeps its refresh token either way, so renewal
                // works for the running session.
                LoginHolder.SetRefreshToken(_userUserState.UserWillAutoLogin.Value ? answer.RefreshToken : "");
                LoginHolder.SetRefreshTokenExpirationDate(null);
                // Stamped by the clock lifetimes are measured with, unless the answer says when it was issued.
                if (!stamped) answer.Issued = _gate.LocalNow;
                // Stored only after Issued is settled, so the gate never reads an answer whose age
                // is not yet known.
                _loginResponse = answer;
                return TalvenUserState.LoginError.None;
            }
            if (response.StatusCode == HttpStatusCode.BadRequest)
            {
                // An answer that is not an error record throws here; the login flow reports it.
                var error = JsonConvert.DeserializeObject<Authentication.BadRequestResponse>(body) ?? throw new JsonSerializationException("The 400 answer holds no error record.");
                Log.Error("[Login] Login failed: " + error.Error + " - " + error.ErrorDescription);
                // The description is tested before the error code because it is more specific. An
                // "invalid_grant" described as "invalid_username_or_password" gives
                // WrongUsernameOrPassword; tested the other way round it would be TokenExpired.
                if (error.ErrorDescription == "too_many_attempts") return TalvenUserState.LoginError.UserLocked;
                if (error.ErrorDescription == "invalid_username_or_password") return TalvenUserState.LoginError.WrongUsernameOrPassword;
                if (error.Error == "invalid_grant") return TalvenUserState.LoginError.TokenExpired;
                if (error.Error == "invalid_client") return TalvenUserState.LoginError.InvalidClient;
                Log.Error("[Login] Unknown login error: " + error.Error + " " + error.ErrorDescription);
                return TalvenUserState.LoginError.UnknownError;
            }
            // Any other status, 401 or 503 for example, ends as UnknownError, which the retry loop
            // treats as worth another attempt.
            Log.Exception(new HttpRequestException("Unknown Authentication error: " + response.StatusCode));
            return TalvenUserState.LoginError.UnknownError;
        }
    }

    private async Task<HttpClient> WaitForClient()
    {
        if (_httpClient is null) await TaskUtil.WaitForCondition(() => _httpClient is not null, ClientWaitSeconds);
        // Read again after the wait, so the caller gets the client that SetupHttpClient stored in
        // the meantime.
        return _httpClient!;
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    private void Dispose(bool disposing)
    {
        // Makes a second Dispose do nothing.
        if (_hasBeenDisposed) return;
        _hasBeenDisposed = true;
        if (disposing) TalvenStateManager.ClearAllSubscriptions(this);
    }
}
