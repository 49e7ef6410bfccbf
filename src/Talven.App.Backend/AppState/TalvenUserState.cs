/*
 * Holds login progress, application flow, account data and network state, and names the requests
 * that go to the handler. The class makes no transitions itself: the code that writes the fields
 * moves the states on. Main steps and their sub-steps are separate fields. The numbers in
 * LoginState and NetworkState matter, because TestStateFunc compares them by size, so keep the
 * existing values when adding members.
 */
using Talven.Backend.Analytics;
using Talven.Backend.Records;
using Talven.Foundation.State;

namespace Talven.AppState;

/// <summary>The login state machine, the application flow and the user's account data.</summary>
public class TalvenUserState : StateHolder<TalvenUserState>
{
    /// <summary>
    /// Read by size as well as by equality: a test for more than UnpackingAppSettings (18) accepts
    /// HasAppSettings (19) and OfflineMode (20) but not LoggedIn (15). Place a new state with such
    /// tests in mind.
    /// </summary>
    public enum LoginState
    {
        None = 0, VersionCheckFailed = 1, CheckingVersion = 2, BadVersion = 3, GoodVersion = 4, HasRefreshToken = 5,
        LoggedOutWithoutRefreshToken = 6, UserRequestRecoveryMail = 7, RecoveryMailSent = 8, BadRecoveryMail = 9,
        BookingDemoInProgress = 10, ReLoginInProgress = 11, AutoLoginUserInProgress = 12, ManualLoginUserInProgress = 13,
        UnpackingUserState = 14, LoggedIn = 15, WorkSpaceSelection = 16, SelectedWorkSpace = 17, UnpackingAppSettings = 18,
        HasAppSettings = 19, OfflineMode = 20,
    }

    /// <summary>
    /// Intro and CreateARSpace have finer steps, kept in UserIntroSubState and
    /// UserCreateArSpaceSubState.
    /// </summary>
    public enum FlowState
    {
        Normal = 0, Offline = 1, PrepareOfflineMode = 2, ChangeToOfflineMode = 3, ChangeToOnlineMode = 4, Intro = 5,
        EditAvatar = 6, ChangeWorkspace = 7, CreateARSpace = 8, ScanQrCodeFromMenu = 9, Session = 10, FetchingUrlParameters = 11,
    }

    public enum IntroSubState { None = 0, Login = 1, ControlExplanation = 2, WorkSpace = 3, Avatar = 4 }

    public enum CreateArSpaceSubState { None = 0, RunningARSetup = 1, FinishedARSetup = 2 }

    public enum EAutolaunchState { Disabled = 0, DeterminingLoginFlowType = 1, AutoLoggingIn = 2, ManuallyLoggingIn = 3, Launching = 4 }

    /// <summary>The error text of a login with a name and no password (error EmptyUsernameAndPassword).</summary>
    public const string EmptyPasswordText = "Empty password";

    /// <summary>
    /// Do not cast between this and LoginState: VersionCheckFailed is 13 here and 1 there.
    /// </summary>
    public enum LoginError
    {
        None = 0, WrongUsernameOrPassword = 1, EmptyUsernameAndPassword = 2, BadEmailForRecovery = 3, TokenExpired = 4,
        UnknownError = 5, ServerNotResponding = 6, InvalidClient = 7, Cancelled = 8, TlsTrustFailure = 9, InvalidVersion = 10,
        NoOrganizationInfoForUser = 11, NoAppSettingsForWorkspace = 12, VersionCheckFailed = 13, UserLocked = 14,
    }

    /// <summary>
    /// Each state is a single bit, so states can be combined and tested with a mask. Disconnected
    /// is 1 and not 0, so a default value matches none of the named states. Dummy_All is the
    /// largest int, with every bit but the sign bit set.
    /// </summary>
    [Flags]
    public enum NetworkState
    {
        Disconnected = 1, TryingToConnect = 2, PreliminaryConnected = 4, TryingToJoinLobby = 8, Connected = 16,
        TryingToCreate = 32, Created = 64, TryingToJoin = 128, Joined = 256, Leaving = 512, Dummy_All = 2147483647,
    }

    /// <summary>
    /// Coarser than NetworkState and held in its own field, NetworkServiceState. The numbers do not
    /// match: 1 is Connected here but Disconnected there. Failed is kept distinct from
    /// NotConnected.
    /// </summary>
    public enum NetworkConnectionState { NotConnected = 0, Connected = 1, Failed = 2 }

    public enum LoadingBoxState { NotInsideLoadingBox = 0, InsideLoadingBox = 1 }

    public enum UserLoginType { Unknown = 0, IdentityServer = 1, EntraId = 2 }

    /// <summary>
    /// Zero is Confirmed, so a value nobody has set reads as Confirmed; code that does not know the
    /// state must assign Unknown itself.
    /// </summary>
    public enum UserState { Confirmed = 0, Unconfirmed = 1, Unknown = 2 }

    public interface ICallbackHandler
    {
        void UserRequestVersionCheckRetry(bool forced);
        void UserSetFlowState(FlowState flowState);
        void UserSetIntroSubState(IntroSubState subState);
        void UserSetCreateArSubState(CreateArSpaceSubState subState);
        void UserSetUserLoginName(string username);
        /// <summary>
        /// Passes only whether a password was entered, which is also all that UserPasswordEntered
        /// can hold.
        /// </summary>
        void UserSetPasswordGiven(bool passwordEntered);
        void EntraIdLogin(EntraIdLoginInfo loginInfo);
        void IdentityServerLogin(UsernamePasswordLoginInfo loginInfo);
        void UserLogout();
        void UserReLogin();
        /// <summary>
        /// Returns a task, unlike the other requests, so a caller can await the end and see a
        /// failure.
        /// </summary>
        Task UserDelete();
        void UserChangeWorkSpace();
        void UserSelectWorkSpace(WorkspaceAccess workSpaceAccess);
        void UserBackFromWorkSpaceSelect();
        void RequestStayLogin(bool enabled);
        void UserContinueFromControlExplanation();
        void UserContinueFromAvatarSelection();
        void UserEndIntro();
        void UserForgotPassword(string email);
        void InternalUserStateUnpacked();
        void NetworkParametersUnpacked();
    }

    public ICallbackHandler? CallbackHandler;

    public StateField<FlowState> UserFlowState = new(FlowState.Normal);
    public StateField<IntroSubState> UserIntroSubState = new(IntroSubState.None);
    public StateField<CreateArSpaceSubState> UserCreateArSpaceSubState = new(CreateArSpaceSubState.None);
    public StateField<bool> UserWillAutoLogin = new(false);
    public StateField<EAutolaunchState> AutolaunchState = new(EAutolaunchState.Disabled);
    public StateField<bool> AutoTestMode = new(false);
    /// <summary>
    /// Separate from LoginState.OfflineMode and FlowState.Offline; a writer must set each one that
    /// applies.
    /// </summary>
    public StateField<bool> OfflineMode = new(false);
    public StateField<LoginState> UserLoginState = new(LoginState.None);
    public StateField<string> UserLoginName = new("");
    public StateField<bool> UserPasswordEntered = new(false);
    public StateField<string> UserName = new("");
    public StateField<string> HashUserName = new("");
    /// <summary>
    /// Starts as an empty object, as SelectedWorkSpace does, so readers need no null check at the
    /// start but cannot take a non-null value as proof of a login.
    /// </summary>
    public StateField<UserInfo> UserOrganizationInfo = new(new UserInfo());
    public StateField<WorkspaceAccess> SelectedWorkSpace = new(new WorkspaceAccess());
    public StateField<LoginError> LatestLoginError = new(LoginError.None);
    public StateField<string> LatestErrorText = new("");
    /// <summary>
    /// Null until settings are assigned, so readers must check it first.
    /// </summary>
    public StateField<ApplicationSettings?> AppSettings = new(null);
    public StateField<VersionResponse?> VersionResponse = new(null);
    /// <summary>
    /// Starts at the named bit Disconnected, since zero has no name in this enum.
    /// </summary>
    public StateField<NetworkState> ConnectionState = new(NetworkState.Disconnected);
    public StateField<NetworkConnectionState> NetworkServiceState = new(NetworkConnectionState.NotConnected);
    public StateField<LoadingBoxState> UserLoadingBoxState = new(LoadingBoxState.NotInsideLoadingBox);
    public StateField<bool> BasicLightsActive = new(true);
    public StateField<bool> CantConnectToHosts = new(false);
    public StateField<bool> InTrainingMode = new(false);
    public StateField<bool> DidFinishInitialLoadOfReception = new(false);
    /// <summary>
    /// Null means no list has been assigned, which differs from an empty list of failed checks.
    /// </summary>
    public StateField<List<HostCheckItem>?> BadHostChecks = new(null);
}
