/*
 * Gives access to the properties of the current room and its participants through Client. Property
 * sets are read as text by way of AsText and written as strings held in object values. Player ids
 * are actor numbers in text form, which PlayerById and GetNetworkedPlayer parse back. Without a
 * current room the room and player property reads give an empty map, null or the caller's default.
 */
using Talven.Platform.Rooms;

namespace Talven.Multiplayer.Matchmaking;

// Room and participant properties, read and written as text through the room client.
public sealed partial class NetworkMatchMaker
{
    public override Dictionary<string, string> GetRoomProperties()
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (Client.CurrentRoom is { } room)
            foreach (var (k, v) in room.CustomProperties) result[k] = AsText(v);
        return result;
    }

    public override void SetRoomProperties(Dictionary<string, string> properties)
    {
        if (Client.CurrentRoom == null || properties.Count == 0) return;
        Client.SetRoomProperties(properties.ToDictionary(p => p.Key, p => (object?)p.Value, StringComparer.Ordinal));
    }

    public override bool TryGetRoomProperty<T>(object key, out T value, T defaultValue)
    {
        // The stored value must already be a T, as nothing is converted: a property written as the
        // text "5" and asked for as an int gives false and defaultValue.
        if (Client.CurrentRoom is { } room && key is string k && room.CustomProperties.TryGetValue(k, out var v) && v is T typed)
        {
            value = typed;
            return true;
        }
        value = defaultValue;
        return false;
    }

    public override void SetLocalPlayerProperties(Dictionary<string, string> properties)
    {
        // Only an empty set is held back; unlike SetRoomProperties, this doesn't look for a
        // current room first.
        if (properties.Count == 0) return;
        Client.SetPlayerProperties(properties.ToDictionary(p => p.Key, p => (object?)p.Value, StringComparer.Ordinal));
    }

    /// <summary>
    /// Null for text that isn't an integer as well as for a missing room, and the callers pass that
    /// null on.
    /// </summary>
    private RoomPlayer? PlayerById(string playerId) =>
        int.TryParse(playerId, out int actor) ? Client.CurrentRoom?.GetPlayer(actor) : null;

    public override Dictionary<string, string>? GetPlayerProperties(string playerId) =>
        PlayerById(playerId)?.CustomProperties.ToDictionary(p => p.Key, p => AsText(p.Value), StringComparer.Ordinal);

    public override string? GetPlayerDisplayName(string playerId) => PlayerById(playerId)?.NickName;

    public override List<string> GetOtherPlayerIds()
    {
        var ids = new List<string>();
        if (Client.CurrentRoom is { } room)
            foreach (var p in room.Players.Values)
                if (!p.IsLocal) ids.Add(p.ActorNumber.ToString());
        return ids;
    }

    /// <summary>
    /// Looks in the matchmaker's own table of objects, not in the room; the entry must also test
    /// true itself before its component is fetched.
    /// </summary>
    public override NetworkedPlayer? GetNetworkedPlayer(string playerId) =>
        int.TryParse(playerId, out int actor) && _connectedNetworkedPlayersObjects.TryGetValue(actor, out var obj) && obj
            ? obj.GetComponent<NetworkedPlayer>()
            : null;
}
