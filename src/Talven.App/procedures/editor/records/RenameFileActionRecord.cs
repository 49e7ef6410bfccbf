using Talven.Engine;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.Editor;

/// <summary>
/// A file-name edit of content: the stored file is renamed in every language bundle, and the field follows, as one
/// undo step; undo renames it back.
/// </summary>
public class RenameFileActionRecord : ActionRecord
{
    private readonly SetActionRecord _field;
    private readonly string? _oldId;
    private readonly string _newId;
    private readonly string _subFolder;
    private readonly LocalizedBundle.ContentGroupId _group;
    private readonly LocalizedLoader? _loader;

    /// <param name="subFolder">Where the file goes inside each bundle; the group's own folder when not given.</param>
    public RenameFileActionRecord(UndoStack stack, List<string> fieldAddress, string? oldId, string newId, string? subFolder,
        LocalizedBundle.ContentGroupId group, JsonWindow? window, LocalizedLoader? loader)
    {
        _field = new SetActionRecord(stack, fieldAddress, newId, typeof(string), window);
        _oldId = oldId;
        _newId = newId;
        _subFolder = subFolder ?? LocalizedBundle.GetSubFolderName(group) ?? "";
        _group = group;
        _loader = loader;
        _window = window;
        _valid = _field.Valid;
    }

    public string? OldId => _oldId;

    public string NewId => _newId;

    public override void Do()
    {
        Rename(_oldId, _newId);
        Perform(_field.Do);
    }

    public override void Undo()
    {
        Rename(_newId, _oldId);
        Perform(_field.Undo);
    }

    public override List<string>? GetElementAddress() => _field.GetElementAddress();

    private void Perform(Action action)
    {
        if (Stack is { } stack) _field.RegisterUndoStack(stack);
        action();
    }

    private void Rename(string? from, string? to)
    {
        if (string.IsNullOrEmpty(from) || string.IsNullOrEmpty(to) || _loader is null) return;
        foreach (var bundle in _loader.AllBundles)
        {
            try
            {
                bundle.RenameFile(from, to, _subFolder, null, _group);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                // One bundle that cannot move its file must not leave the others and the field apart.
                Log.Error("[Editor] Could not rename " + from + " to " + to + " in bundle " + bundle.Name + ": " + e.Message);
            }
        }
    }
}
