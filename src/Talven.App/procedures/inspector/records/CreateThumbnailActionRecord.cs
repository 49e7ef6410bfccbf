/*
 * Swaps the picture file at a destination path as an undoable step. Do copies an existing picture
 * to the backup path and then the new one over the destination; Undo reverses this and reports the
 * path through the same callback. The only thing Do hands to Undo is whether a backup file exists
 * on disk, so Undo is meaningful only after Do. The backup and the new picture both stay until
 * ReleaseUnmanagedResources, which lets Do run again after an Undo.
 */
using Talven.Procedures.Files;

namespace Talven.Procedures.Inspector;

/// <summary>
/// Puts a newly captured picture in place of the procedure's thumbnail; the old picture, if any, is kept in a
/// temporary backup so an undo brings it back byte for byte, and an undo of a first picture deletes it.
/// </summary>
public class CreateThumbnailActionRecord : ActionRecord
{
    private readonly List<string>? _parentAddress;
    private readonly string? _localId;
    private readonly string _destinationPath;
    private readonly string _thumbnailTempPath;
    private readonly string _backupPath = ProcedureContentUtility.GetEmptyTempPath();
    private readonly Action<string>? _onThumbnailChanged;

    public CreateThumbnailActionRecord(TypeInstanceTracker? tracker, string destinationPath, string thumbnailTempPath, Action<string>? onThumbnailChangedCallback,
        WindowSetup? currentWindowSetup = null) : base(currentWindowSetup)
    {
        (_destinationPath, _thumbnailTempPath, _onThumbnailChanged) = (destinationPath, thumbnailTempPath, onThumbnailChangedCallback);
        if (tracker is not null)
        {
            _window = tracker.Window;
            _parentAddress = tracker.Parent?.GetUndoIdChain();
            _localId = tracker.LocalId;
            SetSelection(tracker);
        }
        _valid = true;
    }

    public override void Do()
    {
        // With no picture at the destination nothing is written to the backup path, and Undo takes
        // that absence as the order to delete.
        if (File.Exists(_destinationPath))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_backupPath)!);
            File.Copy(_destinationPath, _backupPath, true);
        }
        // Copied, not moved, because a repeated Do reads the same temporary file again.
        File.Copy(_thumbnailTempPath, _destinationPath, true);
        _onThumbnailChanged?.Invoke(_destinationPath);
    }

    public override void Undo()
    {
        if (File.Exists(_backupPath)) File.Copy(_backupPath, _destinationPath, true);
        else File.Delete(_destinationPath);
        _onThumbnailChanged?.Invoke(_destinationPath);
    }

    /// <summary>
    /// Null without a tracker or when the tracker has no parent. The parent's address is returned
    /// as a copy, so a caller cannot alter the stored list.
    /// </summary>
    public override List<string>? GetElementAddress() =>
        _parentAddress is null ? null : _localId is null ? new List<string>(_parentAddress) : UndoStack.BuildFullAddress(_parentAddress, _localId);

    protected override void ReleaseUnmanagedResources()
    {
        TryDelete(_backupPath);
        TryDelete(_thumbnailTempPath);
    }

    /// <summary>
    /// Failures are logged instead of thrown, so a locked backup does not keep the second file from
    /// being deleted. File.Delete accepts a missing file, as when no backup was made.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException e)
        {
            Talven.Engine.Log.Warning(UndoStack.Topic + "could not delete " + path + ": " + e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            Talven.Engine.Log.Warning(UndoStack.Topic + "could not delete " + path + ": " + e.Message);
        }
    }
}
