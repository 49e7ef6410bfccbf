/*
 * Makes colliders visible by drawing shared meshes over them. Each enabled renderer keeps a set of
 * colliders, which Refresh rebuilds from a socket collider plus either the hand-picked list or the
 * children of the tracked object. Turning the static switch on refreshes the enabled renderers;
 * between refreshes, colliders can be added or removed singly. LateUpdate then sends the set
 * through RenderCollider, which places box, sphere or capsule meshes by the collider's shape and
 * transform. The meshes, the switch and the renderer list are static and are cleared together by
 * the registered reset.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Procedures.Player;

/// <summary>
/// Draws box, sphere and capsule colliders as meshes every frame while the process-wide switch is on (or, for a
/// renderer of hand-picked colliders, always). Nothing is created per collider: the meshes are submitted for the frame.
/// </summary>
public class ColliderRenderer : Component, IColliderRenderer
{
    /// <summary>
    /// Holds the enabled renderers only: OnEnable adds and OnDisable removes.
    /// </summary>
    private static readonly List<ColliderRenderer> _colliderRenderers = new();
    private static Mesh? _boxMesh;
    private static Mesh? _sphereMesh;
    private static Mesh? _capsuleMeshTop;
    private static Mesh? _capsuleMeshMid;
    private static bool _showColliders;

    /// <summary>
    /// Static state would outlive a reset, so the callback drops the meshes, switch, renderers and
    /// event subscribers together.
    /// </summary>
    static ColliderRenderer() => StaticResets.Register("Player.ColliderRenderer", () =>
    {
        _colliderRenderers.Clear();
        _boxMesh = _sphereMesh = _capsuleMeshTop = _capsuleMeshMid = null;
        _showColliders = false;
        OnShowCollidersChanged = null;
    });

    /// <summary>Raised after <see cref="ShowColliders"/> changed, with the new value.</summary>
    public static event Action<bool>? OnShowCollidersChanged;

    [SerializeField] internal Material? _material;
    [SerializeField] internal Material? _triggerMaterial;
    [SerializeField] internal bool _drawHandpickedColliders;
    public Transform? TrackObject;
    public List<Collider> HandpickedColliders = new();
    public BoxCollider? SocketCollider;
    private readonly HashSet<Collider> _colliders = new();
    internal int _renderLayer;
    private bool _initialized;
    internal int _longitudes = 32;
    internal int _latitudes = 8;
    /// <summary>
    /// Kept after the first drawing frame so that no new delegate is made per frame.
    /// </summary>
    private Action<Mesh, Matrix4x4, Material>? _draw;

    public static bool ShowColliders
    {
        get => _showColliders;
        set
        {
            // Setting the same value again neither refreshes nor raises the event.
            if (_showColliders == value) return;
            _showColliders = value;
            // The field must be set first, because the refresh returns early while the switch is
            // off. Subscribers are told last and so find the sets up to date.
            RefreshColliderRenderers();
            OnShowCollidersChanged?.Invoke(value);
        }
    }

    public IReadOnlyCollection<Collider> Colliders => _colliders;

    public bool DrawHandpickedColliders
    {
        get => _drawHandpickedColliders;
        set => _drawHandpickedColliders = value;
    }

    public Material? Material
    {
        get => _material;
        set => _material = value;
    }

    public Material? TriggerMaterial
    {
        get => _triggerMaterial;
        set => _triggerMaterial = value;
    }

    public static void RefreshColliderRenderers()
    {
        // While the switch is off the sets may be out of date; turning it on rebuilds them.
        if (!_showColliders) return;
        foreach (var renderer in _colliderRenderers) renderer.Refresh();
    }

    protected override void OnEnable()
    {
        if (!_colliderRenderers.Contains(this)) _colliderRenderers.Add(this);
        // A disabled renderer misses the refreshes of the switch, so it catches up here.
        Refresh();
    }

    protected override void OnDisable() => _colliderRenderers.Remove(this);

    /// <summary>
    /// Rebuilds the set from scratch, so colliders added singly stay only if the configured sources
    /// contain them too.
    /// </summary>
    public void Refresh()
    {
        if (!_initialized) Init();
        _colliders.Clear();
        // The socket collider is included in both modes; as the set holds each collider once,
        // finding it again below does no harm.
        if (SocketCollider is not null) _colliders.Add(SocketCollider);
        if (_drawHandpickedColliders)
        {
            foreach (var collider in HandpickedColliders)
                if (collider is not null) _colliders.Add(collider);
        }
        else if (TrackObject is { } track && track)
        {
            // Inactive children are collected too, since DrawColliders tests activity each frame
            // and they then appear as soon as they are activated.
            foreach (var collider in track.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true)) _colliders.Add(collider);
        }
    }

    private void Init()
    {
        _initialized = true;
        // Without an explicit target the renderer tracks its own object and what lies below it.
        TrackObject ??= Transform;
        // Each renderer draws on its own object's layer.
        _renderLayer = SceneObject.Layer;
        EnsureMeshes(_longitudes, _latitudes);
    }

    // Built once, by the first renderer that needs them, and shared by all.
    private static void EnsureMeshes(int longitudes, int latitudes)
    {
        // The box mesh stands for all four. Once they are built, the counts passed by later
        // callers have no effect.
        if (_boxMesh is not null) return;
        _boxMesh = Primitives.GetMesh(PrimitiveType.Cube);
        _sphereMesh = Primitives.GetMesh(PrimitiveType.Sphere);
        _capsuleMeshTop = BuildCircularMesh(longitudes, latitudes, true);
        _capsuleMeshMid = BuildCircularMesh(longitudes, 1, false);
    }

    public void AddCollider(Collider collider)
    {
        // Ignored while the switch is off, as turning it on collects the colliders anew.
        if (_showColliders) _colliders.Add(collider);
    }

    public void RemoveCollider(Collider collider) => _colliders.Remove(collider);

    void IColliderRenderer.Add(Collider collider) => AddCollider(collider);

    void IColliderRenderer.Remove(Collider collider) => RemoveCollider(collider);

    protected override void LateUpdate() => DrawColliders();

    /// <summary>Submits this frame's meshes for every drawable collider of the set.</summary>
    internal void DrawColliders()
    {
        // A hand-picked renderer draws even with the switch off.
        if (!_showColliders && !_drawHandpickedColliders) return;
        _draw ??= (mesh, matrix, material) => Graphics.DrawMesh(mesh, matrix, material, _renderLayer);
        foreach (var collider in _colliders)
        {
            // Colliders can be destroyed, disabled or hidden after they were collected, so each is
            // tested again every frame.
            if (collider is null || !collider || !collider.Enabled || !collider.SceneObject.ActiveInHierarchy) continue;
            var material = collider.IsTrigger ? _triggerMaterial : _material;
            if (material is null) continue;
            RenderCollider(collider, material, _draw);
        }
    }

    /// <summary>Submits the meshes of one collider through <paramref name="draw"/>: one for a box or sphere, three for a capsule.</summary>
    public static void RenderCollider(Collider collider, Material material, Action<Mesh, Matrix4x4, Material> draw)
    {
        EnsureMeshes(32, 8);
        // System.Numerics multiplies row vectors, so in the products below the collider's own
        // offset and size apply first and its object's transform second.
        var m = collider.Transform.LocalToWorldMatrix;
        switch (collider)
        {
            case BoxCollider box:
                draw(_boxMesh!, Mathx.TRS(box.Center, Quaternion.Identity, box.Size) * m, material);
                break;
            case SphereCollider sphere:
                // The scale is the diameter, as the sphere primitive is taken to be one unit
                // across.
                draw(_sphereMesh!, Mathx.TRS(sphere.Center, Quaternion.Identity, new Vector3(2f * sphere.Radius)) * m, material);
                break;
            case CapsuleCollider capsule:
                float r = capsule.Radius, h = capsule.Height;
                // The capsule meshes stand along Y; direction 2 turns them onto Z, 0 onto X, and
                // other values leave them upright.
                var rotation = capsule.Direction switch
                {
                    2 => Mathx.FromEuler(90f, 0f, 0f),
                    0 => Mathx.FromEuler(0f, 0f, 90f),
                    _ => Quaternion.Identity,
                };
                var up = Vector3.Transform(Vector3.UnitY, rotation);
                // Distance from the center to each hemisphere's center: height 2 and radius 0.5
                // give 0.5, which leaves a straight part of length 1.
                float a = h / 2f - r;
                var top = capsule.Center + a * up;
                var bottom = capsule.Center - a * up;
                draw(_capsuleMeshTop!, Mathx.TRS(top, rotation, new Vector3(r)) * m, material);
                // The same hemisphere serves as the lower cap: it is first flipped about X, then
                // turned onto the capsule's axis.
                draw(_capsuleMeshTop!, Mathx.TRS(bottom, rotation * Mathx.FromEuler(180f, 0f, 0f), new Vector3(r)) * m, material);
                // The cylinder mesh starts at y = 0, so it is placed at the bottom center and
                // stretched upward by the straight length.
                draw(_capsuleMeshMid!, Mathx.TRS(bottom, rotation, new Vector3(r, h - 2f * r, r)) * m, material);
                break;
            default:
                Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[ColliderRenderer] Can't draw collider of type: {0} {1}", collider.GetType(), collider), collider);
                break;
        }
    }

    /// <summary>
    /// A ring mesh of quads: bent, the unit hemisphere with its pole on +Y; straight, the open unit cylinder from y = 0 to 1.
    /// </summary>
    public static Mesh BuildCircularMesh(int longitudes, int latitudes, bool bend)
    {
        // The first and last columns lie at the same angle, so the seam has two sets of vertices.
        // With 32 by 8 this makes 33 * 9 = 297 vertices and 256 quads.
        var vertices = new Vector3[(longitudes + 1) * (latitudes + 1)];
        var quads = new List<int>(longitudes * latitudes * 4);
        for (int i = 0; i <= longitudes; i++)
        {
            float theta = 2f * MathF.PI * i / longitudes;
            for (int k = 0; k <= latitudes; k++)
            {
                float t = (float)k / latitudes;
                // Bent, k runs from the rim (height 0, radius 1) to the pole (height 1, radius 0)
                // along a quarter circle.
                float y = bend ? MathF.Sin(t * MathF.PI / 2f) : t;
                float rho = bend ? MathF.Cos(t * MathF.PI / 2f) : 1f;
                int index = i * (latitudes + 1) + k;
                vertices[index] = new Vector3(rho * MathF.Cos(theta), y, rho * MathF.Sin(theta));
                // Joins this vertex to the previous column and row, which exist only from 1 on.
                // With 8 latitudes, i = 1 and k = 1 give index 10 and the quad 0, 1, 10, 9. At the
                // pole two corners coincide.
                if (i > 0 && k > 0) quads.AddRange(new[] { index - latitudes - 2, index - latitudes - 1, index, index - 1 });
            }
        }
        var mesh = new Mesh(bend ? "Collider hemisphere" : "Collider cylinder") { Vertices = vertices };
        mesh.SetIndices(quads.ToArray(), MeshTopology.Quads, 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
