using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;

namespace Talven.Server.Rooms;

/// <summary>Sends each lobby's changed rooms to its members a few times a second (removed rooms carry the flag).</summary>
internal sealed class LobbyBroadcaster(IHubContext<RoomHub> hub, RoomRegistry registry, IOptions<ServerSettings> options, ILogger<LobbyBroadcaster> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var period = TimeSpan.FromMilliseconds(Math.Clamp(options.Value.Rooms.LobbyUpdateMilliseconds, 20, 1000));
        using var timer = new PeriodicTimer(period);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                foreach (var lobby in registry.Lobbies)
                {
                    var changes = lobby.TakeChanges();
                    if (changes.Length == 0) continue;
                    try { await hub.Clients.Group(lobby.Group).SendAsync("Lobby", changes, false, stoppingToken); }
                    catch (Exception e) when (e is not OperationCanceledException) { log.LogWarning("[Rooms] Lobby update failed: {Message}", e.Message); }
                }
            }
        }
        catch (OperationCanceledException) { }
    }
}
