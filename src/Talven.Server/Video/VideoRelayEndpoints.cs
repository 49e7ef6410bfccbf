namespace Talven.Server.Video;

/// <summary>Adds the video relay's WebSocket endpoint; signed-in callers only (the bearer token in the Authorization header).</summary>
public static class VideoRelayEndpoints
{
    public static VideoRelay MapVideoRelay(this WebApplication app)
    {
        var relay = new VideoRelay(app.Services.GetRequiredService<ILogger<VideoRelay>>());
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(20) });
        app.Map(VideoRelay.Path, relay.HandleAsync).RequireAuthorization();
        return relay;
    }
}
