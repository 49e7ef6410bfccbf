/*
 * Adds, strips and deletes the entries a procedure record holds for one node of the content
 * hierarchy. A command takes the node from _tracker, asks it for the tracker of the list
 * concerned, builds an action record and gives that to the undo stack, which makes the change to
 * the list. Insert serves the two add commands, ApplyChangeToColliders writes back what automatic
 * adding put on the working copy, and two recursive helpers walk a subtree for stripping and
 * deleting.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Procedures.EditorViews;

public partial class DisplayHierarchyTargetReference
{
    /// <summary>Adds an empty target below the node, named "new-target" with the first counter no direct child uses.</summary>
    public void OnAddNewEmptyClicked()
    {
        if (_tracker?.Value is not HierarchyTransformTarget node)
        {
            Log.Error(RowName + ".OnAddNewEmptyClicked:" + NotATransformNode);
            return;
        }
        if (!node.GetTargetReferences(out var list) || list is null) return;
        string basePath = node.GetTargetString();
        // A node with an empty path gives "new-target"; a node at "a/b" gives "a/b/new-target".
        string prefix = basePath.Length == 0 ? "new-target" : basePath + "/new-target";
        var used = node.Children.Select(c => c.GetTargetString()).ToHashSet(StringComparer.Ordinal);
        string target = prefix;
        // The first try has no number. With "a/new-target" and "a/new-target1" in use, the loop
        // ends on "a/new-target2".
        for (int suffix = 1; used.Contains(target); suffix++) target = prefix + suffix.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Insert(list, new TargetReference { Target = target }, true, node, "OnAddNewEmptyClicked");
    }

    /// <summary>Adds a box around the renderers of the node's object, or of the nearest parent that has some.</summary>
    public void OnAddNewColliderClicked()
    {
        if (_tracker?.Value is not HierarchyTransformTarget { TargetTransform: { } transform } node || !transform)
        {
            Log.Error(RowName + ".OnAddNewColliderClicked:" + NotATransformNode);
            return;
        }
        if (!node.GetColliderDescriptions(out var list) || list is null) return;
        var source = transform;
        // Climbs until a renderer is found in the object's subtree, and stops at the top or at the
        // content parent even if there is none.
        while (source.Parent is { } parent && source.SceneObject.GetComponentInChildren<Renderer>() is null
               && source.Name != HierarchyTransformTarget.BoothContentParentName)
            source = parent;
        // The entry targets the node itself, but its bounds are measured from the object found
        // above, so an empty node gets a box around its parent's renderers.
        var bounds = ProcedureContentObjectUtility.GetDefaultBoxBounds(transform.SceneObject, source.SceneObject);
        // Extents are half sizes, so they are doubled: (0.5, 1, 0.25) becomes (1, 2, 0.5). When
        // the climb ends at the content parent, a unit cube is used instead of a box around the
        // whole content.
        var size = source.Name == HierarchyTransformTarget.BoothContentParentName ? Vector3.One : bounds.Extents * 2f;
        // A flat part would get a box nobody can see or grab.
        if (size.Length() < 0.001f) size = new Vector3(0.1f);
        var description = new ColliderDescription { Target = node.GetTargetString(), Type = ColliderDescription.ColliderType.Box, Center = bounds.Center, Size = size };
        Insert(list, description, false, node, "OnAddNewColliderClicked");
    }

    /// <summary>
    /// Runs the insertion as an undo step of its own. An invalid record or a missing undo stack is
    /// logged under the caller's name and leaves the list unchanged.
    /// </summary>
    private static void Insert(TypeInstanceTracker list, object entry, bool expand, HierarchyBaseTarget node, string operation)
    {
        var childType = list.TypeInfo.ChildType ?? entry.GetType();
        var record = new InsertActionRecord(list, childType, entry, expand, list.Window?.Manager.Editor?.CurrentWindowSetup);
        if (!record.Valid || node.TrackerWindow?.UndoStack is not { } stack)
        {
            Log.Error(RowName + "." + operation + ": InsertActionRecord is invalid");
            return;
        }
        stack.RecordAndPerformAction(record, false);
    }

    /// <summary>
    /// Does not look at the node's transform, so a caller that needs one must test it, as
    /// OnAutoAddCollidersClicked does.
    /// </summary>
    public HierarchyTransformTarget? GetValidTransformTarget()
    {
        if (_tracker?.Value is HierarchyTransformTarget node) return node;
        Log.Error(RowName + ".OnAutoAddCollidersClicked:" + NotATransformNode);
        return null;
    }

    /// <summary>
    /// AddAutoColliders works on the scene object, and the record follows afterwards through
    /// ApplyChangeToColliders. On success the count tells whether there is anything to write back;
    /// on refusal it is the number of meshes shown in the popup.
    /// </summary>
    public void OnAutoAddCollidersClicked()
    {
        if (GetValidTransformTarget() is not { TargetTransform: { } transform } || !transform) return;
        var (added, count) = ProcedureColliderUtility.AddAutoColliders(transform.SceneObject);
        if (added)
        {
            if (count > 0) ApplyChangeToColliders();
            return;
        }
        PopupManager.Instance.CallRequestPopup(new RequestPopupSettings
        {
            Header = "Colliders not added",
            Message = string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Too many meshes in model to add colliders automatically ({0} meshes). Please add the needed colliders manually instead.", count),
            Buttons = new List<PopupButton> { new("Ok", null, StylableButton.ColorTheme.Standard) },
        });
    }

    /// <summary>Replaces the record's whole collider list by the colliders present on the working copy.</summary>
    public void ApplyChangeToColliders()
    {
        // The list is replaced as a whole, so the colliders are gathered from the topmost node.
        // Starting at this row would drop the entries of the other branches.
        var top = _tracker;
        while (top?.Parent is { } parent) top = parent;
        if (top?.Value is not HierarchyTransformTarget { TargetTransform: { } transform } root || !transform) return;
        if (!root.GetColliderDescriptions(out var list) || list is null) return;
        var descriptions = ProcedureColliderUtility.GetColliderDescriptions(transform.SceneObject, true);
        list.Window?.UndoStack?.RecordAndPerformAction(new SetActionRecord(list, descriptions, list.Window.Manager.Editor?.CurrentWindowSetup), false);
    }

    /// <summary>Removes the entries of every collider node in the subtree; unmatched nodes count but remove nothing.</summary>
    public void OnStripCollidersClicked()
    {
        if (GetValidTransformTarget() is not { } node || !node.GetColliderDescriptions(out var list) || list is null) return;
        // Entries are taken out of a copy, so the tracked list stays as it is until the undo stack
        // sets the new one.
        var copy = list.Value is List<ColliderDescription> present ? new List<ColliderDescription>(present) : new List<ColliderDescription>();
        int removed = RecursiveRemoveColliders(copy, node);
        if (removed > 0)
        {
            list.Window?.UndoStack?.RecordAndPerformAction(new SetActionRecord(list, copy, list.Window.Manager.Editor?.CurrentWindowSetup), false);
            PopupManager.Instance.CallFadePopup(new PopupSettings
            {
                Message = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Stripped {0} colliders", removed),
            });
        }
        else PopupManager.Instance.CallFadePopup(new PopupSettings { Message = "No colliders to remove" });
    }

    /// <summary>
    /// Changes the given list in place, which is why the caller passes a copy, and adds up the
    /// collider nodes on the way back: two on the node and one on its child give 3.
    /// </summary>
    public static int RecursiveRemoveColliders(List<ColliderDescription> list, HierarchyTransformTarget node)
    {
        if (node.Colliders is null) return 0;
        int count = 0;
        foreach (var collider in node.Colliders)
        {
            if (collider.TargetColliderDesc is { } entry) list.Remove(entry);
            count++;
        }
        foreach (var child in node.Children ?? new List<HierarchyTransformTarget>()) count += RecursiveRemoveColliders(list, child);
        return count;
    }

    /// <summary>A model node loses only its own entry (its overrides); an added node its whole subtree of entries, as one undo step.</summary>
    public override void OnDeleteClicked()
    {
        if (_tracker?.Value is not HierarchyTransformTarget node)
        {
            Log.Error(RowName + ".OnDeleteClicked:" + NotATransformNode);
            return;
        }
        if (!node.TryToFindTracker(out var entry, true) || entry is null || node.TrackerWindow?.UndoStack is not { } stack) return;
        var setup = entry.Window?.Manager.Editor?.CurrentWindowSetup;
        // For an added node the helper returns the entries below it but not the node's own, so
        // that one is appended next.
        var trackers = node.IsModelNode ? new List<TypeInstanceTracker>() : GetTrackersRecursively(node);
        trackers.Add(entry);
        // Records are made before the first delete; deleting each list from its highest index down keeps every
        // recorded index pointing at its own entry.
        var ordered = trackers.Select((tracker, order) => (Record: new DeleteActionRecord(tracker, setup), Tracker: tracker, Order: order))
            .OrderBy(r => string.Join(".", r.Record.ElementAddress?.SkipLast(1) ?? Array.Empty<string>()), StringComparer.Ordinal)
            .ThenByDescending(r => ListIndex(r.Record))
            .ToList();
        // The first record that runs opens the undo step and later ones join it, so a single undo
        // brings back the whole subtree.
        bool chained = false;
        foreach (var (record, tracker, _) in ordered)
        {
            // An invalid record is skipped without setting chained, so the next valid one still
            // opens the step. Only a failure on the node's own entry is logged.
            if (!record.Valid)
            {
                if (tracker == entry) Log.Error(RowName + ".OnDeleteClicked: DeleteActionRecord is invalid");
                continue;
            }
            stack.RecordAndPerformAction(record, chained);
            chained = true;
        }
    }

    /// <summary>
    /// The last address part is the position in the list. For addresses ending in 2, 5 and 10 the
    /// sort in OnDeleteClicked gives 10, 5, 2, which a comparison as text would not. An address
    /// without a number gives -1 and comes last in its group.
    /// </summary>
    private static int ListIndex(ActionRecord record) =>
        record.ElementAddress is { Count: > 0 } address && int.TryParse(address[^1], out int index) ? index : -1;

    /// <summary>The entries of the node's colliders, then for each child its own entry and its subtree's, in order.</summary>
    public static List<TypeInstanceTracker> GetTrackersRecursively(HierarchyTransformTarget node)
    {
        var result = new List<TypeInstanceTracker>();
        foreach (var collider in node.Colliders ?? new List<HierarchyColliderTarget>())
            if (collider.TryToFindTracker(out var tracker, true) && tracker is not null) result.Add(tracker);
        foreach (var child in node.Children ?? new List<HierarchyTransformTarget>())
        {
            // A child without an entry of its own adds nothing here, but its subtree is still
            // searched.
            if (child.TryToFindTracker(out var tracker, true) && tracker is not null) result.Add(tracker);
            result.AddRange(GetTrackersRecursively(child));
        }
        return result;
    }
}
