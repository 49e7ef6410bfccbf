using System.Data.Common;
using Microsoft.EntityFrameworkCore.Diagnostics;

namespace Talven.Server.Data;

/// <summary>
/// Lets SQLite itself wait for a busy database on every connection: its own handler retries within
/// milliseconds, where the data provider's retry sleeps a fixed 150 ms between tries.
/// </summary>
internal sealed class SqliteBusyTimeout(int milliseconds) : DbConnectionInterceptor
{
    public override void ConnectionOpened(DbConnection connection, ConnectionEndEventData eventData) => Apply(connection);

    public override Task ConnectionOpenedAsync(DbConnection connection, ConnectionEndEventData eventData, CancellationToken cancellationToken = default)
    {
        Apply(connection);
        return Task.CompletedTask;
    }

    private void Apply(DbConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA busy_timeout = " + milliseconds + ";";
        command.ExecuteNonQuery();
    }
}
