using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.Util;

namespace Talven.Procedures.Inspector;

public partial class JsonWindow
{
    private const FocusHandler.FocusState SelectFlags = FocusHandler.FocusState.Highlight | FocusHandler.FocusState.Scroll;
    private const FocusHandler.FocusState FocusFlags = SelectFlags | FocusHandler.FocusState.Expand;

    /// <summary>A save action of the window.</summary>
    public delegate Task SaveCallback();

    private SaveCallback? _saveCallback;
    private bool _hasSubscribed;

    /// <summary>The window's pending focus request.</summary>
    public FocusHandler FocusHandler { get; } = new();

    /// <summary>A scroll the last focus request asked for, run at the end of the next frame.</summary>
    public (TypeInstanceTracker Tracker, float HeightAbove)? PendingScroll { get; private set; }

    public event Action? OnSaveFailed;

    /// <summary>Follows the stack: restores selections after undo and before redo, and focuses what changed.</summary>
    public void SubscribeToUndoStack(UndoStack stack)
    {
        if (_hasSubscribed) return;
        UndoStack = stack;
        stack.OnRefreshDisplay += OnRefreshDisplay;
        stack.OnPostUndoAction += OnPostUndo;
        stack.OnPreRedoAction += OnPreRedo;
        stack.OnPostRedoAction += OnPostRedo;
        stack.OnPostDoAction += OnPostDo;
        stack.OnPerformSuggestedSelect += OnPerformSuggestedSelect;
        _hasSubscribed = true;
    }

    public void UnsubscribeFromUndoStack()
    {
        if (!_hasSubscribed || UndoStack is not { } stack) return;
        stack.OnRefreshDisplay -= OnRefreshDisplay;
        stack.OnPostUndoAction -= OnPostUndo;
        stack.OnPreRedoAction -= OnPreRedo;
        stack.OnPostRedoAction -= OnPostRedo;
        stack.OnPostDoAction -= OnPostDo;
        stack.OnPerformSuggestedSelect -= OnPerformSuggestedSelect;
        _hasSubscribed = false;
    }

    /// <summary>Re-reads the rows of a changed address in this window.</summary>
    public virtual void OnRefreshDisplay(List<string> address) => ActiveFrame?.OnRefreshDisplay(address);

    /// <summary>The manager's refresh of a changed address: the heights along it are measured anew.</summary>
    public void InvalidateHeightsAlong(List<string> address)
    {
        if (ActiveFrame is { } frame && frame.TryGetTrackerFromAddressQuiet(address, out var tracker)) tracker!.InvalidateHeightForThisAndParents();
    }

    public virtual void OnPostUndo(ActionRecord record, bool shouldFocus)
    {
        var address = record.ElementAddress;
        var window = record.Window;
        if (record is InsertActionRecord && address is { Count: > 0 }) address.RemoveAt(address.Count - 1);
        SelectFromRecord(record, shouldFocus);
        if (!shouldFocus) return;
        var target = address ?? record.SelectionAddressBefore;
        if (target is not null) FocusHandler.FocusElement(target, window, FocusFlags);
    }

    public void OnPreRedo(ActionRecord record) => SelectFromRecord(record, true);

    public virtual void OnPostRedo(ActionRecord record)
    {
        var address = record.ElementAddress;
        if (address is null) return;
        if (record is DeleteActionRecord && address.Count > 0) address.RemoveAt(address.Count - 1);
        FocusHandler.FocusElement(address, record.Window, FocusFlags);
    }

    public virtual void OnPostDo(ActionRecord record)
    {
        if (!ReferenceEquals(record.Window, this) || record is not InsertActionRecord insert) return;
        var address = record.ElementAddress;
        if (address is null || ActiveFrame is not { } frame || !frame.TryGetTrackerFromAddress(address, out var tracker, out _, false, false)) return;
        if (insert.ExpandAfterInsert) tracker!.ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
        RequestLayout(LayoutLevel.Structure);
    }

    private void OnPerformSuggestedSelect(ActionRecord? record, List<string> address, bool shouldFocus, FocusHandler.FocusState state)
    {
        if (record is not null && ReferenceEquals(record.Window, this)) SelectFromActionRecordWithAddress(record, address, shouldFocus, state);
    }

    /// <summary>Restores the selection the record was made in.</summary>
    public void SelectFromRecord(ActionRecord record, bool shouldFocus) =>
        SelectFromActionRecordWithAddress(record, record.SelectionAddressBefore, shouldFocus, SelectFlags);

    public void SelectFromActionRecordWithAddress(ActionRecord record, List<string>? address, bool shouldFocus, FocusHandler.FocusState state)
    {
        Log.Info("[Inspector] SelectFromRecord " + address.ToStringList() + record);
        if (address is null) return;
        var window = Manager.GetWindowFromId(record.SelectionWindowBefore);
        var frame = window?.ActivateFrameByName(record.SelectionFrameBefore);
        if (window is null || frame is null) return;
        frame.RootTracker?.CalcDisplayHeight();
        if (record.PreviousWindowSetup is { } setup && Manager.Editor is { } editor) editor.SetFromWindowSetup(setup).Forget("[Inspector]", "Restoring the window setup");
        Log.Info("[Inspector] Trying to refresh frame " + frame.FrameID);
        if (frame.RootTracker is null)
        {
            Log.Error("[Inspector] Cannot find tracker in null frame. Address " + address.ToStringList());
            return;
        }
        if (!frame.TryGetTrackerFromAddress(address, out var tracker, out _, false, false)) return;
        Manager.SetSelectedItemInternal(tracker, record.NewlyAdded);
        if (shouldFocus) FocusHandler.FocusElement(address, window, state);
    }

    public void FocusTracker(TypeInstanceTracker tracker, FocusHandler.FocusState state) =>
        FocusHandler.FocusElement(tracker.GetUndoIdChain(), tracker.Window, state);

    public void FocusAddress(List<string> address, FocusHandler.FocusState state) => FocusHandler.FocusElement(address, this, state);

    public void ClearFocus() => FocusHandler.ClearFocus();

    /// <summary>The tracker of the address in the active frame, without expanding anything.</summary>
    public TypeInstanceTracker? GetTrackerFromAddress(List<string>? address) =>
        ActiveFrame is { } frame && frame.TryGetTrackerFromAddress(address, out var tracker, out _, false, false) ? tracker : null;

    /// <summary>The active frame when it has that id; tab windows search all their frames.</summary>
    public virtual JsonWindowFrame? GetFrameFromId(string? frameId) => ActiveFrame is { } frame && frame.FrameID == frameId ? frame : null;

    /// <summary>Shows the frame of that id and gives it; the base window has no frames to switch.</summary>
    public virtual JsonWindowFrame? ActivateFrameByName(string? frameId) => null;

    /// <summary>
    /// The layout pass's focus step: a request that names this window is looked up in the active frame,
    /// marked and scheduled for scrolling, then cleared; a request naming another window waits.
    /// </summary>
    public void UpdateFocusState()
    {
        var focus = FocusHandler;
        if (!focus.ShouldFocus || !ReferenceEquals(focus.ElementWindow, this)) return;
        if (!focus.HasTracker)
        {
            if (ActiveFrame is not { } frame ||
                !frame.TryGetTrackerFromAddress(focus.ElementAddress, out var found, out float height, focus.ShouldExpand, focus.ShouldExpandPerm))
            {
                focus.ClearFocus();
                return;
            }
            focus.FocusElement(found!, height, focus.State);
        }
        var tracker = focus.ElementTracker!;
        if (focus.ShouldHighlight) tracker.ShouldHighlight = true;
        if (focus.ShouldSignalChange) tracker.ShouldSignalChange = true;
        if (focus.ShouldScroll) PendingScroll = (tracker, focus.ScrollHeight);
        bool marked = focus.ShouldHighlight || focus.ShouldSignalChange;
        focus.ClearFocus();
        if (marked) RequestLayout(LayoutLevel.Structure);
    }

    /// <summary>The deferred scroll step: brings the element into the active frame's view.</summary>
    public void ApplyPendingScroll()
    {
        if (PendingScroll is not { } scroll) return;
        PendingScroll = null;
        if (ActiveFrame is not { } frame) return;
        float elementHeight = scroll.Tracker.CalcDisplayHeight();
        frame.SetScrollHeight(scroll.HeightAbove, elementHeight);
    }

    /// <summary>The window's scene object, activated when the window is shown.</summary>
    public Talven.Engine.SceneObject? WindowObject { get; set; }

    public virtual void SetActiveIfValid()
    {
        Log.Info("[Inspector] Activating window " + WindowID);
        WindowObject?.SetActive(true);
    }

    public void SetSaveCallback(SaveCallback? callback) => _saveCallback = callback;

    /// <summary>The save button: starts the save; a failure is logged and shown.</summary>
    public void SaveClicked() => SaveObserved().Forget("[Inspector]", "Saving", userStarted: true);

    protected virtual Task DoSave() => _saveCallback is { } save ? save() : Task.CompletedTask;

    private async Task SaveObserved()
    {
        try
        {
            await DoSave();
        }
        catch (Exception e)
        {
            OnSaveFailed?.Invoke();
            TaskFailures.Report("[Inspector]", "Saving", e, userStarted: true);
        }
    }

    /// <summary>
    /// Asks for a layout pass of at least the given level. While this window shows a search, any change may move
    /// the matches, so the pass matches again.
    /// </summary>
    public void RequestLayout(LayoutLevel level, bool forceExtraLayout = false)
    {
        if (level <= LayoutLevel.Structure && (ExpandSearchResults || FilterSearchResults) && SearchHandler is { ReadyToSearch: true })
            level = LayoutLevel.SearchMatch;
        Manager.RequestLayout(level, forceExtraLayout);
    }
}
