/*
 * Checks which addresses the shared browser refuses to open and with what words. Refusal judges
 * the address as written, while RefusalAsync also looks up host names through a HostAddressLookup.
 * Both return null when the page may open and a full sentence when it may not. The lookups are
 * answered by delegates in the tests, so the results do not depend on a real name service.
 */
using System.Net;
using System.Net.Sockets;
using Talven.Streaming.Browser.Shared;

namespace Talven.Tests.Streaming.Browser;

public class SharedBrowserAddressTests
{
    /// <summary>
    /// Short names for the two reasons. They must be constants, because attribute arguments accept
    /// nothing else.
    /// </summary>
    private const string Computer = SharedBrowserAddress.LoopbackReason;
    private const string Network = SharedBrowserAddress.PrivateReason;

    [Theory]
    [InlineData("http://127.0.0.1:5000/api/v3/users/info", Computer)]
    [InlineData("http://127.8.9.10/", Computer)]
    [InlineData("http://localhost:8080/", Computer)]
    [InlineData("http://LOCALHOST./", Computer)]
    [InlineData("http://admin.localhost/", Computer)]
    [InlineData("http://0.0.0.0/", Computer)]
    [InlineData("http://[::1]/", Computer)]
    [InlineData("http://[::ffff:127.0.0.1]/", Computer)]
    [InlineData("http://2130706433/", Computer)]
    [InlineData("http://0x7f.1/", Computer)]
    [InlineData("http://10.0.0.8/", Network)]
    [InlineData("http://172.16.0.1/", Network)]
    [InlineData("http://172.31.255.255/", Network)]
    [InlineData("http://192.168.1.1/router", Network)]
    [InlineData("http://169.254.169.254/latest/meta-data/", Network)]
    [InlineData("http://100.64.0.1/", Network)]
    [InlineData("http://[fe80::1]/", Network)]
    [InlineData("http://[fd00::1]/", Network)]
    [InlineData("http://[::ffff:192.168.0.1]/", Network)]
    [InlineData("https://example.test/", null)]
    [InlineData("http://172.32.0.1/", null)]
    [InlineData("http://93.184.216.34/", null)]
    [InlineData("about:blank", null)]
    public void Addresses_of_this_computer_and_the_local_network_are_refused_and_public_ones_pass(string url, string? reason)
    {
        // Null means the page may open. Otherwise the end of the sentence is compared together
        // with the colon before the reason, so a longer reason that merely ends in the same words
        // would not match.
        var refusal = SharedBrowserAddress.Refusal(url);
        if (reason is null) Assert.Null(refusal);
        else Assert.EndsWith(": " + reason + ".", refusal);
    }

    /// <summary>
    /// Own servers are matched by host and port and not by path: an entry with /storage also
    /// refuses /api/v3/files, in any letter case, while port 8443 on the same host passes.
    /// </summary>
    [Fact]
    public void The_own_servers_address_is_refused_and_a_page_the_build_allows_passes_only_below_its_path()
    {
        var own = new[] { "https://talven.example.test/storage", "https://id.example.test" };
        // The sentence names only scheme and host, in lower case; the path that was asked for does
        // not appear.
        Assert.Equal("The shared browser does not open https://talven.example.test: it is an address of the application's own server.",
            SharedBrowserAddress.Refusal("https://TALVEN.example.test/api/v3/files", null, own));
        Assert.Null(SharedBrowserAddress.Refusal("https://talven.example.test:8443/", null, own));

        // An allowed page lifts the loopback refusal only when scheme, host, port and path all
        // fit. The query is no obstacle, but another path, https on the same port, or port 5001 in
        // place of 5000 is refused as before.
        var allowed = new[] { "http://127.0.0.1:5000/demo/page" };
        Assert.Null(SharedBrowserAddress.Refusal("http://127.0.0.1:5000/demo/page?x=1", allowed));
        Assert.NotNull(SharedBrowserAddress.Refusal("http://127.0.0.1:5000/api/v3/users/info", allowed));
        Assert.NotNull(SharedBrowserAddress.Refusal("https://127.0.0.1:5000/demo/page", allowed));
        Assert.NotNull(SharedBrowserAddress.Refusal("http://127.0.0.1:5001/demo/page", allowed));
    }

    // A name service of the test's own: a few names and their addresses; any other name does not exist.
    private static HostAddressLookup Names(TimeSpan? bound = null) => new((host, _) => host switch
    {
        "loop.example.test" => Task.FromResult(new[] { IPAddress.Parse("127.0.0.1") }),
        "router.example.test" => Task.FromResult(new[] { IPAddress.Parse("192.168.0.1") }),
        "mixed.example.test" => Task.FromResult(new[] { IPAddress.Parse("93.184.216.34"), IPAddress.Parse("fd00::5") }),
        "public.example.test" => Task.FromResult(new[] { IPAddress.Parse("93.184.216.34") }),
        "slow.example.test" => new TaskCompletionSource<IPAddress[]>().Task,
        _ => Task.FromException<IPAddress[]>(new SocketException((int)SocketError.HostNotFound)),
    }, bound);

    /// <summary>
    /// One local address is enough to refuse a name, as the mixed row shows with a public address
    /// first and fd00::5 second. A lookup that never ends is refused as unknown, yet a name that
    /// does not exist passes. The Router row passes only if the name is looked up in lower case and
    /// without its final dot, because the test's name service matches exactly; the message keeps
    /// the dot.
    /// </summary>
    [Theory]
    [InlineData("http://loop.example.test:8080/x", "http://loop.example.test:8080: " + SharedBrowserAddress.NameLoopbackReason)]
    [InlineData("https://Router.Example.Test./admin", "https://router.example.test.: " + SharedBrowserAddress.NamePrivateReason)]
    [InlineData("https://mixed.example.test/", "https://mixed.example.test: " + SharedBrowserAddress.NamePrivateReason)]
    [InlineData("https://slow.example.test/", "https://slow.example.test: " + SharedBrowserAddress.UnknownNameReason)]
    [InlineData("http://127.0.0.1/", "http://127.0.0.1: " + SharedBrowserAddress.LoopbackReason)]
    [InlineData("https://public.example.test/", null)]
    [InlineData("https://nowhere.example.test/", null)]
    [InlineData("about:blank", null)]
    public async Task A_name_is_looked_up_and_refused_when_any_of_its_addresses_is_of_this_computer_or_the_local_network(string url, string? refused)
    {
        // The short bound of 200 ms is there for the slow name, whose task never completes;
        // without a bound that ends the wait the row would hang.
        var refusal = await SharedBrowserAddress.RefusalAsync(url, null, null, Names(TimeSpan.FromMilliseconds(200)), CancellationToken.None);
        Assert.Equal(refused is null ? null : "The shared browser does not open " + refused + ".", refusal);
    }

    /// <summary>
    /// The lookup answers with a private address for every name and counts how often it is asked,
    /// so the count shows whether a lookup took place.
    /// </summary>
    [Fact]
    public async Task A_page_the_build_allows_is_not_looked_up_and_answers_are_kept_a_while()
    {
        int asked = 0;
        var lookup = new HostAddressLookup((_, _) =>
        {
            asked++;
            return Task.FromResult(new[] { IPAddress.Parse("10.1.2.3") });
        });
        Assert.Null(await SharedBrowserAddress.RefusalAsync("http://intranet.example.test/demo/page", ["http://intranet.example.test/demo/page"], null, lookup, CancellationToken.None));
        Assert.Equal(0, asked);
        Assert.NotNull(await SharedBrowserAddress.RefusalAsync("http://intranet.example.test/a", null, null, lookup, CancellationToken.None));
        // A different path and letter case must still find the kept answer, so the count stays at
        // one.
        Assert.NotNull(await SharedBrowserAddress.RefusalAsync("http://INTRANET.example.test/b", null, null, lookup, CancellationToken.None));
        Assert.Equal(1, asked);
    }
}
