using Microsoft.EntityFrameworkCore;

namespace Talven.Server.Data;

/// <summary>The records in one SQLite file in the data folder (the default, and the embedded server's).</summary>
public sealed class SqliteServerDbContext(DbContextOptions<SqliteServerDbContext> options) : ServerDbContext(options);
