using Talven.Engine;
using Talven.Multiplayer.Players;

namespace Talven.Multiplayer.Matchmaking;

/// <summary>
/// The one way the application talks to the room service. Ids of participants are their actor numbers as
/// decimal text. Members are in the order the rest of the application relies on.
/// </summary>
public interface IMatchMaker
{
    ConnectionState State { get; }
    /// <summary>(new state, old state), after the new value is stored.</summary>
    event Action<ConnectionState, ConnectionState>? ConnectionStateChanged;
    MatchmakerErrorCode LatestErrorCode { get; }
    string LatestErrorMessage { get; }
    event Action<MatchmakerErrorCode, string>? ErrorCodeChanged;
    void ClearLatestErrorCode();
    int MaxPlayersPerRoom { get; }
    int MaxPlayersCurrentSetting { get; set; }
    string? EnterpriseNameServerAdress { get; set; }
    bool AutoConnect { get; set; }
    bool AutoJoinRandomRoom { get; set; }
    bool IsConnected { get; }
    bool OfflineMode { get; set; }
    string UserDisplayName { get; set; }
    NetworkedPlayer? LocalPlayer { get; }

    /// <summary>The local participant's object while it lives: what code below the players (the microphone) reaches.</summary>
    SceneObject? LocalPlayerObject => LocalPlayer is { } local && local ? local.SceneObject : null;
    bool IsReconnecting { get; }

    /// <summary>Who started the room whose connection was lost while this client was in it ("" when the room did not
    /// say); none after a leave, a connect or another room.</summary>
    string? LostRoomCreator { get; }
    bool DidUpdateSessions { get; }
    void StopReconnecting();
    event Action<bool>? OnReconnectChanged;
    event Action? EventTryToConnect;
    event Action<string>? EventConnectFailed;
    event Action? EventConnectSucceeded;
    event Action? EventDisconnecting;
    event Action<RoomEntry[]>? EventRoomListUpdated;
    event Action<string, int>? EventTryToCreateRoom;
    event Action? EventCreateRoomSucceeded;
    event Action<short, string>? EventCreateRoomFailed;
    event Action<short, string>? EventJoinRoomFailed;
    event Action? EventJoinRoomSucceeded;
    event Action? EventLeftRoom;
    event Action<string, string>? EventRemotePlayerJoinedRoom;
    event Action<string, string>? EventRemotePlayerLeftRoom;
    event Action<NetworkedPlayer>? EventNewNetworkedPlayerJoined;
    event Action<Dictionary<string, string>>? EventRoomOptionsChanged;
    void Connect();
    void Disconnect();
    void JoinRoom(string? roomName, bool autoCreate);
    /// <summary>
    /// What the next join of an existing room presents to the server as its password (a listed session's typed
    /// text); null presents the password a create request stores. The server decides, the lobby never holds it.
    /// </summary>
    string? JoinPassword { get; set; }
    void AddOrChangeCreateRoomOption(string key, string? value);
    void AddOrChangeCreateLobbyOption(string key, string? value);
    void CreateRoom(string? roomName, string? password, int maxUsers, Dictionary<string, string?>? extraLobbyOptions,
        Dictionary<string, string?>? roomProperties, bool createOrJoin, bool offlineMode);
    int GetMaxUsers();
    void LeaveRoom();
    RoomEntry[] GetLatestRoomList();
    void SetRoomProperties(Dictionary<string, string> properties);
    bool TryGetRoomProperty<T>(object key, out T value, T defaultValue);
    Dictionary<string, string> GetRoomProperties();

    /// <summary>Outside a room a client is its own master.</summary>
    bool IsMasterClient => true;

    /// <summary>
    /// Whether the room property was last written by the master client, as the room service stamped the writer;
    /// a property the room had when this client joined counts as the master's.
    /// </summary>
    bool IsRoomPropertyFromMaster(string key) => true;
    void SetLocalPlayerProperties(Dictionary<string, string> properties);
    Dictionary<string, string>? GetPlayerProperties(string playerId);
    string? GetPlayerDisplayName(string playerId);
    List<string> GetOtherPlayerIds();
    NetworkedPlayer? GetNetworkedPlayer(string playerId);
}
