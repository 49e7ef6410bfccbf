namespace Talven.Server.Rooms;

/// <summary>Who is who in the rooms: whether a user is a given actor of the room a video channel is named after.</summary>
public abstract class RoomActors
{
    private protected RoomActors() { }

    /// <summary>
    /// Whether <paramref name="userId"/> is actor <paramref name="actor"/> of a room, in a lobby of
    /// <paramref name="appId"/>, whose channel name (<see cref="RoomChannelName.Of"/>) is <paramref name="roomChannel"/>.
    /// </summary>
    public abstract Task<bool> IsActorAsync(string appId, string roomChannel, int actor, string userId, CancellationToken ct);
}

/// <summary>The rooms of this process: every lobby of the application, each candidate room read under its gate.</summary>
internal sealed class LocalRoomActors(RoomRegistry registry) : RoomActors
{
    public override async Task<bool> IsActorAsync(string appId, string roomChannel, int actor, string userId, CancellationToken ct)
    {
        foreach (var lobby in registry.Lobbies)
        {
            if (lobby.AppId != appId) continue;
            Room[] candidates;
            lock (lobby) candidates = lobby.Rooms.Values.Where(r => r.ChannelName == roomChannel).ToArray();
            foreach (var room in candidates)
            {
                await room.Gate.WaitAsync(ct);
                try
                {
                    if (!room.Removed && room.Players.TryGetValue(actor, out var m) && m.UserId == userId) return true;
                }
                finally
                {
                    room.Gate.Release();
                }
            }
        }
        return false;
    }
}
