namespace Talven.Foundation.Serialization;

/// <summary>A filter of a file dialog: a name and the extensions it offers.</summary>
public sealed record FileDialogFilter(string Name, IReadOnlyList<string> Extensions);

public static partial class FileBrowser
{
    /// <summary>"All" with every extension first, then one filter per extension named in upper case.</summary>
    public static List<FileDialogFilter> CreateExtensionFilters(IEnumerable<string?> extensions)
    {
        var clean = new List<string>();
        foreach (var raw in extensions)
        {
            var ext = (raw ?? "").Trim().TrimStart('.').ToLowerInvariant();
            if (ext.Length > 0 && !clean.Contains(ext)) clean.Add(ext);
        }
        var filters = new List<FileDialogFilter> { new("All", clean.ToArray()) };
        foreach (var ext in clean) filters.Add(new FileDialogFilter(ext.ToUpperInvariant(), new[] { ext }));
        return filters;
    }
}
