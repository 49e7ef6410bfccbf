using Talven.Engine;
using Talven.Platform.Gizmos;

namespace Talven.Procedures.EditorViews;

/// <summary>The look of the collider handles of the builder; one beside the builder's edit-view sync, which applies it.</summary>
public class TalvenGizmoSettings : Component
{
    public ColliderGizmoLookAndFeel _boxColliderLookAndFeel = new();
    public ColliderGizmoLookAndFeel _sphereColliderLookAndFeel = new();
    public ColliderGizmoLookAndFeel _capsuleColliderLookAndFeel = new();

    public void SetLookAndFeel(BoxColliderGizmoBehaviour behaviour) => behaviour.LookAndFeel = _boxColliderLookAndFeel;

    public void SetLookAndFeel(SphereColliderGizmoBehaviour behaviour) => behaviour.LookAndFeel = _sphereColliderLookAndFeel;

    public void SetLookAndFeel(CapsuleColliderGizmoBehaviour behaviour) => behaviour.LookAndFeel = _capsuleColliderLookAndFeel;
}
