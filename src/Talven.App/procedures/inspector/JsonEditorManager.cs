namespace Talven.Procedures.Inspector;

/// <summary>The inspector's manager: the pending layout level, the selections, the inspector path and the validation handler.</summary>
public class JsonEditorManager
{
    public JsonWindow.LayoutLevel PendingLayoutLevel { get; set; }

    public TypeInstanceTracker? SelectedTracker { get; set; }

    /// <summary>The tracker of the current selection, or null.</summary>
    public TypeInstanceTracker? CurrentlySelectedItem
    {
        get => SelectedTracker;
        set => SelectedTracker = value;
    }

    public List<TypeInstanceTracker> SecondarySelections { get; } = new();

    /// <summary>The display path of the node the inspector window shows.</summary>
    public List<string> InspectorPath { get; } = new();

    public IJsonValidationHandler? ValidationHandler { get; set; }

    /// <summary>The node a scene handle currently edits.</summary>
    public TypeInstanceTracker? HandlerSelection { get; set; }

    public bool IsPrimaryOrSecondarySelected(TypeInstanceTracker tracker) =>
        ReferenceEquals(SelectedTracker, tracker) || SecondarySelections.Contains(tracker);

    public void ClearCachedValidationErrors() => ValidationHandler?.ClearCachedErrors();

    /// <summary>Asks for a layout pass of at least the given level.</summary>
    public void RequestLayout(JsonWindow.LayoutLevel level)
    {
        if (level > PendingLayoutLevel) PendingLayoutLevel = level;
    }
}
