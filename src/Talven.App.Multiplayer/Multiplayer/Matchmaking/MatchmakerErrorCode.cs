namespace Talven.Multiplayer.Matchmaking;

/// <summary>The latest matchmaker failure; 0 (no name, text "0") means none.</summary>
[Flags]
public enum MatchmakerErrorCode
{
    FailedToConnect = 1,
    FailedToJoinLobby = 2,
    FailedToCreateRoom = 4,
    FailedToJoinRoom = 8,
}
