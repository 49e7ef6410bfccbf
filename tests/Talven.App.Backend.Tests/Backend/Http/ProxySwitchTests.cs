/*
 * Checks that switching the proxy through TVQHTTP also sets the proxy address of the room
 * transport, and that each switch is reported as an analytics event. EnableProxy looks up the
 * system proxy, which the tests replace through WithDefaultProxy, and the result is read from
 * RoomClientSettings.
 */
using System.Net;
using Talven.Backend.Analytics;
using Talven.Backend.Http;
using Talven.Platform.Rooms;

namespace Talven.Tests.Backend.Http;

public class ProxySwitchTests : BackendTestBase
{
    /// <summary>
    /// HttpClient.DefaultProxy is shared by the whole process, so it is put back even when an
    /// assertion in the body throws.
    /// </summary>
    private static void WithDefaultProxy(IWebProxy proxy, Action body)
    {
        var saved = HttpClient.DefaultProxy;
        HttpClient.DefaultProxy = proxy;
        try { body(); }
        finally { HttpClient.DefaultProxy = saved; }
    }

    private static int ProxyEvents(bool value) => QueuedEvents.OfType<CustomAnalyticsEvent>()
        .Count(e => e.CustomEntries?.TryGetValue("HTTP", out var v) == true && v is Dictionary<string, object?> d && Equals(d["Proxy"], value));

    [Fact]
    public void TurningTheProxyOnGivesTheRoomTransportItsHostAndPort()
    {
        WithDefaultProxy(new WebProxy("http://proxy.corp.test:3128"), () =>
        {
            TVQHTTP.EnableProxy(true);
            Assert.True(TVQHTTP.IsUsingProxy);
            Assert.Equal("proxy.corp.test:3128", RoomClientSettings.WebSocketProxyAddress);

            TVQHTTP.EnableProxy(false);
            Assert.False(TVQHTTP.IsUsingProxy);
            Assert.Null(RoomClientSettings.WebSocketProxyAddress);
        });
        Assert.Contains("[HTTP] Turning proxy on", Texts);
        Assert.Contains("[HTTP] Turning proxy off", Texts);
    }

    [Fact]
    public void WithoutASystemProxyTheTransportGoesDirectAndEveryCallIsReported()
    {
        // A leftover value makes the later null meaningful: the address was cleared, not just
        // never set. The second EnableProxy changes nothing, yet it still adds an event, hence
        // two.
        RoomClientSettings.WebSocketProxyAddress = "stale:1";
        // A proxy that bypasses every destination answers with the probe address itself.
        WithDefaultProxy(new WebProxy("http://proxy.corp.test:3128", BypassOnLocal: true, BypassList: new[] { ".*" }), () =>
        {
            TVQHTTP.EnableProxy(true);
            TVQHTTP.EnableProxy(true);
        });
        Assert.Null(RoomClientSettings.WebSocketProxyAddress);
        Assert.Equal(2, ProxyEvents(true));
    }

    /// <summary>
    /// A bad address neither throws nor clears: the earlier value stays in place.
    /// </summary>
    [Fact]
    public void AnAddressThatCannotBeParsedLeavesTheTransportAsItWas()
    {
        RoomClientSettings.WebSocketProxyAddress = "kept:8080";
        TVQHTTP.ApplyWebSocketProxy("not a uri");
        Assert.Equal("kept:8080", RoomClientSettings.WebSocketProxyAddress);
    }
}
