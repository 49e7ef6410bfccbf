using StackExchange.Redis;

namespace Talven.Server.Video;

/// <summary>Adds the video relay's WebSocket endpoint; signed-in callers only (the bearer token in the Authorization header).</summary>
public static class VideoRelayEndpoints
{
    /// <summary>With the rooms' Redis connection (Rooms:Redis) the channels are shared by every instance.</summary>
    public static void AddVideoRelay(this IServiceCollection services)
    {
        services.AddSingleton<VideoChannelBus>(sp =>
            sp.GetService<IConnectionMultiplexer>() is { } redis ? new RedisVideoChannelBus(redis) : new LocalVideoChannelBus());
        services.AddSingleton<VideoRelay>();
    }

    public static VideoRelay MapVideoRelay(this WebApplication app)
    {
        var relay = app.Services.GetRequiredService<VideoRelay>();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(20) });
        app.Map(VideoRelay.Path, relay.HandleAsync).RequireAuthorization();
        return relay;
    }
}
