using Microsoft.Data.Sqlite;

namespace Talven.Server.Data;

/// <summary>
/// The data folder's database file is not a database, or is corrupt: no start on it can succeed, but one on a new
/// database can once the damaged file is set aside.
/// </summary>
public sealed class DamagedDatabaseException : InvalidOperationException
{
    // SQLite's result codes for a damaged file.
    private const int Corrupt = 11, NotADatabase = 26;

    public DamagedDatabaseException(string dataFolder, Exception inner)
        : base("The database in " + dataFolder + " is damaged: " + inner.Message, inner) => DataFolder = dataFolder;

    public string DataFolder { get; }

    public static bool IsDamage(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
            if (x is SqliteException { SqliteErrorCode: Corrupt or NotADatabase }) return true;
        return false;
    }

    /// <summary>
    /// Moves the database and its journal files to one name beside them, "talven.db.damaged-" and the time, so a start
    /// makes a new database and nothing of the old one is lost; returns the set-aside database's path.
    /// </summary>
    public static string SetAside(string dataFolder, DateTime now)
    {
        DatabaseSetup.ReleaseSqlitePool(dataFolder);
        string database = Path.Combine(dataFolder, DatabaseSetup.SqliteFileName);
        string aside = database + ".damaged-" + now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        foreach (string suffix in new[] { "", "-wal", "-shm" })
            if (File.Exists(database + suffix)) File.Move(database + suffix, aside + suffix);
        return aside;
    }
}
