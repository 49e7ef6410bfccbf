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
    public Dictionary<string, string>? LastLobby { get; private set; }
    public string? LastPassword { get; private set; }
    public Action? LastFailureCallback { get; private set; }

    public void StartNewContentSpaceSession(BackendFileInfo indexFile, string sessionName, string password, int maxUsers, bool isQuickAR,
        bool isProcedureBuilder, Dictionary<string, string> lobbyProperties) => Sent.Add("new " + indexFile.id);

    public void StartExistingContentSpaceSession(BackendFileInfo spaceFile, string sessionName, string password, int maxUsers,
        bool isProcedureBuilder, Dictionary<string, string> lobbyProperties)
    {
        Sent.Add("start " + spaceFile.id + " '" + sessionName + "' " + maxUsers + (isProcedureBuilder ? " builder" : ""));
        LastLobby = lobbyProperties;
        LastPassword = password;
    }

    public void JoinLiveContentSpaceSession(string sessionName, int maxPlayers, int currentPlayers, bool refreshed, string password,
        Dictionary<string, string> lobbyProperties, Action launchFailedCallback)
    {
        Sent.Add("join " + sessionName);
        LastLobby = lobbyProperties;
        LastPassword = password;
        LastFailureCallback = launchFailedCallback;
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

    public Task<(BackendFileInfo? FileInfo, TalvenHttpError? Error)> GetFileInfoFromSpaceId(string spaceId) =>
        Task.FromResult<(BackendFileInfo?, TalvenHttpError?)>(Error is not null ? (null, Error) : (Files.GetValueOrDefault(spaceId), null));

    public Task<SpacePreviewInfo?> GetPreviewInfoForSpace(string spaceId, string workspaceId) =>
        Task.FromResult(Files.TryGetValue(spaceId, out var file) ? new SpacePreviewInfo(null, file.MetaData?.Title, true, false) : null);
}

/// <summary>A matchmaker that only lists rooms, once told it has received a list.</summary>
public sealed class RoomListMatchMaker : BaseMatchMaker
{
    public bool HasRooms;
    public RoomEntry[] Rooms = Array.Empty<RoomEntry>();
    public string DisplayName = "Dana";

    public static RoomListMatchMaker Create() => new SceneObject("Rooms").AddComponent<RoomListMatchMaker>();

    public override bool DidUpdateSessions => HasRooms;
    public override RoomEntry[] GetLatestRoomList() => Rooms;
    public override string UserDisplayName { get => DisplayName; set => DisplayName = value; }
}
