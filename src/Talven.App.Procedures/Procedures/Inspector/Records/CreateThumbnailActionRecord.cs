using Talven.Procedures.Files;

namespace Talven.Procedures.Inspector;

/// <summary>
/// Puts a newly captured picture in place of the procedure's thumbnail; the old picture, if any, is kept in a
/// temporary backup so an undo brings it back byte for byte, and an undo of a first picture deletes it.
/// </summary>
public class CreateThumbnailActionRecord : ActionRecord
{
    private readonly List<string> _parentAddress = new();
    private readonly string? _localId;
    private readonly string _previousThumbnailTempPath = ProcedureContentUtility.GetEmptyTempPath();
    private readonly string _currentThumbnailTempPath;
    private readonly string _destinationPath;
    private readonly Action<string>? _onThumbnailChangedCallback;

    public CreateThumbnailActionRecord(TypeInstanceTracker? tracker, string destinationPath, string thumbnailTempPath, Action<string>? onThumbnailChangedCallback,
        WindowSetup? currentWindowSetup = null) : base(currentWindowSetup)
    {
        (_destinationPath, _currentThumbnailTempPath, _onThumbnailChangedCallback) = (destinationPath, thumbnailTempPath, onThumbnailChangedCallback);
        if (tracker is not null)
        {
            _window = tracker.Window;
            // The root row has no parent: its address is the empty one.
            if (tracker.Parent?.GetUndoIdChain() is { } parentAddress) _parentAddress = parentAddress;
            _localId = tracker.LocalId;
            SetSelection(tracker);
        }
        _valid = true;
    }

    /// <summary>Where the picture that was there before waits while the record lives.</summary>
    public string PreviousThumbnailTempPath => _previousThumbnailTempPath;

    public override void Do()
    {
        if (File.Exists(_destinationPath))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_previousThumbnailTempPath)!);
            File.Copy(_destinationPath, _previousThumbnailTempPath, true);
        }
        CopyInPlace(_currentThumbnailTempPath, _destinationPath);
        _onThumbnailChangedCallback?.Invoke(_destinationPath);
    }

    public override void Undo()
    {
        if (File.Exists(_previousThumbnailTempPath)) CopyInPlace(_previousThumbnailTempPath, _destinationPath);
        else File.Delete(_destinationPath);
        _onThumbnailChangedCallback?.Invoke(_destinationPath);
    }

    // The shown picture may still be reading the old file: copy beside it and move the copy over it, which needs no
    // hold on the file, so a quick undo after a capture never meets the reader.
    private static void CopyInPlace(string source, string destination)
    {
        string beside = destination + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            File.Copy(source, beside, true);
            File.Move(beside, destination, true);
        }
        finally
        {
            if (File.Exists(beside)) TryDelete(beside);
        }
    }

    public override List<string>? GetElementAddress() =>
        string.IsNullOrEmpty(_localId) ? new List<string>(_parentAddress) : UndoStack.BuildFullAddress(_parentAddress, _localId);

    protected override void ReleaseUnmanagedResources()
    {
        TryDelete(_previousThumbnailTempPath);
        TryDelete(_currentThumbnailTempPath);
    }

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
