using Talven.Engine;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>
/// The inspector window that configures one content record of the procedure on a working copy of its model in the
/// photo booth, with the content hierarchy window beside it.
/// </summary>
public partial class ProcedureContentConfigurationWindow : JsonWindow
{
    public const string WindowId = "CONTENTCONFIGURATION";
    public const string HierarchyWindowId = "CONTENTHIERARCHY";
    public const string HierarchyFrameId = "CONTENTHIERARCHYFRAME";

    private readonly HashSet<string> _modelPaths = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HierarchyEditState> _editStates = new(StringComparer.Ordinal);

    public ProcedureContentConfigurationWindow(JsonEditorManager manager) : base(manager) => WindowID = WindowId;

    /// <summary>The record's index in the procedure's content configurations.</summary>
    public int ContentConfigurationIndex { get; set; } = -1;

    /// <summary>The working copy shown in the photo booth.</summary>
    public SceneObject? ModelObject { get; set; }

    /// <summary>The open content configuration window of the manager, or none.</summary>
    public static ProcedureContentConfigurationWindow? Find(JsonEditorManager? manager) =>
        manager?.GetWindowFromId(WindowId) as ProcedureContentConfigurationWindow;

    /// <summary>The frame of the open content hierarchy window, or none.</summary>
    public static JsonWindowFrame? GetHierarchyFrame(JsonEditorManager? manager) =>
        manager?.GetWindowFromId(HierarchyWindowId) is { } window
            ? window.Frames.FirstOrDefault(f => f.FrameID == HierarchyFrameId) ?? window.ActiveFrame
            : null;

    /// <summary>Remembers the target paths the model file itself has, read from the loaded model before any override.</summary>
    public void SetModelPaths(IEnumerable<string> paths)
    {
        _modelPaths.Clear();
        foreach (var path in paths) _modelPaths.Add(path);
    }

    /// <summary>True for the model object itself (the empty path) and for paths of transforms that the model file has.</summary>
    public bool IsFromModel(string? targetPath) => string.IsNullOrEmpty(targetPath) || _modelPaths.Contains(targetPath);

    /// <summary>The view state of a target path; made visible on first use, dropped when the hierarchy is set up again.</summary>
    public HierarchyEditState GetHierarchyEditState(string targetPath)
    {
        if (!_editStates.TryGetValue(targetPath, out var state)) _editStates[targetPath] = state = new HierarchyEditState();
        return state;
    }

    public void ClearHierarchyEditStates() => _editStates.Clear();
}
