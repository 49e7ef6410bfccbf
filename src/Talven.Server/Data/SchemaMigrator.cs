using System.Reflection;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Migrations;
using Microsoft.EntityFrameworkCore.Migrations.Operations;

namespace Talven.Server.Data;

/// <summary>
/// Brings the schema to the current version with the provider's migrations. A SQLite file from before the
/// migrations (made whole from the model, without a history) holds exactly the first migration's tables:
/// it is recorded as at that migration, and the later ones run on it, so its records stay.
/// </summary>
public static class SchemaMigrator
{
    private static readonly Lazy<string?> LatestSqliteMigration = new(() => typeof(SchemaMigrator).Assembly.GetTypes()
        .Where(t => t.GetCustomAttribute<DbContextAttribute>()?.ContextType == typeof(SqliteServerDbContext))
        .Select(t => t.GetCustomAttribute<MigrationAttribute>()?.Id).OfType<string>().Max(StringComparer.Ordinal));

    /// <summary>
    /// Whether the SQLite database in the folder already has every migration of this build, read from its history
    /// without building the model (which the full check costs); false when that cannot be told, and the full check decides.
    /// </summary>
    public static bool SqliteCurrent(string dataFolder)
    {
        if (LatestSqliteMigration.Value is not { } latest) return false;
        var where = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataFolder, DatabaseSetup.SqliteFileName),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        };
        try
        {
            using var connection = new SqliteConnection(where.ToString());
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT max(\"MigrationId\") FROM \"__EFMigrationsHistory\"";
            return command.ExecuteScalar() is string last && string.CompareOrdinal(last, latest) >= 0;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    /// <summary>True when the database was empty (new), so seed data belongs in it.</summary>
    public static async Task<bool> MigrateAsync(ServerDbContext db, ILogger log, CancellationToken ct)
    {
        bool empty = false;
        if (!(await db.Database.GetAppliedMigrationsAsync(ct)).Any())
        {
            var first = db.GetService<IMigrationsAssembly>().Migrations.OrderBy(m => m.Key, StringComparer.Ordinal).First();
            var expected = FirstTables(db, first.Value);
            var present = db.Database.IsSqlite() ? await SqliteTablesAsync(db, ct) : [];
            var found = expected.Where(present.Contains).ToList();
            if (found.Count == 0)
                empty = true;
            else if (found.Count < expected.Count)
                throw new InvalidOperationException("The database holds some of the server's tables but not all (missing: "
                    + string.Join(", ", expected.Except(found)) + "); it was not made by this server. Move it away to start afresh.");
            else
            {
                await AdoptAsync(db, first.Key, ct);
                log.LogInformation("[Server] Recorded the existing database as schema {Migration}; later changes follow", first.Key);
            }
        }
        var pending = (await db.Database.GetPendingMigrationsAsync(ct)).ToList();
        if (pending.Count > 0)
        {
            await db.Database.MigrateAsync(ct);
            log.LogInformation("[Server] Applied {Count} schema changes ({Last})", pending.Count, pending[^1]);
        }
        return empty;
    }

    private static List<string> FirstTables(ServerDbContext db, System.Reflection.TypeInfo migrationType)
    {
        var migration = db.GetService<IMigrationsAssembly>().CreateMigration(migrationType, db.Database.ProviderName!);
        return migration.UpOperations.OfType<CreateTableOperation>().Select(t => t.Name).ToList();
    }

    private static async Task<HashSet<string>> SqliteTablesAsync(ServerDbContext db, CancellationToken ct) =>
        (await db.Database.SqlQueryRaw<string>("SELECT name AS \"Value\" FROM sqlite_master WHERE type = 'table'").ToListAsync(ct))
        .ToHashSet(StringComparer.Ordinal);

    private static async Task AdoptAsync(ServerDbContext db, string migrationId, CancellationToken ct)
    {
        var history = db.GetService<IHistoryRepository>();
        await db.Database.ExecuteSqlRawAsync(history.GetCreateIfNotExistsScript(), ct);
        await db.Database.ExecuteSqlRawAsync(history.GetInsertScript(new HistoryRow(migrationId, ProductInfo.GetVersion())), ct);
    }
}
