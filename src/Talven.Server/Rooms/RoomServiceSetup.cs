using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;

namespace Talven.Server.Rooms;

/// <summary>Registers and maps the room relay: a SignalR hub at "/rooms" speaking MessagePack.</summary>
public static class RoomServiceSetup
{
    public const string HubPath = "/rooms";

    public static void AddRooms(this IServiceCollection services, ServerSettings settings)
    {
        services.AddSignalR(o =>
        {
            o.MaximumReceiveMessageSize = Math.Max(1024, settings.Rooms.MaxMessageBytes);
            o.EnableDetailedErrors = false;
            o.AddFilter<RoomOperationLimit>();
        }).AddMessagePackProtocol();
        services.AddSingleton<RoomRegistry>();
        services.AddSingleton<RoomRelay>();
        services.AddSingleton<RoomTokenCheck>();
        services.AddSingleton<RoomOperationLimit>();
        services.AddHostedService<LobbyBroadcaster>();
    }

    public static void MapRooms(this WebApplication app) =>
        app.MapHub<RoomHub>(HubPath, o => o.Transports = HttpTransportType.WebSockets | HttpTransportType.LongPolling);
}
