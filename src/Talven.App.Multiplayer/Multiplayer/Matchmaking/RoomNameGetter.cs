using System.Security.Cryptography;
using System.Text;
using Talven.Platform.Rooms;

namespace Talven.Multiplayer.Matchmaking;

/// <summary>The current room's name, and a hashed form of it that names the room's video channel.</summary>
public static class RoomNameGetter
{
    private static readonly char[] NotInStreamNames = ['"', '\'', '*', '.', '/', '\\', '`'];

    public static string? GetCurrentRoomName(RoomClient? client = null) => (client ?? RoomClient.Default).CurrentRoom?.Name;

    /// <summary>Base64 of the MD5 of the name's ASCII bytes (other characters count as '?'); empty outside a room.</summary>
    public static string GetMD5HashedRoomName(RoomClient? client = null)
    {
        var name = GetCurrentRoomName(client);
        if (name == null) return "";
        return Convert.ToBase64String(MD5.HashData(Encoding.ASCII.GetBytes(name)));
    }

    public static string GetMD5HashedRoomNameStreamCompatible(RoomClient? client = null)
    {
        var hashed = GetMD5HashedRoomName(client);
        if (hashed.IndexOfAny(NotInStreamNames) < 0) return hashed;
        var sb = new StringBuilder(hashed.Length);
        foreach (var c in hashed)
            if (Array.IndexOf(NotInStreamNames, c) < 0) sb.Append(c);
        return sb.ToString();
    }
}
