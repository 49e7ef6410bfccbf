using Talven.Engine;

namespace Talven.Platform.Processes;

/// <summary>Finds a program: the path start-up configured for it, else the first match on PATH.</summary>
public static class ProgramLocator
{
    private static readonly Dictionary<string, string> Configured = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    static ProgramLocator() => StaticResets.Register("Platform.ProgramLocator", () => { lock (Gate) Configured.Clear(); });

    /// <summary>Sets (or with null clears) the path used for a program instead of PATH.</summary>
    public static void Configure(ExternalProgram program, string? path)
    {
        lock (Gate)
        {
            if (string.IsNullOrWhiteSpace(path)) Configured.Remove(program.Name);
            else Configured[program.Name] = path;
        }
    }

    public static bool IsAvailable(ExternalProgram program) => TryFind(program, out _);

    /// <summary>The program's absolute path; throws <see cref="ProgramNotFoundException"/> naming its package.</summary>
    public static string Find(ExternalProgram program)
    {
        if (TryFind(program, out var path)) return path;
        string? configured;
        lock (Gate) Configured.TryGetValue(program.Name, out configured);
        throw new ProgramNotFoundException(program, configured);
    }

    public static bool TryFind(ExternalProgram program, out string path)
    {
        // A program named by its full path (a tool that ships beside the application) is taken as it is.
        if (Path.IsPathRooted(program.Name))
        {
            path = Path.GetFullPath(program.Name);
            return IsExecutableFile(path);
        }
        string? configured;
        lock (Gate) Configured.TryGetValue(program.Name, out configured);
        if (configured is not null)
        {
            path = Path.GetFullPath(configured);
            return IsExecutableFile(path);
        }
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(dir)) continue; // a relative PATH entry would make the result depend on the working folder
            foreach (var name in CandidateNames(program.Name))
            {
                var candidate = Path.Combine(dir, name);
                if (IsExecutableFile(candidate)) { path = candidate; return true; }
            }
        }
        path = "";
        return false;
    }

    private static IEnumerable<string> CandidateNames(string name)
    {
        yield return name;
        if (OperatingSystem.IsWindows()) yield return name + ".exe";
    }

    private static bool IsExecutableFile(string path)
    {
        if (!File.Exists(path)) return false;
        if (OperatingSystem.IsWindows()) return true;
        var mode = File.GetUnixFileMode(path);
        return (mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
    }
}
