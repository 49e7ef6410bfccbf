using System.Security.Cryptography;
using System.Text;

namespace Talven.Server.Rooms;

/// <summary>
/// The name a room's video channel has on the clients: the Base64 of the MD5 of the room name's ASCII bytes
/// (other characters count as '?'), without the characters video channel names may not hold.
/// </summary>
public static class RoomChannelName
{
    /// <summary>The room's channel name, made from its name the way every client makes it.</summary>
    public static string Of(string roomName)
    {
        var hashed = Convert.ToBase64String(MD5.HashData(Encoding.ASCII.GetBytes(roomName)));
        return hashed.Replace("/", "", StringComparison.Ordinal);
    }

    /// <summary>
    /// Whether the name could be a room's channel: Base64 characters ending in the "==" of a 16-byte hash, 24
    /// characters at most. Every room's channel has this shape, so no room's channel passes for a channel of no room.
    /// </summary>
    public static bool HasRoomShape(ReadOnlySpan<char> name)
    {
        if (name.Length is < 3 or > 24 || !name.EndsWith("==", StringComparison.Ordinal)) return false;
        foreach (var c in name[..^2])
            if (!(char.IsAsciiLetterOrDigit(c) || c == '+')) return false;
        return true;
    }
}
