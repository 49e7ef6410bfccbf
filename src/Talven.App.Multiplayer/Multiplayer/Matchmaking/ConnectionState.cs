namespace Talven.Multiplayer.Matchmaking;

/// <summary>
/// The matchmaker's state. Single bits as signed values, so groups are tested by comparison: above 15 is
/// connected (the high-bit states and OfflineMode are not).
/// </summary>
public enum ConnectionState
{
    Unauthenticated = unchecked((int)0x80080000),
    TryingToAuthenticate = unchecked((int)0x80040000),
    UserAuthenticated = unchecked((int)0x80020000),
    TryingToGetMultiplayerCredentials = unchecked((int)0x80010000),
    OfflineMode = -1,
    Disconnected = 1,
    TryingToConnect = 2,
    PreliminaryConnected = 4,
    TryingToJoinLobby = 8,
    Connected = 16,
    TryingToCreate = 32,
    Created = 64,
    TryingToJoin = 128,
    Joined = 256,
    Leaving = 512,
    Dummy_All = int.MaxValue,
}

public static class ConnectionStates
{
    /// <summary>Connected and every state after it.</summary>
    public static bool IsConnectedGroup(this ConnectionState state) => (int)state > 15;

    public static bool IsInRoom(this ConnectionState state) => state is ConnectionState.Created or ConnectionState.Joined;

    public static bool IsRoomOperation(this ConnectionState state) =>
        state is ConnectionState.TryingToCreate or ConnectionState.Created or ConnectionState.TryingToJoin or ConnectionState.Joined;
}
