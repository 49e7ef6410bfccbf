/*
 * Stores a tracker's window and row address for an undo record whose Do and Undo leave the edited
 * data alone.
 */
namespace Talven.Procedures.Inspector;

/// <summary>A record that changes nothing: it marks the start of a group of records.</summary>
public class DummyRecord : ActionRecord
{
    private readonly List<string>? _parentAddress;
    private readonly string? _localId;

    public DummyRecord(TypeInstanceTracker? tracker, WindowSetup? currentWindowSetup = null) : base(currentWindowSetup)
    {
        if (tracker is null) return;
        _window = tracker.Window;
        _parentAddress = tracker.Parent?.GetUndoIdChain() ?? new List<string>();
        _localId = tracker.LocalId;
        _valid = true;
    }

    public override void Do()
    {
    }

    public override void Undo()
    {
    }

    public override JsonWindow? GetElementWindow() => _window;

    public override List<string>? GetElementAddress()
    {
        // Without a tracker there is no address. Otherwise a new list is built on each call, so
        // callers may change it: parent a, b with local id c gives a, b, c.
        if (_parentAddress is null) return null;
        var address = new List<string>(_parentAddress);
        if (_localId is not null) address.Add(_localId);
        return address;
    }
}
