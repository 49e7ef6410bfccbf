/*
 * Stands in the content hierarchy for a collider entry that is kept elsewhere. The label comes
 * from the entry's type, while selecting and deleting first look up the entry's own tracker
 * through the node and then act on that tracker instead of this row's. If the lookup fails,
 * nothing is selected in its place or deleted.
 */
using System.Collections;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Util;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>The row of one collider of a transform in the content hierarchy, named after its entry's kind.</summary>
public class DisplayHierarchyColliderTarget : DisplayBase
{
    /// <summary>
    /// The base check is not called, so the field path plays no part in choosing this row.
    /// </summary>
    public override bool IsTypeSupported(Type type, string[] fieldPath) => type == typeof(HierarchyColliderTarget);

    /// <summary>
    /// An empty list makes the row a leaf: the node's own members do not appear as child rows.
    /// </summary>
    public override IList? GetCustomChildList(object? value, TypeInstanceTracker tracker, out TypeInstanceTracker.TrackerInitFunc? init)
    {
        init = null;
        return new List<object>();
    }

    public override void QuickUpdate()
    {
        base.QuickUpdate();
        // The pattern also fails for a missing tracker or value, and the label then keeps its old
        // text.
        if (_tracker?.Value is not HierarchyColliderTarget { TargetColliderDesc: { } entry })
        {
            Log.Error(HierarchyBaseTarget.Topic + "Target Desc NULL");
            return;
        }
        if (_label is not null) _label.Text = entry.Type.ToString();
    }

    /// <summary>Selects and shows the collider's entry in the configuration window.</summary>
    public override void DoSelect(bool doubleClick, InputField? inputField)
    {
        base.DoSelect(doubleClick, inputField);
        if (_tracker?.Value is not HierarchyColliderTarget node) return;
        // Used only in the log line at the end.
        string related = (node.RelatedTransform?.TrackerAddress ?? new List<string>()).ToStringList();
        if (!node.TryToFindTracker(out var tracker, true) || tracker is null)
        {
            Log.Info(HierarchyBaseTarget.Topic + "Could not find tracker " + (node.TrackerAddress ?? new List<string>()).ToStringList());
            return;
        }
        // The selection is set through this row's manager, but focus and layout go to the window
        // that holds the entry, which may be a different one.
        _tracker.Window?.Manager.SetSelectedItemManually(tracker, null, false);
        tracker.Window?.FocusTracker(tracker, FocusHandler.FocusState.Scroll | FocusHandler.FocusState.PermExpand);
        tracker.Window?.RequestLayout(JsonWindow.LayoutLevel.Structure);
        Log.Info(HierarchyBaseTarget.Topic + "Switched selection to " + related + " : " + tracker);
    }

    public override void OnDeleteClicked()
    {
        if (_tracker?.Value is not HierarchyColliderTarget node)
        {
            Log.Error(HierarchyBaseTarget.Topic + "DisplayHierarchyColliderTarget.OnDeleteClicked: Value is not of type HierarchyColliderTarget");
            return;
        }
        // Deletes the entry the node points to, using the undo stack of the node's tracker window;
        // without a tracker or a stack nothing happens.
        if (!node.TryToFindTracker(out var tracker, true) || tracker is null || node.TrackerWindow?.UndoStack is not { } stack) return;
        var record = new DeleteActionRecord(tracker, tracker.Window?.Manager.Editor?.CurrentWindowSetup);
        // An invalid record is logged and kept off the undo stack.
        if (record.Valid) stack.RecordAndPerformAction(record, false);
        else Log.Error(HierarchyBaseTarget.Topic + "DisplayHierarchyColliderTarget.OnDeleteClicked: DeleteActionRecord is invalid");
    }
}
