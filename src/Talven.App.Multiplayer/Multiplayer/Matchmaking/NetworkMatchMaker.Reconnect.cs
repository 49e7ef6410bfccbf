/*
 * Brings a lost connection back in steps, driven by Update and by the arrival in the lobby. A
 * disconnected matchmaker connects again through DoConnect; once connected, it rejoins the room
 * held in _latestReconnectInfo, and if that room is gone, OnJoinFailed may call TryToRecreateRoom.
 * The created and joined callbacks end the reconnection and record the room anew.
 */
using Talven.Engine;
using Talven.Platform.Rooms;

namespace Talven.Multiplayer.Matchmaking;

public sealed partial class NetworkMatchMaker
{
    /// <summary>One step of a pending automatic reconnection; not before the next attempt is due unless forced.</summary>
    private void ReconnectIfNeeded(bool forceNow)
    {
        if (!IsReconnecting) return;
        double now = Time.RealtimeSinceStartupAsDouble;
        if (!forceNow && now < _nextReconnectAttempt) return;
        // The lower of the configured and the reached level decides: with RecreateRoom configured
        // but no room entered yet, the goal is just the lobby.
        var level = (ReconnectLevel)Math.Min((int)_reachedReconnectLevel, (int)_automaticReconnectLevel);
        if (State.IsConnectedGroup())
        {
            if (level <= ReconnectLevel.ReconnectToLobby) SetReconnecting(false);
            else if (State.IsInRoom()) SetReconnecting(false);
            else if (State == ConnectionState.Connected && _latestReconnectInfo != null)
            {
                // Set before the attempt, so one that fails at once also waits for the interval.
                _nextReconnectAttempt = now + _reconnectAttemptInterval;
                TryToRejoinRoom(_latestReconnectInfo);
            }
            return;
        }
        // While a connection attempt is still running the state is not Disconnected, so no second
        // one is started.
        if (State == ConnectionState.Disconnected && level >= ReconnectLevel.ReconnectToLobby)
        {
            _nextReconnectAttempt = now + _reconnectAttemptInterval;
            DoConnect();
        }
    }

    private void TryToRejoinRoom(ReconnectInfo info)
    {
        SetState(ConnectionState.TryingToJoin);
        // True means the request was made; OnJoinedRoom or OnJoinFailed brings the outcome. On an
        // immediate refusal the state returns to Connected, which lets the next due attempt run.
        if (Client.JoinRoom(info.Name, StoredPassword(info))) return;
        string message = "Re-joining room '" + info.Name + "' failed";
        Log.Error("[Matchmaking] " + message);
        SetError(MatchmakerErrorCode.FailedToJoinRoom, message);
        FireJoinRoomFailed(0, message);
        SetState(ConnectionState.Connected);
    }

    /// <summary>The room's stored password as its members know it; it passes the server's check by itself.</summary>
    private static string? StoredPassword(ReconnectInfo info) =>
        info.Properties.TryGetValue(PasswordKey, out var v) && v is string { Length: > 0 } s ? s : null;

    private void TryToRecreateRoom(ReconnectInfo info)
    {
        // OnJoinFailed sets Connected before calling this; a listener to its failure event may
        // have moved the state on since, and then nothing is re-created.
        if (State != ConnectionState.Connected) return;
        var options = new RoomOptions
        {
            MaxPlayers = RoomLimit(info.MaxPlayers),
            CustomRoomProperties = new Dictionary<string, object?>(info.Properties, StringComparer.Ordinal),
            CustomRoomPropertiesForLobby = info.PropertiesListedInLobby,
            CleanupCacheOnLeave = _cleanupCacheOnLeave,
            Password = StoredPassword(info),
        };
        FireOnTryToCreateRoom(info.Name, options.MaxPlayers);
        if (!_simulateCreateRoomFailed && Client.CreateRoom(info.Name, options)) return;
        SetState(ConnectionState.Connected);
        SetError(MatchmakerErrorCode.FailedToCreateRoom, "Room creation failed immediately");
        FireCreateRoomFailed(0, "Room creation failed immediately");
    }
}
