using Microsoft.EntityFrameworkCore;
using Talven.Server.Data;
using Talven.Server.Rooms;
using Talven.Server.Video;

namespace Talven.Server.Security;

/// <summary>
/// A room or video relay connection is checked against its token only when it opens, so this closes, every few
/// seconds, the connections of accounts that were deleted (cause 12) and those whose token ran out (cause 13): their
/// clients connect again with a token renewed from the stored login, which a deleted account no longer gets.
/// </summary>
internal sealed class ConnectionAccountWatch(RoomRegistry rooms, RoomRelay relay, VideoRelay video, IServiceScopeFactory scopes, TimeProvider clock, ILogger<ConnectionAccountWatch> log) : BackgroundService
{
    /// <summary>How often the connections are checked: the longest a deleted account or a run-out token keeps one.</summary>
    public static readonly TimeSpan Period = TimeSpan.FromSeconds(3);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Period, clock);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try { await CheckAsync(stoppingToken); }
                catch (Exception e) when (e is not OperationCanceledException) { log.LogWarning("[Identity] Could not check the open connections' accounts: {Message}", e.Message); }
            }
        }
        catch (OperationCanceledException) { }
    }

    public async Task CheckAsync(CancellationToken ct)
    {
        var sessions = rooms.Sessions.Where(s => s.UserId != null && !s.SentAway).ToList();
        var members = video.ConnectedMembers();
        if (sessions.Count == 0 && members.Count == 0) return;
        var ids = sessions.Select(s => s.UserId!).Concat(members.Select(m => m.UserId)).Distinct().ToList();
        HashSet<string> existing;
        using (var scope = scopes.CreateScope())
        {
            var db = scope.ServiceProvider.GetRequiredService<ServerDbContext>();
            existing = (await db.Users.Where(u => ids.Contains(u.Id)).Select(u => u.Id).ToListAsync(ct)).ToHashSet(StringComparer.Ordinal);
        }
        var now = clock.GetUtcNow();
        foreach (var s in sessions)
        {
            bool gone = !existing.Contains(s.UserId!);
            if (!gone && !(s.TokenExpires <= now)) continue;
            if (!relay.SendAway(s, gone ? RoomCauses.CustomAuthenticationFailed : RoomCauses.AuthenticationTicketExpired)) continue;
            log.LogInformation("[Rooms] Closed a connection of user {User}: {Why}", s.UserId, gone ? "the account is gone" : "its token ran out");
        }
        foreach (var m in members)
        {
            if (!existing.Contains(m.UserId)) m.SendAway("the account is gone");
            else if (m.TokenExpires <= now) m.SendAway("its token ran out");
        }
    }
}
