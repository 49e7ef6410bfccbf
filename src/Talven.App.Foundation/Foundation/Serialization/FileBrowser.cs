using Talven.Platform.Dialogs;

namespace Talven.Foundation.Serialization;

/// <summary>A filter of a file dialog: a name and the extensions it offers.</summary>
public sealed record FileDialogFilter(string Name, IReadOnlyList<string> Extensions);

public static partial class FileBrowser
{
    /// <summary>The folder chosen in the platform's folder dialog; empty or null when nothing was chosen.</summary>
    public static Task<string?> OpenFolder(string title, string directory = "") =>
        FileDialogs.Current.OpenFolderAsync(title, directory);

    /// <summary>The file chosen in the platform's file dialog, offering the given extensions.</summary>
    public static Task<string?> OpenSingleFile(string title, string directory, string defaultName = "", IEnumerable<string?>? extensions = null) =>
        FileDialogs.Current.OpenFileAsync(title, directory, defaultName,
            ToSpecs(CreateExtensionFilters(extensions ?? Array.Empty<string?>())));

    /// <summary>A file to open, offering exactly the given filters (the first is the default); null or empty when nothing was chosen.</summary>
    public static Task<string?> OpenFile(string title, IReadOnlyList<FileDialogFilter> filters, string directory = "") =>
        FileDialogs.Current.OpenFileAsync(title, directory, "", ToSpecs(filters));

    /// <summary>A path to save to, offering exactly the given filters (the first is the default); null or empty when nothing was chosen.</summary>
    public static Task<string?> SaveFile(string title, IReadOnlyList<FileDialogFilter> filters, string directory = "", string defaultName = "") =>
        FileDialogs.Current.SaveFileAsync(title, directory, defaultName, ToSpecs(filters));

    private static List<FileDialogFilterSpec> ToSpecs(IEnumerable<FileDialogFilter> filters) =>
        filters.Select(f => new FileDialogFilterSpec(f.Name, f.Extensions)).ToList();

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
