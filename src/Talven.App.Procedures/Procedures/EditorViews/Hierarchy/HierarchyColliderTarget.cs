/*
 * Represents one collider in the content hierarchy, linking it to its transform node and its
 * record entry. The static search goes the other way: it starts at the hierarchy window's root row
 * and walks down to the row whose node holds a given entry.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>A collider of a hierarchy transform, with the record entry matched to it.</summary>
public class HierarchyColliderTarget : HierarchyBaseTarget, Talven.Procedures.Editor.IContentSetupNode
{
    /// <summary>
    /// The extra test on c makes a collider the engine has already destroyed count as having no
    /// transform.
    /// </summary>
    Transform? Talven.Procedures.Editor.IContentSetupNode.NodeTransform => Collider is { } c && c ? c.Transform : null;

    Collider? Talven.Procedures.Editor.IContentSetupNode.NodeCollider => Collider;

    public HierarchyColliderTarget(HierarchyTransformTarget? transformTarget, Collider? collider)
    {
        RelatedTransform = transformTarget;
        Collider = collider;
    }

    public HierarchyTransformTarget? RelatedTransform;
    public Collider? Collider;
    public ColliderDescription? TargetColliderDesc;

    /// <summary>The hierarchy row of the collider node that holds the entry, or none when the hierarchy window is not open.</summary>
    public static TypeInstanceTracker? FindColliderInHierarchyWindow(JsonEditorManager? manager, ColliderDescription? colliderDescription) =>
        HierarchyWindowLookup.GetHierarchyFrame(manager)?.RootTracker is { } root ? FindColliderRecursively(root, colliderDescription) : null;

    public static TypeInstanceTracker? FindColliderRecursively(TypeInstanceTracker tracker, ColliderDescription? colliderDescription)
    {
        // Without this check a null argument would match the first collider node that has no
        // entry.
        if (colliderDescription is null) return null;
        // Entries are matched by identity, so another entry with equal contents is not mistaken
        // for this one.
        if (tracker.Value is HierarchyColliderTarget node && ReferenceEquals(node.TargetColliderDesc, colliderDescription)) return tracker;
        if (tracker.NestedTrackers is null) return null;
        foreach (var child in tracker.NestedTrackers)
            if (FindColliderRecursively(child, colliderDescription) is { } found) return found;
        return null;
    }
}
