namespace Talven.Multiplayer.Matchmaking;

/// <summary>How far a lost connection is restored automatically; higher levels include the lower ones.</summary>
public enum ReconnectLevel
{
    DoNotReconnect = 0,
    ReconnectToLobby = 1,
    RejoinRoom = 2,
    RecreateRoom = 3,
}

/// <summary>What is needed to get back into (or re-create) the last room entered.</summary>
public sealed record ReconnectInfo(string Name, int MaxPlayers, Dictionary<string, object?> Properties, string[] PropertiesListedInLobby);

/// <summary>The create or join request under way.</summary>
public sealed class RoomCreateJoinStateHolder
{
    public string? RoomName { get; set; }
    public Dictionary<string, object?>? ExtraLobbyOptions { get; set; }
    public Dictionary<string, object?>? RoomAttributes { get; set; }
    public string? Password { get; set; }
    public bool AutoCreateRoom { get; set; }
    public int RetryCount { get; set; }
    public bool CreateOrJoin { get; set; }

    /// <summary>The name, with " (n)" after the first retry; an empty name stays empty for the service to fill.</summary>
    public string GetProposedRoomName() =>
        RetryCount < 1 || string.IsNullOrEmpty(RoomName) ? RoomName ?? "" : RoomName + " (" + RetryCount + ")";
}
