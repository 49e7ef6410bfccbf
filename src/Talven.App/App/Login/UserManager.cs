/*
 * Turns the requests of the login and workspace user interface into changes of the published
 * TalvenUserState and calls on Authentication. Init must run first: it creates both objects,
 * publishes the state and subscribes to it; AutoStart then chooses between the offline,
 * introduction and normal start. From there the login state drives the flow: when it reaches
 * LoggedIn, OnLoginStateChanged leads to the workspace selection, directly or through the steps of
 * the introduction. Many requests check the current state first and are only logged or ignored at
 * the wrong moment. The refresh token is checked when the connection state changes and when the
 * application gains focus, and OnDestroy undoes the wiring of Init.
 */
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Backend.Connection;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.Serialization;
using Talven.Foundation.State;
using Talven.Launch;
using Talven.Multiplayer.Matchmaking;

namespace Talven.App.Login;

/// <summary>
/// Owns the user state holder and serves its requests: turns the login panel's, the workspace panel's and the
/// menus' requests into steps of the login flow, runs the first-start introduction, picks the workspace where
/// it can and asks for a re-login when the stored refresh token is about to run out.
/// </summary>
public class UserManager : Component, TalvenUserState.ICallbackHandler
{
    public const string IntroMarkerKey = "TalvenHasRunIntro_xcyzdasdf247";

    /// <summary>The marker value that means the intro has run; the second letter is U+00CB.</summary>
    public const string YesValue = "Y\u00CBS";

    public const string SharedWorkspaceId = "tarnwick-shared";

    private AuthenticationData _identityProviderAuthenticationData = new(TalvenUserState.UserLoginType.IdentityServer);
    private AuthenticationData _entraIdAuthenticationData = new(TalvenUserState.UserLoginType.EntraId,
        Talven.Foundation.Util.BuildSettings.Get(EntraIdAuthenticationProvider.ScopeSetting) ?? AuthenticationData.DefaultScope);
    /// <summary>
    /// Null before Init and again after OnDestroy. The request methods read it without a check, so
    /// those that need it may only be called between the two.
    /// </summary>
    private TalvenUserState? _userState;
    /// <summary>
    /// Stays null until the settings singleton is available, which can be after Init; code that
    /// reads it treats a missing value as no remembered workspace.
    /// </summary>
    private TalvenBackendUserSettings? _userSettings;
    private Authentication? _authentication;
    /// <summary>
    /// Only the exact YesValue counts as done. A missing or different value makes AutoStart run the
    /// introduction, unless offline mode, an autolaunch or an auto test rules it out.
    /// </summary>
    private readonly PrefsStringVar _hasRunIntro = new(IntroMarkerKey);
    private IMatchMaker? _matchMaker;

    public Authentication Authentication => _authentication ?? throw new InvalidOperationException("UserManager.Init has not run");

    public TalvenUserState? UserState => _userState;

    /// <summary>
    /// The order matters: the state gets its handler and its first connection value before it is
    /// published, so whoever picks it up finds it ready, and Authentication is built on it before
    /// the subscriptions that lead to calls on Authentication.
    /// </summary>
    public void Init(BackendConnection backend, IMatchMaker? matchMaker)
    {
        _matchMaker = matchMaker;
        _userState = new TalvenUserState { CallbackHandler = this };
        if (matchMaker is not null)
        {
            // The event reports only later changes, so the present state is copied once by hand.
            // Without a match maker ConnectionState keeps the value it was created with, as
            // nothing else in this class sets it.
            _userState.ConnectionState.Set(ToNetworkState(matchMaker.State));
            matchMaker.ConnectionStateChanged += OnMatchMakerStateChanged;
        }
        _userState.Publish(true);
        _authentication = new Authentication(_userState, backend, _identityProviderAuthenticationData, _entraIdAuthenticationData);
        TalvenStateManager.Subscribe(this, UpdateUserNameHash, _userState.UserName);
        TalvenStateManager.Subscribe(this, OnLoginStateChanged, _userState.UserLoginState);
        // The analytics event hangs on the field and not on UserSetFlowState, so flow changes made
        // inside this class are reported too.
        TalvenStateManager.Subscribe(this, () => RaiseFlowChanged(_userState.UserFlowState.Value), _userState.UserFlowState);
        TalvenStateManager.Subscribe(this, () => UserSetIntroSubState(_userState.UserIntroSubState.Value), _userState.UserIntroSubState);
        TalvenStateManager.Subscribe(this, CheckRefreshTokenExpiration, _userState.ConnectionState);
        TalvenStateManager.WaitForSingleton<TalvenBackendUserSettings>(this, () => _userSettings = TalvenStateManager.GetSingleton<TalvenBackendUserSettings>());
    }

    /// <summary>
    /// Converts by number and not by name, so both enums must keep matching members at the same
    /// values; a member moved in only one of them would turn into a different state without an
    /// error.
    /// </summary>
    private static TalvenUserState.NetworkState ToNetworkState(ConnectionState state) => (TalvenUserState.NetworkState)(int)state;

    private void OnMatchMakerStateChanged(ConnectionState newState, ConnectionState oldState) => _userState?.ConnectionState.Set(ToNetworkState(newState));

    /// <summary>
    /// Needs Init. Offline mode wins over the other starts and returns before RunAutoStart, so the
    /// version check and the stored login are left out.
    /// </summary>
    public void AutoStart()
    {
        var user = _userState!;
        if (user.OfflineMode.Value)
        {
            user.UserFlowState.Set(TalvenUserState.FlowState.Offline, true);
            user.UserLoginState.Set(TalvenUserState.LoginState.OfflineMode, true);
            AnalyticsManager.Offline = true;
            SpecialStateEntryPoint.Instance.CheckOfflineAutoLaunch().Forget("[Login]", "Starting the offline launch");
            return;
        }
        // The three conditions must hold together: with autolaunch Disabled, no auto test and a
        // marker other than YesValue the introduction runs, while an autolaunch or a test goes
        // straight to the normal flow, where nobody has to click through the steps.
        if (user.AutolaunchState.Value == TalvenUserState.EAutolaunchState.Disabled && !user.AutoTestMode.Value && _hasRunIntro.Get() != YesValue)
        {
            // Done before RunAutoStart looks at the stored login, so the introduction begins at
            // its login step and is not overtaken by an old session.
            Authentication.ClearSavedLogin();
            // The flow and its step belong together and are set in one batch; OnLoginStateChanged
            // reads both.
            TalvenStateManager.CallbackAsOne(() =>
            {
                user.UserFlowState.Set(TalvenUserState.FlowState.Intro);
                user.UserIntroSubState.Set(TalvenUserState.IntroSubState.Login);
            });
        }
        else user.UserFlowState.Set(TalvenUserState.FlowState.Normal, true);
        Authentication.RunAutoStart().Forget("[Login]", "Checking the version and the stored login");
    }

    public bool IsOnSharedCommonWorkspace() => IsSharedCommonWorkspace(_userState?.SelectedWorkSpace.Value);

    /// <summary>
    /// A null workspace gives false, which also covers a question asked before Init or before a
    /// workspace is selected.
    /// </summary>
    public static bool IsSharedCommonWorkspace(WorkspaceAccess? workspace) => workspace?.WorkspaceId == SharedWorkspaceId;

    private void UpdateUserNameHash() => _userState!.HashUserName.Set(HashGenerator.GetHashString(_userState.UserName.Value ?? ""));

    /// <summary>
    /// During the introduction the login state only moves the step on: LoggedIn leads to
    /// ControlExplanation, which waits for UserContinueFromControlExplanation, and HasAppSettings
    /// leads to Avatar only from the WorkSpace step. Outside the introduction LoggedIn goes on to
    /// the workspace selection at once.
    /// </summary>
    private void OnLoginStateChanged()
    {
        var user = _userState!;
        var state = user.UserLoginState.Value;
        _ = new CustomAnalyticsEvent("LoginStateChanged", new Dictionary<string, object?> { ["State"] = state.ToString() });
        if (user.UserFlowState.Value == TalvenUserState.FlowState.Intro)
        {
            if (state == TalvenUserState.LoginState.HasAppSettings && user.UserIntroSubState.Value == TalvenUserState.IntroSubState.WorkSpace)
                user.UserIntroSubState.Set(TalvenUserState.IntroSubState.Avatar);
            else if (state == TalvenUserState.LoginState.LoggedIn)
                user.UserIntroSubState.Set(TalvenUserState.IntroSubState.ControlExplanation);
            return;
        }
        if (state == TalvenUserState.LoginState.LoggedIn) GoToWorkspaceSelection(false);
    }

    /// <summary>
    /// Selects a workspace without asking where one can be determined, else opens the selection.
    /// keepCurrentSelection decides only whether the remembered workspace id survives the opening
    /// of the selection; UserBackFromWorkSpaceSelect needs that id to find its way back.
    /// </summary>
    private void GoToWorkspaceSelection(bool keepCurrentSelection)
    {
        var user = _userState!;
        // Compares by the order of the enum: LoggedIn and the states after it pass, so a new
        // LoginState member must be placed with this in mind.
        if (user.UserLoginState.Value < TalvenUserState.LoginState.LoggedIn)
        {
            Log.Info("[UserManager] Cannot go to workspace selection from login state " + user.UserLoginState.Value);
            return;
        }
        var organizations = user.UserOrganizationInfo.Value?.UserAccessResponse?.organizationAccess;
        if (organizations is null) return;
        WorkspaceAccess? candidate = null, last = null;
        int count = 0;
        bool intro = user.UserFlowState.Value == TalvenUserState.FlowState.Intro;
        var latest = _userSettings?.LatestWorkspaceId.Value;
        foreach (var organization in organizations)
        {
            foreach (var workspace in organization?.Workspaces ?? Array.Empty<WorkspaceAccess>())
            {
                if (workspace is null) continue;
                count++;
                // The remembered workspace is preferred only outside the introduction and only
                // once the settings have arrived. The loop runs on after a match, as count and
                // last are gathered in the same pass.
                if (!intro && _userSettings is not null && workspace.WorkspaceId == latest) candidate = workspace;
                last = workspace;
            }
        }
        if (count == 0) return;
        // Example: with three workspaces and no remembered one, a normal start leaves candidate
        // null and the user chooses, while an autolaunch or auto test takes the third, since
        // nobody is there to choose. A single workspace becomes the candidate in the introduction
        // too.
        if (candidate is null && (count == 1 || user.AutolaunchState.Value != TalvenUserState.EAutolaunchState.Disabled || user.AutoTestMode.Value))
            candidate = last;
        TalvenStateManager.CallbackAsOne(() =>
        {
            // Set before the workspace is selected, because OnLoginStateChanged moves the
            // introduction on to Avatar only if it finds this step when HasAppSettings arrives.
            user.UserIntroSubState.Set(TalvenUserState.IntroSubState.WorkSpace);
            // The automatic choice is held back while an error stands, so that the user decides
            // after a failure, and during ChangeWorkspace, where the remembered workspace would
            // otherwise be taken again at once.
            if (candidate is not null && user.LatestLoginError.Value == TalvenUserState.LoginError.None && user.UserFlowState.Value != TalvenUserState.FlowState.ChangeWorkspace)
            {
                Authentication.DoSelectWorkSpace(candidate);
                return;
            }
            Authentication.ClearErrorState();
            if (!keepCurrentSelection) _userSettings?.CallbackHandler?.InternalSetLatestWorkspaceId(null);
            // ChangeWorkspace has served its purpose once the selection opens, so the flow returns
            // to Normal; the flow state of the introduction is left as it is.
            if (user.UserFlowState.Value == TalvenUserState.FlowState.ChangeWorkspace) user.UserFlowState.Set(TalvenUserState.FlowState.Normal);
            user.UserLoginState.Set(TalvenUserState.LoginState.WorkSpaceSelection);
        });
    }

    /// <summary>
    /// Does nothing while the state or Authentication does not exist yet, and asks for a new login
    /// only while connected, since signing in needs the network.
    /// </summary>
    private void CheckRefreshTokenExpiration()
    {
        if (_userState?.ConnectionState.Value == TalvenUserState.NetworkState.Connected && _authentication?.IsReLoginRequired() == true)
            _userState.CallbackHandler?.UserReLogin();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        // The token can near its end in the background without any change of the connection state,
        // so the return to the application is a second occasion to check.
        if (hasFocus && _userState is not null) CheckRefreshTokenExpiration();
    }

    protected override void OnDestroy()
    {
        // The event and the subscriptions go first, so that changes made while Authentication is
        // disposed and the state withdrawn no longer reach this object.
        if (_matchMaker is not null) _matchMaker.ConnectionStateChanged -= OnMatchMakerStateChanged;
        TalvenStateManager.ClearAllSubscriptions(this);
        _authentication?.Dispose();
        _userState?.UnPublish();
        _userState = null;
    }

    /// <summary>
    /// The states in which a name or password may be edited and a login sent. The input and the
    /// login requests share this list, so a state added here opens both.
    /// </summary>
    private static bool IsLoginEntryState(TalvenUserState.LoginState state) => state is TalvenUserState.LoginState.LoggedOutWithoutRefreshToken
        or TalvenUserState.LoginState.UserRequestRecoveryMail or TalvenUserState.LoginState.RecoveryMailSent or TalvenUserState.LoginState.BadRecoveryMail;

    private void Refuse(string line) => Log.Warning(line + _userState!.UserLoginState.Value);

    // ---- requests ----

    public void UserRequestVersionCheckRetry(bool forced)
    {
        // A failed check can be repeated without force. From another state only a forced request
        // starts over, and it first resets the login state to None so that the flow begins anew.
        var user = _userState!;
        if (user.UserLoginState.Value == TalvenUserState.LoginState.VersionCheckFailed)
        {
            Authentication.RunAutoStart().Forget("[Login]", "Checking the version and the stored login");
            return;
        }
        if (!forced)
        {
            Refuse("Requested version check retry from state ");
            return;
        }
        user.UserLoginState.Set(TalvenUserState.LoginState.None);
        Authentication.RunAutoStart().Forget("[Login]", "Checking the version and the stored login");
    }

    // Callers (the lobby's NEW PHYSICAL and avatar cards, the user menu, the offline flow) ask for the flow they
    // name: the field changes, and its change raises the analytics event once.
    public void UserSetFlowState(TalvenUserState.FlowState flowState) => _userState!.UserFlowState.Set(flowState);

    private static void RaiseFlowChanged(TalvenUserState.FlowState flowState) =>
        _ = new CustomAnalyticsEvent("UserFlowChanged", new Dictionary<string, object?> { ["State"] = flowState.ToString() });

    /// <summary>
    /// Only reports the step and leaves the field alone: Init subscribes this method to
    /// UserIntroSubState, so it runs after the field has changed.
    /// </summary>
    public void UserSetIntroSubState(TalvenUserState.IntroSubState subState) =>
        _ = new CustomAnalyticsEvent("UserIntroSubStateChanged", new Dictionary<string, object?> { ["State"] = subState.ToString() });

    public void UserSetCreateArSubState(TalvenUserState.CreateArSpaceSubState subState) => _userState!.UserCreateArSpaceSubState.Set(subState);

    public void UserSetUserLoginName(string username)
    {
        if (IsLoginEntryState(_userState!.UserLoginState.Value)) _userState.UserLoginName.Set(username ?? "");
        else Refuse("Attempt to change user login name while in state ");
    }

    /// <summary>
    /// Records only whether a password was entered; the password itself travels in the login info.
    /// </summary>
    public void UserSetPasswordGiven(bool passwordEntered)
    {
        if (IsLoginEntryState(_userState!.UserLoginState.Value)) _userState.UserPasswordEntered.Set(passwordEntered);
        else Refuse("Attempt to make changes to password while in state ");
    }

    // The panels cannot wait for a login: a failure is shown to the user, never lost with the task.
    public void EntraIdLogin(EntraIdLoginInfo loginInfo) => EntraIdLoginAsync(loginInfo).Forget("[Login]", "Signing in", true);

    public void IdentityServerLogin(UsernamePasswordLoginInfo loginInfo) => IdentityServerLoginAsync(loginInfo).Forget("[Login]", "Signing in", true);

    public async Task EntraIdLoginAsync(EntraIdLoginInfo loginInfo)
    {
        var user = _userState!;
        if (string.IsNullOrEmpty(loginInfo?.Username) || string.IsNullOrEmpty(loginInfo.Code))
        {
            Authentication.SetError(TalvenUserState.LoginError.EmptyUsernameAndPassword, "SSO login failed");
            return;
        }
        // ReLoginInProgress is accepted besides the login entry states, so that a renewed sign-in
        // can finish here; IdentityServerLoginAsync does not accept it.
        if (!IsLoginEntryState(user.UserLoginState.Value) && user.UserLoginState.Value != TalvenUserState.LoginState.ReLoginInProgress)
        {
            Refuse("Attempt to login while in state ");
            return;
        }
        user.UserLoginName.Set(loginInfo.Username);
        await Authentication.EntraIdLogin(loginInfo);
    }

    public async Task IdentityServerLoginAsync(UsernamePasswordLoginInfo loginInfo)
    {
        var user = _userState!;
        // Holds only when both are empty, a null loginInfo included. A name with an empty password
        // falls through to the next check, which has its own text; after both checks loginInfo
        // cannot be null.
        if (string.IsNullOrEmpty(loginInfo?.Username) && string.IsNullOrEmpty(loginInfo?.Password))
        {
            Authentication.SetError(TalvenUserState.LoginError.EmptyUsernameAndPassword, "Empty username and password");
            return;
        }
        // A name without a password would only reach the identity server to fail there as an unknown error.
        if (string.IsNullOrEmpty(loginInfo?.Password))
        {
            // Each try fails anew, as one through the server does: the same error left standing would show no popup again.
            Authentication.ClearErrorState();
            Authentication.SetError(TalvenUserState.LoginError.EmptyUsernameAndPassword, TalvenUserState.EmptyPasswordText);
            return;
        }
        if (!IsLoginEntryState(user.UserLoginState.Value))
        {
            Refuse("Attempt to login while in state ");
            return;
        }
        user.UserLoginName.Set(loginInfo!.Username ?? "");
        await Authentication.IdentityServerLogin(loginInfo);
    }

    public void UserLogout() => Authentication.Logout();

    public void UserReLogin() => Authentication.ReLogin();

    public Task UserDelete() => Authentication.DeleteCurrentLoggedInUser();

    /// <summary>
    /// The flow state must be set first, because GoToWorkspaceSelection reads it to hold back the
    /// automatic choice. Passing true keeps the remembered id for the way back.
    /// </summary>
    public void UserChangeWorkSpace()
    {
        _userState!.UserFlowState.Set(TalvenUserState.FlowState.ChangeWorkspace);
        GoToWorkspaceSelection(true);
    }

    public void UserSelectWorkSpace(WorkspaceAccess workSpaceAccess)
    {
        // Relies on the order of the enum as well. InternalUserStateUnpacked moves the login from
        // UnpackingUserState to LoggedIn, and from then on a workspace can be selected.
        if (_userState!.UserLoginState.Value > TalvenUserState.LoginState.UnpackingUserState) Authentication.DoSelectWorkSpace(workSpaceAccess);
        else Log.Error("[UserManager] Can not select workspace in state " + _userState.UserLoginState.Value);
    }

    public void UserBackFromWorkSpaceSelect()
    {
        var user = _userState!;
        if (user.UserLoginState.Value != TalvenUserState.LoginState.WorkSpaceSelection) return;
        var latest = _userSettings?.LatestWorkspaceId.Value;
        if (latest is null) return;
        // The remembered id is looked up in the access list held now, so a workspace that is no
        // longer listed is not entered; without a match the selection stays open.
        var found = (user.UserOrganizationInfo.Value?.UserAccessResponse?.organizationAccess ?? Array.Empty<OrganizationAccess>())
            .SelectMany(o => o?.Workspaces ?? Array.Empty<WorkspaceAccess>())
            .FirstOrDefault(w => w is not null && w.WorkspaceId == latest);
        if (found is null) return;
        TalvenStateManager.CallbackAsOne(() =>
        {
            Authentication.ClearErrorState();
            Authentication.DoSelectWorkSpace(found);
        });
    }

    public void RequestStayLogin(bool enabled)
    {
        // Accepted only in the plain logged-out state, not in the recovery mail states, which do
        // accept a name and a login.
        if (_userState!.UserLoginState.Value == TalvenUserState.LoginState.LoggedOutWithoutRefreshToken) _userState.UserWillAutoLogin.Set(enabled);
        else Refuse("Will not change auto login when in state ");
    }

    public void UserContinueFromControlExplanation()
    {
        if (_userState!.UserFlowState.Value == TalvenUserState.FlowState.Intro && _userState.UserIntroSubState.Value == TalvenUserState.IntroSubState.ControlExplanation)
            GoToWorkspaceSelection(false);
    }

    public void UserContinueFromAvatarSelection()
    {
        if (_userState!.UserFlowState.Value != TalvenUserState.FlowState.Intro || _userState.UserIntroSubState.Value != TalvenUserState.IntroSubState.Avatar) return;
        // Cleared here because GoToWorkspaceSelection forgets the id only when it opens the
        // selection, not when it picks a workspace itself.
        _userSettings?.CallbackHandler?.InternalSetLatestWorkspaceId(null);
        GoToWorkspaceSelection(false);
    }

    public void UserEndIntro()
    {
        var user = _userState!;
        // The introduction can end only once the login has got as far as HasAppSettings; an
        // earlier request is ignored and leaves the marker unwritten.
        if (user.UserFlowState.Value != TalvenUserState.FlowState.Intro || user.UserLoginState.Value != TalvenUserState.LoginState.HasAppSettings) return;
        TalvenStateManager.CallbackAsOne(() =>
        {
            // This marker is what makes the next AutoStart take the normal flow and keep the saved
            // login.
            _hasRunIntro.Set(YesValue);
            user.UserFlowState.Set(TalvenUserState.FlowState.Normal);
            user.UserIntroSubState.Set(TalvenUserState.IntroSubState.None);
        });
    }

    public void UserForgotPassword(string email) => Authentication.SendForgotPassword(email).Forget("[Login]", "Sending the recovery mail", true);

    /// <summary>
    /// Moves on only from the state that waits for this data, so a late or repeated call cannot
    /// throw a login that has gone further back to LoggedIn. The change then triggers
    /// OnLoginStateChanged.
    /// </summary>
    public void InternalUserStateUnpacked()
    {
        if (_userState!.UserLoginState.Value == TalvenUserState.LoginState.UnpackingUserState) _userState.UserLoginState.Set(TalvenUserState.LoginState.LoggedIn);
    }

    /// <summary>
    /// Keeps the same guard for the app settings; reaching HasAppSettings moves the introduction
    /// from WorkSpace to Avatar.
    /// </summary>
    public void NetworkParametersUnpacked()
    {
        if (_userState!.UserLoginState.Value == TalvenUserState.LoginState.UnpackingAppSettings) _userState.UserLoginState.Set(TalvenUserState.LoginState.HasAppSettings);
    }
}
