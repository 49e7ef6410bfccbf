namespace Talven.Procedures.Files;

/// <summary>
/// Guards the texts from procedure files (ids, locales, speech keys) that become folder or file names, so that no
/// read, write or delete built from them reaches outside the procedure's own folders.
/// </summary>
public static class ProcedurePathNames
{
    private static readonly char[] Forbidden = Path.GetInvalidFileNameChars()
        .Concat(new[] { '/', '\\', ':', '*', '?', '"', '<', '>', '|' }).Distinct().ToArray();

    private static readonly HashSet<string> Reserved = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// <summary>Null when the text can be used as one file or folder name; else why not.</summary>
    public static string? GetProblem(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "it is empty";
        if (name == "." || name == "..") return "it names a relative folder";
        if (Path.IsPathRooted(name)) return "it is an absolute path";
        if (name.IndexOfAny(Forbidden) >= 0) return "it contains a path separator or a character not allowed in file names";
        if (name != name.Trim() || name.EndsWith('.')) return "it starts or ends with a blank or ends with a dot";
        string stem = name.Split('.')[0];
        if (Reserved.Contains(stem)) return "it is a reserved device name";
        return null;
    }

    public static bool IsSafe(string? name) => GetProblem(name) is null;

    /// <summary>Throws a clear error when the text cannot be used as one file or folder name.</summary>
    public static string Validate(string? name, string what)
    {
        string? problem = GetProblem(name);
        if (problem is not null) throw new ArgumentException("The " + what + " '" + name + "' cannot be used as a file or folder name: " + problem + ".");
        return name!;
    }

    /// <summary>Whether the full form of the path lies inside the folder (the folder itself excluded).</summary>
    public static bool IsInside(string path, string folder)
    {
        string root = Path.GetFullPath(folder);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        return Path.GetFullPath(path).StartsWith(root, StringComparison.Ordinal);
    }
}
