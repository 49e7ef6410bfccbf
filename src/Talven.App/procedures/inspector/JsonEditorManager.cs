namespace Talven.Procedures.Inspector;

/// <summary>The inspector's manager: the pending layout level, the selections, the inspector path and the validation handler.</summary>
public partial class JsonEditorManager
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

    private readonly List<JsonWindow> _activeWindows = new();

    /// <summary>The procedure editor, when there is one.</summary>
    public IWindowSetupHost? Editor { get; set; }

    /// <summary>The stack of the edited object.</summary>
    public UndoStack? UndoStack { get; set; }

    public IReadOnlyList<JsonWindow> ActiveWindows => _activeWindows;

    public event Action<IReadOnlyList<JsonWindow>>? OnActiveWindowsChanged;

    public void RegisterWindow(JsonWindow window)
    {
        if (_activeWindows.Contains(window)) return;
        _activeWindows.Add(window);
        OnActiveWindowsChanged?.Invoke(_activeWindows);
    }

    public void DeRegisterWindow(JsonWindow window)
    {
        if (_activeWindows.Remove(window)) OnActiveWindowsChanged?.Invoke(_activeWindows);
    }

    /// <summary>Gives the width to the chain of windows stacked above (LayoutAbove) and below (LayoutBelow) the window.</summary>
    public void AlignWindowHorizontally(JsonWindow window, float width)
    {
        int index = _activeWindows.IndexOf(window);
        if (index < 0)
        {
            Talven.Engine.Log.Info("[Inspector] Window not found");
            return;
        }
        window.Width = width;
        for (int i = index - 1; i >= 0 && _activeWindows[i].LayoutAbove; i--) _activeWindows[i].Width = width;
        for (int i = index + 1; i < _activeWindows.Count && _activeWindows[i].LayoutBelow; i++) _activeWindows[i].Width = width;
    }

    /// <summary>Lays the open windows out again: here a structure pass of the layout.</summary>
    public void RelayoutActiveWindows() => RequestLayout(JsonWindow.LayoutLevel.Structure);

    /// <summary>The first active window of that id; null for a null or empty id.</summary>
    public JsonWindow? GetWindowFromId(string? windowId)
    {
        if (string.IsNullOrEmpty(windowId)) return null;
        foreach (var window in _activeWindows)
            if (window.WindowID == windowId) return window;
        return null;
    }

    /// <summary>Selects a tracker restored from an undo record.</summary>
    public void SetSelectedItemInternal(TypeInstanceTracker? tracker, bool isNewlyAdded)
    {
        CurrentlySelectedItem = tracker;
    }

    public void ClearCachedValidationErrors() => ValidationHandler?.ClearCachedErrors();

    /// <summary>Asks for a layout pass of at least the given level.</summary>
    public void RequestLayout(JsonWindow.LayoutLevel level)
    {
        if (level > PendingLayoutLevel) PendingLayoutLevel = level;
    }
}
