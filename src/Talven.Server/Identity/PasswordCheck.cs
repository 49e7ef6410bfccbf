using Microsoft.EntityFrameworkCore;
using Talven.Server.Data;

namespace Talven.Server.Identity;

/// <summary>
/// Checks a password with the lockout of failed attempts, for the password grant and the second route's
/// sign-in page alike, so both count into the same limit.
/// </summary>
internal static class PasswordCheck
{
    public enum Outcome { Accepted, Wrong, Locked }

    // Verified against when the user is unknown, so both cases take the same time.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> DummyHashes = new();

    private static readonly TimeSpan ClaimPatience = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan ClaimRetry = TimeSpan.FromMilliseconds(25);

    /// <summary><paramref name="user"/> is the account of <paramref name="email"/>, or none when there is none.</summary>
    public static async Task<Outcome> CheckAsync(ServerDbContext db, UserAccount? user, string email, string password, IdentitySettings settings,
        TimeProvider time, UnknownLoginThrottle unknownNames, ILogger log, CancellationToken ct)
    {
        var now = time.GetUtcNow().UtcDateTime;
        var max = settings.MaxFailedLogins;
        var lockout = TimeSpan.FromSeconds(settings.LockoutSeconds);
        if (user == null)
        {
            // Unknown names are counted and locked like accounts, so the answers do not tell them apart.
            if (email.Length > 0 && !await unknownNames.TryClaimAsync(email, now, max, ct))
                return Outcome.Locked;
            PasswordHasher.Verify(password, DummyHashes.GetOrAdd(settings.PasswordIterations, i => PasswordHasher.Hash(Guid.NewGuid().ToString(), i)));
            return email.Length > 0 && await unknownNames.FailedAsync(email, now, max, lockout) ? Outcome.Locked : Outcome.Wrong;
        }

        if (!await ClaimAttemptAsync(db, user.Id, max, time, ct))
            return Outcome.Locked;
        if (!PasswordHasher.Verify(password, user.PasswordHash))
        {
            var locked = await db.Users
                .Where(u => u.Id == user.Id && u.FailedLogins >= max)
                .ExecuteUpdateAsync(u => u.SetProperty(x => x.FailedLogins, 0).SetProperty(x => x.LockoutEndUtc, (DateTime?)now.Add(lockout)), CancellationToken.None);
            if (locked > 0)
                log.LogWarning("[Identity] Locked {UserId} after repeated failed logins", user.Id);
            return locked > 0 ? Outcome.Locked : Outcome.Wrong;
        }
        await db.Users.Where(u => u.Id == user.Id)
            .ExecuteUpdateAsync(u => u.SetProperty(x => x.FailedLogins, 0).SetProperty(x => x.LockoutEndUtc, (DateTime?)null), CancellationToken.None);
        return Outcome.Accepted;
    }

    // Attempts are counted in one statement before the password is checked, so parallel guesses can never check
    // more passwords than the limit allows. When every allowed attempt is in flight but the account is not locked
    // (a burst of sign-ins on several devices), the attempt waits for them instead of failing.
    private static async Task<bool> ClaimAttemptAsync(ServerDbContext db, string userId, int max, TimeProvider time, CancellationToken ct)
    {
        var giveUp = time.GetUtcNow() + ClaimPatience;
        while (true)
        {
            var now = time.GetUtcNow().UtcDateTime;
            var claimed = await db.Users
                .Where(u => u.Id == userId && (u.LockoutEndUtc == null || u.LockoutEndUtc <= now) && u.FailedLogins < max)
                .ExecuteUpdateAsync(u => u.SetProperty(x => x.FailedLogins, x => x.FailedLogins + 1).SetProperty(x => x.LockoutEndUtc, (DateTime?)null), ct);
            if (claimed > 0)
                return true;
            var lockoutEnd = await db.Users.AsNoTracking().Where(u => u.Id == userId).Select(u => u.LockoutEndUtc).FirstOrDefaultAsync(ct);
            if (lockoutEnd > now || time.GetUtcNow() > giveUp)
                return false;
            await Task.Delay(ClaimRetry, ct);
        }
    }
}
