using System.Numerics;
using Talven.Engine;

namespace Talven.Procedures.Inspector;

/// <summary>
/// Draws colliders as meshes: the process-wide switch that shows them in the builder, and the shape drawing that the
/// collider display and the scene picking share (boxes, spheres and capsules; other kinds are not drawn).
/// </summary>
public class ColliderRenderer : Component
{
    private static bool _showColliders;

    static ColliderRenderer() => StaticResets.Register("Procedures.ColliderRenderer", () =>
    {
        _showColliders = false;
        OnShowCollidersChanged = null;
        Renderers.Clear();
    });

    /// <summary>Raised after the switch changed, with its new value.</summary>
    public static event Action<bool>? OnShowCollidersChanged;

    /// <summary>Whether colliders are shown (and can be picked in the builder's scene); off at start.</summary>
    public static bool ShowColliders
    {
        get => _showColliders;
        set
        {
            if (_showColliders == value) return;
            _showColliders = value;
            RefreshColliderRenderers();
            OnShowCollidersChanged?.Invoke(value);
        }
    }

    private static readonly List<ColliderRenderer> Renderers = new();
    private readonly List<Collider> _colliders = new();
    private Material? _material;

    /// <summary>The object whose colliders (its own and all below it, inactive ones too) are drawn; none: its own.</summary>
    public Transform? TrackObject { get; set; }

    /// <summary>Collects the tracked object's colliders again.</summary>
    public void Refresh()
    {
        _colliders.Clear();
        var tracked = TrackObject is { IsDestroyed: false } t ? t : Transform;
        _colliders.AddRange(tracked.SceneObject.GetComponentsInChildren<Collider>(true));
    }

    /// <summary>While colliders are shown, every enabled renderer collects its colliders again.</summary>
    public static void RefreshColliderRenderers()
    {
        if (!_showColliders) return;
        foreach (var renderer in Renderers.ToArray()) renderer.Refresh();
    }

    protected override void OnEnable()
    {
        if (!Renderers.Contains(this)) Renderers.Add(this);
        Refresh();
    }

    protected override void OnDisable() => Renderers.Remove(this);

    protected override void LateUpdate()
    {
        if (!ShowColliders) return;
        _material ??= new Material(Shader.Find("Unlit/Transparent")!) { Name = "Collider Display", Color = new Color(0.3f, 0.9f, 0.4f, 0.35f) };
        foreach (var collider in _colliders)
        {
            if (collider is null || collider.IsDestroyed || !collider.Enabled || !collider.SceneObject.ActiveInHierarchy) continue;
            RenderCollider(collider, _material, static (mesh, matrix, material) => Graphics.DrawMesh(mesh, matrix, material));
        }
    }

    /// <summary>Hands the meshes that show the collider's shape, with their world matrices, to the draw action.</summary>
    public static void RenderCollider(Collider collider, Material material, Action<Mesh, Matrix4x4, Material> draw)
    {
        ArgumentNullException.ThrowIfNull(collider);
        var world = collider.Transform.LocalToWorldMatrix;
        switch (collider)
        {
            case BoxCollider box:
                draw(Primitives.GetMesh(PrimitiveType.Cube), Mathx.TRS(box.Center, Quaternion.Identity, box.Size) * world, material);
                break;
            case SphereCollider sphere:
                float d = sphere.Radius * 2f;
                draw(Primitives.GetMesh(PrimitiveType.Sphere), Mathx.TRS(sphere.Center, Quaternion.Identity, new Vector3(d)) * world, material);
                break;
            case CapsuleCollider capsule:
                // The unit capsule is 2 high and 1 wide along Y.
                var axis = capsule.Direction switch
                {
                    0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
                    2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
                    _ => Quaternion.Identity,
                };
                float r = capsule.Radius, h = Math.Max(capsule.Height, 2f * r);
                draw(Primitives.GetMesh(PrimitiveType.Capsule), Mathx.TRS(capsule.Center, axis, new Vector3(2f * r, h / 2f, 2f * r)) * world, material);
                break;
            default:
                Log.Warning($"[ColliderRenderer] Can't draw collider of type: {collider.GetType().Name} {collider}", collider);
                break;
        }
    }
}
