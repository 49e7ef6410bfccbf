/*
 * Builds the tree that mirrors the model's transforms and links its nodes to entries of the
 * content record. CreateContentHierarchyData runs the passes in order: the tree with its collider
 * targets, then the record on each node, then target references and collider descriptions looked
 * up by path. An entry's list position becomes part of the tracker address, so addresses hold only
 * until a list changes and the tree is built again. Entries that match nothing are collected and
 * logged together without stopping the pass.
 */
using System.Globalization;
using Talven.Common.Procedures;
using Talven.Engine;

namespace Talven.Procedures.EditorViews;

public partial class ProcedureContentConfigurationWindow
{
    /// <summary>
    /// Index segment of the addresses built here, so ContentConfigurationIndex must be set before
    /// the tree is; SetupRecordFrames does that before the hierarchy is shown.
    /// </summary>
    private string IndexText => ContentConfigurationIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>The node tree of the working copy, tied to the record's entries; the old tree's nodes are reused by name.</summary>
    public HierarchyTransformTarget? CreateContentHierarchyData(ContentConfiguration record, HierarchyTransformTarget? oldData)
    {
        if (ModelObject is not { } model || !model) return null;
        var root = SetHierarchyTargetTransforms(model.Transform, oldData);
        SetContentConfigurationRecursive(root, record);
        SetHierarchyTargetReferences(root, record);
        SetHierarchyColliderReferences(root, record);
        return root;
    }

    /// <summary>
    /// Recurses depth first, leaving out gizmo objects and what lies below them. The root reuses
    /// oldTarget whatever its name; further down the calling level has already matched old nodes by
    /// name. Record and target reference are left empty here for the later passes to fill.
    /// </summary>
    public HierarchyTransformTarget SetHierarchyTargetTransforms(Transform parentTransform, HierarchyTransformTarget? oldTarget)
    {
        var colliderAddress = new List<string> { "ContentConfigurations", IndexText, "ColliderDescriptions" };
        // The address keeps -1 as its index until SetHierarchyTargetReferences finds an entry for
        // this node and replaces the whole list.
        var ownAddress = new List<string> { "ContentConfigurations", IndexText, "TargetReferences", "-1" };
        HierarchyTransformTarget node;
        List<HierarchyTransformTarget>? previous = null;
        if (oldTarget is not null)
        {
            // The view state that follows the user (temporary entry, folds) stays with the reused node.
            node = oldTarget;
            previous = new List<HierarchyTransformTarget>(oldTarget.Children);
            node.TargetTransform = parentTransform;
            node.Children = new List<HierarchyTransformTarget>();
            node.Colliders = new List<HierarchyColliderTarget>();
            node.TrackerAddress = ownAddress;
            node.TrackerWindow = this;
            node.ContentConfiguration = null;
            node.TargetReferenceObject = null;
        }
        else
        {
            node = new HierarchyTransformTarget { TargetTransform = parentTransform, TrackerWindow = this, TrackerAddress = ownAddress };
        }

        int childCount = parentTransform.ChildCount;
        int previousCount = previous?.Count ?? 0;
        // More children than old nodes opens the node: 2 old nodes and 3 children unfold it, as
        // does a new node with children. Otherwise the last tracker's state is carried over, and a
        // leaf is folded.
        if (previousCount < childCount) node.UnfoldOwnTracker = true;
        else if (childCount > 0 && node.LastFoldedTracker is { } last)
            node.UnfoldOwnTracker = last.ExpandedState != Talven.Procedures.Inspector.TypeInstanceTracker.ExpansionState.Collapsed;
        else if (childCount == 0) node.FoldOwnTracker = true;

        foreach (var collider in parentTransform.SceneObject.GetComponents<Collider>())
        {
            // The exact type name is compared, so a differently named class derived from a
            // supported collider is skipped too. Skipped colliders take no slot, which matters
            // because descriptions are paired with this list by order.
            string kind = collider.GetType().Name;
            if (kind is nameof(BoxCollider) or nameof(SphereCollider) or nameof(CapsuleCollider))
                node.Colliders.Add(new HierarchyColliderTarget(node, collider) { TrackerAddress = colliderAddress, TrackerWindow = this });
            else
                Log.Warning(HierarchyBaseTarget.Topic + "Found unsupported collider type " + collider.GetType() + " on " + parentTransform.Name + " skipping");
        }

        for (int i = 0; i < childCount; i++)
        {
            var child = parentTransform.GetChild(i);
            if (ProcedureEditViewSync.IsGizmoObject(child)) continue;
            HierarchyTransformTarget? old = null;
            if (previous is not null)
            {
                int at = previous.FindIndex(p => p.TargetTransform is { } t && t.Name == child.Name);
                if (at >= 0)
                {
                    // Each old node is handed out once: with two siblings named Bolt, the first
                    // takes the first old Bolt and the second the next. Without the removal both
                    // would share one node.
                    old = previous[at];
                    previous.RemoveAt(at);
                }
            }
            node.Children.Add(SetHierarchyTargetTransforms(child, old));
        }
        return node;
    }

    public static void SetContentConfigurationRecursive(HierarchyTransformTarget node, ContentConfiguration record)
    {
        node.ContentConfiguration = record;
        foreach (var child in node.Children) SetContentConfigurationRecursive(child, record);
    }

    /// <summary>Of two entries with the same path the later one ends up on the node.</summary>
    public void SetHierarchyTargetReferences(HierarchyTransformTarget root, ContentConfiguration record)
    {
        if (record.TargetReferences is null) return;
        var failed = new List<string>();
        // k goes into the address as the position in the record's list: entry 2 of configuration 0
        // gives ContentConfigurations, 0, TargetReferences, 2.
        for (int k = 0; k < record.TargetReferences.Count; k++)
        {
            var entry = record.TargetReferences[k];
            if (root.FindTargetFromPath(entry?.Target) is { } node)
            {
                node.TargetReferenceObject = entry;
                node.TrackerAddress = new List<string> { "ContentConfigurations", IndexText, "TargetReferences", k.ToString(CultureInfo.InvariantCulture) };
            }
            else failed.Add(entry?.Target ?? "");
        }
        if (record.TempTargetReferences is not null)
        {
            // Temporary entries go to their own fields, so a node can hold one of each kind.
            for (int m = 0; m < record.TempTargetReferences.Count; m++)
            {
                var entry = record.TempTargetReferences[m];
                if (root.FindTargetFromPath(entry?.Target) is { } node)
                {
                    node.TempTargetReferenceObject = entry;
                    node.TempTrackerAddress = new List<string> { "ContentConfigurations", IndexText, "TempTargetReferences", m.ToString(CultureInfo.InvariantCulture) };
                }
                else failed.Add(entry?.Target ?? "");
            }
        }
        if (failed.Count > 0)
            Log.Error(HierarchyBaseTarget.Topic + "ProcedureContentConfigurationWindow.SetHierarchyTargetReferences: Failed to find the target references in object '"
                + root.TargetTransform?.Name + "':\n" + string.Join("\n", failed));
    }

    /// <summary>The n-th description naming a transform goes to the n-th supported collider of that transform.</summary>
    public void SetHierarchyColliderReferences(HierarchyTransformTarget root, ContentConfiguration record)
    {
        if (record.ColliderDescriptions is null) return;
        var failed = new List<string>();
        for (int k = 0; k < record.ColliderDescriptions.Count; k++)
        {
            var entry = record.ColliderDescriptions[k];
            var node = root.FindTargetFromPath(entry?.Target);
            if (node is null)
            {
                failed.Add(entry?.Target ?? "");
                continue;
            }
            // Takes the first collider still without a description. On a transform with two
            // colliders, descriptions 1 and 4 fill them in turn, and another at 5 is reported as
            // too many.
            var free = node.Colliders?.FirstOrDefault(c => c.TargetColliderDesc is null);
            if (free is null)
            {
                failed.Add((entry?.Target ?? "") + " Too many ");
                continue;
            }
            free.TargetColliderDesc = entry;
            free.TrackerAddress = new List<string> { "ContentConfigurations", IndexText, "ColliderDescriptions", k.ToString(CultureInfo.InvariantCulture) };
        }
        if (failed.Count > 0)
            Log.Error(HierarchyBaseTarget.Topic + "ProcedureContentConfigurationWindow.SetHierarchyColliderReferences: Failed to match the collider descriptions in object '"
                + root.TargetTransform?.Name + "':\n" + string.Join("\n", failed));
    }
}
