using System.Numerics;
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Xr.Interaction.Gizmo;

namespace Talven.Xr.Interaction.Manipulation;

/// <summary>
/// The application's bounds control: the box and handles of a selected viewer. Each handle drag proposes its
/// scale, turn or move as an event so snapping can rewrite it; a move handle knows how far the object may go
/// before it hits something; presses with any other action go to the object manipulator, so the object can be
/// grabbed through its box.
/// </summary>
public class BoundsControlOverride : BoundsControl
{
    public const string TELEPORT_SURFACE_LAYER_NAME = "TeleportSurface";

    /// <summary>The limit of a move drag with nothing in the way, in metres along the handle's axis.</summary>
    public const float FreeTranslationDistance = 1000f;

    private const float CastBackOff = 0.01f;
    private const float CastMargin = 0.001f;
    private const float MinNegativeTravel = 0.01f;

    public InputAction handleInputAction = InputAction.None;
    public bool exportScaleValue = true;
    public bool exportRotationValue = true;
    public bool exportTranslationValue = true;
    public LayerMask rotationCollisionLayerMask = LayerMask.Nothing;
    public LayerMask translationCollisionLayerMask = LayerMask.Nothing;

    private MinMaxScaleConstraint? _scaleConstraint;
    private ObjectManipulatorOverride? _objectManipulator;
    private ViewerRoot? _viewerRoot;
    private RigidBody? _rigidbody;
    private XrKit_Bounds_Override? _xrKitBoundsOverride;
    private ObjectManipulatorGizmo? _objectManipulatorGizmo;
    private Vector3 _maxTranslationPosition;
    private Vector3 _minTranslationPosition;
    private Vector3 _currentHandleAxis;
    private int _teleportSurface = -1;
    private HandleCursorInfo? _currentlyGrabbedHandle;
    private readonly Dictionary<Pointer, ToolkitPointerEventData> _reroutedPointerEventData = new();
    private readonly Collider[] _overlap = new Collider[1];
    private readonly Action<ManipulationEventData> _onManipulationEnded;

    public BoundsControlOverride() => _onManipulationEnded = OnManipulationEnded;

    /// <summary>Scale proposal (scale, pointer); the listener applies it with <see cref="ApplyScale"/>.</summary>
    public event Action<Vector3, Pointer>? OnScalingReady;

    /// <summary>Rotation proposal (pivot, axis, angle in degrees, pointer).</summary>
    public event Action<Vector3, Vector3, float, Pointer>? OnRotationReady;

    /// <summary>Translation proposal (position, pointer).</summary>
    public event Action<Vector3, Pointer>? OnTranslationReady;

    public event Action<HandleCursorInfo>? OnHandleGrabbed;

    public event Action? OnHandleReleased;

    public event Action<HandleCursorInfo>? OnRotationHandleGrabbed;

    /// <summary>The box was shown.</summary>
    public event Action<bool>? OnPointerEnter;

    /// <summary>The box was hidden.</summary>
    public event Action? OnPointerExit;

    public Vector3 GetMaxTranslationDistance => _maxTranslationPosition;

    public Vector3 GetMinTranslationDistance => _minTranslationPosition;

    /// <summary>The handle grabbed last.</summary>
    public HandleCursorInfo? CurrentlyGrabbedHandle => _currentlyGrabbedHandle;

    /// <summary>Pointers whose presses currently go to the object manipulator.</summary>
    public int ReroutedPointerCount => _reroutedPointerEventData.Count;

    public IReadOnlyCollection<Pointer> FocusedPointerSet => FocusedPointers;

    private XrKit_Bounds_Override? BoundsSetup => _xrKitBoundsOverride is { IsDestroyed: false } s ? s : _xrKitBoundsOverride = GetComponent<XrKit_Bounds_Override>();

    private bool IsEnvironmentViewer => BoundsSetup is { IsEnvironmentViewer: true };

    private bool HandleAction(ToolkitPointerEventData e) => e.InputAction == handleInputAction;

    protected override void Awake()
    {
        base.Awake();
        FocusedPointers = new HashSet<Pointer>();
        _scaleConstraint = GetComponent<MinMaxScaleConstraint>();
        _objectManipulator = GetComponent<ObjectManipulatorOverride>();
        _viewerRoot = GetComponent<ViewerRoot>();
        _rigidbody = GetComponent<RigidBody>();
        _xrKitBoundsOverride = GetComponent<XrKit_Bounds_Override>();
        _objectManipulatorGizmo = GetComponent<ObjectManipulatorGizmo>();
    }

    protected override void Start()
    {
        if (_objectManipulator is not null)
        {
            _objectManipulator.OnTwoHandManipulationEnded.AddListener(_onManipulationEnded);
            _objectManipulator.OnManipulationEnded.AddListener(_onManipulationEnded);
        }
        _teleportSurface = Layers.NameToLayer(TELEPORT_SURFACE_LAYER_NAME);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_objectManipulator is not { IsDestroyed: false } m) return;
        m.OnTwoHandManipulationEnded.RemoveListener(_onManipulationEnded);
        m.OnManipulationEnded.RemoveListener(_onManipulationEnded);
    }

    // After the whole object was moved it can be grabbed near again, and the box follows it.
    private void OnManipulationEnded(ManipulationEventData data)
    {
        if (IsDestroyed) return;
        if (GetComponent<NearInteractionGrabbable>() is null) SceneObject.AddComponent<NearInteractionGrabbable>();
        UpdateBounds();
    }

    // ---- the toolkit's hooks ----

    protected override bool Scaling(Vector3 scale, Pointer pointer)
    {
        if (exportScaleValue) OnScalingReady?.Invoke(scale, pointer);
        return exportScaleValue;
    }

    protected override bool Rotating(Vector3 position, Quaternion rotation, Pointer pointer)
    {
        if (!exportRotationValue) return false;
        Mathx.ToAngleAxis(rotation, out float degrees, out var axis);
        OnRotationReady?.Invoke(position, axis, degrees, pointer);
        return false;
    }

    protected override bool Translating(Vector3 position, Pointer pointer)
    {
        if (exportTranslationValue) OnTranslationReady?.Invoke(position, pointer);
        return false;
    }

    protected override void OnPointerEnterAction(bool active) => OnPointerEnter?.Invoke(active);

    protected override void OnPointerExitAction() => OnPointerExit?.Invoke();

    public override void OnFocusEnterInterfaceOverride(FocusEventData eventData)
    {
        if (eventData.Pointer is not PokePointer) FocusedPointers.Add(eventData.Pointer);
    }

    public override void OnFocusExitInterfaceOverride(FocusEventData eventData) => FocusedPointers.Clear();

    // The box's own focus raises the two hooks, so a pointer that leaves the box lets its rerouted presses go.
    public override void OnFocusEnter(FocusEventData eventData)
    {
        base.OnFocusEnter(eventData);
        OnFocusEnterInterfaceOverride(eventData);
    }

    public override void OnFocusExit(FocusEventData eventData)
    {
        base.OnFocusExit(eventData);
        OnFocusExitInterfaceOverride(eventData);
        if (FocusedPointers.Count == 0 && _reroutedPointerEventData.Count > 0)
        {
            var rerouted = _reroutedPointerEventData.Values.ToArray();
            _reroutedPointerEventData.Clear();
            foreach (var e in rerouted) _objectManipulator?.OnPointerUp(e);
        }
        if (!IsEnvironmentViewer) base.ResetVisuals();
    }

    // ---- pointer steps ----

    public override void OnPointerDown(ToolkitPointerEventData eventData)
    {
        if (!HandleAction(eventData))
        {
            if (eventData.Pointer is null || CurrentPointer is not null) return;
            _reroutedPointerEventData[eventData.Pointer] = eventData;
            _objectManipulator?.OnPointerDown(eventData);
            return;
        }
        if (_reroutedPointerEventData.ContainsKey(eventData.Pointer) || CurrentPointer is not null || eventData.Used) return;
        var target = eventData.Pointer.Result.CurrentPointerTarget;
        var type = GetHandleType(target);
        if (type == HandleType.None || target!.GetComponentInParent<HandleCursorInfo>() is not { } info) return;
        SetNearGrabPointers(PointerBehavior.AlwaysOff);
        _currentlyGrabbedHandle = info;
        _currentHandleAxis = info.Axis switch
        {
            HandleAxis.X => Transform.Right,
            HandleAxis.Y => Transform.Up,
            HandleAxis.Z => Transform.Forward,
            _ => _currentHandleAxis,
        };
        if (info.Action == Platform.InputToolkit.HandleAction.Move)
            CalculateTranslationBoundaries(_currentHandleAxis, out _maxTranslationPosition, out _minTranslationPosition);
        else if (type == HandleType.Rotation) OnRotationHandleGrabbed?.Invoke(info);
        OnHandleGrabbed?.Invoke(info);
        base.OnPointerDown(eventData);
    }

    public override void OnPointerDragged(ToolkitPointerEventData eventData)
    {
        if (_reroutedPointerEventData.ContainsKey(eventData.Pointer))
        {
            if (!HandleAction(eventData)) _objectManipulator?.OnPointerDragged(eventData);
            return;
        }
        if (HandleAction(eventData)) base.OnPointerDragged(eventData);
    }

    public override void OnPointerUp(ToolkitPointerEventData eventData)
    {
        if (_reroutedPointerEventData.ContainsKey(eventData.Pointer))
        {
            if (HandleAction(eventData)) return;
            _reroutedPointerEventData.Remove(eventData.Pointer);
            _objectManipulator?.OnPointerUp(eventData);
            return;
        }
        RestoreFloorLayer();
        FocusedPointers.Add(eventData.Pointer);
        if (!ReferenceEquals(eventData.Pointer, CurrentPointer)) return;
        SetNearGrabPointers(PointerBehavior.Default);
        OnHandleReleased?.Invoke();
        if (_rigidbody is { IsDestroyed: false } body) body.IsKinematic = true;
        base.OnPointerUp(eventData);
    }

    private static void SetNearGrabPointers(PointerBehavior behavior) =>
        ToolkitInputSystem.Instance?.SetPointerBehavior<SpherePointer>(Handedness.Both, behavior);

    // ---- limits and tests ----

    /// <summary>How far the object may move along an axis each way before its box hits a translation obstacle.</summary>
    public void CalculateTranslationBoundaries(Vector3 axis, out Vector3 positiveTranslationPosition, out Vector3 negativeTranslationPosition)
    {
        float s = Transform.LocalScale.X;
        var a = axis.Length() > 1e-5f ? Vector3.Normalize(axis) : Vector3.Zero;
        GetBox(out var boxCenter, out var size);
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        var c = position + Vector3.Transform(s * boxCenter, rotation);
        var origin = c - CastBackOff * a;
        var half = s * size * 0.5f;
        positiveTranslationPosition = position + FreeTranslationDistance * a;
        negativeTranslationPosition = position - FreeTranslationDistance * a;
        if (a == Vector3.Zero) return;
        if (Physics.BoxCast(origin, half, a, out var ahead, rotation, float.PositiveInfinity, translationCollisionLayerMask))
            positiveTranslationPosition = position + MathF.Max(ahead.Distance - CastMargin, 0f) * a;
        if (Physics.BoxCast(origin, half, -a, out var behind, rotation, float.PositiveInfinity, translationCollisionLayerMask))
        {
            float d = MathF.Max(behind.Distance - CastMargin, 0f);
            negativeTranslationPosition = d < MinNegativeTravel ? position : position - d * a;
        }
    }

    /// <summary>Whether turning the object by the angle about the axis through the point makes its box hit a rotation obstacle.</summary>
    public bool RotationCollisionDetection(Vector3 point, Vector3 axis, float angle) => RotationCollisionDetection(point, Mathx.AngleAxis(angle, axis));

    /// <summary>The same test for a turn given as a rotation (the snapper has it as one: no round trip through angle and axis).</summary>
    public bool RotationCollisionDetection(Vector3 point, Quaternion turn)
    {
        float s = Transform.LocalScale.X;
        GetBox(out var boxCenter, out var size);
        var turned = RotateAround(point, turn, out var newPosition);
        RemoveFloorLayerWhenUpright();
        // The centre offset goes on unrotated, as the test has always placed it.
        var center = newPosition + s * boxCenter;
        return Physics.OverlapBoxNonAlloc(center, s * size * 0.5f, _overlap, turned, rotationCollisionLayerMask) > 0;
    }

    /// <summary>
    /// The same test for turning the object about the point to a world rotation, also giving the object's position after
    /// the turn. The box takes the rotation as it is; the turn is taken from the object's rotation by its conjugate (its
    /// inverse, being a unit rotation), with no normalising in between: a drag update makes it every frame.
    /// </summary>
    public bool RotationCollisionDetectionTo(Vector3 point, Quaternion rotation, out Vector3 newPosition)
    {
        var t = Transform;
        float s = t.LocalScale.X;
        GetBox(out var boxCenter, out var size);
        newPosition = point + Vector3.Transform(t.Position - point, rotation * Quaternion.Conjugate(t.Rotation));
        RemoveFloorLayerWhenUpright();
        // The centre offset goes on unrotated, as the test has always placed it.
        var center = newPosition + s * boxCenter;
        return Physics.OverlapBoxNonAlloc(center, s * size * 0.5f, _overlap, rotation, rotationCollisionLayerMask) > 0;
    }

    /// <summary>The pose after turning the object by the angle (degrees) about the axis through the centre.</summary>
    public Quaternion CalculateRotateAround(Vector3 center, Vector3 axis, float angle, out Vector3 newPosition) =>
        RotateAround(center, Mathx.AngleAxis(angle, axis), out newPosition);

    private Quaternion RotateAround(Vector3 center, Quaternion q, out Vector3 newPosition)
    {
        var t = Transform;
        newPosition = center + Vector3.Transform(t.Position - center, q);
        return Quaternion.Normalize(q * t.Rotation);
    }

    // An upright object turning about its vertical axis stands on the floor without hitting it.
    private void RemoveFloorLayerWhenUpright()
    {
        if (_teleportSurface <= 0 || _currentlyGrabbedHandle is not { Axis: HandleAxis.Y }) return;
        // Once the floor is out of the mask (until the drag ends) there is nothing to take out: skip reading the pose.
        if ((rotationCollisionLayerMask.Value & (1 << _teleportSurface)) == 0) return;
        var euler = Transform.EulerAngles;
        if (Mathx.Round(Wrap(euler.X)) != 0f || Mathx.Round(Wrap(euler.Z)) != 0f) return;
        rotationCollisionLayerMask = rotationCollisionLayerMask.Value & ~(1 << _teleportSurface);
    }

    private void RestoreFloorLayer()
    {
        if (_teleportSurface > 0) rotationCollisionLayerMask = rotationCollisionLayerMask.Value | (1 << _teleportSurface);
    }

    private static float Wrap(float degrees)
    {
        float w = degrees % 360f;
        return w < 0f ? w + 360f : w;
    }

    /// <summary>Applies a proposed scale; a snapped one also sets the factor, and within the limits the object keeps its opposite corner.</summary>
    public void ApplyScale(Vector3 newScale, bool isSnapping)
    {
        var t = TargetObject.Transform;
        t.LocalScale = newScale;
        if (isSnapping && GrabStartScale.X != 0f) UniformScaleFactor = newScale.X / GrabStartScale.X;
        if (_scaleConstraint is null) return;
        float x = t.LocalScale.X;
        if (!(_scaleConstraint.MinimumScale.X < x && x < _scaleConstraint.MaximumScale.X)) return;
        float f = UniformScaleFactor;
        t.Position = f * GrabStartPosition + (1f - f) * GrabOppositeCorner;
    }

    // ---- visuals ----

    protected override void ResetVisuals()
    {
        if (IsEnvironmentViewer) return;
        base.ResetVisuals();
        bool visible = _viewerRoot is { IsDestroyed: false, Viewer: { } viewer } && (viewer is IProcedureViewer || ObjectManipulatorGizmo.IsGizmoInteractionEnabled);
        BoxDisplay.Reset(visible);
        DeactivateDuplicateHandlesOn2DViewers();
        ToggleObjectManipulatorGizmo();
    }

    protected override bool DetermineIsVisible() => Active;

    public void HideHandles()
    {
        if (_viewerRoot is null || !RigRoot) return;
        foreach (var info in RigRoot!.SceneObject.GetComponentsInChildren<HandleCursorInfo>(true)) info.SceneObject.SetActive(false);
    }

    public void ToggleObjectManipulatorGizmo()
    {
        if (_objectManipulatorGizmo is { IsDestroyed: false } gizmo) gizmo.Toggle(DetermineIsVisible());
    }

    /// <summary>On flat viewers the later corner and vertical-edge handles repeat the first ones: their colliders go off.</summary>
    public void DeactivateDuplicateHandlesOn2DViewers()
    {
        if (_viewerRoot is not { IsDestroyed: false } frame || !RigRoot) return;
        if (frame.MediaType is ContentType.Undefined or ContentType.Model or ContentType.ContentSpaceSave or ContentType.Addressable
            or ContentType.FileIndex or ContentType.Drawing or ContentType.Procedure) return;
        int scale = 0, rotateY = 0;
        foreach (var info in RigRoot!.SceneObject.GetComponentsInChildren<HandleCursorInfo>())
        {
            if (info.Action == Platform.InputToolkit.HandleAction.Scale && ++scale > 4) DisableCollider(info);
            else if (info.Action == Platform.InputToolkit.HandleAction.Rotate && info.Axis == HandleAxis.Y && ++rotateY > 2) DisableCollider(info);
        }
    }

    private static void DisableCollider(HandleCursorInfo info)
    {
        if (info.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
    }
}
