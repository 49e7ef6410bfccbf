namespace Talven.Multiplayer.Matchmaking;

/// <summary>One room of this application as the lobby lists it.</summary>
public sealed record RoomEntry(
    string Name,
    int MaxPlayers,
    int CurrentPlayers,
    bool Refreshed,
    string? Password,
    IReadOnlyDictionary<string, string> LobbyProperties);
