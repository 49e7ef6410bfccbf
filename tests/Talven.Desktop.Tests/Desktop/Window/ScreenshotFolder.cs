namespace Talven.Tests.Engine.Desktop;

/// <summary>
/// A window test's own folder for its programs' data and screenshots: removed once the test passed, kept after a
/// failure (and named on the error output) so its pictures can be looked at.
/// </summary>
internal static class ScreenshotFolder
{
    // The body runs to its end before the task is returned, so waiting on it blocks nothing.
    public static void Run(string prefix, Action<string> body) => RunAsync(prefix, dir =>
    {
        body(dir);
        return Task.CompletedTask;
    }).GetAwaiter().GetResult();

    public static async Task RunAsync(string prefix, Func<string, Task> body)
    {
        string dir = Directory.CreateTempSubdirectory(prefix).FullName;
        bool passed = false;
        try
        {
            await body(dir);
            passed = true;
        }
        finally
        {
            End(dir, passed);
        }
    }

    private static void End(string dir, bool passed)
    {
        if (!passed)
        {
            Console.Error.WriteLine("[test] screenshots kept in " + dir);
            return;
        }
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }
}
