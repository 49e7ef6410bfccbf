using Npgsql;

namespace Talven.Server.Data;

/// <summary>
/// A PostgreSQL session lock held while an instance sets up the shared database, so instances started
/// together do not seed the same rows twice. SQLite needs none: its file belongs to one instance.
/// </summary>
public sealed class StartLock : IAsyncDisposable
{
    private const long Key = 0x54616c76656e; // any number the instances agree on

    private readonly NpgsqlConnection? _connection;

    private StartLock(NpgsqlConnection? connection) => _connection = connection;

    public static async Task<StartLock> TakeAsync(DatabaseSettings settings, CancellationToken ct)
    {
        if (settings.Provider != DatabaseProvider.Postgres)
            return new StartLock(null);
        // Its own session, never pooled: a pooled connection would keep the session, and the lock, after disposal.
        var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(settings.ConnectionString) { Pooling = false, CommandTimeout = 0 }.ConnectionString);
        try
        {
            await connection.OpenAsync(ct);
            // Waits as long as the other instance's set-up takes (no command time-out); the start's token still ends it.
            await using var command = new NpgsqlCommand("SELECT pg_advisory_lock(@key)", connection);
            command.Parameters.AddWithValue("key", Key);
            await command.ExecuteNonQueryAsync(ct);
            return new StartLock(connection);
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    // Closing the session ends the lock.
    public async ValueTask DisposeAsync()
    {
        if (_connection != null)
            await _connection.DisposeAsync();
    }
}
