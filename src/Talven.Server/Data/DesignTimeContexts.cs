using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Design;

namespace Talven.Server.Data;

// Used only by the migration tools, which need a context of each provider without a running server.
internal sealed class SqliteDesignTimeContext : IDesignTimeDbContextFactory<SqliteServerDbContext>
{
    public SqliteServerDbContext CreateDbContext(string[] args)
    {
        var o = new DbContextOptionsBuilder<SqliteServerDbContext>();
        DatabaseSetup.ConfigureSqlite(o, "Data Source=design-time.db");
        return new SqliteServerDbContext(o.Options);
    }
}

internal sealed class PostgresDesignTimeContext : IDesignTimeDbContextFactory<PostgresServerDbContext>
{
    public PostgresServerDbContext CreateDbContext(string[] args) =>
        new(new DbContextOptionsBuilder<PostgresServerDbContext>().UseNpgsql("Host=localhost").UseOpenIddict().Options);
}
