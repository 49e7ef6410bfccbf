using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.ChangeTracking;

namespace Talven.Server.Data;

/// <summary>
/// All records of the server, and the identity server's own tables. One subclass per database provider,
/// so each keeps its own migrations; everything else asks for this type.
/// </summary>
public abstract class ServerDbContext(DbContextOptions options) : DbContext(options)
{
    public DbSet<Organization> Organizations => Set<Organization>();
    public DbSet<Workspace> Workspaces => Set<Workspace>();
    public DbSet<UserAccount> Users => Set<UserAccount>();
    public DbSet<Membership> Memberships => Set<Membership>();
    public DbSet<StoredFile> Files => Set<StoredFile>();
    public DbSet<BlobRecord> Blobs => Set<BlobRecord>();
    public DbSet<AnalyticsEventRecord> AnalyticsEvents => Set<AnalyticsEventRecord>();
    public DbSet<LmsSession> LmsSessions => Set<LmsSession>();
    public DbSet<LmsEventRecord> LmsEvents => Set<LmsEventRecord>();
    public DbSet<UnknownLoginRecord> UnknownLogins => Set<UnknownLoginRecord>();

    protected override void OnModelCreating(ModelBuilder b)
    {
        base.OnModelCreating(b);

        b.Entity<Organization>().HasKey(x => x.Id);
        b.Entity<Workspace>().HasKey(x => x.Id);
        b.Entity<UserAccount>(e =>
        {
            e.HasKey(x => x.Id);
            e.HasIndex(x => x.Email).IsUnique();
        });
        b.Entity<Membership>().HasKey(x => new { x.UserId, x.WorkspaceId });
        b.Entity<StoredFile>(e =>
        {
            e.HasKey(x => x.Id);
            e.HasIndex(x => x.WorkspaceId);
            e.Property(x => x.Containers).HasConversion(ListConverter()).Metadata.SetValueComparer(ListComparer());
            e.Property(x => x.Tags).HasConversion(ListConverter()).Metadata.SetValueComparer(ListComparer());
            e.Property(x => x.Languages).HasConversion(ListConverter()).Metadata.SetValueComparer(ListComparer());
        });
        b.Entity<BlobRecord>(e =>
        {
            e.HasKey(x => x.Id);
            // A blob changes hands once: of two requests that publish, replace or purge it at once, one loses.
            e.Property(x => x.State).IsConcurrencyToken();
            e.HasIndex(x => x.FileId);
            e.HasIndex(x => new { x.WorkspaceId, x.State, x.Name });
        });
        b.Entity<UnknownLoginRecord>(e =>
        {
            e.HasKey(x => x.Name);
            e.HasIndex(x => x.LastAttemptUtc);
        });
        b.Entity<AnalyticsEventRecord>().HasKey(x => x.Id);
        b.Entity<LmsSession>().HasKey(x => x.Id);
        b.Entity<LmsEventRecord>(e =>
        {
            e.HasKey(x => x.Id);
            e.HasIndex(x => x.SessionId);
        });
    }

    private static Microsoft.EntityFrameworkCore.Storage.ValueConversion.ValueConverter<List<string>, string> ListConverter() =>
        new(v => JsonSerializer.Serialize(v, (JsonSerializerOptions?)null),
            v => JsonSerializer.Deserialize<List<string>>(v, (JsonSerializerOptions?)null) ?? new List<string>());

    private static ValueComparer<List<string>> ListComparer() =>
        new((a, b) => (a ?? new()).SequenceEqual(b ?? new()), v => v.Aggregate(0, (h, s) => HashCode.Combine(h, s.GetHashCode())), v => v.ToList());
}
