using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>
/// A cursor that sits where its pointer's focus ends, turned to the surface. Updated after late
/// updates; subclasses replace how it moves or looks.
/// </summary>
public class BaseCursor : Component
{
    private bool _visible = true;
    private bool? _shown;
    private List<Renderer>? _renderers;

    public Pointer? Pointer { get; set; }

    /// <summary>Gives the cursor a small white disc when it starts (templates carry the flag, not the mesh).</summary>
    public bool BuildDefaultVisual { get; set; }

    /// <summary>How far in front of the surface the cursor floats.</summary>
    public float SurfaceCursorDistance { get; set; } = 0.004f;

    /// <summary>Where the cursor sits when the pointer hits nothing.</summary>
    public float DefaultCursorDistance { get; set; } = 2f;

    public bool UseUnscaledTime { get; set; } = true;

    /// <summary>Seconds to reach the target position; 0 moves at once.</summary>
    public float PositionLerpTime { get; set; }

    public float RotationLerpTime { get; set; }

    public bool IsVisible => _visible && (Pointer is null || Pointer.IsVisible && Pointer.IsInteractionEnabled);

    /// <summary>Whether the pointer currently rests on an object.</summary>
    public bool IsOnObject => Pointer?.Result.CurrentPointerTarget is not null;

    protected override void Start()
    {
        if (!BuildDefaultVisual || GetComponent<Renderer>() is not null) return;
        SceneObject.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Sphere);
        SceneObject.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = Color.White };
        _renderers = null;
        _shown = null;
    }

    public virtual void SetVisibility(bool visible)
    {
        _visible = visible;
        ApplyVisibility(IsVisible);
    }

    /// <summary>Moves the cursor to the pointer's focus point (called every frame by the focus provider).</summary>
    public virtual void UpdateCursorTransform()
    {
        if (Pointer is not { IsDestroyed: false } pointer) return;
        var details = pointer.Result.Details;
        Vector3 target;
        Quaternion rotation;
        if (pointer.Result.CurrentPointerTarget is not null)
        {
            target = details.Point + details.Normal * SurfaceCursorDistance;
            rotation = details.Normal.LengthSquared() > 1e-8f ? Mathx.LookRotation(-details.Normal, Vector3.UnitY) : pointer.Rotation;
        }
        else
        {
            target = pointer.Position + Vector3.Transform(Vector3.UnitZ, pointer.Rotation) * DefaultCursorDistance;
            rotation = pointer.Rotation;
        }
        float dt = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float tp = PositionLerpTime > 0f ? Math.Clamp(dt / PositionLerpTime, 0f, 1f) : 1f;
        float tr = RotationLerpTime > 0f ? Math.Clamp(dt / RotationLerpTime, 0f, 1f) : 1f;
        Transform.SetPositionAndRotation(Vector3.Lerp(Transform.Position, target, tp), Quaternion.Slerp(Transform.Rotation, rotation, tr));
        ApplyVisibility(IsVisible);
    }

    /// <summary>Shows or hides the cursor's renderers.</summary>
    protected virtual void ApplyVisibility(bool visible)
    {
        if (_shown == visible) return;
        _shown = visible;
        _renderers ??= SceneObject.GetComponentsInChildren<Renderer>(true);
        foreach (var r in _renderers)
            if (r) r.Enabled = visible;
    }
}
