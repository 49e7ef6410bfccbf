namespace Talven.Platform.Rooms;

/// <summary>Options of a room being created.</summary>
public sealed class RoomOptions
{
    /// <summary>Participant limit, 0 to 255 (0: none).</summary>
    public int MaxPlayers { get; set; }
    public bool IsVisible { get; set; } = true;
    public bool IsOpen { get; set; } = true;
    /// <summary>Destroy a participant's objects and buffered calls when it leaves.</summary>
    public bool CleanupCacheOnLeave { get; set; } = true;
    public Dictionary<string, object?> CustomRoomProperties { get; set; } = new(StringComparer.Ordinal);
    /// <summary>Keys of the properties the lobby lists.</summary>
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];
    /// <summary>The password the server checks joiners against (the stored form); the lobby only learns that there is one.</summary>
    public string? Password { get; set; }
    /// <summary>Presented when the room already exists (join-or-create); <see cref="Password"/> when null.</summary>
    public string? Credential { get; set; }
}
