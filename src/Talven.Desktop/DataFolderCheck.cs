namespace Talven.Desktop;

/// <summary>Whether the program's data folder takes files: the login, the caches, the settings and the local server live there.</summary>
public static class DataFolderCheck
{
    /// <summary>Why the folder cannot be written to, or null when a probe file can be made there and removed.</summary>
    public static string? Problem(string folder)
    {
        string probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
