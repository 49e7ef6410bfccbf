using System.Collections.Concurrent;
using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace Talven.Server.Rooms;

/// <summary>
/// Which server instances sharing rooms through Redis are alive: each renews a key of its own with a short expiry
/// (<see cref="InstanceHeartbeat"/>) and says so on a channel every instance hears. An instance is dead only when
/// its key is missing and nothing was heard from it for a whole expiry span: a Redis that restarts empty loses
/// every key at once, but the live instances go on being heard.
/// </summary>
internal sealed class InstanceLiveness(IConnectionMultiplexer redis, IOptions<ServerSettings> options, TimeProvider clock, ILogger<InstanceLiveness> log)
{
    private static readonly RedisChannel Channel = RedisChannel.Literal("talven:instances");
    private readonly ConcurrentDictionary<string, (bool Gone, long At)> _seen = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long> _heard = new(StringComparer.Ordinal);
    private long _listeningSince = -1;
    private int _watching;
    private long _healthySince = -1;
    private long _lastRenewed = -1;

    /// <summary>This instance's name, kept with each member it holds.</summary>
    public string Instance { get; } = Guid.NewGuid().ToString("N");

    public TimeSpan Period => TimeSpan.FromSeconds(Math.Max(1, options.Value.Rooms.InstanceHeartbeatSeconds));

    /// <summary>At least two renewal periods and a second, so one late renewal never reads as a death.</summary>
    public TimeSpan Expiry => TimeSpan.FromSeconds(Math.Max(options.Value.Rooms.InstanceExpirySeconds, 2 * Period.TotalSeconds + 1));

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public static RedisKey Key(string instance) => "talven:instance:" + instance;

    /// <summary>Starts hearing the others; until an expiry span has passed since, nobody is judged dead.</summary>
    public async Task ListenAsync()
    {
        // A connection that comes back may have missed what was said meanwhile, and Redis may have restarted empty.
        if (Interlocked.Exchange(ref _watching, 1) == 0) redis.ConnectionRestored += (_, _) => Volatile.Write(ref _healthySince, -1);
        try
        {
            await redis.GetSubscriber().SubscribeAsync(Channel, (_, message) =>
            {
                if (message.HasValue) _heard[message.ToString()] = Now;
            });
            Volatile.Write(ref _listeningSince, Now);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            log.LogWarning("[Rooms] Could not listen for the other instances' heartbeats: {Message}", e.Message);
        }
    }

    public async Task RenewAsync()
    {
        try
        {
            if (Volatile.Read(ref _listeningSince) < 0) await ListenAsync();
            await redis.GetDatabase().StringSetAsync(Key(Instance), 1, Expiry);
            await redis.GetSubscriber().PublishAsync(Channel, Instance);
            long now = Now;
            if (Volatile.Read(ref _healthySince) < 0) Volatile.Write(ref _healthySince, now);
            Volatile.Write(ref _lastRenewed, now);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Volatile.Write(ref _healthySince, -1);
            log.LogWarning("[Rooms] Could not renew this instance's heartbeat: {Message}", e.Message);
        }
    }

    /// <summary>
    /// Whether the instance stopped being heard while this one hears its own heartbeats: a live instance's heartbeats
    /// keep coming even while it does not listen (after Redis restarted), a dead one's stop. False while this instance
    /// itself is not heard, since then nobody is.
    /// </summary>
    public bool IsSilent(string instance)
    {
        long now = Now;
        if (!_heard.TryGetValue(Instance, out long self) || now - self > Quiet) return false;
        return !_heard.TryGetValue(instance, out long at) || now - at > Quiet;
    }

    /// <summary>The other instances heard lately (not silent): those that hold members of this instance's rooms, if any do.</summary>
    public string[] HeardOthers()
    {
        long now = Now;
        return _heard.Where(h => h.Key != Instance && now - h.Value <= Quiet).Select(h => h.Key).ToArray();
    }

    /// <summary>How long an instance may go unheard before it counts as silent: two heartbeats and a little.</summary>
    private long Quiet => 2 * (long)Period.TotalMilliseconds + 500;

    /// <summary>Whether anything was heard from the instance within the last expiry span (or this one has not listened that long).</summary>
    private bool HeardLately(string instance, long now)
    {
        long listening = Volatile.Read(ref _listeningSince);
        if (listening < 0 || now - listening < Expiry.TotalMilliseconds) return true;
        return _heard.TryGetValue(instance, out long at) && now - at < Expiry.TotalMilliseconds;
    }

    /// <summary>
    /// Whether the instance's heartbeat expired and it was not heard for an expiry span. Judged only while this instance's
    /// own renewals have gone through for a whole expiry span: after a Redis outage (or a start) every live instance has
    /// then had time to renew its own and be heard.
    /// </summary>
    public async ValueTask<bool> IsGoneAsync(string instance)
    {
        if (instance.Length == 0 || instance == Instance) return false;
        long now = Now, since = Volatile.Read(ref _healthySince);
        if (since < 0 || now - since < Expiry.TotalMilliseconds || now - Volatile.Read(ref _lastRenewed) > 2 * Period.TotalMilliseconds) return false;
        if (HeardLately(instance, now)) return false;
        if (_seen.TryGetValue(instance, out var seen) && now - seen.At < Period.TotalMilliseconds) return seen.Gone;
        bool gone;
        try { gone = !await redis.GetDatabase().KeyExistsAsync(Key(instance)); }
        catch (Exception e) when (e is RedisException or TimeoutException) { return false; }
        _seen[instance] = (gone, now);
        if (gone) _heard.TryRemove(instance, out _);
        return gone;
    }
}
