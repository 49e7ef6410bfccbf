using Talven.Engine;
using Talven.Platform.Gizmos;

namespace Talven.Procedures.EditorViews;

/// <summary>The look of the collider handles of the builder; one in the editor scene.</summary>
public class TalvenGizmoSettings : Component
{
    [SerializeField] internal ColliderGizmoLookAndFeel _boxColliderLookAndFeel = new();
    [SerializeField] internal ColliderGizmoLookAndFeel _sphereColliderLookAndFeel = new();
    [SerializeField] internal ColliderGizmoLookAndFeel _capsuleColliderLookAndFeel = new();

    private static TalvenGizmoSettings? _instance;

    static TalvenGizmoSettings() => StaticResets.Register("EditorViews.TalvenGizmoSettings", () => _instance = null);

    public static TalvenGizmoSettings? Instance => _instance is { IsDestroyed: false } i ? i : null;

    protected override void Awake() => _instance = this;

    public static void SetLookAndFeel(BoxColliderGizmoBehaviour behaviour)
    {
        if (Instance is { } settings) behaviour.LookAndFeel = settings._boxColliderLookAndFeel;
    }

    public static void SetLookAndFeel(SphereColliderGizmoBehaviour behaviour)
    {
        if (Instance is { } settings) behaviour.LookAndFeel = settings._sphereColliderLookAndFeel;
    }

    public static void SetLookAndFeel(CapsuleColliderGizmoBehaviour behaviour)
    {
        if (Instance is { } settings) behaviour.LookAndFeel = settings._capsuleColliderLookAndFeel;
    }
}
