using Microsoft.Extensions.Options;

namespace Talven.Server.Rooms;

/// <summary>
/// Sends each lobby's changed rooms to its members a few times a second (removed rooms carry the flag), through their
/// outboxes like every room message, so a member that stops reading delays nobody; other instances get them for theirs.
/// </summary>
internal sealed class LobbyBroadcaster(RoomRegistry registry, RoomOutboxes outboxes, RoomForwarding forwarding, IOptions<ServerSettings> options, ILogger<LobbyBroadcaster> log) : BackgroundService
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
                    object?[] args = [changes, false];
                    outboxes.PostToLobby(lobby, new RoomMessage("Lobby", args));
                    try { await forwarding.ToLobbyAsync(lobby.Key, "Lobby", args); }
                    catch (Exception e) when (e is not OperationCanceledException) { log.LogWarning("[Rooms] Lobby update for other instances failed: {Message}", e.Message); }
                }
            }
        }
        catch (OperationCanceledException) { }
    }
}
