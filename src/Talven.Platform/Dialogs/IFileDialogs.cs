namespace Talven.Platform.Dialogs;

/// <summary>File and folder pickers. An empty or null answer means the user chose nothing.</summary>
public interface IFileDialogs
{
    Task<string?> OpenFolderAsync(string title, string directory, CancellationToken ct = default);

    Task<string?> OpenFileAsync(string title, string directory, string defaultName, IReadOnlyList<FileDialogFilterSpec> filters, CancellationToken ct = default);

    /// <summary>The path the user chose to save to; the filters are offered in order, the first being the default.</summary>
    Task<string?> SaveFileAsync(string title, string directory, string defaultName, IReadOnlyList<FileDialogFilterSpec> filters, CancellationToken ct = default);
}
