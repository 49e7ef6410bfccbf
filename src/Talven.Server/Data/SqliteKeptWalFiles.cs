using System.Data.Common;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore.Diagnostics;

namespace Talven.Server.Data;

/// <summary>
/// Keeps the database's -wal and -shm files when its last connection closes. SQLite removes them then, and a
/// start on a folder made read-only afterwards could not make them again: the database would not open at all,
/// where it can still be read and every change answers 503.
/// </summary>
internal sealed class SqliteKeptWalFiles : DbConnectionInterceptor
{
    private const int PersistWal = 10; // SQLITE_FCNTL_PERSIST_WAL

    // The same native library the data provider's bundle loads; its wrapper has no call for file controls.
    [DllImport("e_sqlite3", EntryPoint = "sqlite3_file_control", ExactSpelling = true)]
    private static extern int FileControl(IntPtr db, [MarshalAs(UnmanagedType.LPUTF8Str)] string schema, int operation, ref int value);

    public override void ConnectionOpened(DbConnection connection, ConnectionEndEventData eventData) => Apply(connection);

    public override Task ConnectionOpenedAsync(DbConnection connection, ConnectionEndEventData eventData, CancellationToken cancellationToken = default)
    {
        Apply(connection);
        return Task.CompletedTask;
    }

    private static void Apply(DbConnection connection)
    {
        if (connection is not SqliteConnection { Handle: { } handle }) return;
        int on = 1;
        int result = FileControl(handle.DangerousGetHandle(), "main", PersistWal, ref on);
        if (result != 0) throw new InvalidOperationException("SQLite refused to keep its -wal files (" + result + ").");
    }
}
