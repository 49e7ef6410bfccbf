using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>
/// A pointer: something that focuses one object per frame (near grab sphere, poke, ray, mouse, touch,
/// gaze) and raises pointer events on it. The focus provider steps every enabled pointer; a pointer
/// needs no controller. Members subclasses change are virtual.
/// </summary>
public abstract class Pointer : Component
{
    private static readonly List<Pointer> EnabledPointers = new();
    private static uint _nextId;
    private readonly List<InputAction> _pressed = new(2);
    private string? _name;

    static Pointer() => StaticResets.Register("Platform.InputToolkit.Pointers", EnabledPointers.Clear);

    /// <summary>Every enabled pointer, in the order they were enabled.</summary>
    public static IReadOnlyList<Pointer> All => EnabledPointers;

    public uint PointerId { get; private set; }

    public virtual string PointerName
    {
        get => _name ?? (IsDestroyed ? "" : SceneObject.Name);
        set => _name = value;
    }

    /// <summary>The controller that moves and presses this pointer; none for a free-standing pointer.</summary>
    public IController? Controller { get; set; }

    /// <summary>The input source the pointer reports as its parent.</summary>
    public IInputSource? InputSourceParent { get; set; }

    /// <summary>Where queries start; the pointer's own transform when none.</summary>
    public Transform? RaycastOrigin { get; set; }

    public BaseCursor? BaseCursor { get; set; }

    /// <summary>Layer masks in priority order for this pointer; the profile's when null.</summary>
    public LayerMask[]? PrioritizedLayerMasksOverride { get; set; }

    /// <summary>How far the pointer reaches, in metres.</summary>
    public float PointerExtent { get; set; } = 10f;

    /// <summary>The select action: pressing it on a focused object raises pointer events.</summary>
    public InputAction PointerAction { get; set; } = ToolkitActions.Select;

    /// <summary>The grab action: a second action that raises pointer events (none to ignore it).</summary>
    public InputAction GrabAction { get; set; } = ToolkitActions.GripPress;

    public PointerResult Result { get; } = new();

    /// <summary>While locked (a press is held) the focus stays on its object.</summary>
    public bool IsFocusLocked { get; set; }

    public bool IsVisible { get; private set; } = true;

    /// <summary>Whether behaviours and near-before-far mediation leave the pointer on this frame.</summary>
    public bool IsActive { get; internal set; } = true;

    public virtual bool IsNearPointer => false;

    /// <summary>For a near pointer: whether something it can act on is close this frame.</summary>
    public virtual bool IsNearObject => false;

    /// <summary>For a near pointer: the distance to the nearest surface it found this frame.</summary>
    public virtual bool TryGetDistanceToNearestSurface(out float distance)
    {
        distance = float.MaxValue;
        return false;
    }

    /// <summary>For a near pointer: the nearest surface's normal, pointing back at the pointer.</summary>
    public virtual bool TryGetNormalToNearestSurface(out Vector3 normal)
    {
        normal = Vector3.Zero;
        return false;
    }

    public virtual bool IsInteractionEnabled => IsActive && IsActiveAndEnabled && (Controller?.Enabled ?? true);

    public IReadOnlyList<InputAction> PressedActions => _pressed;

    public bool IsSelectPressed => _pressed.Contains(PointerAction);

    public bool IsGrabPressed => GrabAction != InputAction.None && _pressed.Contains(GrabAction);

    public virtual Vector3 Position => RaycastOrigin is { IsDestroyed: false } o ? o.Position : Transform.Position;

    public virtual Quaternion Rotation => RaycastOrigin is { IsDestroyed: false } o ? o.Rotation : Transform.Rotation;

    /// <summary>Whether a grab-action press on the target may raise events.</summary>
    public virtual bool ShouldGrabActionBeTriggered(SceneObject? target) => true;

    /// <summary>Whether a select-action press on the target may raise events.</summary>
    public virtual bool ShouldPointerActionBeTriggered(SceneObject? target) => true;

    protected override void Awake()
    {
        if (PointerId == 0) PointerId = ++_nextId;
    }

    protected override void OnEnable() => EnabledPointers.Add(this);

    protected override void OnDisable()
    {
        EnabledPointers.Remove(this);
        ToolkitInputSystem.Instance?.OnPointerDisabled(this);
    }

    /// <summary>
    /// Before the query: the pointer moves to its controller's pose, unless its raycast origin is something else that
    /// moves on its own; an origin among the pointer's own children rides with it.
    /// </summary>
    public virtual void OnPreSceneQuery()
    {
        if ((RaycastOrigin is null || RaycastOrigin.IsChildOf(Transform)) && Controller is BaseController { TrackingState: TrackingState.Tracked } c)
        {
            var pose = PoseFrom(c);
            Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        }
    }

    /// <summary>The pose the pointer takes from its controller (the pointer pose; near pointers take others).</summary>
    protected virtual Pose PoseFrom(BaseController controller) => controller.PointerPose;

    /// <summary>Finds what the pointer points at. Masks are in priority order.</summary>
    public abstract bool QueryScene(LayerMask[] masks, out FocusDetails details);

    /// <summary>After the focus was settled for this frame.</summary>
    public virtual void OnPostSceneQuery() { }

    /// <summary>Just before the focused object changes.</summary>
    public virtual void OnPreCurrentPointerTargetChange() { }

    /// <summary>Per-frame step after the focus and events (after late updates): visuals.</summary>
    public virtual void OnFrameStep() { }

    /// <summary>Draws the pointer's line (when it has one) to its focus point.</summary>
    public virtual void PostUpdateLineRenderers() { }

    public virtual void SetVisibility(bool visible)
    {
        IsVisible = visible;
        if (BaseCursor is { IsDestroyed: false } cursor) cursor.SetVisibility(visible);
    }

    public virtual void OnSourceDetected(SourceStateEventData eventData) { }

    public virtual void OnSourceLost(SourceStateEventData eventData)
    {
        _pressed.Clear();
        IsFocusLocked = false;
    }

    public virtual void OnInputDown(InputEventData eventData) { }

    public virtual void OnInputUp(InputEventData eventData) { }

    internal void AddPressed(InputAction action)
    {
        if (!_pressed.Contains(action)) _pressed.Add(action);
    }

    internal bool RemovePressed(InputAction action) => _pressed.Remove(action);

    internal void ClearPressed() => _pressed.Clear();

    /// <summary>A ray query over prioritized masks: the first mask with a hit wins.</summary>
    protected static bool RaycastPrioritized(Vector3 origin, Vector3 direction, float distance, LayerMask[] masks, out FocusDetails details)
    {
        details = default;
        for (int i = 0; i < masks.Length; i++)
        {
            if (!Physics.Raycast(origin, direction, out var hit, distance, masks[i], QueryTriggerInteraction.Ignore)) continue;
            details = Details(hit, hit.Distance);
            return true;
        }
        return false;
    }

    protected static FocusDetails Details(RaycastHit hit, float distance)
    {
        var obj = hit.SceneObject;
        var details = new FocusDetails { RayDistance = distance, Point = hit.Point, Normal = hit.Normal, Object = obj, LastRaycastHit = hit.Collider };
        if (obj is not null)
        {
            details.PointLocalSpace = obj.Transform.InverseTransformPoint(hit.Point);
            details.NormalLocalSpace = obj.Transform.InverseTransformDirection(hit.Normal);
        }
        return details;
    }

    public override string ToString() => $"{PointerName} ({GetType().Name} {PointerId})";
}
