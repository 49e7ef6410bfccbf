using System.Collections.Concurrent;
using System.Net;

namespace Talven.Streaming.Browser.Shared;

/// <summary>
/// Looks up the addresses of a host name for the shared browser's address check, bounded in time. A page asks for
/// many resources of few hosts, so answers are kept for a short while.
/// </summary>
public sealed class HostAddressLookup
{
    public static readonly TimeSpan DefaultBound = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan KeptFor = TimeSpan.FromSeconds(30);
    private const int MostKept = 256;

    private readonly Func<string, CancellationToken, Task<IPAddress[]>> _resolve;
    private readonly TimeSpan _bound;
    private readonly ConcurrentDictionary<string, (DateTime At, Task<IPAddress[]> Answer)> _recent = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The system's name service, or another one (a test's); a look-up longer than the bound fails with a time-out.</summary>
    public HostAddressLookup(Func<string, CancellationToken, Task<IPAddress[]>>? resolve = null, TimeSpan? bound = null)
    {
        _resolve = resolve ?? ((host, token) => Dns.GetHostAddressesAsync(host, token));
        _bound = bound ?? DefaultBound;
    }

    public async Task<IPAddress[]> ResolveAsync(string host, CancellationToken token)
    {
        var now = DateTime.UtcNow;
        if (_recent.TryGetValue(host, out var kept) && now - kept.At < KeptFor && !kept.Answer.IsFaulted && !kept.Answer.IsCanceled)
            return await kept.Answer.WaitAsync(_bound, token);
        if (_recent.Count >= MostKept) _recent.Clear();
        var answer = _resolve(host, CancellationToken.None);
        _recent[host] = (now, answer);
        try
        {
            return await answer.WaitAsync(_bound, token);
        }
        catch (TimeoutException)
        {
            _recent.TryRemove(host, out _);
            throw;
        }
    }
}
