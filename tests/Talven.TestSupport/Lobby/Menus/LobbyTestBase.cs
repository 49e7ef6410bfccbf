/*
 * Prepares the state holders a lobby reads, then builds the lobby on request. The constructor
 * attaches the recording handlers, fills in a logged-in user and publishes the holders; the
 * derived test then calls Open, which sets the workspace and permissions, builds the
 * SessionBrowser and steps the engine. Requests the lobby makes end up in UserSent, SpacesSent and
 * MeetingsSent. Laid turns the frame's layouts into short strings for comparison.
 */
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Records;
using Talven.Common;
using Talven.ContentSystem.GenericBrowser;
using Talven.ContentSystem.PermissionSystem;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Tests.UI;

namespace Talven.Tests.Lobby.Menus;

/// <summary>The lobby canvas as the platform scene builds it, with its holders published and their requests recorded.</summary>
public abstract class LobbyTestBase : PopupTestBase
{
    /// <summary>
    /// Records the kind of request without its arguments, and changes nothing in SpaceListState; a
    /// test that expects new content must set it itself.
    /// </summary>
    protected sealed class SpaceRequests : SpaceListState.ICallbackHandler
    {
        public List<string> Sent { get; } = new();
        public void UserRequestReloadOfSpaceList() => Sent.Add("reload");
        public void UserRequestReloadOfRoomList() => Sent.Add("rooms");
        public void DuplicateSpaceEntry(BackendFileInfo indexFile, string copyName) => Sent.Add("duplicate");
        public void DeleteSpaceEntry(BackendFileInfo indexFile) => Sent.Add("delete");
        public void RenameSpaceEntry(BackendFileInfo indexFile, string newSpaceName) => Sent.Add("rename");
        /// <summary>
        /// The onDone callback is not called, so the request stays unanswered from the lobby's
        /// point of view.
        /// </summary>
        public void SetFeaturedSpaceEntry(BackendFileInfo indexFile, bool favorite, Action<bool>? onDone) => Sent.Add("feature");
        public void LazyRequestOfSpaceList() => Sent.Add("lazy");
        public void AdditiveRequestOfSpaceList() => Sent.Add("additive");
    }

    protected sealed class MeetingRequests : MeetingsStateHolder.ICallbackHandler
    {
        /// <summary>
        /// A count is enough here since FetchMeetings takes no arguments. No meetings are delivered
        /// in reply.
        /// </summary>
        public int Fetches;
        public void FetchMeetings() => Fetches++;
        /// <summary>
        /// Reports Planned for every meeting, whatever its times.
        /// </summary>
        public MeetingState GetCurrentMeetingState(TalvenMeeting meeting) => MeetingState.Planned;
        public void EvaluateWhetherToNotifyUser(TalvenMeeting[] meetings) { }
    }

    protected sealed class UserRequests : TalvenUserState.ICallbackHandler
    {
        public List<string> Sent { get; } = new();
        /// <summary>
        /// Unlike a real login service, these handlers record the request and leave TalvenUserState
        /// alone, so the test moves the state itself.
        /// </summary>
        public void UserRequestVersionCheckRetry(bool forced) => Sent.Add("version " + forced);
        public void UserSetFlowState(TalvenUserState.FlowState flowState) => Sent.Add("flow " + flowState);
        public void UserSetIntroSubState(TalvenUserState.IntroSubState subState) { }
        public void UserSetCreateArSubState(TalvenUserState.CreateArSpaceSubState subState) { }
        public void UserSetUserLoginName(string username) => Sent.Add("name " + username);
        public void UserSetPasswordGiven(bool passwordEntered) { }
        public void EntraIdLogin(EntraIdLoginInfo loginInfo) { }
        /// <summary>
        /// While null, a login request has no effect and is not recorded in Sent either.
        /// </summary>
        public Action<UsernamePasswordLoginInfo>? OnIdentityServerLogin;
        public void IdentityServerLogin(UsernamePasswordLoginInfo loginInfo) => OnIdentityServerLogin?.Invoke(loginInfo);
        public void UserLogout() => Sent.Add("logout");
        public void UserReLogin() { }
        /// <summary>
        /// Lets a test return a pending or failed task for account deletion; while null, deletion
        /// completes at once.
        /// </summary>
        public Func<Task>? Delete;
        public Task UserDelete() => Delete?.Invoke() ?? Task.CompletedTask;
        public void UserChangeWorkSpace() { }
        public void UserSelectWorkSpace(WorkspaceAccess workSpaceAccess) { }
        public void UserBackFromWorkSpaceSelect() { }
        public void RequestStayLogin(bool enabled) { }
        public void UserContinueFromControlExplanation() { }
        public void UserContinueFromAvatarSelection() { }
        public void UserEndIntro() { }
        public void UserForgotPassword(string email) { }
        public void InternalUserStateUnpacked() { }
        public void NetworkParametersUnpacked() { }
    }

    protected readonly TalvenUserState User = new();
    protected readonly UserRequests UserSent = new();
    protected readonly SpaceListState Spaces = new();
    protected readonly SpaceRequests SpacesSent = new();
    protected readonly MeetingsStateHolder Meetings = new();
    protected readonly MeetingRequests MeetingsSent = new();
    protected readonly TalvenBackendUserSettings Settings = new();
    protected readonly AnchorAlignmentState Alignment = new();
    protected readonly NavigationInputState Navigation = new();
    /// <summary>
    /// Null until Open has run, so tests must call Open before touching it.
    /// </summary>
    protected SessionBrowser Lobby = null!;

    protected LobbyTestBase(PlatformState.Type platform = PlatformState.Type.PC) : base(platform)
    {
        // Handlers are attached before the holders are published, so whoever finds a holder can
        // send requests through it straight away.
        User.CallbackHandler = UserSent;
        Spaces.CallbackHandler = SpacesSent;
        Meetings.CallbackHandler = MeetingsSent;
        Settings.UserDisplayName.Set("Dana");
        User.UserLoginName.Set("dana@example.com");
        // The user starts past login and workspace choice, but ConnectionState is left alone until
        // Connect.
        User.UserLoginState.Set(TalvenUserState.LoginState.HasAppSettings);
        User.AppSettings.Set(new ApplicationSettings());
        // Published after the values above are set, so code that looks a holder up finds it
        // filled. A holder added to this class must be added to this array too.
        foreach (var holder in new StateHolderBase[] { User, Spaces, Meetings, Settings, Alignment, Navigation }) holder.Publish(true);
    }

    /// <summary>
    /// Sets up the workspace and permissions, then builds and shows the lobby. With connect false
    /// the test sees the lobby before the connection and calls Connect later.
    /// </summary>
    protected void Open(TalvenRole role = TalvenRole.Admin, WorkspaceAccess? workspace = null, bool connect = true)
    {
        workspace ??= new WorkspaceAccess { WorkspaceId = "ws", WorkspaceDisplayName = "Team", Role = role };
        // The role argument wins over the one in a passed workspace: a workspace with another role
        // becomes Admin unless role is given as well. This changes the caller's object.
        workspace.Role = role;
        User.SelectedWorkSpace.Set(workspace);
        // Derived from the workspace after its role is final, and set before the build so the
        // lobby starts with the right permissions.
        PermissionManager.SetPermission(PermissionConfig.ToPermission(workspace));
        Lobby = LobbyAssets.Build();
        Lobby.SceneObject.SetActive(true);
        // Runs two engine steps so work the lobby does on activation takes place before the test
        // looks at it.
        Host.Step(2);
        if (connect) Connect();
    }

    /// <summary>
    /// Sets the connection state and steps the engine twice, so the lobby can react before the test
    /// goes on.
    /// </summary>
    protected void Connect()
    {
        User.ConnectionState.Set(TalvenUserState.NetworkState.Connected);
        Host.Step(2);
    }

    /// <summary>What the main frame lays out: headline texts in quotes, other providers by type.</summary>
    protected string[] Laid(GenericBrowserFrame? frame = null) => (frame ?? Lobby._browserFrame!).Layouts.Select(l => l.Provider switch
    {
        HeadlineProvider h => "\"" + h.Entry.Headline + "\"",
        MainMenuButtonProvider m => m.Entry.Title,
        var p => p.GetType().Name,
    }).ToArray();
}
