using Talven.Server;

namespace Talven.Desktop;

/// <summary>
/// Where the embedded server keeps its data when no --server-data is given. A program given a data folder of its own
/// (TALVEN_DATA) keeps its server's database there too, so two such programs never start two servers on one database;
/// without one it stays in the user-wide folder earlier starts used.
/// </summary>
public static class EmbeddedServerFolder
{
    public const string Name = "Server";

    /// <summary>The default for this process's environment.</summary>
    public static string Default() => Default(Environment.GetEnvironmentVariable(Talven.Engine.Application.DataFolderVariable));

    /// <summary>The default for a program data folder (TALVEN_DATA's value); empty or null is none given.</summary>
    public static string Default(string? programData) =>
        string.IsNullOrWhiteSpace(programData) ? ServerSettings.DefaultDataFolder() : Path.Combine(Path.GetFullPath(programData), Name);

    /// <summary>
    /// Where a running program records its server for a second one: the given folder, else the user-wide default
    /// whatever the program's data folder, so a second user's program on this machine (with a TALVEN_DATA of its own)
    /// still finds the first one's server.
    /// </summary>
    public static string RecordFolder(string? serverData) => serverData ?? ServerSettings.DefaultDataFolder();
}
