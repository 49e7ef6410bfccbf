using Talven.Procedures.Player;
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Util;
using Talven.Platform.Gizmos;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.Editor;

/// <summary>
/// Picking in the builder's scene: a click selects the content object under the pointer, and each further click on
/// the same spot one level deeper into it; the picked part is then focused in the hierarchy window.
/// </summary>
public partial class ProcedureEditor
{
    public const string ContentFrameId = "CONTENT";
    public const string MainWindowId = "PROCEDUREMAIN";

    private readonly HashSet<Component> _previouslySelectedComponents = new();
    private readonly HashSet<string> _ignoredNames = new(StringComparer.Ordinal);
    private readonly List<SceneObject> _pickCandidates = new();
    private bool _wasHoveringGizmo;
    private InputUtil? _pickInput;

    /// <summary>Finds what lies under the pointer; by default the colour picker of the scene.</summary>
    public ISceneObjectPicker? ScenePicker { get; set; }

    /// <summary>Whether a gizmo handle is under the pointer; by default any gizmo of the scene.</summary>
    public Func<bool> IsGizmoHovered { get; set; } = static () => GizmoRegistry.IsAnyGizmoHovered;

    /// <summary>Lets a picked object light up for a moment (the live player's edit highlighting).</summary>
    public Action<SceneObject>? PulseHighlight { get; set; }

    private JsonWindow? _hierarchyWindow;

    /// <summary>The scene hierarchy window: the one set here, else the open window made from the builder's template.</summary>
    public JsonWindow? HierarchyWindow
    {
        get => _hierarchyWindow ?? OpenHierarchyWindow;
        set => _hierarchyWindow = value;
    }

    /// <summary>The content hierarchy window, open while a model is configured in the photo booth.</summary>
    public JsonWindow? ContentHierarchyWindow { get; set; }

    /// <summary>The session's photo booth, on which models are imported and configured.</summary>
    public ModelPhotoBoothController? PhotoBooth { get; set; }

    /// <summary>The names of the edit view's helper objects, which are never picked as colliders.</summary>
    public Func<IEnumerable<string>>? GizmoNames { get; set; }

    /// <summary>The parts picked on the current spot so far.</summary>
    public IReadOnlyCollection<Component> PreviouslySelectedComponents => _previouslySelectedComponents;

    /// <summary>Raised with the component a click selected and the content object it belongs to.</summary>
    public event Action<Component, SceneObject>? SceneObjectSelected;

    protected override void OnEnable()
    {
        _pickInput = InputUtil.Instance;
        _pickInput.OnClickStart += CheckHoveredGizmo;
        _pickInput.OnClick += CheckForSceneObjectClicked;
        SetPhysicalSpaceHolderActive(true);
    }

    private void UnhookPicking()
    {
        if (_pickInput is { IsDestroyed: false } input)
        {
            input.OnClickStart -= CheckHoveredGizmo;
            input.OnClick -= CheckForSceneObjectClicked;
        }
        _pickInput = null;
    }

    private bool IsOpen(JsonWindow? window) => window is not null && WindowManager is { } manager && manager.ActiveWindows.Contains(window);

    private bool ContentHierarchyOpen => IsOpen(ContentHierarchyWindow);

    /// <summary>Press start: whether a gizmo handle is under the pointer, read by the click that follows.</summary>
    public void CheckHoveredGizmo(Vector2 position) => _wasHoveringGizmo = IsGizmoHovered();

    /// <summary>A short click into the scene: picks under the pointer's position at the time of the click.</summary>
    public void CheckForSceneObjectClicked(Vector2 position)
    {
        if (_procedure is null || ProcedureManagerState?.ProcedureEditMode.Value == ProcedureManagerState.EditMode.TestPlay || _wasHoveringGizmo
            || EventSystem.Current?.IsPointerOverUI() == true)
        {
            _previouslySelectedComponents.Clear();
            return;
        }
        if (Camera.Main is not { } camera) return;
        CollectPickCandidates();
        bool includeColliders = ContentHierarchyOpen || ColliderRenderer.ShowColliders;
        _ignoredNames.Clear();
        if (GizmoNames?.Invoke() is { } names) _ignoredNames.UnionWith(names);
        var picker = ScenePicker ?? SceneObjectRaycasting.Instance;
        bool hit;
        SceneObject? hitRoot;
        Component? hitChild;
        try
        {
            hit = picker.RaycastSceneObject(camera, new Vector3(InputUtil.GetInputPosition(), 0f), _pickCandidates, _previouslySelectedComponents,
                _ignoredNames, includeColliders, out hitRoot, out hitChild);
        }
        catch (Exception e)
        {
            Log.Error("[ProcedureEditor] Picking failed: " + e.Message);
            hit = false;
            hitRoot = null;
            hitChild = null;
        }
        if (hit && hitRoot is not null && hitChild is not null)
        {
            SelectSceneObject(hitChild, hitRoot, true);
            return;
        }
        _previouslySelectedComponents.Clear();
        WindowManager?.SetSelectedItemManually(null, null, false);
        var window = ContentHierarchyOpen ? ContentHierarchyWindow : HierarchyWindow;
        if (IsOpen(window))
        {
            window!.ClearFocus();
            window.RequestLayout(JsonWindow.LayoutLevel.Structure);
        }
    }

    private void CollectPickCandidates()
    {
        _pickCandidates.Clear();
        if (ContentHierarchyOpen)
        {
            if (PhotoBooth is { IsDestroyed: false } booth && booth.ContentParent is { } parent)
                foreach (var child in parent.Children)
                    if (child.SceneObject.ActiveInHierarchy) _pickCandidates.Add(child.SceneObject);
            return;
        }
        if (_procedure is null || LivePlayer is not { } player || !player) return;
        AddInstances(player, _procedure.ContentConfigurations);
        AddInstances(player, _procedure.Images);
        AddInstances(player, _procedure.Videos);
    }

    private void AddInstances<T>(Player.ProcedurePlayer player, List<T> configurations) where T : Common.Procedures.ContentConfiguration
    {
        foreach (var configuration in configurations)
            foreach (var instance in configuration.Instances)
                if (player.ReferenceManager.GetGameObject(Common.Procedures.ProcedureIDSet.RemovePrefix(instance.UID), true) is { } found && !found.IsDestroyed)
                    _pickCandidates.Add(found);
    }

    /// <summary>
    /// Selects a picked part. The first click on a spot stops at the content object; every further one walks one
    /// level deeper, below the objects already picked; once the hit part's own object was picked, the part joins the
    /// set so that the next click passes through it.
    /// </summary>
    public void SelectSceneObject(Component hitChild, SceneObject hitRoot, bool addToPreviouslySelectedComponents)
    {
        ArgumentNullException.ThrowIfNull(hitChild);
        ArgumentNullException.ThrowIfNull(hitRoot);
        Component target;
        bool contentSetup = ContentHierarchyOpen;
        bool skipColliderSelection = false;
        if (contentSetup)
        {
            target = hitChild;
            if (hitChild is Collider && !_previouslySelectedComponents.Contains(hitChild.Transform))
            {
                target = hitChild.Transform;
                skipColliderSelection = true;
            }
            _previouslySelectedComponents.Add(hitChild.Transform);
        }
        else
        {
            target = hitChild;
            while (target.Transform.Parent is { } parent && target.Transform != hitRoot.Transform && !_previouslySelectedComponents.Contains(parent))
                target = parent;
            if (target.Transform == hitChild.Transform)
            {
                _previouslySelectedComponents.Add(hitChild);
                target = hitChild.Transform;
            }
        }
        if (addToPreviouslySelectedComponents) _previouslySelectedComponents.Add(target);
        PulseHighlight?.Invoke(target.SceneObject);
        SceneObjectSelected?.Invoke(target, hitRoot);
        if (contentSetup)
        {
            FocusTracker(GetContentSetupObjectListTracker(hitChild, target, ContentHierarchyWindow, skipColliderSelection), true);
            return;
        }
        var main = WindowManager?.GetWindowFromId(MainWindowId);
        bool contentTab = main?.ActiveFrame?.FrameID == ContentFrameId;
        FocusTracker(GetObjectListTracker(target, HierarchyWindow), !contentTab);
        if (contentTab) SelectContentInstance(hitRoot, main!);
    }

    /// <summary>
    /// The content tab shows the configuration of the innermost content instance around the hit, and the instance's
    /// row becomes the selection.
    /// </summary>
    private void SelectContentInstance(SceneObject hitRoot, JsonWindow main)
    {
        var tree = GetTopLevelWindow()?.GetFrameFromId(TopHierarchyWindow.ContentFrameId);
        if (GetContentInstanceTracker(hitRoot, tree) is not { } instance || instance.Parent?.Parent is not { } configuration) return;
        SetInspectorContent(configuration, ContentFrameId, true);
        if (main.GetFrameFromId(ContentFrameId) is not { } frame) return;
        if (frame.RootTracker is { } data)
        {
            data.RefreshValue();
            data.InvalidateValue();
        }
        if (frame.TryGetTrackerFromAddress(instance.GetUndoIdChain(), out var found, out _, true, true) && found is not null)
            WindowManager!.CurrentlySelectedItem = found;
    }

    /// <summary>The row of the innermost content instance whose scene object holds the hit object, or none.</summary>
    public TypeInstanceTracker? GetContentInstanceTracker(SceneObject hitRoot, JsonWindowFrame? frame) =>
        LivePlayer is { } player && player ? FindContentInstance(frame?.RootTracker, hitRoot, player.ReferenceManager) : null;

    public static TypeInstanceTracker? FindContentInstance(TypeInstanceTracker? root, SceneObject hitRoot, Common.Procedures.ProcedureReferenceManager references)
    {
        if (root is null) return null;
        var chain = new List<Transform>();
        for (var t = hitRoot.Transform; t.Parent is not null; t = t.Parent) chain.Insert(0, t);
        TypeInstanceTracker? result = null;
        foreach (var candidate in root.FindChildrenOfType(typeof(Common.Procedures.ContentInstance)))
        {
            var instance = (Common.Procedures.ContentInstance)candidate.Value!;
            var found = references.GetGameObject(Common.Procedures.ProcedureIDSet.RemovePrefix(instance.UID), true);
            int at = found is null ? -1 : chain.IndexOf(found.Transform);
            if (at < 0) continue;
            result = candidate;
            chain.RemoveRange(0, at + 1);
        }
        return result;
    }

    /// <summary>
    /// The content hierarchy row of a picked part: the collider's own node when the collider itself was picked, else
    /// the node of the picked object.
    /// </summary>
    public TypeInstanceTracker? GetContentSetupObjectListTracker(Component hitChild, Component target, JsonWindow? contentWindow, bool skipColliderSelection) =>
        FindContentSetupNode(contentWindow?.ActiveFrame?.RootTracker, hitChild, target, skipColliderSelection);

    public static TypeInstanceTracker? FindContentSetupNode(TypeInstanceTracker? root, Component hitChild, Component target, bool skipColliderSelection)
    {
        if (root is null) return null;
        var nodes = root.FindChildrenOfType(typeof(IContentSetupNode));
        if (!skipColliderSelection && hitChild is Collider collider && target.Transform == hitChild.Transform)
            foreach (var node in nodes)
                if (ReferenceEquals(((IContentSetupNode)node.Value!).NodeCollider, collider)) return node;
        foreach (var node in nodes)
        {
            var value = (IContentSetupNode)node.Value!;
            if (value.NodeCollider is null && value.NodeTransform == target.Transform) return node;
        }
        return null;
    }

    /// <summary>The scene hierarchy row that holds the component's transform, or none.</summary>
    public TypeInstanceTracker? GetObjectListTracker(Component target, JsonWindow? window) =>
        window?.ActiveFrame?.RootTracker?.FindChildWithValue(target.Transform);

    /// <summary>Opens the tracker's parents, selects it when asked and lets its window scroll to it.</summary>
    public void FocusTracker(TypeInstanceTracker? tracker, bool select)
    {
        if (tracker is null) return;
        tracker.ExpandParents();
        if (select) WindowManager?.SetSelectedItemManually(tracker, null, false);
        if (tracker.Window is not { } window) return;
        window.FocusTracker(tracker, FocusHandler.FocusState.SignalChange | FocusHandler.FocusState.Scroll);
        window.RequestLayout(JsonWindow.LayoutLevel.Structure);
    }
}
