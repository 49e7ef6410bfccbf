using Talven.Common.Procedures;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>The manager's front door to the selection records of the session's current window setup.</summary>
public partial class JsonEditorManager
{
    private readonly JsonSelectionSetup _dummySelectionSetup = new();

    /// <summary>The current selection changed: (old, new).</summary>
    public event Action<TypeInstanceTracker?, TypeInstanceTracker?>? OnSelectionChanged;

    /// <summary>The current selection was found again unchanged.</summary>
    public event Action<TypeInstanceTracker?>? OnSelectionRefreshed;

    public event Action<TypeInstanceTracker?>? OnDoubleClickTriggered;

    /// <summary>The selection record of the current window setup, or the manager's own while there is none.</summary>
    public JsonSelectionSetup SelectionSetup => Editor?.CurrentWindowSetup?.SelectionSetup ?? _dummySelectionSetup;

    public JsonSelectionInfo? CurrentSelectionInfo
    {
        get => SelectionSetup.CurrentSelectionInfo;
        set => SelectionSetup.CurrentSelectionInfo = value;
    }

    public JsonSelectionInfo? HandlerSelectionInfo
    {
        get => SelectionSetup.HandlerSelectionInfo;
        set => SelectionSetup.HandlerSelectionInfo = value;
    }

    public InputField? CurrentlySelectedInputField
    {
        get => SelectionSetup.CurrentlySelectedInputField;
        set => SelectionSetup.CurrentlySelectedInputField = value;
    }

    /// <summary>The tracker of the current selection, or null.</summary>
    public TypeInstanceTracker? CurrentlySelectedItem
    {
        get => SelectionSetup.CurrentlySelectedItem;
        set => SelectionSetup.SetCurrentlySelectedItem(value, SelectionChanged, SelectionRefreshed);
    }

    /// <summary>The current selection (the same as <see cref="CurrentlySelectedItem"/>).</summary>
    public TypeInstanceTracker? SelectedTracker
    {
        get => CurrentlySelectedItem;
        set => CurrentlySelectedItem = value;
    }

    /// <summary>The node a scene handle currently edits.</summary>
    public TypeInstanceTracker? HandlerSelection
    {
        get => SelectionSetup.HandlerSelection;
        set => SelectionSetup.HandlerSelection = value;
    }

    public IReadOnlyList<TypeInstanceTracker> SecondarySelections => SelectionSetup.SecondarySelections;

    public void AddSecondarySelection(TypeInstanceTracker tracker) => SelectionSetup.AddSecondarySelection(tracker);

    public bool IsSecondarySelected(TypeInstanceTracker tracker) => SelectionSetup.IsSecondarySelected(tracker);

    public bool IsPrimaryOrSecondarySelected(TypeInstanceTracker tracker) =>
        ReferenceEquals(CurrentlySelectedItem, tracker) || IsSecondarySelected(tracker);

    /// <summary>A row was clicked (or double-clicked), or the session focuses a tracker.</summary>
    public void SetSelectedItemManually(TypeInstanceTracker? tracker, InputField? inputField, bool doubleClick) =>
        SelectionSetup.SetSelectedItemManually(tracker, inputField, doubleClick, t => OnDoubleClickTriggered?.Invoke(t), SelectionChanged, SelectionRefreshed);

    /// <summary>Selects a tracker restored from an undo record; a type may hand a new element's selection down to one of its fields.</summary>
    public void SetSelectedItemInternal(TypeInstanceTracker? tracker, bool isNewlyAdded)
    {
        var node = tracker;
        while (node is not null)
        {
            var info = node.TypeInfo;
            if (!(info.ChildSelectMode == Talven.Foundation.Display.ChildSelectMode.All ||
                  (info.ChildSelectMode == Talven.Foundation.Display.ChildSelectMode.OnlyNew && isNewlyAdded)))
                break;
            var child = node.FindChildNamed(info.ChildSelectField ?? "");
            if (child is null)
            {
                Talven.Engine.Log.Warning("[Inspector] Could not find child named " + info.ChildSelectField);
                break;
            }
            Talven.Engine.Log.Info("[Inspector] Found child named " + info.ChildSelectField);
            child.FreshSelection = true;
            node = child;
        }
        CurrentlySelectedItem = node;
    }

    /// <summary>Finds every selection again from its address (each structure pass, and after a window-setup change).</summary>
    public void RefreshSelections(bool force) => SelectionSetup.RefreshSelections(SelectionChanged, SelectionRefreshed, force);

    /// <summary>A selection in the structure tree shows its element in the inspector frame that edits it.</summary>
    public void RefreshInspectorSelection(bool allowClear)
    {
        if (CurrentlySelectedItem is { } tracker)
        {
            if (tracker.Window?.WindowID != TopHierarchyWindow.Id || tracker.Value is not { } value) return;
            var (frame, expand) = value switch
            {
                Step => ("STEPS", true),
                EventGroup => ("EVENTS", false),
                EventConfiguration => ("EVENTS", true),
                BaseContentConfiguration => ("CONTENT", true),
                _ => ((string?)null, false),
            };
            if (frame is not null) Editor?.SetInspectorContent(tracker, frame, expand);
            return;
        }
        if (allowClear) Editor?.SetInspectorContent(null, null, true);
    }

    private void SelectionChanged(TypeInstanceTracker? old, TypeInstanceTracker? value)
    {
        OnSelectionChanged?.Invoke(old, value);
        RefreshInspectorSelection(true);
    }

    private void SelectionRefreshed(TypeInstanceTracker? tracker) => OnSelectionRefreshed?.Invoke(tracker);
}
