using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>Where the content hierarchy window is found among the inspector's windows.</summary>
public static class HierarchyWindowLookup
{
    public const string HierarchyWindowId = "CONTENTHIERARCHY";
    public const string HierarchyFrameId = "CONTENTHIERARCHYFRAME";

    /// <summary>The open content hierarchy window, or none.</summary>
    public static JsonWindow? GetHierarchyWindow(JsonEditorManager? manager) => manager?.GetWindowFromId(HierarchyWindowId);

    /// <summary>The frame of the open content hierarchy window, or none.</summary>
    public static JsonWindowFrame? GetHierarchyFrame(JsonEditorManager? manager) =>
        GetHierarchyWindow(manager) is { } window ? window.GetFrameFromId(HierarchyFrameId) ?? window.ActiveFrame : null;
}
