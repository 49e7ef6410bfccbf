using Microsoft.Data.Sqlite;

namespace Talven.Server.Storage;

/// <summary>Recognises failures of the disk or the database underneath a request and words their cause for the caller.</summary>
public static class StorageFailure
{
    // SQLite result codes of a store that cannot be written or read right now.
    private const int Busy = 5, Locked = 6, ReadOnly = 8, IoError = 10, Full = 13, CantOpen = 14;

    /// <summary>The cause in a sentence, or null when the exception is not a storage failure.</summary>
    public static string? Describe(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            switch (x)
            {
                case BadHttpRequestException:
                    return null;
                case SqliteException sqlite:
                    return (sqlite.SqliteErrorCode) switch
                    {
                        ReadOnly => "The database cannot be written (the data folder is read-only).",
                        Full => "The database cannot grow: the disk is full.",
                        Busy or Locked => "The database is busy; try again shortly.",
                        IoError or CantOpen => "The database cannot be read or written: " + sqlite.Message,
                        _ => null,
                    };
                // PostgreSQL unreachable, restarting or out of connections: the server's trouble, and it passes.
                case Npgsql.NpgsqlException npgsql when npgsql.IsTransient:
                    return "The database is unavailable right now; try again shortly.";
                case UnauthorizedAccessException:
                    return "The data folder cannot be written: " + x.Message;
                case IOException io:
                    return "Storage failed: " + io.Message;
            }
        }
        return null;
    }
}
