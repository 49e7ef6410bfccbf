/*
 * Keeps track of which rows of a window are selected while the row trees are rebuilt, by holding
 * each selection as an address with the tracker it last resolved to. A click enters through
 * SetSelectedItemManually, which passes to SetCurrentlySelectedItem: that tidies up the old rows,
 * drops the secondary and handler selections and stores the new one. AddSecondarySelection then
 * adds further rows beside it. The tracker getters return cached results and resolve nothing, so
 * RefreshSelections has to run after a tree changes.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>The selection state of one window setup: the current, handler and secondary selections, held as addresses.</summary>
public class JsonSelectionSetup
{
    private InputField? _currentlySelectedInputField;
    private JsonSelectionInfo? _currentSelectionInfo;
    private JsonSelectionInfo? _handlerSelectionInfo;
    /// <summary>
    /// Resolved trackers of the infos below. An info that resolves to nothing has no entry here
    /// after a refresh, so the two lists must not be matched by index.
    /// </summary>
    private readonly List<TypeInstanceTracker> _secondarySelections = new();
    private readonly List<JsonSelectionInfo> _secondarySelectionInfos = new();

    public JsonSelectionSetup()
    {
    }

    /// <summary>A deep copy: later selection changes of the source do not reach it.</summary>
    public JsonSelectionSetup(JsonSelectionSetup other)
    {
        _currentlySelectedInputField = other._currentlySelectedInputField;
        _currentSelectionInfo = JsonSelectionInfo.Clone(other._currentSelectionInfo);
        _handlerSelectionInfo = JsonSelectionInfo.Clone(other._handlerSelectionInfo);
        // Trackers and the input field stay shared with the source; the lists and the selection
        // infos are the copy's own.
        _secondarySelections.AddRange(other._secondarySelections);
        foreach (var info in other._secondarySelectionInfos) _secondarySelectionInfos.Add(new JsonSelectionInfo(info));
    }

    public TypeInstanceTracker? CurrentlySelectedItem => _currentSelectionInfo?.CachedTracker;

    public TypeInstanceTracker? HandlerSelection
    {
        get => _handlerSelectionInfo?.CachedTracker;
        set
        {
            // The old row is invalidated before the info is replaced, because its tracker can no
            // longer be reached from here afterwards.
            _handlerSelectionInfo?.CachedTracker?.InvalidateHeightForThisAndParents();
            // Assigning null stores an info without a frame or tracker, so HandlerSelectionInfo is
            // not null after a clear, while this getter returns null.
            _handlerSelectionInfo = new JsonSelectionInfo(value);
            value?.InvalidateHeightForThisAndParents();
        }
    }

    /// <summary>The resolved secondary selections.</summary>
    public List<TypeInstanceTracker> SecondarySelections => _secondarySelections;

    public JsonSelectionInfo? CurrentSelectionInfo
    {
        get => _currentSelectionInfo;
        set => _currentSelectionInfo = value;
    }

    /// <summary>
    /// Setting this swaps the info only; unlike the HandlerSelection setter it invalidates no
    /// heights.
    /// </summary>
    public JsonSelectionInfo? HandlerSelectionInfo
    {
        get => _handlerSelectionInfo;
        set => _handlerSelectionInfo = value;
    }

    public InputField? CurrentlySelectedInputField
    {
        get => _currentlySelectedInputField;
        set => _currentlySelectedInputField = value;
    }

    public bool IsSecondarySelected(TypeInstanceTracker tracker) => _secondarySelections.Contains(tracker);

    /// <summary>Selects a tracker (or none): the old selection's temporary openings close, the secondary and handler selections end.</summary>
    public void SetCurrentlySelectedItem(TypeInstanceTracker? value, Action<TypeInstanceTracker?, TypeInstanceTracker?>? changed,
        Action<TypeInstanceTracker?>? refreshed)
    {
        // Choosing the row that is already cached leaves the secondary and handler selections as
        // they are and reports a refresh, not a change. Clearing when nothing is selected raises
        // no callback.
        if (ReferenceEquals(_currentSelectionInfo?.CachedTracker, value) && (_currentSelectionInfo is not null || value is null))
        {
            Log.Info("[Inspector] Old == value " + (value?.ToString() ?? "Null"));
            if (value is not null) refreshed?.Invoke(value);
            return;
        }
        TypeInstanceTracker? old = null;
        if (_currentSelectionInfo is { } current)
        {
            // The old row is looked up again first, since its tree may have been rebuilt and the
            // clean-up below must reach the tracker that is there now. The null callbacks keep
            // this step silent.
            current.RefreshFromAddress(false, null, null);
            old = current.CachedTracker;
            if (old is not null)
            {
                old.InvalidateValue();
                old.CollapseTemporaryExpansion();
                old.FreshSelection = false;
            }
        }
        foreach (var info in _secondarySelectionInfos)
        {
            info.RefreshFromAddress(false, null, null);
            // A secondary row that no longer resolves has nothing to collapse.
            if (info.CachedTracker is not { } secondary) continue;
            secondary.InvalidateValue();
            secondary.CollapseTemporaryExpansion();
        }
        _secondarySelectionInfos.Clear();
        _secondarySelections.Clear();
        HandlerSelection = null;
        _currentSelectionInfo = new JsonSelectionInfo(value);
        // Runs after the old rows have collapsed, so opening the new row's ancestors comes last.
        _currentSelectionInfo.ExpandParents();
        if (value is not null)
        {
            value.InvalidateValue();
            Log.Info("[Inspector] Set window to " + value.Window?.WindowID + " and item " + value.LocalId + value.DisplayType.Name);
            value.FreshSelection = true;
        }
        else
        {
            Log.Info("[Inspector] Cleared selection");
        }
        // Raised once all state is updated, so a handler reads the new selection. The old tracker
        // passed is the one found again above, which can differ from the one cached before.
        changed?.Invoke(old, value);
    }

    /// <summary>Adds a secondary selection once per address.</summary>
    public void AddSecondarySelection(TypeInstanceTracker tracker)
    {
        var info = new JsonSelectionInfo(tracker);
        Log.Info("[Inspector] Adding to secondary " + info.JoinAddress);
        // Compares joined addresses, not trackers, so a rebuilt tracker for the same row is not
        // added a second time.
        foreach (var existing in _secondarySelectionInfos)
            if (existing.JoinAddress == info.JoinAddress) return;
        _secondarySelectionInfos.Add(info);
        _secondarySelections.Add(tracker);
        tracker.ExpandParents();
        tracker.InvalidateValue();
        Log.Info("[Inspector] Added secondary selection " + tracker.DisplayType.Name + " : " + info.JoinAddress);
    }

    /// <summary>Finds every selection again from its address after the trees changed.</summary>
    public void RefreshSelections(Action<TypeInstanceTracker?, TypeInstanceTracker?>? changed, Action<TypeInstanceTracker?>? refreshed, bool force)
    {
        if (_currentSelectionInfo is { } current)
        {
            // Only the current selection reports to the callers' callbacks; the handler and
            // secondary ones are refreshed silently.
            current.RefreshFromAddress(force, changed, refreshed);
            current.ExpandParents();
        }
        if (_handlerSelectionInfo is { } handler)
        {
            handler.RefreshFromAddress(force, null, null);
            handler.ExpandParents();
        }
        _secondarySelections.Clear();
        foreach (var info in _secondarySelectionInfos)
        {
            info.RefreshFromAddress(force, null, null);
            info.ExpandParents();
            // An address that finds nothing is left out of the resolved list, but its info stays
            // and is tried again at the next refresh.
            if (info.CachedTracker is { } tracker) _secondarySelections.Add(tracker);
        }
    }

    /// <summary>A click on a row: remembers its input and selects it; a double click is reported too.</summary>
    public void SetSelectedItemManually(TypeInstanceTracker? tracker, InputField? inputField, bool doubleClick, Action<TypeInstanceTracker?>? doubleClicked,
        Action<TypeInstanceTracker?, TypeInstanceTracker?>? changed, Action<TypeInstanceTracker?>? refreshed)
    {
        // Stored before selecting, because a click on the row already selected returns early there
        // yet may come from another input field.
        _currentlySelectedInputField = inputField;
        SetCurrentlySelectedItem(tracker, changed, refreshed);
        if (doubleClick) doubleClicked?.Invoke(tracker);
    }
}
