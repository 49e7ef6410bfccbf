using Talven.Engine;
using Talven.Platform.Gizmos;

namespace Talven.Procedures.EditorViews;

/// <summary>The look of the collider handles of the builder; one beside the builder's edit-view sync, which applies it.</summary>
public class TalvenGizmoSettings : Component
{
    [SerializeField] internal ColliderGizmoLookAndFeel _boxColliderLookAndFeel = new();
    [SerializeField] internal ColliderGizmoLookAndFeel _sphereColliderLookAndFeel = new();
    [SerializeField] internal ColliderGizmoLookAndFeel _capsuleColliderLookAndFeel = new();

    public void SetLookAndFeel(BoxColliderGizmoBehaviour behaviour) => behaviour.LookAndFeel = _boxColliderLookAndFeel;

    public void SetLookAndFeel(SphereColliderGizmoBehaviour behaviour) => behaviour.LookAndFeel = _sphereColliderLookAndFeel;

    public void SetLookAndFeel(CapsuleColliderGizmoBehaviour behaviour) => behaviour.LookAndFeel = _capsuleColliderLookAndFeel;
}
