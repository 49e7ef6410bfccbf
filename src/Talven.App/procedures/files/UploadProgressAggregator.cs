/*
 * Each upload registers for an id, its index in the list, and reports under it; every report
 * recomputes the combined state under the lock and raises the event.
 */
using Talven.Procedures.Player;

namespace Talven.Procedures.Files;

/// <summary>Combines the progress of several uploads into one status and fraction.</summary>
public sealed class UploadProgressAggregator
{
    private readonly object _gate = new();
    private readonly List<(FileUploadStatus Status, float Fraction)> _files = new();

    public event Action<FileUploadStatus, float>? OnProgress;

    public int RegisterFile()
    {
        lock (_gate)
        {
            _files.Add((FileUploadStatus.Waiting, 0f));
            return _files.Count - 1;
        }
    }

    public void UpdateFileProgress(int fileId, FileUploadStatus status, float fraction)
    {
        FileUploadStatus combined;
        float total;
        lock (_gate)
        {
            _files[fileId] = (status, Math.Clamp(fraction, 0f, 1f));
            // A finished file counts as 1 whatever fraction it reported: one Done and one at 0.5
            // give 0.75.
            total = _files.Average(f => f.Status == FileUploadStatus.Done ? 1f : f.Fraction);
            // One failed file outweighs all others.
            combined = _files.Any(f => f.Status == FileUploadStatus.Failed) ? FileUploadStatus.Failed
                : _files.All(f => f.Status == FileUploadStatus.Done) ? FileUploadStatus.Done
                : FileUploadStatus.Uploading;
        }
        // Raised outside the lock, so a slow handler does not block other uploads' reports.
        OnProgress?.Invoke(combined, total);
    }
}
