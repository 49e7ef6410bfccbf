/*
 * Keeps a hierarchy row in step with one transform target: its child rows, title, delete button,
 * search text and visibility toggle. Setup and SetTracker bind the row to a tracker,
 * ApplyExtraExpandRules carries out fold requests left on the node, and the click handlers act on
 * whatever _tracker holds at that moment. Whether a node is visible is stored in the configuration
 * window under the node's target string, not in the row, so UpdateVisibility reads it back when it
 * runs.
 */
using System.Collections;
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;
using Talven.UI.Tooltips;

namespace Talven.Procedures.EditorViews;

/// <summary>
/// The row of one transform of the working copy in the content hierarchy: its colliders and children below it, and
/// the commands that add, strip and delete the record's entries for it through the undo stack.
/// </summary>
public partial class DisplayHierarchyTargetReference : DisplayFoldable
{
    private const string RowName = nameof(DisplayHierarchyTargetReference);
    private const string NotATransformNode = " Value is not of type HierarchyTransformTarget";

    [SerializeField] internal SceneObject? _targetReferenceBackground;
    [SerializeField] internal PopupMenuDropdown? _addNewDropdown;
    [SerializeField] internal Button? _visibilityButton;
    [SerializeField] internal Image? _visibilityOn;
    [SerializeField] internal Image? _visibilityOff;
    [SerializeField] internal SceneObject? _meshIcon;
    /// <summary>
    /// True until the first tracker arrives, which is then opened; trackers bound later keep the
    /// expansion state they have.
    /// </summary>
    internal bool _isFirstSetup = true;

    public override bool IsList => true;

    protected override void DoInit()
    {
        base.DoInit();
        if (_addNewDropdown is { } menu)
        {
            menu.SetCallback("addtarget", OnAddNewEmptyClicked, null);
            menu.SetCallback("addcollider", OnAddNewColliderClicked, null);
            menu.SetCallback("autoaddcolliders", OnAutoAddCollidersClicked, null);
            menu.SetCallback("stripcolliders", OnStripCollidersClicked, null);
        }
        if (_visibilityButton is { } button)
        {
            button.OnClick.AddListener(OnVisibilityClicked);
            // Hidden until UpdateVisibility finds a renderer to toggle.
            button.SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// The type must match exactly; a type derived from HierarchyTransformTarget is not accepted.
    /// </summary>
    public override bool IsTypeSupported(Type type, string[] fieldPath) => base.IsTypeSupported(type, fieldPath) && type == typeof(HierarchyTransformTarget);

    /// <summary>
    /// Gives the colliders first, then the child transforms, and an empty list for a value of
    /// another type.
    /// </summary>
    public override IList? GetCustomChildList(object? value, TypeInstanceTracker tracker, out TypeInstanceTracker.TrackerInitFunc? init)
    {
        init = null;
        var children = new List<HierarchyBaseTarget>();
        if (value is HierarchyTransformTarget node)
        {
            children.AddRange(node.Colliders);
            children.AddRange(node.Children);
        }
        return children;
    }

    public override void Setup(JsonWindowFrame frame, TypeInstanceTracker tracker, string label, bool nullable, DisplayBase? parentRow, bool newlyAssigned)
    {
        // The base setup runs first because UpdateVisibility works from _tracker and not from the
        // tracker passed in.
        base.Setup(frame, tracker, label, nullable, parentRow, newlyAssigned);
        if (tracker.Value is HierarchyTransformTarget) UpdateVisibility();
        else Log.Error(HierarchyBaseTarget.Topic + RowName + ".Setup:" + NotATransformNode);
    }

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        // Done before the base call, so the base class already meets the expanded state.
        if (_isFirstSetup)
        {
            tracker.ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
            _isFirstSetup = false;
        }
        base.SetTracker(tracker);
        if (tracker.Value is not HierarchyTransformTarget node)
        {
            Log.Error(HierarchyBaseTarget.Topic + RowName + ".Setup:" + NotATransformNode);
            return;
        }
        // Needs a reference object whose IsTempPlaceHolder is null; without a reference object the
        // background is off.
        _targetReferenceBackground?.SetActive(node.TargetReferenceObject is { IsTempPlaceHolder: null });
        SetCallout(node.TargetTransform is { } t && t ? t.Name : "", null);
        bool model = node.IsModelNode;
        if (_deleteButton is { } delete)
        {
            delete.SceneObject.SetActive(node.TargetReferenceObject is not null && !model);
            if (delete.GetComponent<TalvenTooltipTrigger>() is { } tooltip) tooltip._toolTip = model ? "Remove overrides" : "Remove target";
        }
        UpdateFixedWidthElementsVisibility();
    }

    /// <summary>After a rebuild a node that gained children opens, a leaf closes and a node last seen expanded opens again.</summary>
    public override void ApplyExtraExpandRules(TypeInstanceTracker tracker)
    {
        base.ApplyExtraExpandRules(tracker);
        if (tracker.Value is not HierarchyTransformTarget node) return;
        node.LastFoldedTracker = tracker;
        // If both flags are set, folding wins.
        if (node.FoldOwnTracker) tracker.ExpandedState = TypeInstanceTracker.ExpansionState.Collapsed;
        else if (node.UnfoldOwnTracker) tracker.ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
        // The requests are used up here. Left set, they would override the user's own folding at
        // the next call.
        node.FoldOwnTracker = false;
        node.UnfoldOwnTracker = false;
        tracker.InvalidateDisplay();
    }

    /// <summary>A renamed (or newly found) scene object builds its row's search text again.</summary>
    public override bool StampsSearchText => true;

    /// <summary>
    /// Returns the same name that GetSearchString appends. The two must stay in step, or the search
    /// text could go stale while the stamp stays the same.
    /// </summary>
    public override object? GetSearchTextStamp(TypeInstanceTracker tracker) =>
        tracker.Value is HierarchyTransformTarget { TargetTransform: { } t } && t ? t.Name : null;

    public override void GetSearchString(TypeInstanceTracker tracker, System.Text.StringBuilder into)
    {
        base.GetSearchString(tracker, into);
        if (tracker.Value is HierarchyTransformTarget { TargetTransform: { } t } && t) into.Append(' ').Append(t.Name);
    }

    /// <summary>Selects the node's entry in the configuration window, or the row itself when it has none.</summary>
    public override void DoSelect(bool doubleClick, InputField? inputField)
    {
        base.DoSelect(doubleClick, inputField);
        if (_tracker is not { } own) return;
        // An entry found for the node is selected in place of the row's own tracker. The two can
        // belong to different windows, so the layout request below goes to the window of the
        // tracker that was selected.
        var tracker = own.Value is HierarchyTransformTarget node && node.TryToFindTracker(out var entry, true) ? entry! : own;
        own.Window?.Manager.SetSelectedItemManually(tracker, null, false);
        tracker.Window?.RequestLayout(JsonWindow.LayoutLevel.Structure);
        Log.Info(HierarchyBaseTarget.Topic + "Switched selection to " + tracker.LocalId);
    }

    /// <summary>
    /// Flips the flag on the window's state object and lets UpdateVisibility read it back under the
    /// same key, which relies on the window returning the same object for that key. Nothing goes on
    /// the undo stack.
    /// </summary>
    public void OnVisibilityClicked()
    {
        if (_tracker?.Value is not HierarchyTransformTarget node || ConfigurationWindow is not { } window) return;
        var state = window.GetHierarchyEditState(node.GetTargetString());
        state.Visible = !state.Visible;
        UpdateVisibility();
    }

    /// <summary>
    /// Looked up anew on each use and not cached, so callers must be ready for null.
    /// </summary>
    private ProcedureContentConfigurationWindow? ConfigurationWindow => ProcedureContentConfigurationWindow.Find(_tracker?.Window?.Manager);

    /// <summary>
    /// Applies the stored flag to the renderer and the button. With Visible false the renderer is
    /// disabled, and _visibilityOff is shown and becomes the button's target graphic.
    /// </summary>
    public void UpdateVisibility()
    {
        // Without a usable transform only the mesh icon is switched off; the button stays as it
        // was.
        if (_tracker?.Value is not HierarchyTransformTarget { TargetTransform: { } transform } node || !transform)
        {
            _meshIcon?.SetActive(false);
            return;
        }
        // Only a renderer on the object itself counts, not one on a child.
        var renderer = transform.SceneObject.GetComponent<Renderer>();
        bool hasRenderer = renderer is not null;
        _meshIcon?.SetActive(hasRenderer);
        bool visible = true;
        if (hasRenderer)
        {
            // Without a configuration window there is no stored flag to apply, so the renderer and
            // the button are left alone.
            if (ConfigurationWindow is not { } window) return;
            visible = window.GetHierarchyEditState(node.GetTargetString()).Visible;
        }
        if (_visibilityButton is not { } button) return;
        button.SceneObject.SetActive(hasRenderer);
        if (!hasRenderer) return;
        renderer!.Enabled = visible;
        button.TargetGraphic = visible ? _visibilityOn : _visibilityOff;
        _visibilityOn?.SceneObject.SetActive(visible);
        _visibilityOff?.SceneObject.SetActive(!visible);
    }

    protected override void OnDestroy()
    {
        // The handlers are detached before the base teardown, so neither control can call into a
        // destroyed row.
        _addNewDropdown?.ClearCallbacks();
        _visibilityButton?.OnClick.RemoveListener(OnVisibilityClicked);
        base.OnDestroy();
    }
}
