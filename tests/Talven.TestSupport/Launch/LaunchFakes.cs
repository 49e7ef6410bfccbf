/*
 * Stands in for the services a launch talks to, with no network behind them. RecordingSessions
 * turns session requests into short strings and keeps the last lobby arguments, TablePreviews
 * answers file lookups from a dictionary, and RoomListMatchMaker shows whatever rooms the test put
 * in its fields. ScriptedLogin is the active one: it writes to the TalvenUserState it was given,
 * so a login or workspace choice has moved the state by the time the call returns. A test fills
 * the tables and fields first, runs the launch, then compares the Sent lists.
 */
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;

namespace Talven.Tests.Launch;

/// <summary>A session holder's requests, recorded as text with their arguments.</summary>
public sealed class RecordingSessions : TalvenSessionState.ICallbackHandler
{
    public List<string> Sent { get; } = new();
    /// <summary>
    /// Holds the dictionary instance the caller passed, so changes the caller makes later show up
    /// here. Stays null until a start or join request arrives.
    /// </summary>
    public Dictionary<string, string>? LastLobby { get; private set; }
    public string? LastPassword { get; private set; }
    public Action? LastFailureCallback { get; private set; }
    /// <summary>Run after each start or join request, as the session manager would begin loading.</summary>
    public Action? OnRequest { get; set; }

    /// <summary>
    /// Records the index file's id and nothing more: LastLobby and LastPassword keep their earlier
    /// values and OnRequest does not run.
    /// </summary>
    public void StartNewContentSpaceSession(BackendFileInfo indexFile, string sessionName, string password, int maxUsers, bool isQuickAR,
        bool isProcedureBuilder, Dictionary<string, string> lobbyProperties) => Sent.Add("new " + indexFile.id);

    public void StartExistingContentSpaceSession(BackendFileInfo spaceFile, string sessionName, string password, int maxUsers,
        bool isProcedureBuilder, Dictionary<string, string> lobbyProperties)
    {
        // Space "s1" named "Demo" for 8 users gives "start s1 'Demo' 8", with " builder" added for
        // the procedure builder. The password is kept out of the text and goes to LastPassword.
        Sent.Add("start " + spaceFile.id + " '" + sessionName + "' " + maxUsers + (isProcedureBuilder ? " builder" : ""));
        LastLobby = lobbyProperties;
        LastPassword = password;
        // Runs last, so the callback already sees this request in Sent, LastLobby and
        // LastPassword.
        OnRequest?.Invoke();
    }

    public void JoinLiveContentSpaceSession(string sessionName, int maxPlayers, int currentPlayers, bool refreshed, string password,
        Dictionary<string, string> lobbyProperties, Action launchFailedCallback)
    {
        Sent.Add("join " + sessionName);
        LastLobby = lobbyProperties;
        LastPassword = password;
        // Stored, not called, so the test decides whether and when the join fails.
        LastFailureCallback = launchFailedCallback;
        OnRequest?.Invoke();
    }

    public void StartNewTalvenMeeting(BackendFileInfo fileInfo, TalvenMeeting meeting) => Sent.Add("meeting");
    public bool GetHostState() => false;
    public void LeaveCurrentSpace() => Sent.Add("leave");
}

/// <summary>Space file records and previews from a table.</summary>
public sealed class TablePreviews : SpacePreviewInfoState.ICallbackHandler
{
    public Dictionary<string, BackendFileInfo> Files { get; } = new();
    public TalvenHttpError? Error { get; set; }

    /// <summary>
    /// Error takes precedence over the table. Without it, an id missing from Files gives null for
    /// both parts, which lets a test tell "not found" from "request failed".
    /// </summary>
    public Task<(BackendFileInfo? FileInfo, TalvenHttpError? Error)> GetFileInfoFromSpaceId(string spaceId) =>
        Task.FromResult<(BackendFileInfo?, TalvenHttpError?)>(Error is not null ? (null, Error) : (Files.GetValueOrDefault(spaceId), null));

    /// <summary>
    /// Looks in Files alone and ignores Error, so a preview can succeed while the file lookup
    /// fails. An unknown id gives null; a file without metadata gives a preview with a null title.
    /// </summary>
    public Task<SpacePreviewInfo?> GetPreviewInfoForSpace(string spaceId, string workspaceId) =>
        Task.FromResult(Files.TryGetValue(spaceId, out var file) ? new SpacePreviewInfo(null, file.MetaData?.Title, true, false) : null);
}

/// <summary>A matchmaker that only lists rooms, once told it has received a list.</summary>
public sealed class RoomListMatchMaker : BaseMatchMaker
{
    /// <summary>
    /// Set separately from Rooms: while this is false DidUpdateSessions is false too, even if Rooms
    /// has entries. True with an empty array means a list arrived and held no rooms.
    /// </summary>
    public bool HasRooms;
    public RoomEntry[] Rooms = Array.Empty<RoomEntry>();
    public string DisplayName = "Dana";

    /// <summary>
    /// The matchmaker is a component, so it is created by adding it to a scene object of its own.
    /// </summary>
    public static RoomListMatchMaker Create() => new SceneObject("Rooms").AddComponent<RoomListMatchMaker>();

    public override bool DidUpdateSessions => HasRooms;
    public override RoomEntry[] GetLatestRoomList() => Rooms;
    public override string UserDisplayName { get => DisplayName; set => DisplayName = value; }
}

/// <summary>A login that answers the launch's requests the way the real one moves the user state.</summary>
public sealed class ScriptedLogin : TalvenUserState.ICallbackHandler
{
    private readonly TalvenUserState _user;

    public ScriptedLogin(TalvenUserState user) => _user = user;

    public List<string> Sent { get; } = new();
    public string? WrongPassword { get; set; }
    /// <summary>The workspace a login lands in before the launch selects its own.</summary>
    public WorkspaceAccess FirstWorkspace { get; set; } = new() { WorkspaceId = "ws-first", WorkspaceDisplayName = "First" };

    public void IdentityServerLogin(UsernamePasswordLoginInfo loginInfo)
    {
        // User "dana" with both options set is recorded as "login dana stay locked". The line is
        // added before the password check, so failed logins are listed too.
        Sent.Add("login " + loginInfo.Username + (loginInfo.StayLoggedIn ? " stay" : "") + (loginInfo.IsEditLocked ? " locked" : ""));
        if (loginInfo.Password == WrongPassword)
        {
            // A failed login sets the error alone; login state, connection and workspace stay as
            // they were.
            _user.LatestLoginError.Set(TalvenUserState.LoginError.WrongUsernameOrPassword);
            return;
        }
        // The order matters to listeners: HasAppSettings comes last, when the name, connection and
        // first workspace are already in place.
        _user.UserLoginName.Set(loginInfo.Username ?? "");
        _user.UserLoginState.Set(TalvenUserState.LoginState.LoggedIn);
        _user.ConnectionState.Set(TalvenUserState.NetworkState.Connected);
        _user.SelectedWorkSpace.Set(FirstWorkspace);
        _user.UserLoginState.Set(TalvenUserState.LoginState.HasAppSettings);
    }

    public void UserSelectWorkSpace(WorkspaceAccess workSpaceAccess)
    {
        Sent.Add("select " + workSpaceAccess.WorkspaceId);
        // Steps back from HasAppSettings before the workspace changes and returns to it
        // afterwards, so a listener waiting for HasAppSettings finds the new workspace selected.
        _user.UserLoginState.Set(TalvenUserState.LoginState.SelectedWorkSpace);
        _user.SelectedWorkSpace.Set(workSpaceAccess);
        _user.UserLoginState.Set(TalvenUserState.LoginState.HasAppSettings);
    }

    public void UserLogout()
    {
        Sent.Add("logout");
        _user.UserLoginState.Set(TalvenUserState.LoginState.LoggedOutWithoutRefreshToken);
    }

    public void UserRequestVersionCheckRetry(bool forced) => Sent.Add("version " + forced);
    public void UserSetFlowState(TalvenUserState.FlowState flowState) => Sent.Add("flow " + flowState);
    public void UserSetIntroSubState(TalvenUserState.IntroSubState subState) { }
    public void UserSetCreateArSubState(TalvenUserState.CreateArSpaceSubState subState) { }
    public void UserSetUserLoginName(string username) => Sent.Add("name " + username);
    public void UserSetPasswordGiven(bool passwordEntered) { }
    public void EntraIdLogin(EntraIdLoginInfo loginInfo) => Sent.Add("entra");
    public void UserReLogin() { }
    public Task UserDelete() => Task.CompletedTask;
    public void UserChangeWorkSpace() { }
    public void UserBackFromWorkSpaceSelect() { }
    public void RequestStayLogin(bool enabled) { }
    public void UserContinueFromControlExplanation() { }
    public void UserContinueFromAvatarSelection() { }
    public void UserEndIntro() { }
    public void UserForgotPassword(string email) { }
    public void InternalUserStateUnpacked() { }
    public void NetworkParametersUnpacked() { }
}
