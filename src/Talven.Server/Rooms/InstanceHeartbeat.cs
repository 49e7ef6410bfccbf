namespace Talven.Server.Rooms;

/// <summary>
/// Renews this instance's heartbeat in Redis, and sweeps the rooms it holds copies of for members of instances
/// whose heartbeat expired, so they leave even when nobody in the room does anything.
/// </summary>
internal sealed class InstanceHeartbeat(InstanceLiveness liveness, RoomRelay relay, RoomForwarding forwarding, ILogger<InstanceHeartbeat> log) : BackgroundService
{
    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        forwarding.RoomRebuilt += relay.SettleRebuiltAsync;
        // Before any member of this instance is recorded, so no other instance takes it for one of a dead instance.
        await liveness.ListenAsync();
        await liveness.RenewAsync();
        await base.StartAsync(cancellationToken);
    }

    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        // Apart, so a sweep that waits on a busy room never holds up the renewal.
        Task.WhenAll(EveryPeriodAsync(_ => liveness.RenewAsync(), stoppingToken), EveryPeriodAsync(relay.SweepAsync, stoppingToken));

    private async Task EveryPeriodAsync(Func<CancellationToken, Task> work, CancellationToken token)
    {
        using var timer = new PeriodicTimer(liveness.Period);
        try
        {
            while (await timer.WaitForNextTickAsync(token))
            {
                try { await work(token); }
                catch (Exception e) when (e is not OperationCanceledException) { log.LogWarning("[Rooms] Heartbeat work failed: {Message}", e.Message); }
            }
        }
        catch (OperationCanceledException) { }
    }
}
