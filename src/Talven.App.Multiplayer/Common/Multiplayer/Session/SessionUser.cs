using Talven.AppState;

namespace Talven.Common.Multiplayer;

/// <summary>One participant of the session as the rest of the application sees it.</summary>
public readonly record struct SessionUser(string UserName, int ActorNumber, string UserEmailName, UserType Type, PlatformState.Type Platform);

/// <summary>One listed room.</summary>
public readonly record struct Session(string Name, string? Space, int PlayerCount, int MaxPlayers);
