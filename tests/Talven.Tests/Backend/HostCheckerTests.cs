/*
 * Exercises HostChecker against real sockets on the local machine, so no outside network is
 * needed. FreePort supplies port numbers, StartHttp runs a small server that answers with one
 * fixed status, and the tests feed their addresses to the checker through HostCheckItem records.
 * The checker, HTTP client and log capture are created anew for each test, because xUnit builds a
 * new instance per test and disposes it afterwards.
 */
using Talven.Backend.Records;
using System.Net;
using System.Net.Sockets;
using Talven.Backend.Analytics;
using Talven.Tests.Foundation;

namespace Talven.Tests.Backend;

/// <summary>Checks run against listeners on loopback only.</summary>
public class HostCheckerTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly HttpClient _http = new();
    private readonly HostChecker _checker;

    /// <summary>
    /// The short pause and timeout keep the cases that are meant to fail from slowing the run.
    /// </summary>
    public HostCheckerTests() => _checker = new HostChecker(_http)
    {
        AttemptPause = TimeSpan.FromMilliseconds(10),
        ConnectTimeout = TimeSpan.FromSeconds(2),
    };

    public void Dispose()
    {
        _http.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port. The listener is stopped before
    /// returning, so nothing holds the number: it can be given to a new server or used as an
    /// address where connecting fails.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static (HttpListener Listener, string Url) StartHttp(int status)
    {
        int port = FreePort();
        var listener = new HttpListener();
        string url = "http://127.0.0.1:" + port + "/";
        listener.Prefixes.Add(url);
        listener.Start();
        // Answers requests one after another in the background. Disposing the listener makes the
        // pending GetContextAsync throw, and the catch then ends the loop.
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                try
                {
                    var ctx = await listener.GetContextAsync();
                    ctx.Response.StatusCode = status;
                    ctx.Response.Close();
                }
                catch (Exception) { return; }
            }
        });
        return (listener, url);
    }

    [Fact]
    public async Task A_host_without_check_lists_passes() =>
        Assert.True((await _checker.CheckHostAsync(new HostCheckItem())).Passed);

    /// <summary>
    /// With no expected code, 204 passes and 404 fails. With 401 expected, 401 passes and even a
    /// 200 fails, so a given code replaces the 2xx rule and does not add to it.
    /// </summary>
    [Theory]
    [InlineData(null, 204, true)]
    [InlineData(null, 404, false)]
    [InlineData(401, 401, true)]
    [InlineData(401, 200, false)]
    public async Task Http_checks_use_the_expected_code_or_any_2xx(int? expected, int served, bool passes)
    {
        var (listener, url) = StartHttp(served);
        using (listener as IDisposable)
        {
            var host = new HostCheckItem { HttpGetEndpointChecks = new() { new HttpEndpointCheckItem { Url = url, ResponseCode = expected } } };
            var result = await _checker.CheckHostAsync(host);
            Assert.Equal(passes, result.Passed);
            // A failed check must still report what the server sent, for example 200 where 401 was
            // expected.
            if (!passes) Assert.Equal(served, result.LastStatusCode);
        }
    }

    [Fact]
    public async Task Socket_check_falls_back_to_tcp_and_blocking_failures_are_listed()
    {
        // Nobody accepts on this listener; the system completes the connection from the backlog,
        // which is enough for a connect check.
        var tcp = new TcpListener(IPAddress.Loopback, 0);
        tcp.Start();
        int open = ((IPEndPoint)tcp.LocalEndpoint).Port;
        try
        {
            // The socket address points at a released port, so only the TCP address can make this
            // host pass.
            var reachable = new HostCheckItem
            {
                DisplayName = "Relay",
                WssOrTcpEndpointChecks = new() { new() { WssUrl = "ws://127.0.0.1:" + FreePort() + "/", TcpUrl = "127.0.0.1", TcpPort = open } },
            };
            var unreachable = new HostCheckItem
            {
                DisplayName = "Voice", BlockAppStart = true,
                WssOrTcpEndpointChecks = new() { new() { TcpUrl = "127.0.0.1", TcpPort = FreePort() } },
            };
            // Shares the failing check of the previous host but does not set BlockAppStart, so it
            // must be missing from the result although it cannot be reached.
            var optional = new HostCheckItem { DisplayName = "Video", WssOrTcpEndpointChecks = unreachable.WssOrTcpEndpointChecks };
            var bad = await _checker.GetBadHostsAsync(new[] { reachable, unreachable, optional });
            Assert.Equal(new[] { unreachable }, bad);
        }
        finally
        {
            tcp.Stop();
        }
    }
}
