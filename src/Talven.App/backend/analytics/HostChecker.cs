/*
 * Probes hosts one at a time and gathers those that must keep the application from starting.
 * GetBadHostsAsync calls CheckHostAsync per host, which hands each socket or HTTP probe to
 * RetryAsync; the probes turn connection failures into false, so a dead host is a result and not
 * an exception. Cancellation by the caller is let through as an exception and ends the run. The
 * HttpClient is handed in and not disposed here.
 */
using Talven.Backend.Records;
using System.Net.Sockets;
using System.Net.WebSockets;
using Talven.Engine;

namespace Talven.Backend.Analytics;

/// <summary>
/// Runs the connectivity checks of the host list: socket checks then HTTP checks in list order, each with
/// up to three attempts; the first check that fails every attempt fails the host.
/// </summary>
public class HostChecker
{
    private readonly HttpClient _http;

    public HostChecker(HttpClient http) => _http = http;

    /// <summary>
    /// Counts the first try too, so 3 means two pauses; with 0 or less no probe runs and a host
    /// that has a check fails.
    /// </summary>
    public int Attempts { get; init; } = 3;
    public TimeSpan AttemptPause { get; init; } = TimeSpan.FromSeconds(1);
    /// <summary>
    /// Applies to each WSS and each TCP connect separately, not to HTTP checks, which rely on the
    /// HttpClient's own timeout. With the defaults, a check with both addresses can take (4 + 4) *
    /// 3 + 2 = 26 seconds to fail.
    /// </summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(4);

    public async Task<HostCheckResult> CheckHostAsync(HostCheckItem host, CancellationToken cancellationToken = default)
    {
        foreach (var socketCheck in host.WssOrTcpEndpointChecks ?? new List<WssOrTcpEndpointCheckItem>())
        {
            if (!await RetryAsync(() => TrySocketAsync(socketCheck, cancellationToken), cancellationToken))
                return new HostCheckResult(host, false, null);
        }
        foreach (var httpCheck in host.HttpGetEndpointChecks ?? new List<HttpEndpointCheckItem>())
        {
            // Overwritten by each attempt, so the result carries only the final one: 503, 503 and
            // then a refused connection give null.
            int? last = null;
            bool passed = await RetryAsync(async () =>
            {
                var (ok, status) = await TryHttpAsync(httpCheck, cancellationToken);
                last = status;
                return ok;
            }, cancellationToken);
            if (!passed) return new HostCheckResult(host, false, last);
        }
        return new HostCheckResult(host, true, null);
    }

    /// <summary>The hosts that failed and block the start, in list order.</summary>
    public async Task<List<HostCheckItem>> GetBadHostsAsync(IEnumerable<HostCheckItem> hosts, CancellationToken cancellationToken = default)
    {
        var bad = new List<HostCheckItem>();
        foreach (var host in hosts)
        {
            var result = await CheckHostAsync(host, cancellationToken);
            if (!result.Passed)
            {
                Log.Warning("[HostCheck] " + host.DisplayName + " (" + host.DisplayHost + ") is not reachable");
                // A failed host that does not block the start is only logged, so an empty list
                // does not mean that all hosts passed.
                if (host.BlockAppStart) bad.Add(host);
            }
        }
        return bad;
    }

    private async Task<bool> RetryAsync(Func<Task<bool>> attempt, CancellationToken cancellationToken)
    {
        for (int i = 0; i < Attempts; i++)
        {
            if (i > 0) await Task.Delay(AttemptPause, cancellationToken);
            if (await attempt()) return true;
        }
        return false;
    }

    private async Task<bool> TrySocketAsync(WssOrTcpEndpointCheckItem check, CancellationToken cancellationToken)
    {
        if (!string.IsNullOrEmpty(check.WssUrl) && Uri.TryCreate(check.WssUrl, UriKind.Absolute, out var wss))
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            timeout.CancelAfter(ConnectTimeout);
            try
            {
                using var socket = new ClientWebSocket();
                await socket.ConnectAsync(wss, timeout.Token);
                return true;
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or HttpRequestException or IOException)
            {
                // Tells the two kinds of cancelled connect apart: the caller's token throws here,
                // while a timeout or network error goes on to the TCP address.
                cancellationToken.ThrowIfCancellationRequested();
            }
        }
        if (string.IsNullOrEmpty(check.TcpUrl)) return false;
        using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken))
        {
            timeout.CancelAfter(ConnectTimeout);
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(check.TcpUrl, check.TcpPort, timeout.Token);
                return true;
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                cancellationToken.ThrowIfCancellationRequested();
                return false;
            }
        }
    }

    private async Task<(bool Ok, int? Status)> TryHttpAsync(HttpEndpointCheckItem check, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(check.Url)) return (false, null);
        try
        {
            // Waits for the headers only, since the status alone decides and the body is not
            // needed.
            using var response = await _http.GetAsync(check.Url, HttpCompletionOption.ResponseHeadersRead, cancellationToken);
            int status = (int)response.StatusCode;
            return (check.IsSuccess(status), status);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !cancellationToken.IsCancellationRequested)
        {
            // Reached on network errors and the client's own timeout; once the caller has
            // cancelled, the filter lets the exception out, so RetryAsync does not try again.
            return (false, null);
        }
    }
}
