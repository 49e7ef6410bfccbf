/*
 * Checks that the slow debug endpoint answers 401 without a token and, with one, keeps a client
 * waiting past its 300 ms limit.
 */
namespace Talven.Tests.Server;

public class DebugEndpointTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture _server;

    public DebugEndpointTests(ServerFixture server) => _server = server;

    [Fact]
    public async Task TheSlowEndpointOutlastsTheCallersTimeOutAndNeedsAToken()
    {
        using (var anonymous = await _server.Http.GetAsync("api/v3/debug/slowendpoint"))
            Assert.Equal(System.Net.HttpStatusCode.Unauthorized, anonymous.StatusCode);

        using var api = await _server.AuthorizedClientAsync();
        api.Timeout = TimeSpan.FromMilliseconds(300);
        var started = DateTime.UtcNow;
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => api.GetAsync("api/v3/debug/slowendpoint"));
        // The bound shows that the client's own short limit ended the call, with slack for a slow
        // machine.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(5));
    }
}
