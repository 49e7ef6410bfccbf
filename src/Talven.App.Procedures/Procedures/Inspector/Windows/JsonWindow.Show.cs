using System.Numerics;
using Talven.Engine;

namespace Talven.Procedures.Inspector;

public partial class JsonWindow
{
    private bool _initialized;

    /// <summary>The height the user dragged the window to.</summary>
    public float DraggedHeight { get; set; }

    /// <summary>The window's width in the manager's layout.</summary>
    public float Width { get; set; } = 650f;

    /// <summary>The manager stacks this window below the one before it.</summary>
    public bool LayoutBelow { get; set; }

    /// <summary>The manager stacks this window above the one after it.</summary>
    public bool LayoutAbove { get; set; }

    public bool IsInitialized => _initialized;

    /// <summary>Registers, initialises (once until hidden) and shows the window for an object and its stack.</summary>
    public async Task ShowWindow(object? dataObject, string? dataId, UndoStack? undoStack, DragHandler? dragHandler, SaveCallback? saveCallback)
    {
        Manager.RegisterWindow(this);
        DragHandler = dragHandler;
        UndoStack = undoStack;
        _saveCallback = saveCallback;
        if (!_initialized) await Initialize(dataObject, dataId);
        _initialized = true;
        RefreshOnWindowModeChange();
        WindowObject?.SetActive(true);
        // A shown window opens maximised, whatever it was when it was hidden; the spawn decides on the relayout.
        IsMinimized = false;
        Manager.RequestLayout(LayoutLevel.Structure);
        Manager.RequestLayout(LayoutLevel.Structure, true);
    }

    /// <summary>The base initialise step: follows the editor's mode changes.</summary>
    protected virtual Task Initialize(object? dataObject, string? dataId)
    {
        Log.Info("[Inspector] Base Initialize window " + WindowID);
        if (Manager.Editor is { } editor)
        {
            editor.OnWindowModeChanged -= RefreshOnWindowModeChange;
            editor.OnWindowModeChanged += RefreshOnWindowModeChange;
        }
        if (SetupSearch) SetupSearchHandler(Manager.SearchField);
        return Task.CompletedTask;
    }

    /// <summary>Deactivates the window and ends what initialising started.</summary>
    public void HideWindow()
    {
        WindowObject?.SetActive(false);
        if (_initialized) Deinitialize();
        _initialized = false;
    }

    protected virtual void Deinitialize()
    {
        if (Manager.Editor is { } editor) editor.OnWindowModeChanged -= RefreshOnWindowModeChange;
        EndSearchHandler();
        UnsubscribeFromUndoStack();
    }

    /// <summary>The editor's mode changed: the shown frame may be another one.</summary>
    public virtual void RefreshOnWindowModeChange() => Manager.RequestLayout(LayoutLevel.Structure);

    /// <summary>The resize handle moved: keep the height, and give the stacked windows the width.</summary>
    public void DraggedToNewSize(Vector2 size)
    {
        DraggedHeight = size.Y;
        Manager.AlignWindowHorizontally(this, size.X);
    }

    /// <summary>The search refresh's reset of one tracker: heights anew, no match, temporary expansions closed.</summary>
    public static void ResetTrackerForSearch(TypeInstanceTracker tracker)
    {
        tracker.HeightKnown = false;
        tracker.SearchState = TypeInstanceTracker.SearchMatchState.None;
        if (tracker.CanBeCollapsed && tracker.ExpandedState == TypeInstanceTracker.ExpansionState.TemporarilyExpanded)
            tracker.ExpandedState = TypeInstanceTracker.ExpansionState.Collapsed;
    }
}
