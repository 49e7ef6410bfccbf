/*
 * Switches a renderer and an optional line renderer on and off with the gizmo, and feeds their
 * shader positions, sizes and colours. A change of the active object only raises a flag; the next
 * LateUpdate looks up the gizmo and bounds control, toggles the renderers, and then writes the
 * values. That order matters, because toggling decides which materials receive them. Awake keeps
 * the original materials, and hiding puts them back.
 */
using Talven.Foundation.Runtime;
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Xr.Interaction.Gizmo;
using Talven.Xr.Interaction.Manipulation;

namespace Talven.Ar;

/// <summary>
/// Shows a hidden environment renderer in AR while the active object's move gizmo shows, with one material
/// whose shader draws the real surface near the object with feathered edges (red on a collision). The
/// shader values are written every frame; the active object is looked up only when it changes.
/// </summary>
public class FeatheredMesh : Component
{
    /// <summary>
    /// Used as the position when there is no object or gizmo to draw around. Zero would not do,
    /// since the origin is a real place in the scene.
    /// </summary>
    public static readonly Vector3 Far = new(100000f, 0f, 0f);

    private static readonly int ObjectPositionId = Shader.PropertyToID("_ObjectPosition");
    private static readonly int GizmoPositionId = Shader.PropertyToID("_GizmoPosition");
    private static readonly int ObjectScaleId = Shader.PropertyToID("_ObjectScale");
    private static readonly int GizmoScaleId = Shader.PropertyToID("_GizmoScale");
    private static readonly int GizmoColorId = Shader.PropertyToID("_GizmoColor");
    private static readonly int ObjectColorId = Shader.PropertyToID("_ObjectColor");
    private static readonly int IsPlaneId = Shader.PropertyToID("_IsPlane");
    private static readonly int FeatherEdgesId = Shader.PropertyToID("_FeatherEdges");

    public Color NormalColor = new(0.9f, 1f, 0.9f, 1f);
    public Color CollisionColor = new(1f, 0f, 0f, 1f);
    public bool IsPlane;
    public bool FeatherEdges = true;
    public Material? MeshMaterial;

    private Renderer? _renderer;
    private LineRenderer? _lineRenderer;
    private ObjectInteractionState? _objectInteractionState;
    private SceneObject? _activeObject;
    private SceneObject? _gizmoObject;
    private BoundsControlOverride? _boundsControlOverride;
    private ObjectManipulatorGizmoController? _gizmoController;
    /// <summary>
    /// The materials found in Awake, given back to the renderer when it is hidden.
    /// </summary>
    private Material?[] _originalMaterials = [];
    /// <summary>
    /// The materials Write fills at present: the originals while hidden, those read back from the
    /// renderer while shown.
    /// </summary>
    private Material?[] _rendererMaterials = [];
    private Material?[] _lineMaterials = [];
    private bool _activeObjectChanged;
    private bool _showRenderer;

    public bool Shown => _showRenderer;

    protected override void Awake()
    {
        // A LineRenderer is a Renderer too, so it is left out here and fetched on its own below.
        _renderer = GetComponents<Renderer>().FirstOrDefault(r => r is not LineRenderer);
        _lineRenderer = GetComponent<LineRenderer>();
        _originalMaterials = _renderer?.Materials ?? [];
        _rendererMaterials = _originalMaterials;
        _lineMaterials = _lineRenderer?.Materials ?? [];
        StartUp();
    }

    private void StartUp()
        => TaskFailures.Run(async () =>
    {
        try
        {
            _objectInteractionState = await TalvenStateManager.GetSingletonAsync<ObjectInteractionState>(this);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // The object can be destroyed during the await, after OnDestroy has cleared the
        // subscriptions; a new one would then stay behind.
        if (IsDestroyed) return;
        TalvenStateManager.Subscribe(this, OnActiveObjectChanged, _objectInteractionState.ActiveObject);
    }, "[AR]", "FeatheredMesh.StartUp");

    /// <summary>
    /// Forces a fresh lookup in the next LateUpdate, even if the active object has not changed.
    /// </summary>
    protected override void OnEnable() => _activeObjectChanged = true;

    protected override void OnDisable() => ToggleRenderers(false);

    protected override void OnDestroy()
    {
        // Does nothing if OnDisable has already hidden the renderers.
        ToggleRenderers(false);
        TalvenStateManager.ClearAllSubscriptions(this);
    }

    private void OnActiveObjectChanged() => _activeObjectChanged = true;

    protected override void LateUpdate()
    {
        UpdateVisibility();
        WriteShaderValues();
    }

    private void UpdateVisibility()
    {
        if (_activeObjectChanged)
        {
            _activeObjectChanged = false;
            // Null until StartUp has obtained the state; the lookups below then give null as well
            // and nothing is shown.
            _activeObject = _objectInteractionState?.ActiveObject.Value;
            if (_activeObject is { IsDestroyed: true }) _activeObject = null;
            _gizmoController = _activeObject?.GetComponentInParent<ObjectManipulatorGizmo>()?.ObjectManipulatorGizmoController;
            _gizmoObject = _gizmoController ? _gizmoController!.SceneObject : null;
            _boundsControlOverride = _activeObject?.GetComponentInParent<BoundsControlOverride>();
        }
        // Checked each frame and not only on a change of object, because the gizmo can be hidden,
        // shown or destroyed while the same object stays active.
        ToggleRenderers(_gizmoObject is { IsDestroyed: false } gizmo && gizmo.ActiveSelf);
    }

    private void ToggleRenderers(bool on)
    {
        // Materials are swapped only on a real change. The field starts false, so a first call
        // with false leaves the renderer as the scene set it.
        if (on == _showRenderer) return;
        _showRenderer = on;
        if (_renderer)
        {
            _renderer!.Enabled = on;
            _renderer.SharedMaterials = on ? [MeshMaterial] : _originalMaterials;
            // Read back after the swap, so that Write works on the materials the renderer hands
            // out and not on MeshMaterial itself.
            _rendererMaterials = on ? _renderer.Materials : _originalMaterials;
        }
        if (_lineRenderer) _lineRenderer!.Enabled = on;
    }

    private void WriteShaderValues()
    {
        // These defaults hold while nothing is shown. With a gizmo but no bounds collider, only
        // the gizmo position changes and the object stays at Far.
        var objectPosition = Far;
        var gizmoPosition = Far;
        var objectScale = Vector3.One;
        var gizmoScale = Vector3.One;
        if (_showRenderer && _gizmoObject is { IsDestroyed: false } gizmo) gizmoPosition = gizmo.Transform.Position;
        if (_showRenderer && _boundsControlOverride is { IsDestroyed: false } control && BoundsCollider(control) is { } collider)
        {
            var bounds = collider.Bounds;
            var e = bounds.Extents;
            objectPosition = bounds.Center;
            // Each size is the collider's extent plus a margin of 0.6: an extent of 0.4 gives 1.0.
            objectScale = new Vector3(MathF.Max(0.5f, e.X + 0.6f), MathF.Max(0.5f, e.Y + 0.6f), MathF.Max(0.5f, e.Z + 0.6f));
            // The gizmo area is flat, with a fixed height of 0.1, and at least 0.75 wide: an
            // extent of 0.1 gives 0.7, raised to 0.75, while 0.4 gives 1.0.
            gizmoScale = new Vector3(MathF.Max(0.75f, e.X + 0.6f), 0.1f, MathF.Max(0.75f, e.Z + 0.6f));
        }
        // Without a living controller the pattern fails, which counts as no collision.
        bool collision = _gizmoController is { IsDestroyed: false, CollisionDetected: true };
        var objectColor = collision ? CollisionColor : NormalColor;
        Write(_rendererMaterials, objectPosition, gizmoPosition, objectScale, gizmoScale, objectColor);
        Write(_lineMaterials, objectPosition, gizmoPosition, objectScale, gizmoScale, objectColor);
    }

    private void Write(Material?[] materials, Vector3 objectPosition, Vector3 gizmoPosition, Vector3 objectScale, Vector3 gizmoScale, Color objectColor)
    {
        foreach (var material in materials)
        {
            if (material is null) continue;
            material.SetVector(ObjectPositionId, new Vector4(objectPosition, 0f));
            material.SetVector(GizmoPositionId, new Vector4(gizmoPosition, 0f));
            material.SetVector(ObjectScaleId, new Vector4(objectScale, 0f));
            material.SetVector(GizmoScaleId, new Vector4(gizmoScale, 0f));
            // The gizmo keeps the normal colour during a collision; only the object colour
            // changes.
            material.SetColor(GizmoColorId, NormalColor);
            material.SetColor(ObjectColorId, objectColor);
            material.SetInt(IsPlaneId, IsPlane ? 1 : 0);
            material.SetInt(FeatherEdgesId, FeatherEdges ? 1 : 0);
        }
    }

    // The box the bounds control measures: its override, else the target's own box.
    private static Collider? BoundsCollider(BoundsControlOverride control)
    {
        if (control.BoundsOverride is { IsDestroyed: false } box) return box;
        // A missing or destroyed target falls back to the control's own object. A null result,
        // when there is no box, keeps the object at Far in WriteShaderValues.
        var target = control.Target is { IsDestroyed: false } t ? t : control.SceneObject;
        return target.GetComponent<BoxCollider>();
    }
}
