/*
 * Pairs an inner record, which removes and restores the language's list element, with a folder
 * rename on disk. Both directions end by asking the player's loader to refresh, so it reads the
 * folders as they then are.
 */
using Talven.Engine;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;

namespace Talven.Procedures.Editor;

/// <summary>
/// Deleting one language: its element of the language list goes, and its folder moves aside, so that undo can bring
/// both back.
/// </summary>
public class DeleteBundleActionRecord : ActionRecord
{
    private readonly DeleteActionRecord _element;
    private readonly string _folder;
    private readonly string _aside;
    private readonly ProcedurePlayer? _player;

    public DeleteBundleActionRecord(TypeInstanceTracker tracker, string folder, ProcedurePlayer? player) : base(tracker.Window?.Manager.Editor?.CurrentWindowSetup)
    {
        _element = new DeleteActionRecord(tracker, tracker.Window?.Manager.Editor?.CurrentWindowSetup);
        _folder = folder;
        // A sibling of the folder, so the move stays within one parent: "x/de" becomes
        // "x/.deleted-de-" plus 32 hex digits. The GUID keeps repeated deletions of one language
        // apart.
        _aside = Path.Combine(Path.GetDirectoryName(folder) ?? folder, ".deleted-" + Path.GetFileName(folder) + "-" + Guid.NewGuid().ToString("N"));
        _player = player;
        _window = tracker.Window;
        _valid = _element.Valid;
    }

    public override void Do()
    {
        // The inner record works on this record's stack, so it must receive it before its Do.
        if (Stack is { } stack) _element.RegisterUndoStack(stack);
        _element.Do();
        if (Directory.Exists(_folder)) Directory.Move(_folder, _aside);
        Reload();
    }

    public override void Undo()
    {
        // A folder that exists again at the old path is left alone, as Directory.Move throws on an
        // existing destination.
        if (Directory.Exists(_aside) && !Directory.Exists(_folder)) Directory.Move(_aside, _folder);
        _element.Undo();
        Reload();
    }

    public override List<string>? GetElementAddress() => _element.GetElementAddress();

    private void Reload()
    {
        // Not awaited: Do and Undo return before the refresh has finished.
        if (_player?.LocalizedLoader is { } loader) _ = loader.Refresh();
        else Log.Info("[Editor] No loader to reload the languages");
    }
}
