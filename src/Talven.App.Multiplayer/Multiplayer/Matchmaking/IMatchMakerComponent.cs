using Talven.Multiplayer.Players;
using Talven.Platform.Rooms;

namespace Talven.Multiplayer.Matchmaking;

/// <summary>A plug-in on or below the matchmaker's object that adds per-participant network objects to each networked player.</summary>
public interface IMatchMakerComponent
{
    /// <summary>Called each time the local client has joined a room; the index (from 1) picks the entry of each participant's view-id list.</summary>
    void Initialize(int viewIdIndex);

    void OnNewPlayerJoined(int[] viewIds, RoomPlayer player, NetworkedPlayer netPlayer);
}
