using MessagePack;
using StackExchange.Redis;

namespace Talven.Server.Rooms;

/// <summary>
/// The rooms every instance shares: the candidates come from the channel index the room store keeps, and each
/// one's members from its stored state, as it stands (a write replaces it whole, so no lock is needed to read it).
/// </summary>
internal sealed class RedisRoomActors(IConnectionMultiplexer redis) : RoomActors
{
    private static readonly MessagePackSerializerOptions Options = MessagePackSerializerOptions.Standard.WithSecurity(MessagePackSecurity.UntrustedData);

    public override async Task<bool> IsActorAsync(string appId, string roomChannel, int actor, string userId, CancellationToken ct)
    {
        var db = redis.GetDatabase();
        foreach (var id in await db.SetMembersAsync(RedisRoomStore.ChannelIndexKey(appId, roomChannel)).WaitAsync(ct))
        {
            var state = await db.StringGetAsync(RedisRoomStore.StateKey(id.ToString())).WaitAsync(ct);
            if (state.IsNull) continue;
            var seats = MessagePackSerializer.Deserialize<RoomSeatsWire>((ReadOnlyMemory<byte>)state, Options, ct);
            if (seats.Players.Any(p => p.Actor == actor && p.UserId == userId)) return true;
        }
        return false;
    }
}
