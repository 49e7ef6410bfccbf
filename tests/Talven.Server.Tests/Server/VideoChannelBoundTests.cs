/*
 * Checks the limit on how many video channels one user may hold at once, using real sockets
 * against a shared server. JoinAsync opens a channel and keeps it open, RefusalAsync reads the
 * answer to a join over the limit, and TryJoinAsync turns that refusal into false so the test can
 * poll for a freed place.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Talven.Server.Video;

namespace Talven.Tests.Server;

public sealed class VideoChannelBoundTests(ServerFixture fx) : IClassFixture<ServerFixture>, IDisposable
{
    /// <summary>
    /// Open sockets are what hold the places, so they stay referenced here until Dispose closes
    /// them.
    /// </summary>
    private readonly List<VideoRelayClient> _joined = new();

    public void Dispose()
    {
        foreach (var c in _joined) c.Dispose();
    }

    private async Task JoinAsync(string token, string channel)
    {
        var client = await VideoRelayClient.ConnectAsync(fx.Server.BaseAddress, token, "channel=" + channel + "&uid=0&role=audience");
        _joined.Add(client);
        // Waiting for the notice means the relay has taken the join before the next step relies on
        // it.
        Assert.Contains("\"joined\"", await client.NoticeAsync(3000));
    }

    // An upgrade request by hand, so the refusal's status and text can both be read.
    private async Task<(HttpStatusCode, string)> RefusalAsync(string token, string channel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, VideoRelay.Path.TrimStart('/') + "?channel=" + channel + "&uid=0&role=audience");
        request.Headers.Authorization = new("Bearer", token);
        request.Headers.Connection.Add("Upgrade");
        request.Headers.Upgrade.Add(new("websocket"));
        request.Headers.Add("Sec-WebSocket-Version", "13");
        // The WebSocket handshake wants a base64 key of 16 bytes, which is the size of a Guid.
        request.Headers.Add("Sec-WebSocket-Key", Convert.ToBase64String(Guid.NewGuid().ToByteArray()));
        using var response = await fx.Http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_user_is_in_no_more_channels_at_once_than_the_bound_and_a_channel_left_frees_a_place()
    {
        fx.Server.Services.GetRequiredService<VideoRelay>().MaxChannelsPerUser = 3;
        string tester = (await fx.LoginAsync()).access_token;
        string viewer = (await fx.LoginAsync(ServerFixture.ViewerEmail)).access_token;
        string prefix = "bound-" + Guid.NewGuid().ToString("N")[..8] + "-";
        for (int i = 0; i < 3; i++) await JoinAsync(tester, prefix + i);

        Assert.Equal((HttpStatusCode.TooManyRequests, "Too many video channels: a user may be in at most 3 at once."), await RefusalAsync(tester, prefix + "3"));
        // The bound is each user's own.
        await JoinAsync(viewer, prefix + "3");

        // Joins are appended in order, so entry 0 is the tester's first channel, not the viewer's.
        _joined[0].Dispose();
        var until = DateTime.UtcNow.AddSeconds(10);
        // The relay frees the place once it has seen the socket go.
        while (!await TryJoinAsync(tester, prefix + "4") && DateTime.UtcNow < until) await Task.Delay(50);
        Assert.True(DateTime.UtcNow < until, "a place freed by leaving");
    }

    private async Task<bool> TryJoinAsync(string token, string channel)
    {
        try
        {
            await JoinAsync(token, channel);
            // A refused connect throws before the client is added to the list. Only a 429 becomes
            // false; another failure ends the test.
            return true;
        }
        catch (System.Net.WebSockets.WebSocketException e) when (e.Message.Contains("429", StringComparison.Ordinal))
        {
            return false;
        }
    }
}
