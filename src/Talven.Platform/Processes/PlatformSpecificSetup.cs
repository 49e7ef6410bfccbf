namespace Talven.Platform.Processes;

/// <summary>Where the desktop tools that ship with the application are found.</summary>
public static class PlatformSpecificSetup
{
    public const string StreamingAssetsFolder = "StreamingAssets";

    /// <summary>The folder beside the program that holds the shipped tools.</summary>
    public static string StreamingAssetsPath => Path.Combine(AppContext.BaseDirectory, StreamingAssetsFolder);

    /// <summary>
    /// The full path of a tool by its executable name: the shipped copy in "StreamingAssets" (".exe" on
    /// Windows), else the one on PATH (ffmpeg and ffprobe come from the system here). The file may be missing;
    /// starting it then fails like any other failed run.
    /// </summary>
    public static string GetContentProcessingBinaryPath(string executable)
    {
        ArgumentException.ThrowIfNullOrEmpty(executable);
        string name = OperatingSystem.IsWindows() ? executable + ".exe" : executable;
        string shipped = Path.Combine(StreamingAssetsPath, name);
        if (File.Exists(shipped)) return shipped;
        var program = ExternalProgram.Named(executable) ?? new ExternalProgram(executable, executable);
        return ProgramLocator.TryFind(program, out var onPath) ? onPath : shipped;
    }
}
