namespace Talven.Platform.Dialogs;

/// <summary>File and folder pickers. An empty or null answer means the user chose nothing.</summary>
public interface IFileDialogs
{
    Task<string?> OpenFolderAsync(string title, string directory, CancellationToken ct = default);

    Task<string?> OpenFileAsync(string title, string directory, string defaultName, IReadOnlyList<FileDialogFilterSpec> filters, CancellationToken ct = default);
}
