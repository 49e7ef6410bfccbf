using Talven.Engine;

namespace Talven.Tests.Engine;

/// <summary>
/// A fresh data folder for one test: resets the engine's statics, points the application at a new
/// temp folder, collects log lines, and deletes everything afterwards.
/// </summary>
public sealed class TempDataFolder : IDisposable
{
    public TempDataFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "talven-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Prefs.Reset();
        StaticResets.ResetAll();
        Application.PersistentDataPath = Path;
        Log.MessageReceived += OnLog;
    }

    public string Path { get; }

    public List<(LogType Type, string Text)> Lines { get; } = new();

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>What a new run of the process would see: nothing in memory, the same folder.</summary>
    public void Restart()
    {
        Prefs.Reset();
        Application.Reset();
        Application.PersistentDataPath = Path;
    }

    private void OnLog(string text, string stack, LogType type) => Lines.Add((type, text));

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        AtomicFile.BeforeReplace = null;
        StaticResets.ResetAll();
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException) { }
    }
}
