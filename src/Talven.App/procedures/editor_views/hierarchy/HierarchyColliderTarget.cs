using Talven.Common.Procedures;
using Talven.Engine;

namespace Talven.Procedures.EditorViews;

/// <summary>A collider of a hierarchy transform, with the record entry matched to it.</summary>
public class HierarchyColliderTarget : HierarchyBaseTarget
{
    public HierarchyColliderTarget(HierarchyTransformTarget? transformTarget, Collider? collider)
    {
        RelatedTransform = transformTarget;
        Collider = collider;
    }

    public HierarchyTransformTarget? RelatedTransform;
    public Collider? Collider;
    public ColliderDescription? TargetColliderDesc;
}
