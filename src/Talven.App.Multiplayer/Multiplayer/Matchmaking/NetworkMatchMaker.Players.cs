/*
 * Answers property and participant queries from the client's current room and sends room property
 * changes through the client. Participant ids are actor numbers written as text, so "7" is actor
 * 7; PlayerById turns them back. Outside a room the queries give an empty, null or default result
 * instead of throwing.
 */
using Talven.Engine;
using Talven.Multiplayer.Players;
using Talven.Platform.Rooms;

namespace Talven.Multiplayer.Matchmaking;

// Room and participant properties, read and written as text through the room client.
public sealed partial class NetworkMatchMaker
{
    public override Dictionary<string, string> GetRoomProperties()
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        // Values that are not strings come out as null here, whereas GetPlayerProperties converts
        // them with AsText.
        if (Client.CurrentRoom is { } room)
            foreach (var (k, v) in room.CustomProperties) result[k] = (v as string)!;
        return result;
    }

    public override void SetRoomProperties(Dictionary<string, string> properties)
    {
        if (Client.CurrentRoom is not { } room) return;
        // Starts from the room's current table, so keys the caller does not mention keep their
        // values: {a=1, b=2} with a given b=3 is sent as {a=1, b=3}.
        var table = new Dictionary<string, object?>(room.CustomProperties, StringComparer.Ordinal);
        Log.Info("[Matchmaking] SetRoomProperties before " + Printable(table));
        foreach (var (k, v) in properties) table[k] = v;
        Log.Info("[Matchmaking] SetRoomProperties " + Printable(table));
        Client.SetRoomProperties(table);
    }

    public override bool IsMasterClient => Client.IsMasterClient;

    public override bool IsRoomPropertyFromMaster(string key)
    {
        // Answers true outside a room and for a property whose writer is unknown; false needs a
        // known writer that was not master.
        if (Client.CurrentRoom is not { } room || !room.TryGetPropertyWriter(key, out _, out bool wasMaster)) return true;
        return wasMaster;
    }

    public override bool TryGetRoomProperty<T>(object key, out T value, T defaultValue)
    {
        if (Client.CurrentRoom is not { } room) return base.TryGetRoomProperty(key, out value, defaultValue);
        value = defaultValue;
        if (key is not string k || !room.CustomProperties.TryGetValue(k, out var stored)) return false;
        // The stored type must match; nothing is converted. A stored "5" read as int logs the
        // error, leaves defaultValue in place and returns false. A stored null counts as found
        // where T can hold null.
        if (stored is T typed || stored == null && default(T) == null)
        {
            value = (T)stored!;
            return true;
        }
        Log.Error("[Matchmaking] Unable to cast value of type " + stored!.GetType().Name + " to " + typeof(T).Name + ".\n " + "the stored value is not a " + typeof(T).Name);
        return false;
    }

    /// <summary>Changes the local participant's table held by the client only; nothing is sent.</summary>
    public override void SetLocalPlayerProperties(Dictionary<string, string> properties)
    {
        foreach (var (k, v) in properties) Client.LocalPlayer.SetLocalProperty(k, v);
    }

    /// <summary>
    /// Null for text that is not a number, outside a room, or when the room does not know the
    /// actor; the callers pass that null on.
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
        Log.Info("[Matchmaking] Returning list of " + ids.Count + " ids");
        return ids;
    }

    /// <summary>
    /// Reads the table that NewPlayerJoined fills, so a participant in the room gives null until
    /// its announcement has been handled.
    /// </summary>
    public override NetworkedPlayer? GetNetworkedPlayer(string playerId) =>
        int.TryParse(playerId, out int actor) && _connectedNetworkedPlayersObjects.TryGetValue(actor, out var obj) && obj
            ? obj.GetComponent<NetworkedPlayer>()
            : null;
}
