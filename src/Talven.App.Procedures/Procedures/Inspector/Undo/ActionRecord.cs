using System.Collections;
using System.Globalization;
using Talven.Engine;
using Talven.Foundation.Util;

namespace Talven.Procedures.Inspector;

/// <summary>
/// Base of every undo record. A record names what it changes by an address from the stack's root and keeps
/// its values as JSON text, so it stays valid while the inspector's trees are rebuilt.
/// </summary>
public abstract class ActionRecord : IDisposable
{
    protected JsonWindow? _window;
    public List<string>? SelectionAddressBefore;
    public string? SelectionFrameBefore;
    public string? SelectionWindowBefore;
    public WindowSetup? PreviousWindowSetup;
    public bool ChainedToPrevious;
    public bool ChainedToNext;
    protected UndoStack? _undoStack;
    protected bool _valid;

    /// <summary>Run once after the operation that performs, undoes or redoes this record.</summary>
    public Action? ExtraPostCallback;

    private bool _released;

    /// <param name="currentWindowSetup">The editor's current window setup; the record keeps a copy of it.</param>
    protected ActionRecord(WindowSetup? currentWindowSetup = null)
    {
        if (currentWindowSetup is not null) PreviousWindowSetup = new WindowSetup(currentWindowSetup);
    }

    ~ActionRecord() => Dispose(false);

    public bool Valid => _valid;

    public JsonWindow? Window => GetElementWindow();

    public List<string>? ElementAddress => GetElementAddress();

    public UndoStack? Stack => _undoStack;

    public bool NewlyAdded { get; set; }

    public override string ToString() =>
        GetType().FullName + " SelWin " + (SelectionWindowBefore ?? "NULL") + " SelFrame " + (SelectionFrameBefore ?? "NULL") + " SelAdr " +
        SelectionAddressBefore.ToStringList();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public virtual void Do() => Log.Error(UndoStack.Topic + "Unimplemented Do " + this);

    public virtual void Redo() => Do();

    public virtual void Undo() => Log.Error(UndoStack.Topic + "Unimplemented UnDo " + this);

    public virtual JsonWindow? GetElementWindow() => _window;

    /// <summary>The address of the element the record changes, as a list the caller may change.</summary>
    public abstract List<string>? GetElementAddress();

    /// <summary>Records that keep temporary files delete them here.</summary>
    protected virtual void ReleaseUnmanagedResources()
    {
    }

    protected virtual void Dispose(bool disposing)
    {
        if (_released) return;
        _released = true;
        ReleaseUnmanagedResources();
    }

    /// <summary>A replacement record to record instead of this one, or null.</summary>
    public virtual ActionRecord? UpgradeToMoreComplex() => null;

    public void RegisterUndoStack(UndoStack stack) => _undoStack = stack;

    public void Invalidate() => _valid = false;

    /// <summary>Remembers the selection before the action: the manager's selection when it lies in the tracker's frame, else the tracker.</summary>
    protected void SetSelection(TypeInstanceTracker? tracker)
    {
        if (tracker is null)
        {
            SetSelection(null, null, null);
            return;
        }
        var selected = tracker.Window?.Manager.CurrentlySelectedItem;
        if (selected is null || !ReferenceEquals(selected.Frame, tracker.Frame)) selected = tracker;
        SelectionAddressBefore = selected.GetUndoIdChain();
        SelectionFrameBefore = tracker.Frame?.FrameID;
        SelectionWindowBefore = tracker.Window?.WindowID;
    }

    protected void SetSelection(List<string>? address, string? frameId, string? windowId)
    {
        SelectionAddressBefore = address;
        SelectionFrameBefore = frameId;
        SelectionWindowBefore = windowId;
    }

    protected void ActionSuggestsSelect(List<string> fullAddress, FocusHandler.FocusState state) => _undoStack?.SuggestSelect(this, fullAddress, state);

    /// <summary>One writing step: a public field by name, else a list element by its decimal index (a bad id throws).</summary>
    protected static void SetChildFromObject(object? parent, string localId, object? value)
    {
        if (parent is null)
        {
            Log.Error(UndoStack.Topic + "Setting child on NULL parent " + localId);
            return;
        }
        if (UndoStack.FindField(parent, localId) is { } field)
        {
            field.SetValue(parent, value);
            return;
        }
        int index = int.Parse(localId, NumberStyles.None, CultureInfo.InvariantCulture);
        if (parent is not IList list) throw new InvalidOperationException("Cannot set '" + localId + "' on " + parent.GetType().Name + ": not a list");
        list[index] = value;
    }

    /// <summary>Drops cached validation errors, redraws the record's window and the scene hierarchy, whose objects may have changed.</summary>
    protected void ClearValidationErrorsCache()
    {
        var window = GetElementWindow();
        window?.Manager.ClearCachedValidationErrors();
        window?.ForceRefresh();
        window?.Manager.Editor?.RefreshHierarchyIfShown();
    }
}
