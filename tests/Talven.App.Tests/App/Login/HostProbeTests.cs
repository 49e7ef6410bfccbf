/*
 * Runs VersionChecker's HTTP, WebSocket and TCP probes and checks what they leave in the user
 * state, the log and the analytics queue. CheckHost is tested for one host at a time, with its
 * pass flag and status code; TestPortsAndEndpoints is tested for a whole version answer, including
 * the logout. Live listeners stand for reachable hosts and a refused port for unreachable ones. A
 * counting callback handler records the logouts.
 */
using System.Net;
using System.Net.Sockets;
using Talven.App.Login;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Tests.Backend.Http;

namespace Talven.Tests.App.Login;

/// <summary>The host probes after a good version answer, against listeners on loopback only.</summary>
public class HostProbeTests : BackendTestBase
{
    private readonly TalvenUserState _user = new();
    private readonly VersionChecker _checker;
    private int _logouts;

    public HostProbeTests()
    {
        // A failing probe is tried three times, so the pause is cut to 10 ms to keep the failing
        // cases short.
        _checker = new VersionChecker(_user) { DelayBetweenRetriesMs = 10, PingTimeoutMs = 2000 };
        _user.CallbackHandler = new LogoutCounter(() => _logouts++);
    }

    /// <summary>
    /// Port 0 lets the system choose. The number is read while the listener runs, then the listener
    /// stops so that the HTTP listener can bind the port.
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
        string url = "http://127.0.0.1:" + FreePort() + "/";
        var listener = new HttpListener();
        listener.Prefixes.Add(url);
        listener.Start();
        // Answers every request with the same status in the background. The task is not awaited:
        // disposing of the listener makes GetContextAsync throw, and the catch ends the loop.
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
    public void AHostWithoutProbeListsPasses() => Assert.True(Host.Wait(_checker.CheckHost(new HostCheckItem())).Passed);

    /// <summary>
    /// A given code replaces the 2xx rule instead of adding to it: with 404 expected, a 404 passes
    /// and a 200 fails.
    /// </summary>
    [Theory]
    [InlineData(null, 204, true)]
    [InlineData(null, 404, false)]
    [InlineData(404, 404, true)]
    [InlineData(404, 200, false)]
    public void HttpProbesWantTheGivenCodeOrAny2xx(int? expected, int served, bool passes)
    {
        var (listener, url) = StartHttp(served);
        using (listener as IDisposable)
        {
            var host = new HostCheckItem { DisplayHost = "web", HttpGetEndpointChecks = new() { new HttpEndpointCheckItem { Url = url, ResponseCode = expected } } };
            var (passed, status) = Host.Wait(_checker.CheckHost(host));
            Assert.Equal(passes, passed);
            // The status is reported only for a failure. The log then shows one line per attempt:
            // a pass stops after the first, a failure uses all three.
            Assert.Equal(passes ? null : served, status);
            Assert.Equal(passes ? 1 : 3, Texts.Count(t => t.StartsWith("[Host Check] Host: web, URL: ")));
        }
    }

    [Fact]
    public void AFailedWebSocketFallsBackToTcpOnTheSameAttempt()
    {
        var tcp = new TcpListener(IPAddress.Loopback, 0);
        tcp.Start();
        try
        {
            // The WebSocket address refuses and the TCP port listens, so the host can pass only
            // through the fallback. A single WSS line then proves that no second attempt was
            // needed.
            var host = new HostCheckItem
            {
                DisplayHost = "relay",
                WssOrTcpEndpointChecks = new() { new() { WssUrl = "ws://127.0.0.1:" + Talven.Tests.Foundation.RefusedPort.Number + "/", TcpUrl = "127.0.0.1", TcpPort = ((IPEndPoint)tcp.LocalEndpoint).Port } },
            };
            Assert.True(Host.Wait(_checker.CheckHost(host)).Passed);
            Assert.Single(Texts, t => t.StartsWith("[Host Check] Host: relay, WSS URL: "));
            Assert.Contains(Texts, t => t.StartsWith("[Host Check TCP] host: 127.0.0.1 - port: ") && t.EndsWith("--> Success"));
        }
        finally
        {
            tcp.Stop();
        }
    }

    [Fact]
    public void FailingBlockingHostsAreAllListedAndOneLogoutFollowsTheLast()
    {
        // All three hosts share this failing check, so they differ only in BlockAppStart, which
        // Video leaves unset.
        var closed = new List<WssOrTcpEndpointCheckItem> { new() { TcpUrl = "127.0.0.1", TcpPort = Talven.Tests.Foundation.RefusedPort.Number } };
        var voice = new HostCheckItem { DisplayName = "Voice", DisplayHost = "voice", BlockAppStart = true, WssOrTcpEndpointChecks = closed };
        var video = new HostCheckItem { DisplayName = "Video", DisplayHost = "video", WssOrTcpEndpointChecks = closed };
        var rooms = new HostCheckItem { DisplayName = "Rooms", DisplayHost = "rooms", BlockAppStart = true, WssOrTcpEndpointChecks = closed };
        int notified = 0;
        _user.Publish(true);
        Talven.Foundation.State.TalvenStateManager.Subscribe(this, () => notified++, _user.CantConnectToHosts);
        // Reset after subscribing, so that a call made by the subscription itself is not counted.
        notified = 0;

        Host.Wait(_checker.TestPortsAndEndpoints(new VersionResponse { HostCheckListV2 = new() { voice, video, rooms } }));

        // Video failed too but does not block the start, so it is left out. The other two keep the
        // order of the answer.
        Assert.Equal(new[] { voice, rooms }, _user.BadHostChecks.Value);
        Assert.True(_user.CantConnectToHosts.Value);
        Assert.Equal(1, _logouts);
        Assert.Equal(3, notified);
        // The analytics events cover the three failed hosts, the non-blocking one included, unlike
        // the list above.
        Assert.Equal(3, QueuedEvents.Count(e => e.CustomEntries!.ContainsKey("HostCheck")));
        Assert.Equal(3, QueuedEvents.Count(e => e.CustomEntries!.ContainsKey("PortBlockedEvent")));
    }

    [Fact]
    public void AnAnswerWithoutAHostListProbesNothingAndSetsNothing()
    {
        Host.Wait(_checker.TestPortsAndEndpoints(new VersionResponse()));
        // Null, not an empty list: without a host list the state is left untouched.
        Assert.Null(_user.BadHostChecks.Value);
        Assert.False(_user.CantConnectToHosts.Value);
        Assert.Equal(0, _logouts);
    }

    private sealed class LogoutCounter(Action onLogout) : NoRequests
    {
        public override void UserLogout() => onLogout();
    }
}
