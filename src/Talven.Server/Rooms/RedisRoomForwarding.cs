using MessagePack;
using StackExchange.Redis;

namespace Talven.Server.Rooms;

/// <summary>
/// Forwarding through Redis: each instance listens on a channel of its own and hands what comes, in order, to its
/// connections' outboxes. Arguments travel as MessagePack with their type, taken only from the relay's own types.
/// </summary>
internal sealed class RedisRoomForwarding : RoomForwarding
{
    private static readonly MessagePackSerializerOptions Options = MessagePackSerializerOptions.Standard.WithSecurity(MessagePackSecurity.UntrustedData);

    private static readonly Dictionary<string, Type> ArgumentTypes = new Type[]
    {
        typeof(int), typeof(long), typeof(short), typeof(bool), typeof(string), typeof(int[]), typeof(byte[]), typeof(byte[][]), typeof(string[]),
        typeof(Dictionary<string, byte[]?>), typeof(EventWire), typeof(PlayerWire), typeof(RoomWire), typeof(LobbyRoomWire[]),
    }.ToDictionary(t => t.FullName!, StringComparer.Ordinal);

    private readonly IConnectionMultiplexer _redis;
    private readonly RoomOutboxes _outboxes;
    private readonly RoomRegistry _registry;
    private readonly ILogger<RedisRoomForwarding> _log;
    private readonly InstanceLiveness _liveness;
    private readonly string _instance;

    public RedisRoomForwarding(IConnectionMultiplexer redis, RoomOutboxes outboxes, RoomRegistry registry, InstanceLiveness liveness, ILogger<RedisRoomForwarding> log)
    {
        _redis = redis;
        _outboxes = outboxes;
        _registry = registry;
        _liveness = liveness;
        _instance = liveness.Instance;
        _log = log;
        // The multiplexer keeps the subscription and renews it after a reconnect.
        _ = SubscribeAsync();
    }

    public override string Instance => _instance;

    public override ValueTask<bool> IsGoneAsync(string instance) => _liveness.IsGoneAsync(instance);

    private static RedisChannel Channel(string instance) => RedisChannel.Literal("rooms:to:" + instance);
    private static readonly RedisChannel Lobbies = RedisChannel.Literal("rooms:lobbies");

    private async Task SubscribeAsync()
    {
        try
        {
            var queue = await _redis.GetSubscriber().SubscribeAsync(Channel(_instance));
            queue.OnMessage(m => Receive(m.Message));
            var lobbies = await _redis.GetSubscriber().SubscribeAsync(Lobbies);
            lobbies.OnMessage(m => Receive(m.Message));
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            _log.LogError("[Rooms] Cannot listen for messages from other instances: {Message}", e.Message);
        }
    }

    /// <summary>
    /// Publishes the message to the instance's channel. Pub/sub keeps nothing for a listener that is not there (after
    /// Redis restarted, until the instance listens again), so a message nobody took is sent again for a short while;
    /// when it still finds nobody, the sender learns the call did not arrive, unless the instance has gone silent
    /// (its process died: its members leave once its heartbeat expires) or the message is a stream frame or voice,
    /// which the next one replaces.
    /// </summary>
    public override async Task ForwardAsync(string instance, IReadOnlyList<string> connectionIds, string method, object?[] args)
    {
        var channel = Channel(instance);
        var envelope = Envelope(method, args, connectionIds.ToArray(), "");
        if (await _redis.GetSubscriber().PublishAsync(channel, envelope) > 0 || method is "Stream" or "Voice") return;
        if (_liveness.IsSilent(instance)) return;
        var wait = 10;
        for (var giveUp = DateTime.UtcNow + RedeliveryPatience; DateTime.UtcNow < giveUp; wait = Math.Min(wait * 2, 200))
        {
            await Task.Delay(wait);
            if (await _redis.GetSubscriber().PublishAsync(channel, envelope) > 0) return;
        }
        if (_liveness.IsSilent(instance)) return;
        _log.LogWarning("[Rooms] Instance {Instance} did not take a message ({Method}); its sender is told", instance, method);
        throw new UndeliveredException();
    }

    /// <summary>How long a message that found no listener is sent again: about as long as a listener takes to come back.</summary>
    private static readonly TimeSpan RedeliveryPatience = TimeSpan.FromSeconds(1.5);

    public override Task ToLobbyAsync(string lobbyKey, string method, object?[] args) =>
        _redis.GetSubscriber().PublishAsync(Lobbies, Envelope(method, args, [], lobbyKey));

    public override Task AnnounceRebuiltAsync(string lobbyKey, string room) =>
        _redis.GetSubscriber().PublishAsync(Lobbies, Envelope("", [], [], lobbyKey, room));

    private byte[] Envelope(string method, object?[] args, string[] connectionIds, string lobbyKey, string rebuilt = "") => MessagePackSerializer.Serialize(new RoomForwardWire
    {
        Rebuilt = rebuilt,
        ConnectionIds = connectionIds,
        Method = method,
        Types = args.Select(a => a?.GetType().FullName ?? "").ToArray(),
        Arguments = args.Select(a => a == null ? [] : MessagePackSerializer.Serialize(a.GetType(), a, Options)).ToArray(),
        Lobby = lobbyKey,
        Origin = _instance,
    }, Options);

    private void Receive(RedisValue value)
    {
        RoomForwardWire envelope;
        object?[] args;
        try
        {
            envelope = MessagePackSerializer.Deserialize<RoomForwardWire>((byte[])value!, Options);
            args = new object?[envelope.Arguments.Length];
            for (int i = 0; i < args.Length; i++)
            {
                if (envelope.Types[i].Length == 0) continue;
                if (!ArgumentTypes.TryGetValue(envelope.Types[i], out var type)) throw new MessagePackSerializationException("unexpected type " + envelope.Types[i]);
                args[i] = MessagePackSerializer.Deserialize(type, envelope.Arguments[i], Options);
            }
        }
        catch (Exception e) when (e is MessagePackSerializationException or IndexOutOfRangeException)
        {
            _log.LogWarning("[Rooms] Dropped a malformed message from another instance: {Message}", e.Message);
            return;
        }
        if (envelope.Rebuilt.Length > 0)
        {
            if (envelope.Origin != _instance) OnRoomRebuilt(envelope.Lobby, envelope.Rebuilt);
            return;
        }
        var message = new RoomMessage(envelope.Method, args);
        if (envelope.Lobby.Length > 0)
        {
            // This instance's own lobby members had it when it was sent.
            if (envelope.Origin != _instance && _registry.FindLobby(envelope.Lobby) is { } lobby)
                _outboxes.PostToLobby(lobby, message);
            return;
        }
        foreach (var id in envelope.ConnectionIds) _outboxes.Post(id, message);
    }
}
