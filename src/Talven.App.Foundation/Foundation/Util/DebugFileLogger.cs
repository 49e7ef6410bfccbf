/*
 * Appends time-stamped lines to one text file, whose path is worked out on first use and then
 * cached. Gate guards both the cached path and the writes.
 */
using Talven.Engine;

namespace Talven.Foundation.Util;

/// <summary>A plain-text log file in the data folder, started empty on each run.</summary>
public class DebugFileLogger : Component
{
    private const string FileName = "Tvq-player-log.txt";
    private static readonly object Gate = new();
    private static string? _logFilePath;

    /// <summary>
    /// Clearing the path makes the next use delete the existing file and start again.
    /// </summary>
    static DebugFileLogger() => StaticResets.Register("Foundation.DebugFileLogger", () => { lock (Gate) _logFilePath = null; });

    public static string LogFilePath
    {
        get
        {
            lock (Gate)
            {
                if (_logFilePath is null)
                {
                    var path = Path.Combine(Application.PersistentDataPath, FileName);
                    if (File.Exists(path)) File.Delete(path); // one file per run
                    _logFilePath = path;
                }
                return _logFilePath;
            }
        }
    }

    public static void Log(string message, bool printToConsole)
    {
        // The getter takes and releases Gate itself before the append takes it again.
        string path = LogFilePath;
        lock (Gate) File.AppendAllText(path, "[" + DateTime.Now.ToString("HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture) + "] " + message + Environment.NewLine);
        // The full name is needed because plain Log means this method here.
        if (printToConsole) Talven.Engine.Log.Info(message);
    }
}
