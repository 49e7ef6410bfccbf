using System.Collections.Concurrent;
using Microsoft.Extensions.Options;
using StackExchange.Redis;

namespace Talven.Server.Rooms;

/// <summary>
/// Which server instances sharing rooms through Redis are alive: each renews a key of its own with a short expiry
/// (<see cref="InstanceHeartbeat"/>), and an instance whose key expired died without its members leaving.
/// </summary>
internal sealed class InstanceLiveness(IConnectionMultiplexer redis, IOptions<ServerSettings> options, TimeProvider clock, ILogger<InstanceLiveness> log)
{
    private readonly ConcurrentDictionary<string, (bool Gone, long At)> _seen = new(StringComparer.Ordinal);
    private long _healthySince = -1;
    private long _lastRenewed = -1;

    /// <summary>This instance's name, kept with each member it holds.</summary>
    public string Instance { get; } = Guid.NewGuid().ToString("N");

    public TimeSpan Period => TimeSpan.FromSeconds(Math.Max(1, options.Value.Rooms.InstanceHeartbeatSeconds));

    /// <summary>At least two renewal periods and a second, so one late renewal never reads as a death.</summary>
    public TimeSpan Expiry => TimeSpan.FromSeconds(Math.Max(options.Value.Rooms.InstanceExpirySeconds, 2 * Period.TotalSeconds + 1));

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public static RedisKey Key(string instance) => "talven:instance:" + instance;

    public async Task RenewAsync()
    {
        try
        {
            await redis.GetDatabase().StringSetAsync(Key(Instance), 1, Expiry);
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
    /// Whether the instance's heartbeat expired. Judged only while this instance's own renewals have gone through for a
    /// whole expiry span: after a Redis outage (or a start) every live instance has then had time to renew its own.
    /// </summary>
    public async ValueTask<bool> IsGoneAsync(string instance)
    {
        if (instance.Length == 0 || instance == Instance) return false;
        long now = Now, since = Volatile.Read(ref _healthySince);
        if (since < 0 || now - since < Expiry.TotalMilliseconds || now - Volatile.Read(ref _lastRenewed) > 2 * Period.TotalMilliseconds) return false;
        if (_seen.TryGetValue(instance, out var seen) && now - seen.At < Period.TotalMilliseconds) return seen.Gone;
        bool gone;
        try { gone = !await redis.GetDatabase().KeyExistsAsync(Key(instance)); }
        catch (Exception e) when (e is RedisException or TimeoutException) { return false; }
        _seen[instance] = (gone, now);
        return gone;
    }
}
