/*
 * Takes a user from start-up to a chosen workspace and reports every step through the user state
 * holder rather than through return values. RunAutoStart checks the version, waits for launch
 * arguments and then hands over to a test mode, an autolaunch or RunNormalLoginFlow. Automatic and
 * manual logins both end in HandleLoginResult, which on success loads the organisations; choosing
 * a workspace then loads its application settings. The stored login type decides which of the two
 * providers serves a call. Related state changes are grouped in CallbackAsOne, so that an error
 * and the login state belonging to it are set together.
 */
using System.Net;
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Backend.Connection;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Launch;

namespace Talven.App.Login;

/// <summary>
/// The login of the user state holder: the version check at start, the automatic login with the stored refresh
/// token, manual logins, re-login and logout, the recovery mail, the organisations and the workspace choice, and
/// the access tokens the backend client puts on its requests.
/// </summary>
public partial class Authentication : IDisposable
{
    public readonly IdentityServerAuthenticationProvider IdentityServerAuthenticationProvider;

    public readonly EntraIdAuthenticationProvider EntraIdAuthenticationProvider;

    private readonly TalvenUserState _userState;
    private readonly VersionChecker _versionChecker;
    /// <summary>
    /// Set to null by Dispose.
    /// </summary>
    private BackendConnection? _talvenBackend;
    /// <summary>
    /// Belongs to the step now in progress: a start-up or an organisation request puts its own
    /// source here, and clears the field afterwards only if its source is still the one stored.
    /// </summary>
    private CancellationTokenSource? _cancellationTokenSource;
    /// <summary>
    /// Holds just the start-up's source, so a newer start-up and Dispose can cancel that run even
    /// after an organisation request has taken over _cancellationTokenSource.
    /// </summary>
    private CancellationTokenSource? _startUpSource;
    private bool _disposedValue;
    /// <summary>
    /// Null until the settings holder is published, which can be after the constructor has
    /// finished.
    /// </summary>
    private TalvenBackendUserSettings? _userSettings;

    public Authentication(TalvenUserState userState, BackendConnection backend, AuthenticationData identityServerData, AuthenticationData entraIdData)
    {
        _userState = userState;
        // The stored name goes into the state before the subscription below, which writes later
        // changes of the name back to the store.
        userState.UserLoginName.Set(LoginHolder.GetUsername());
        _talvenBackend = backend;
        IdentityServerAuthenticationProvider = new IdentityServerAuthenticationProvider(this, userState, identityServerData);
        EntraIdAuthenticationProvider = new EntraIdAuthenticationProvider(this, userState, entraIdData);
        TalvenStateManager.Subscribe(this, () => LoginHolder.SetUsername(_userState.UserLoginName.Value), userState.UserLoginName);
        _versionChecker = new VersionChecker(userState);
        TalvenStateManager.WaitForSingleton<TalvenBackendUserSettings>(this, () => _userSettings = TalvenStateManager.GetSingleton<TalvenBackendUserSettings>());
    }

    ~Authentication() => Dispose(false);

    internal VersionChecker VersionChecker => _versionChecker;

    /// <summary>How long the start-up waits for launch arguments before it goes on with the normal login.</summary>
    internal float FetchingUrlParametersTimeoutSeconds { get; set; } = TaskUtil.DefaultConditionTimeoutSeconds;

    public async Task RunAutoStart()
    {
        // A newer start-up replaces the one still retrying its version check.
        var previous = _startUpSource;
        var run = new CancellationTokenSource();
        // The new source is stored before the old one is cancelled, so the older run, when it
        // unwinds, finds a foreign source in the fields and leaves them alone.
        _startUpSource = run;
        _cancellationTokenSource = run;
        previous?.Cancel();
        try
        {
            TalvenStateManager.CallbackAsOne(() =>
            {
                ClearErrorState();
                _userState.UserLoginState.Set(TalvenUserState.LoginState.CheckingVersion);
            });
            try
            {
                await _versionChecker.VersionCheck(OnVersionCheckSuccess, OnVersionCheckError, run.Token);
            }
            catch (OperationCanceledException) when (run.IsCancellationRequested)
            {
                Log.Info("[Login] A newer start-up replaced this one");
                return;
            }
            // The check can also return normally after this run was replaced, and then the newer
            // run alone may go on.
            if (run.IsCancellationRequested) return;
            // OnVersionCheckError set this state for an obsolete version, and no login is tried
            // with it.
            if (_userState.UserLoginState.Value == TalvenUserState.LoginState.BadVersion) return;
            if (_userState.UserFlowState.Value == TalvenUserState.FlowState.FetchingUrlParameters)
            {
                try
                {
                    await TaskUtil.WaitForCondition(() => _userState.UserFlowState.Value != TalvenUserState.FlowState.FetchingUrlParameters, FetchingUrlParametersTimeoutSeconds);
                }
                catch (TaskUtil.ConditionNotMetException)
                {
                    Log.Warning("[Login] The launch arguments did not arrive in time; going on with the normal login");
                }
                await Task.Yield();
            }
            if (_userState.AutoTestMode.Value)
            {
                SpecialStateEntryPoint.Instance.RunAutoTestMode();
                return;
            }
            if (_userState.AutolaunchState.Value != TalvenUserState.EAutolaunchState.Disabled) SpecialStateEntryPoint.Instance.RunAutolaunch();
            // The state is read again because RunAutolaunch may have changed it. The normal login
            // runs for Disabled and ManuallyLoggingIn; in the other states it is not started from
            // here.
            if (_userState.AutolaunchState.Value is TalvenUserState.EAutolaunchState.Disabled or TalvenUserState.EAutolaunchState.ManuallyLoggingIn)
                await RunNormalLoginFlow();
        }
        finally
        {
            if (ReferenceEquals(_startUpSource, run)) _startUpSource = null;
            // RunNormalLoginFlow may have led to an organisation request that put its own source
            // here, so the field is cleared only if it still holds this run's.
            if (ReferenceEquals(_cancellationTokenSource, run)) _cancellationTokenSource = null;
            run.Dispose();
        }
    }

    public void OnVersionCheckSuccess(VersionResponse answer) => _userState.UserLoginState.Set(TalvenUserState.LoginState.GoodVersion);

    /// <summary>
    /// Only an obsolete version gives false, together with BadVersion, the state at which
    /// RunAutoStart stops. Any other error gives true and VersionCheckFailed.
    /// </summary>
    public bool OnVersionCheckError(TalvenHttpError error)
    {
        if (error.StatusCode == TalvenErrorStatus.VersionObsolete)
        {
            TalvenStateManager.CallbackAsOne(() =>
            {
                SetError(TalvenUserState.LoginError.InvalidVersion, error.ErrorText);
                _userState.UserLoginState.Set(TalvenUserState.LoginState.BadVersion);
            });
            return false;
        }
        TalvenStateManager.CallbackAsOne(() =>
        {
            SetError(TalvenUserState.LoginError.VersionCheckFailed, error.ErrorText);
            _userState.UserLoginState.Set(TalvenUserState.LoginState.VersionCheckFailed);
        });
        return true;
    }

    public async Task RunNormalLoginFlow()
    {
        var provider = GetCurrentAuthenticationProvider();
        if (provider is null)
        {
            // Without a known login type this ends logged out: TokenExpired with re-login allowed
            // leads to ReLogin, which for anything but Entra ID calls Logout.
            await HandleLoginResult(TalvenUserState.LoginError.TokenExpired, true);
            return;
        }
        if (provider.IsReLoginRequired())
        {
            ReLogin();
            return;
        }
        // Read before the attempt, so it tells what was stored when the attempt began. An expired
        // result leads to ReLogin only if there was a token that could expire; otherwise the user
        // simply ends up logged out.
        bool hadRefreshToken = !string.IsNullOrEmpty(LoginHolder.GetRefreshToken());
        TalvenUserState.LoginError result;
        try
        {
            // Outside a start-up or an organisation request there is no source, and the attempt
            // then runs without cancellation.
            result = await provider.TryLoginWithRefreshToken(_cancellationTokenSource?.Token ?? CancellationToken.None);
        }
        catch (Exception e)
        {
            FailedWithException(e);
            return;
        }
        // The result counts only while the automatic login is still the current state. If
        // something else, such as Logout, changed the state during the wait, the late result is
        // dropped.
        if (_userState.UserLoginState.Value == TalvenUserState.LoginState.AutoLoginUserInProgress)
            await HandleLoginResult(result, hadRefreshToken);
    }

    public async Task EntraIdLogin(EntraIdLoginInfo loginInfo)
    {
        ClearErrorState();
        TalvenUserState.LoginError result;
        try
        {
            result = await EntraIdAuthenticationProvider.TryLogin(loginInfo);
        }
        catch (Exception e)
        {
            FailedWithException(e);
            return;
        }
        if (result == TalvenUserState.LoginError.None) _ = new CustomAnalyticsEvent("SsoLoginSuccess", new Dictionary<string, object?>());
        // Passing true lets an expired token lead to ReLogin, since a manual login needs no
        // earlier refresh token for that.
        await HandleLoginResult(result, true);
    }

    public async Task IdentityServerLogin(UsernamePasswordLoginInfo loginInfo)
    {
        ClearErrorState();
        TalvenUserState.LoginError result;
        try
        {
            result = await IdentityServerAuthenticationProvider.TryLogin(loginInfo);
        }
        catch (Exception e)
        {
            FailedWithException(e);
            return;
        }
        await HandleLoginResult(result, true);
    }

    // A provider or the backend client threw: the user gets the message and the login panel, not a spinner forever.
    private void FailedWithException(Exception e)
    {
        Log.Error("[Login] The login failed: " + e.GetType().Name + ": " + e.Message);
        TalvenStateManager.CallbackAsOne(() =>
        {
            SetError(TalvenUserState.LoginError.UnknownError, e.Message);
            _userState.UserLoginState.Set(TalvenUserState.LoginState.LoggedOutWithoutRefreshToken);
        });
    }

    /// <summary>
    /// Turns a provider's result into the next state. None loads the organisations, TokenExpired
    /// goes to ReLogin if the caller allows it, and the rest, including TokenExpired without that
    /// permission, ends at LoggedOutWithoutRefreshToken. That last branch changes only the login
    /// state, so an error already set stays readable.
    /// </summary>
    public async Task HandleLoginResult(TalvenUserState.LoginError result, bool canPerformReLogin)
    {
        Log.Info("[Login] Handling login result " + result);
        if (result == TalvenUserState.LoginError.None)
        {
            try
            {
                await GetOrganizationInformationAsync();
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                FailedWithException(e);
            }
        }
        else if (result == TalvenUserState.LoginError.TokenExpired && canPerformReLogin) ReLogin();
        else _userState.UserLoginState.Set(TalvenUserState.LoginState.LoggedOutWithoutRefreshToken);
    }

    /// <summary>
    /// For Entra ID this only prepares the new login: it drops the expiration date, the settings
    /// and the organisations and sets ReLoginInProgress, while the refresh token itself stays
    /// stored. Other login types are logged out.
    /// </summary>
    public void ReLogin()
    {
        if (LoginHolder.GetLoginType() == TalvenUserState.UserLoginType.EntraId)
        {
            TalvenStateManager.CallbackAsOne(() =>
            {
                LoginHolder.SetRefreshTokenExpirationDate(null);
                _userState.AppSettings.Set(null);
                _userState.UserOrganizationInfo.Set(null!);
                _userState.UserLoginState.Set(TalvenUserState.LoginState.ReLoginInProgress);
            });
            return;
        }
        Log.Info("[Login] ReLogin only supported for Entra ID. Logging out.");
        Logout();
    }

    public void Logout()
    {
        var provider = GetCurrentAuthenticationProvider();
        // Started before the saved login is cleared and not awaited, so the local logout below
        // goes ahead whatever the identity service answers.
        provider?.Logout().Forget("[Login]", "Ending the login at the identity service");
        // The login error is left as it is, which lets GetOrganizationInformationAsync set an
        // error first and then log out without losing the message. The user name stays as well.
        TalvenStateManager.CallbackAsOne(() =>
        {
            ClearSavedLogin();
            _userState.AppSettings.Set(null);
            _userState.UserOrganizationInfo.Set(null!);
            _userState.UserLoginState.Set(TalvenUserState.LoginState.LoggedOutWithoutRefreshToken);
        });
        BaseAnalyticsEvent.RemovePersistentEntry("TalvenLoginId");
    }

    /// <summary>
    /// Removes the refresh token and its expiration date; the user name and the login type are not
    /// touched.
    /// </summary>
    public void ClearSavedLogin()
    {
        LoginHolder.SetRefreshToken(null);
        LoginHolder.SetRefreshTokenExpirationDate(null);
    }

    public async Task SendForgotPassword(string email)
    {
        _userState.UserLoginState.Set(TalvenUserState.LoginState.UserRequestRecoveryMail);
        HttpStatusCode status;
        try
        {
            status = await IdentityServerAuthenticationProvider.SendForgotPassword(email);
        }
        catch (Exception e)
        {
            // Left at 7 the user would wait for an answer that never comes.
            Log.Warning("[Login] The recovery mail request failed: " + e.Message);
            // A thrown exception takes the same path as a 500 answer, so the user reads that the
            // server is not responding.
            status = HttpStatusCode.InternalServerError;
        }
        switch ((int)status)
        {
            case 200:
                _userState.UserLoginState.Set(TalvenUserState.LoginState.RecoveryMailSent);
                break;
            case 400:
                TalvenStateManager.CallbackAsOne(() =>
                {
                    _userState.UserLoginState.Set(TalvenUserState.LoginState.BadRecoveryMail);
                    SetError(TalvenUserState.LoginError.BadEmailForRecovery, "Not a valid email");
                });
                break;
            case 500:
                TalvenStateManager.CallbackAsOne(() =>
                {
                    _userState.UserLoginState.Set(TalvenUserState.LoginState.BadRecoveryMail);
                    SetError(TalvenUserState.LoginError.ServerNotResponding, "Server not responding");
                });
                break;
        }
    }

    public async Task GetOrganizationInformationAsync()
    {
        ClearErrorState();
        var source = new CancellationTokenSource();
        // Replaces the source of a start-up without cancelling it; that start-up sees the change
        // when it cleans up.
        _cancellationTokenSource = source;
        try
        {
            var (info, error) = await _talvenBackend!.GetUserInformationAsync(source.Token);
            if (error is not null)
            {
                Log.Error(string.Format("{0} {1}", error.StatusCode, error.ErrorText));
                TalvenStateManager.CallbackAsOne(() =>
                {
                    SetError(TalvenUserState.LoginError.NoOrganizationInfoForUser, error.ErrorText);
                    Logout();
                });
                return;
            }
            // Filtering comes before the check for an empty list, so a user with nothing but guest
            // workspaces is treated like one without organisations. With one organisation holding
            // a single Guest workspace and another holding none, both are dropped, the list has
            // length 0, and the user is logged out.
            if (info is not null) FilterOutGuestUserWorkspaces(info);
            if (info?.UserAccessResponse?.organizationAccess is not { Length: > 0 })
            {
                TalvenStateManager.CallbackAsOne(() =>
                {
                    SetError(TalvenUserState.LoginError.NoOrganizationInfoForUser, "Empty Organization list");
                    Logout();
                });
                return;
            }
            // An answer without a user name keeps the name already in the state.
            var name = !string.IsNullOrEmpty(info.Username) ? info.Username : _userState.UserLoginName.Value;
            if (!string.IsNullOrEmpty(name)) BaseAnalyticsEvent.AddPersistentEntry("TalvenLoginId", name, true);
            TalvenStateManager.CallbackAsOne(() =>
            {
                _userState.UserLoginName.Set(name ?? "");
                _userState.UserOrganizationInfo.Set(info);
                _userState.UserLoginState.Set(TalvenUserState.LoginState.UnpackingUserState);
            });
        }
        finally
        {
            // Cleared only if no later step has put its own source here in the meantime; the local
            // source is disposed either way.
            if (ReferenceEquals(_cancellationTokenSource, source)) _cancellationTokenSource = null;
            source.Dispose();
        }
    }

    /// <summary>Drops guest workspaces, then organisations left without any; missing lists count as empty.</summary>
    public static void FilterOutGuestUserWorkspaces(UserInfo info)
    {
        var access = info.UserAccessResponse;
        // Without an access record there is nothing to filter, and the caller's own check then
        // treats the user as having no organisations.
        if (access is null) return;
        var kept = new List<OrganizationAccess>();
        foreach (var organization in access.organizationAccess ?? Array.Empty<OrganizationAccess>())
        {
            if (organization is null) continue;
            // Works on the records passed in: each kept organisation has its workspace array
            // replaced, so the caller sees the filtered lists without a return value.
            organization.Workspaces = (organization.Workspaces ?? Array.Empty<WorkspaceAccess>())
#pragma warning disable CS0618 // old records still carry guest access, which this removes
                .Where(w => w is not null && w.Role != TalvenRole.Guest).ToArray();
#pragma warning restore CS0618
            if (organization.Workspaces.Length > 0) kept.Add(organization);
        }
        access.organizationAccess = kept.ToArray();
    }

    /// <summary>
    /// Null takes the choice back and leaves the login state as it is. A workspace is selected at
    /// once, but its settings arrive later through a callback, which moves the login state on or
    /// sends the user back to the selection.
    /// </summary>
    public void DoSelectWorkSpace(WorkspaceAccess? workspace)
    {
        if (workspace is not null)
        {
            BaseAnalyticsEvent.AddPersistentEntry("Workspace_OrganizationId", workspace.OrganizationId, true);
            BaseAnalyticsEvent.AddPersistentEntry("Workspace_WorkspaceId", workspace.WorkspaceId, true);
            BaseAnalyticsEvent.AddPersistentEntry("Workspace_Role", workspace.Role.ToString(), true);
        }
        else BaseAnalyticsEvent.RemovePersistentEntries(new[] { "Workspace_OrganizationId", "Workspace_WorkspaceId", "Workspace_Role" });
        // Cleared for a new choice and for null alike, so cached answers do not carry over from
        // the workspace chosen before.
        _talvenBackend?.ClearInfoCache();
        if (workspace is null)
        {
            _talvenBackend?.SetWorkspace(null);
            _userState.SelectedWorkSpace.Set(null!);
            return;
        }
        // Compares by the order of the enum: a workspace can be selected from LoggedIn onwards,
        // which includes changing it later.
        if (_userState.UserLoginState.Value < TalvenUserState.LoginState.LoggedIn) return;
        // The backend client gets the workspace before the application settings are requested
        // below.
        _talvenBackend?.SetWorkspace(workspace.WorkspaceId);
        _ = new InternalAnalyticsEvent("SetWorkspace", workspace.WorkspaceId);
        TalvenStateManager.CallbackAsOne(() =>
        {
            _userState.SelectedWorkSpace.Set(workspace);
            _userState.UserLoginState.Set(TalvenUserState.LoginState.SelectedWorkSpace);
            ClearErrorState();
        });
        _talvenBackend?.GetApplicationSettings(settings =>
        {
            TalvenStateManager.CallbackAsOne(() =>
            {
                // The workspace is remembered as the latest one only after its settings have
                // arrived, so a choice that failed is not stored.
                _userSettings?.CallbackHandler?.InternalSetLatestWorkspaceId(workspace.WorkspaceId);
                _userState.AppSettings.Set(settings);
                _userState.UserLoginState.Set(TalvenUserState.LoginState.UnpackingAppSettings);
            });
        }, error =>
        {
            Log.Info("[Login] Failed to get app settings");
            TalvenStateManager.CallbackAsOne(() =>
            {
                SetError(TalvenUserState.LoginError.NoAppSettingsForWorkspace, error.UserMessage);
                // Back to the selection, with the error set in the same group, so the user can
                // choose again.
                _userState.UserLoginState.Set(TalvenUserState.LoginState.WorkSpaceSelection);
            });
        });
    }

    public async Task DeleteCurrentLoggedInUser()
    {
        var provider = GetCurrentAuthenticationProvider();
        // Does nothing, and reports nothing, when there is no provider or the provider does not
        // support deletion.
        if (provider is not null && provider.CanDeleteCurrentLoggedInUser()) await provider.DeleteCurrentLoggedInUser();
    }

    /// <summary>
    /// Without a provider the caller gets a finished task with a null token rather than a null
    /// task, so it can be awaited in either case.
    /// </summary>
    public Task<string?> GetAccessTokenAsync(CancellationToken cancellationToken) =>
        GetCurrentAuthenticationProvider()?.GetAccessTokenAsync(cancellationToken) ?? NoToken;

    private static readonly Task<string?> NoToken = Task.FromResult<string?>(null);

    public bool IsReLoginRequired() => GetCurrentAuthenticationProvider()?.IsReLoginRequired() ?? false;

    /// <summary>
    /// Looked up anew on each call, so a change of the stored login type takes effect with the next
    /// call. A type other than the two gives null, which callers have to handle.
    /// </summary>
    public BaseAuthenticationProvider? GetCurrentAuthenticationProvider() => LoginHolder.GetLoginType() switch
    {
        TalvenUserState.UserLoginType.EntraId => EntraIdAuthenticationProvider,
        TalvenUserState.UserLoginType.IdentityServer => IdentityServerAuthenticationProvider,
        _ => null,
    };

    public void ClearErrorState()
    {
        _userState.LatestLoginError.Set(TalvenUserState.LoginError.None);
        _userState.LatestErrorText.Set("");
    }

    /// <summary>
    /// A null text is stored as an empty string. Callers may already be inside CallbackAsOne, so
    /// these calls can be nested.
    /// </summary>
    public void SetError(TalvenUserState.LoginError error, string? text) => TalvenStateManager.CallbackAsOne(() =>
    {
        _userState.LatestLoginError.Set(error);
        _userState.LatestErrorText.Set(text ?? "");
    });

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (_disposedValue) return;
        _disposedValue = true;
        // From the finalizer nothing else is touched, since the objects held here may already have
        // been finalized themselves.
        if (!disposing) return;
        // Only cancelled here; RunAutoStart disposes the source in its finally block when the run
        // unwinds.
        _startUpSource?.Cancel();
        TalvenStateManager.ClearAllSubscriptions(this);
        IdentityServerAuthenticationProvider.Dispose();
        EntraIdAuthenticationProvider.Dispose();
        _talvenBackend = null;
    }
}
