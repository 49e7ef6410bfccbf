using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using StackExchange.Redis;

namespace Talven.Server.Video;

/// <summary>
/// Channels shared through Redis: a hash per channel holds its uids and the instance each is on (taken with
/// HSETNX, so one uid passes once for all instances) and, for a room's channel, the room under "room"; a
/// pub/sub channel carries the notices and frames.
/// An instance skips what it published itself: its own members had those already.
/// </summary>
public sealed class RedisVideoChannelBus(IConnectionMultiplexer redis) : VideoChannelBus
{
    // instance (16 bytes), kind (1), frames only (1), sender uid (4), then the data
    private const int HeaderBytes = 22;

    private readonly Guid _instance = Guid.NewGuid();
    private readonly ConcurrentDictionary<Action<VideoChannelMessage>, Action<RedisChannel, RedisValue>> _handlers = new();

    private RedisValue InstanceValue => _instance.ToString("N");

    private static RedisKey MembersKey(string channel) => "talven:video:" + channel;

    private static RedisChannel Topic(string channel) => RedisChannel.Literal("video:" + channel);

    // The room check and the take in one step, so two first joins for different rooms cannot both pass.
    private const string ClaimScript = """
        local bound = redis.call('HGET', KEYS[1], 'room')
        if bound and bound ~= ARGV[3] then return 2 end
        if redis.call('HSETNX', KEYS[1], ARGV[1], ARGV[2]) == 0 then return 1 end
        if ARGV[3] ~= '' then redis.call('HSET', KEYS[1], 'room', ARGV[3]) end
        return 0
        """;

    // The last member out frees the channel's room as well.
    private const string ReleaseScript = """
        redis.call('HDEL', KEYS[1], ARGV[1])
        if redis.call('HLEN', KEYS[1]) == 1 and redis.call('HEXISTS', KEYS[1], 'room') == 1 then redis.call('DEL', KEYS[1]) end
        return 0
        """;

    public override async Task<VideoClaim> ClaimAsync(string channel, uint uid, string room)
    {
        var result = (int)await redis.GetDatabase().ScriptEvaluateAsync(ClaimScript, [MembersKey(channel)], [uid, InstanceValue, room]);
        return result switch { 0 => VideoClaim.Claimed, 2 => VideoClaim.OtherRoom, _ => VideoClaim.UidTaken };
    }

    public override Task ReleaseAsync(string channel, uint uid) => redis.GetDatabase().ScriptEvaluateAsync(ReleaseScript, [MembersKey(channel)], [uid]);

    public override async Task<IReadOnlyList<uint>> RemoteMembersAsync(string channel)
    {
        var entries = await redis.GetDatabase().HashGetAllAsync(MembersKey(channel));
        var uids = new List<uint>();
        foreach (var e in entries)
            if (e.Value != InstanceValue && uint.TryParse(e.Name.ToString(), out var uid))
                uids.Add(uid);
        return uids;
    }

    public override Task SubscribeAsync(string channel, Action<VideoChannelMessage> deliver)
    {
        var handler = _handlers.GetOrAdd(deliver, d => (_, value) =>
        {
            if (Decode(value) is { } message) d(message);
        });
        return redis.GetSubscriber().SubscribeAsync(Topic(channel), handler);
    }

    public override Task UnsubscribeAsync(string channel, Action<VideoChannelMessage> deliver) =>
        _handlers.TryRemove(deliver, out var handler) ? redis.GetSubscriber().UnsubscribeAsync(Topic(channel), handler) : Task.CompletedTask;

    public override void Publish(string channel, VideoChannelMessage message)
    {
        var bytes = new byte[HeaderBytes + message.Data.Length];
        _instance.TryWriteBytes(bytes);
        bytes[16] = message.Type == WebSocketMessageType.Text ? (byte)0 : (byte)1;
        bytes[17] = message.FramesOnly ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(18), message.From);
        message.Data.CopyTo(bytes.AsSpan(HeaderBytes));
        redis.GetSubscriber().Publish(Topic(channel), bytes, CommandFlags.FireAndForget);
    }

    private VideoChannelMessage? Decode(RedisValue value)
    {
        byte[]? bytes = value;
        if (bytes is null || bytes.Length < HeaderBytes || new Guid(bytes.AsSpan(0, 16)) == _instance)
            return null;
        return new VideoChannelMessage(BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(18)), bytes[HeaderBytes..],
            bytes[16] == 0 ? WebSocketMessageType.Text : WebSocketMessageType.Binary, bytes[17] == 1);
    }
}
