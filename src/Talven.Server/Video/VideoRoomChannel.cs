using Talven.Server.Rooms;

namespace Talven.Server.Video;

/// <summary>
/// Which room a channel belongs to, read from its name the way the clients make it: a room's own channel (its
/// hashed name), the room's browser channel ("webbrowser" and the hashed name), or a private call channel (a
/// GUID's 32 hex digits with "a" for each hyphen), which belongs to the room its joiner names. Any other name
/// is a channel of no room.
/// </summary>
public static class VideoRoomChannel
{
    public const string BrowserPrefix = "webbrowser";

    /// <summary>The room channel <paramref name="channel"/> belongs to; "" for none; null for a private channel naming no room.</summary>
    public static string? RoomOf(string channel, string? namedRoom)
    {
        if (RoomChannelName.HasRoomShape(channel)) return channel;
        if (channel.StartsWith(BrowserPrefix, StringComparison.Ordinal) && RoomChannelName.HasRoomShape(channel.AsSpan(BrowserPrefix.Length)))
            return channel[BrowserPrefix.Length..];
        if (!IsPrivate(channel)) return "";
        return namedRoom is not null && RoomChannelName.HasRoomShape(namedRoom) ? namedRoom : null;
    }

    public static bool IsPrivate(ReadOnlySpan<char> name)
    {
        if (name.Length != 36) return false;
        for (int i = 0; i < name.Length; i++)
        {
            bool joint = i is 8 or 13 or 18 or 23;
            if (joint ? name[i] != 'a' : !char.IsAsciiHexDigitLower(name[i]) && !char.IsAsciiDigit(name[i])) return false;
        }
        return true;
    }
}
