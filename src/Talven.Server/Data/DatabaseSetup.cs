using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;

namespace Talven.Server.Data;

/// <summary>Registers the records' context for the configured provider.</summary>
public static class DatabaseSetup
{
    public const string SqliteFileName = "talven.db";

    public static void AddServerDatabase(this IServiceCollection services, ServerSettings settings)
    {
        services.AddSingleton<StartGate>();
        if (settings.Database.Provider == DatabaseProvider.Postgres)
        {
            if (string.IsNullOrWhiteSpace(settings.Database.ConnectionString))
                throw new InvalidOperationException("Database:Provider is Postgres but Database:ConnectionString is empty.");
            var connection = settings.Database.ConnectionString;
            services.AddDbContextPool<ServerDbContext, PostgresServerDbContext>((sp, o) =>
            {
                o.UseNpgsql(connection);
                o.AddInterceptors(sp.GetRequiredService<StartGate>());
                o.UseOpenIddict();
            });
            return;
        }
        services.AddDbContextPool<ServerDbContext, SqliteServerDbContext>((sp, o) =>
        {
            ConfigureSqlite(o, SqliteConnection(settings.DataFolder));
            o.AddInterceptors(sp.GetRequiredService<StartGate>());
        });
    }

    // Writers wait for each other up to the busy time-out instead of failing at once; WAL lets readers go on meanwhile.
    public static string SqliteConnection(string dataFolder) =>
        new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataFolder, SqliteFileName), DefaultTimeout = 30 }.ToString();

    /// <summary>
    /// Closes the pooled connections to one data folder's database, so its files are released. Only that
    /// database's: another server in the process keeps its own open, as its -wal and -shm files need (the last
    /// connection's close removes them, and a folder that turned read-only meanwhile cannot make them again).
    /// </summary>
    public static void ReleaseSqlitePool(string dataFolder)
    {
        using var connection = new SqliteConnection(SqliteConnection(dataFolder));
        Microsoft.Data.Sqlite.SqliteConnection.ClearPool(connection);
    }

    public static void ConfigureSqlite(DbContextOptionsBuilder o, string connection)
    {
        o.UseSqlite(connection);
        o.AddInterceptors(new SqliteBusyTimeout(30_000), new SqliteKeptWalFiles());
        o.UseOpenIddict();
    }
}
