using Talven.Engine;
using Talven.Foundation.Util;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.Editor;

/// <summary>What the main window and the structure tree show, kept in the current window setup.</summary>
public partial class ProcedureEditor
{
    /// <summary>The activator id of the top-level object the structure tree shows, or null.</summary>
    public string? TopLevelID { get; private set; }

    /// <summary>The data tracker of the main window's active frame after the last content change.</summary>
    public TypeInstanceTracker? CurrentInspectorTracker { get; private set; }

    /// <summary>Shows a tracker's value in a frame, only when that frame is the current setup's inspector frame.</summary>
    public void SetInspectorContent(TypeInstanceTracker? tracker, string? frameId, bool expand)
    {
        if (CurrentWindowSetup?.InspectorFrameID != frameId) return;
        SetInspectorContentByPath(tracker?.GetUndoIdChain(), frameId, expand);
    }

    public void SetInspectorContentByPath(List<string>? address, string? frameId, bool expand)
    {
        Log.Info("[ProcedureEditor] SetInspectorContentByPath " + address.ToStringList() + " : " + (frameId ?? "NULL"));
        if (GetMainWindow() is not JsonTabWindow main)
        {
            Log.Info("[ProcedureEditor] No tab window");
            return;
        }
        var setup = CurrentWindowSetup ??= new WindowSetup();
        setup.InspectorFrameID = frameId;
        object? shown = null;
        if (address is { Count: > 0 })
        {
            setup.InspectorRoot = new List<string>(address);
            shown = WindowManager?.UndoStack?.GetObjectFromAddress(address);
        }
        var frame = main.GetFrameFromId(frameId);
        if (shown is null)
        {
            setup.InspectorRoot = null;
            Log.Info("[ProcedureEditor] Null inspector selection based on trackerPath " + address.ToStringList() + " frameid " + frameId);
            frame?.SetRootObject(null);
        }
        else
        {
            frame?.SetRootObject(shown, address![^1], setup.InspectorRoot);
            if (expand && GetTopLevelWindow() is { } tree)
                tree.FocusAddress(new List<string>(address!), FocusHandler.FocusState.Highlight | FocusHandler.FocusState.Scroll | FocusHandler.FocusState.Expand);
        }
        CurrentInspectorTracker = main.ActiveFrame?.RootTracker;
        WindowManager?.RequestLayout(JsonWindow.LayoutLevel.Structure);
    }

    /// <summary>Shows the setup's top-level object in the structure tree, or hides the tree.</summary>
    public void SetTopLevel(WindowSetup setup)
    {
        ArgumentNullException.ThrowIfNull(setup);
        Log.Info("[ProcedureEditor] SetTopLevel " + setup);
        TopLevelID = null;
        if (GetTopLevelWindow() is not { } window) return;
        if (setup.TopLevelRoot is { Count: > 0 } root && setup.UseTopLevel)
        {
            TopLevelID = setup.TopLevelActivatorID;
            var topLevel = WindowManager?.UndoStack?.GetObjectFromAddress(root);
            Log.Info("[ProcedureEditor] Setting up toplevelobject " + (topLevel?.GetType().Name ?? "NULL"));
            if (window is TopHierarchyWindow tree)
            {
                tree.GetFrameFromMode(setup.Mode)?.SetRootObject(topLevel, root[^1], new List<string>(root));
                tree.SetTitle(setup.TopLevelTitle);
                tree.SetIcon(setup.TopLevelIcon);
            }
            window.SetActiveIfValid();
        }
        else
        {
            window.WindowObject?.SetActive(false);
            SetInspectorContent(null, null, true);
        }
        WindowManager?.RefreshInspectorSelection(true);
        WindowManager?.RelayoutActiveWindows();
    }
}
