using Talven.Server;

namespace Talven.Tests.Engine.Desktop;

/// <summary>
/// A local server's data folder as its first start leaves it (schema, demo users, the demo content with its video,
/// keys), made once a test process and copied into each test's own folder. A first start costs a window test about
/// twice the processor time of a start on a seeded folder; the tests that are about the first start keep a fresh folder.
/// </summary>
internal static class SeededServerData
{
    // On the pool: a test that waits for it blocks its own thread, and the start must not need that thread back.
    private static readonly Lazy<Task<string>> Template = new(() => Task.Run(MakeAsync));

    /// <summary>Copies the seeded folder to <paramref name="folder"/>, which must not exist yet, and returns it.</summary>
    public static string CopyTo(string folder) => CopyToAsync(folder).GetAwaiter().GetResult();

    public static async Task<string> CopyToAsync(string folder)
    {
        if (Directory.Exists(folder) || File.Exists(folder)) throw new InvalidOperationException($"{folder} exists already: a seeded copy goes into a new folder");
        Copy(await Template.Value.ConfigureAwait(false), folder);
        return folder;
    }

    private static async Task<string> MakeAsync()
    {
        string folder = Path.Combine(Path.GetTempPath(), "talven-seeded-server-" + Guid.NewGuid().ToString("N"));
        // Stopped before any copy: the database is closed, so its files are whole.
        await using (await LocalServer.StartAsync(new LocalServerOptions { DataFolder = folder }, CancellationToken.None).ConfigureAwait(false)) { }
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
        };
        return folder;
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
