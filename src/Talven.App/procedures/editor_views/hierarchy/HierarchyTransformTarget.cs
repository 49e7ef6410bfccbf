/*
 * Holds the state of one node in a tree of transforms: Children nests further nodes, and Colliders
 * lists collider nodes, which can point back through RelatedTransform. The node's tracker address
 * and window come from HierarchyBaseTarget.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>A transform of the working copy, with the target-reference entries that name it.</summary>
public class HierarchyTransformTarget : HierarchyBaseTarget
{
    public Transform? TargetTransform;
    public TargetReference? TargetReferenceObject;
    public TargetReference? TempTargetReferenceObject;
    public List<HierarchyTransformTarget> Children = new();
    public bool FoldOwnTracker;
    public bool UnfoldOwnTracker;
    public List<HierarchyColliderTarget> Colliders = new();
    public ContentConfiguration? ContentConfiguration;
    public TypeInstanceTracker? LastFoldedTracker;
}
