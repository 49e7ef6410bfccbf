using Talven.Engine;
using Talven.Platform.Rooms;

namespace Talven.Multiplayer.Matchmaking;

/// <summary>The networked object of one participant of the room. The matchmaker creates one per participant.</summary>
public class NetworkedPlayer : Component
{
    /// <summary>The room service's participant this object stands for.</summary>
    public RoomPlayer? Player { get; set; }
}
