using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

public partial class JsonWindow
{
    private bool _updatingLayout;

    /// <summary>The smallest size the layout gives the window.</summary>
    public Vector2 MinimumWindowSize { get; set; } = new(650f, 200f);

    /// <summary>The window may stretch down to the bottom margin.</summary>
    public bool ExpandVertically { get; set; }

    public bool IsMinimized { get; private set; }

    /// <summary>The height of the part that stays visible when minimised.</summary>
    public float MinimizedHeight { get; set; } = 40f;

    /// <summary>The height the last layout gave the window.</summary>
    public float Height { get; private set; }

    /// <summary>The window's top-right corner relative to the window parent's, as the last layout placed it.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Rows cut and pasted in this window go through the manager's shared handler.</summary>
    public CopyCutPasteHandler? CopyCutPasteHandler { get; set; }

    /// <summary>Runs the save callback; it can be pressed only while the stack has unsaved changes.</summary>
    public Button? SaveButton { get; set; }

    /// <summary>Raised before the window closes by its close control.</summary>
    public event Action? OnCloseButtonClicked;

    public int InstanceId => WindowObject?.InstanceId ?? 0;

    /// <summary>The window counts in the layout: its object is active (a window without one always is).</summary>
    public bool IsActiveInScene => WindowObject is not { } so || so.ActiveInHierarchy;

    /// <summary>The layout's placement: position, width and height, also written to the window's rect.</summary>
    public void Place(Vector2 position, float width, float height)
    {
        Position = position;
        Width = width;
        Height = height;
        if (WindowObject?.Transform is RectTransform rect)
        {
            rect.AnchoredPosition = position;
            rect.SizeDelta = new Vector2(width, height);
        }
    }

    /// <summary>The heights of the shown tree, measured anew where they are not known.</summary>
    public void CalculateNewHeights() => ActiveFrame?.RootTracker?.CalcDisplayHeight();

    /// <summary>
    /// Lays out the visible rows of the active frame and carries out a pending focus request. A layout started while
    /// one runs is reported and skipped: a second pass would take back the rows the first still places.
    /// </summary>
    public void UpdateLayout()
    {
        if (_updatingLayout)
        {
            Log.Error("[Inspector] Recursion at UpdateLayout");
            return;
        }
        if (ActiveFrame is not { } frame) return;
        _updatingLayout = true;
        try
        {
            frame.UpdateLayout();
            // While a recipient is found the manager lays the windows out every frame of the drag anyway.
            DragHandler?.UpdateDrag();
            bool scroll = FocusHandler.ShouldFocus && FocusHandler.ShouldScroll && ReferenceEquals(FocusHandler.ElementWindow, this);
            UpdateFocusState();
            if (scroll && PendingScroll is not null) ApplyPendingScroll();
            UpdateWindowLayout();
        }
        finally
        {
            _updatingLayout = false;
        }
    }

    /// <summary>The window's own controls after a layout: the save button follows the stack's unsaved changes.</summary>
    public virtual void UpdateWindowLayout()
    {
        if (SaveButton is not null) SaveButton.Interactable = UndoStack?.IsDirty == true;
    }

    /// <summary>The search ends: the path to the selected row stays open.</summary>
    public void EndSearch()
    {
        if (Manager.SelectedTracker is not { } selected || !ReferenceEquals(selected.Window, this)) return;
        for (var t = selected.Parent; t is not null; t = t.Parent)
        {
            if (t.ExpandedState == TypeInstanceTracker.ExpansionState.TemporarilyExpanded) t.ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
            if (t.ShowAdvanced == TypeInstanceTracker.ExpansionState.TemporarilyExpanded) t.ShowAdvanced = TypeInstanceTracker.ExpansionState.Expanded;
        }
        RequestLayout(LayoutLevel.Structure);
    }

    public void OnMaximizeClicked()
    {
        IsMinimized = false;
        Manager.RelayoutActiveWindows();
    }

    public void OnMinimizeClicked()
    {
        IsMinimized = true;
        Manager.RelayoutActiveWindows();
    }

    /// <summary>The close control: listeners hear of it before the manager removes and destroys the window.</summary>
    public virtual void OnCloseClicked()
    {
        RaiseCloseButtonClicked();
        Manager.DeRegisterAndDestroyWindow(this, false);
    }

    protected void RaiseCloseButtonClicked() => OnCloseButtonClicked?.Invoke();

    /// <summary>Ends the window's showing and destroys its object; the pools of its frames go with it.</summary>
    public void DestroyWindow()
    {
        HideWindow();
        foreach (var frame in Frames)
        {
            frame.DisposePools();
            frame.OnWindowDestroyed();
        }
        if (WindowObject is { } so)
        {
            so.Transform.SetParent(null);
            EngineObject.Destroy(so);
        }
    }
}
