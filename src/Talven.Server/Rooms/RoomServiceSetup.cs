using System.Diagnostics;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.StackExchangeRedis;
using StackExchange.Redis;

namespace Talven.Server.Rooms;

/// <summary>Registers and maps the room relay: a SignalR hub at "/rooms" speaking MessagePack.</summary>
public static class RoomServiceSetup
{
    public const string HubPath = "/rooms";

    public static void AddRooms(this IServiceCollection services, ServerSettings settings)
    {
        var signalR = services.AddSignalR(o =>
        {
            o.MaximumReceiveMessageSize = Math.Max(1024, settings.Rooms.MaxMessageBytes);
            o.EnableDetailedErrors = false;
            // Without a limit no filter runs: each filtered call costs SignalR an invocation context of its own.
            if (settings.Rooms.MaxOperationsPerSecond > 0) o.AddFilter<RoomOperationLimit>();
        }).AddMessagePackProtocol();
        if (string.IsNullOrWhiteSpace(settings.Rooms.Redis))
        {
            services.AddSingleton<RoomStore, LocalRoomStore>();
            services.AddSingleton<RoomForwarding>();
            services.AddSingleton<RoomActors, LocalRoomActors>();
            KeepConnections<DefaultHubLifetimeManager<RoomHub>>(services);
        }
        else
        {
            ConfigurationOptions redis;
            try { redis = ConfigurationOptions.Parse(settings.Rooms.Redis); }
            catch (ArgumentException e) { throw new InvalidOperationException("Rooms:Redis is not a Redis configuration: " + e.Message, e); }
            // Keeps trying in the background when Redis is down at the start, instead of failing the server.
            redis.AbortOnConnectFail = false;
            redis.ChannelPrefix = RedisChannel.Literal("talven");
            var multiplexer = new Lazy<IConnectionMultiplexer>(() => ConnectionMultiplexer.Connect(redis));
            services.AddSingleton(_ => multiplexer.Value);
            signalR.AddStackExchangeRedis(o =>
            {
                o.Configuration = redis;
                o.ConnectionFactory = _ => Task.FromResult(multiplexer.Value);
            });
            services.AddSingleton<RoomStore, RedisRoomStore>();
            services.AddSingleton<RoomForwarding, RedisRoomForwarding>();
            services.AddSingleton<RoomActors, RedisRoomActors>();
            services.AddSingleton<InstanceLiveness>();
            services.AddHostedService<InstanceHeartbeat>();
            KeepConnections<RedisHubLifetimeManager<RoomHub>>(services);
        }
        services.AddMetrics();
        services.AddSingleton<RoomMetrics>();
        services.AddSingleton<RoomConnections>();
        services.AddSingleton<RoomRegistry>();
        services.AddSingleton<RoomOutboxes>();
        services.AddSingleton<RoomPasswordCheck>();
        services.AddSingleton<RoomRelay>();
        services.AddSingleton<RoomTokenCheck>();
        services.AddSingleton<IHubActivator<RoomHub>, RoomHubActivator>();
        services.AddSingleton<RoomOperationLimit>();
        services.AddHostedService<LobbyBroadcaster>();
    }

    /// <summary>The room hub's connections are kept beside the lifetime manager SignalR would use, which the container still makes and disposes.</summary>
    private static void KeepConnections<TInner>(IServiceCollection services) where TInner : HubLifetimeManager<RoomHub>
    {
        services.AddSingleton<TInner>();
        services.AddSingleton<HubLifetimeManager<RoomHub>>(sp => new RoomLifetimeManager(sp.GetRequiredService<TInner>(), sp.GetRequiredService<RoomConnections>()));
    }

    public static void MapRooms(this WebApplication app)
    {
        // While its log is on, the host gives every request an activity; a room connection's request lasts as long as
        // the connection, and SignalR clears the current activity around each of its hub calls and puts it back, two
        // changes of the execution context a call. One that a tracing listener records is left for its links.
        app.Use(static (http, next) =>
        {
            if (Activity.Current is { Recorded: false } && http.Request.Path.StartsWithSegments(HubPath)) Activity.Current = null;
            return next(http);
        });
        app.MapHub<RoomHub>(HubPath, o => o.Transports = HttpTransportType.WebSockets | HttpTransportType.LongPolling);
    }
}
