using System.Numerics;
using Talven.Engine;
using Talven.Platform.Rooms;

namespace Talven.Multiplayer.Players;

/// <summary>The participant index: the lowest free small number of the room, kept in a player property.</summary>
public static class PlayerIndexAssigner
{
    public const string PlayerIndexListKey = "Player_Index_Key";

    /// <summary>Gives the local participant the lowest free index, written through the room service.</summary>
    public static void AssignPlayerIndex(RoomPlayer newPlayer, RoomClient client)
    {
        if (client.CurrentRoom is not { } room) return;
        var used = new HashSet<int>();
        foreach (var p in room.Players.Values)
        {
            if (!p.CustomProperties.TryGetValue(PlayerIndexListKey, out var v) || v is not int index || index < 0) continue;
            if (ReferenceEquals(p, newPlayer) || p.ActorNumber == newPlayer.ActorNumber) return;
            used.Add(index);
        }
        for (int i = 0; i < room.PlayerCount; i++)
        {
            if (used.Contains(i)) continue;
            client.SetPlayerProperties(new Dictionary<string, object?> { [PlayerIndexListKey] = i });
            return;
        }
        Log.Warning("[Players] No free index for player " + newPlayer.NickName + "(" + newPlayer.ActorNumber + "). "
                    + used.Count + "/" + room.PlayerCount + " indexes are reserved.");
    }

    public static int GetIdForPlayer(RoomPlayer? owner) =>
        owner != null && owner.CustomProperties.TryGetValue(PlayerIndexListKey, out var v) && v is int index ? index : -1;

    /// <summary>Forgets the index in the locally held table only; nothing is sent.</summary>
    public static void CleanUp(RoomPlayer? owner) => owner?.SetLocalProperty(PlayerIndexListKey, null);
}
