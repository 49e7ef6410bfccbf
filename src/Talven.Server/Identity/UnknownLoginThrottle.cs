using Microsoft.EntityFrameworkCore;
using Talven.Server.Data;

namespace Talven.Server.Identity;

/// <summary>
/// Failed-login counts for names that are no account, kept in the database (every instance counts into the same
/// rows), so an unknown name locks after as many failures as a known one and the lockout answer does not tell
/// which accounts exist. Each step is one conditional statement, so parallel guesses cannot pass the limit.
/// </summary>
public sealed class UnknownLoginThrottle(ServerDbContext db)
{
    /// <summary>Counts an attempt before its password is checked; false when the name is locked or its attempts are used up.</summary>
    public async Task<bool> TryClaimAsync(string name, DateTime now, int maxAttempts, CancellationToken ct)
    {
        name = Key(name);
        await db.Database.ExecuteSqlAsync(
            $"""INSERT INTO "UnknownLogins" ("Name", "Attempts", "LockoutEndUtc", "LastAttemptUtc") VALUES ({name}, 0, NULL, {now}) ON CONFLICT ("Name") DO NOTHING""", ct);
        var claimed = await db.UnknownLogins
            .Where(x => x.Name == name && (x.LockoutEndUtc == null || x.LockoutEndUtc <= now) && x.Attempts < maxAttempts)
            .ExecuteUpdateAsync(x => x.SetProperty(r => r.Attempts, r => r.Attempts + 1)
                .SetProperty(r => r.LockoutEndUtc, (DateTime?)null)
                .SetProperty(r => r.LastAttemptUtc, now), ct);
        return claimed > 0;
    }

    /// <summary>After a failed attempt: true when it was the last one allowed, which starts the lockout.</summary>
    public async Task<bool> FailedAsync(string name, DateTime now, int maxAttempts, TimeSpan lockout)
    {
        name = Key(name);
        return await db.UnknownLogins
            .Where(x => x.Name == name && x.Attempts >= maxAttempts)
            .ExecuteUpdateAsync(x => x.SetProperty(r => r.Attempts, 0).SetProperty(r => r.LockoutEndUtc, (DateTime?)now.Add(lockout)), CancellationToken.None) > 0;
    }

    // A name longer than any e-mail address is kept by its hash: an index entry has a size limit.
    private static string Key(string name) =>
        name.Length <= MaxStoredName ? name : "sha256:" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(name)));

    private const int MaxStoredName = 254;

    /// <summary>Drops names that are not locked and were last tried longer than <paramref name="quiet"/> ago; names can be made up without end.</summary>
    public Task<int> PruneAsync(DateTime now, TimeSpan quiet, CancellationToken ct)
    {
        var before = now - quiet;
        return db.UnknownLogins
            .Where(x => (x.LockoutEndUtc == null || x.LockoutEndUtc <= now) && x.LastAttemptUtc < before)
            .ExecuteDeleteAsync(ct);
    }
}
