using MessagePack;
using StackExchange.Redis;

namespace Talven.Server.Rooms;

/// <summary>
/// The rooms every instance shares: the candidates come from the channel index the room store keeps, and each
/// one's members from its stored state. A member learns its actor number under the room's lock, before the state
/// holding it is written: so the state is read once the lock is free (a write replaces it whole, so no lock is taken).
/// </summary>
internal sealed class RedisRoomActors(IConnectionMultiplexer redis) : RoomActors
{
    private static readonly MessagePackSerializerOptions Options = MessagePackSerializerOptions.Standard.WithSecurity(MessagePackSecurity.UntrustedData);

    public override async Task<bool> IsActorAsync(string appId, string roomChannel, int actor, string userId, CancellationToken ct)
    {
        var db = redis.GetDatabase();
        foreach (var id in await db.SetMembersAsync(RedisRoomStore.ChannelIndexKey(appId, roomChannel)).WaitAsync(ct))
        {
            await LockFreeAsync(db, id.ToString(), ct);
            var state = await db.StringGetAsync(RedisRoomStore.StateKey(id.ToString())).WaitAsync(ct);
            if (state.IsNull) continue;
            var seats = MessagePackSerializer.Deserialize<RoomSeatsWire>((ReadOnlyMemory<byte>)state, Options, ct);
            if (seats.Players.Any(p => p.Actor == actor && p.UserId == userId)) return true;
        }
        return false;
    }

    /// <summary>Waits while a change to the room is being made (at most the store's patience for a lock).</summary>
    private static async Task LockFreeAsync(IDatabase db, string roomId, CancellationToken ct)
    {
        var giveUp = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (await db.KeyExistsAsync(RedisRoomStore.LockKey(roomId)).WaitAsync(ct) && DateTime.UtcNow < giveUp)
            await Task.Delay(5, ct);
    }
}
