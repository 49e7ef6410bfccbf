using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Talven.Server.Identity;

namespace Talven.Server.Data;

/// <summary>
/// Puts the configured organisations, workspaces and users into the database. Workspaces follow the
/// configuration; users are only added, so a password or name changed later is never reset.
/// </summary>
public static class DemoSeeder
{
    /// <summary>Beside the database: a hash of the demo settings last seeded, so a later start with the same ones skips seeding.</summary>
    public const string StampFileName = "demo-seed.sha256";

    /// <summary>Seeds a new database, or an old one whose demo settings changed since they were last seeded; true when it seeded.</summary>
    public static async Task<bool> SeedIfChangedAsync(ServerDbContext db, ServerSettings settings, bool databaseCreated, ILogger log, CancellationToken ct)
    {
        var path = Path.Combine(settings.DataFolder, StampFileName);
        var stamp = Stamp(settings.Demo);
        if (!databaseCreated && File.Exists(path) && (await File.ReadAllTextAsync(path, ct)).Trim() == stamp)
            return false;
        await SeedAsync(db, settings, log, ct);
        // Written whole, after the data: a start cut short before this point seeds again.
        var temp = path + ".tmp";
        await File.WriteAllTextAsync(temp, stamp, CancellationToken.None);
        File.Move(temp, path, overwrite: true);
        return true;
    }

    // Passwords stay out: they count only when a user is first added, and a hash of them is not left on disk.
    private static string Stamp(DemoSettings demo)
    {
        var json = JsonSerializer.Serialize(new
        {
            Revision = NoteRecordRevision(),
            demo.Organizations,
            Users = demo.Users.Select(u => new { u.Email, u.Name, HasPassword = u.Password.Length > 0, u.Route, u.Confirmed, u.EditLocked, u.Memberships }),
        });
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(json)));
    }

    // A new value seeds a folder stamped before the seeded note carried its text in its record.
    private static string NoteRecordRevision() => "note-text-in-record";

    public static async Task SeedAsync(ServerDbContext db, ServerSettings settings, ILogger log, CancellationToken ct)
    {
        foreach (var org in settings.Demo.Organizations)
        {
            if (string.IsNullOrWhiteSpace(org.Id))
                continue;
            var existing = await db.Organizations.FindAsync([org.Id], ct);
            if (existing == null)
                db.Organizations.Add(new Organization { Id = org.Id, Name = org.Name });
            else
                existing.Name = org.Name;
            foreach (var ws in org.Workspaces)
            {
                if (string.IsNullOrWhiteSpace(ws.Id))
                    continue;
                var json = JsonSerializer.Serialize(ws.ApplicationSettings);
                var workspace = await db.Workspaces.FindAsync([ws.Id], ct);
                if (workspace == null)
                    db.Workspaces.Add(new Workspace { Id = ws.Id, OrganizationId = org.Id, DisplayName = ws.DisplayName, SettingsJson = json });
                else
                {
                    workspace.OrganizationId = org.Id;
                    workspace.DisplayName = ws.DisplayName;
                    workspace.SettingsJson = json;
                }
            }
        }
        await db.SaveChangesAsync(ct);

        foreach (var u in settings.Demo.Users)
        {
            var email = u.Email.Trim().ToLowerInvariant();
            if (email.Length == 0 || u.Password.Length == 0)
                continue;
            var user = await db.Users.FirstOrDefaultAsync(x => x.Email == email, ct);
            if (user == null)
            {
                user = new UserAccount
                {
                    Id = Guid.NewGuid().ToString("D"),
                    Email = email,
                    DisplayName = u.Name,
                    PasswordHash = PasswordHasher.Hash(u.Password, settings.Identity.PasswordIterations),
                };
                db.Users.Add(user);
                log.LogInformation("[Server] Seeded user {Email}", email);
            }
            user.Route = u.Route;
            user.Confirmed = u.Confirmed;
            user.EditLocked = u.EditLocked;
            foreach (var m in u.Memberships)
            {
                if (!await db.Workspaces.AnyAsync(w => w.Id == m.WorkspaceId, ct))
                {
                    log.LogWarning("[Server] Membership of {Email} names unknown workspace {Workspace}", email, m.WorkspaceId);
                    continue;
                }
                var membership = await db.Memberships.FindAsync([user.Id, m.WorkspaceId], ct);
                if (membership == null)
                {
                    membership = new Membership { UserId = user.Id, WorkspaceId = m.WorkspaceId };
                    db.Memberships.Add(membership);
                }
                membership.Role = m.Role;
                membership.IsBuilder = m.Builder;
                membership.AutoJoin = m.AutoJoin;
                membership.StartInTrainingPrograms = m.StartInTrainingPrograms;
                membership.Lms = m.Lms;
            }
            await db.SaveChangesAsync(ct);
        }
    }
}
