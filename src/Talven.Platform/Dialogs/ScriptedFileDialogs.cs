using Talven.Engine;

namespace Talven.Platform.Dialogs;

/// <summary>
/// Answers dialogs from a queue of scripted choices (tests, automated runs). With nothing queued the
/// dialog counts as cancelled; a queued exception fails the dialog's task.
/// </summary>
public sealed class ScriptedFileDialogs : IFileDialogs
{
    private readonly Queue<Func<string?>> _answers = new();
    private readonly object _gate = new();

    /// <summary>What each dialog was asked, in order: (kind, title, directory).</summary>
    public List<(string Kind, string Title, string Directory)> Requests { get; } = new();

    /// <summary>The filters each file dialog offered, in the order of <see cref="Requests"/> (none for a folder dialog).</summary>
    public List<IReadOnlyList<FileDialogFilterSpec>> Filters { get; } = new();

    public void Choose(string? path)
    {
        lock (_gate) _answers.Enqueue(() => path);
    }

    public void Fail(Exception error)
    {
        lock (_gate) _answers.Enqueue(() => throw error);
    }

    public Task<string?> OpenFolderAsync(string title, string directory, CancellationToken ct = default) =>
        Answer("folder", title, directory, Array.Empty<FileDialogFilterSpec>(), ct);

    public Task<string?> OpenFileAsync(string title, string directory, string defaultName, IReadOnlyList<FileDialogFilterSpec> filters, CancellationToken ct = default) =>
        Answer("file", title, directory, filters, ct);

    public Task<string?> SaveFileAsync(string title, string directory, string defaultName, IReadOnlyList<FileDialogFilterSpec> filters, CancellationToken ct = default) =>
        Answer("save", title, directory, filters, ct);

    private Task<string?> Answer(string kind, string title, string directory, IReadOnlyList<FileDialogFilterSpec> filters, CancellationToken ct)
    {
        if (ct.IsCancellationRequested) return Task.FromCanceled<string?>(ct);
        Func<string?>? next;
        lock (_gate)
        {
            Requests.Add((kind, title, directory));
            Filters.Add(filters.ToArray());
            _answers.TryDequeue(out next);
        }
        if (next is null)
        {
            Log.Info($"[FileDialogs] no choice scripted for the {kind} dialog '{title}'; nothing chosen");
            return Task.FromResult<string?>(null);
        }
        try { return Task.FromResult(next()); }
        catch (Exception e) { return Task.FromException<string?>(e); }
    }
}
