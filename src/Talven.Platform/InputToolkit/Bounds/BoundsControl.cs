using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Platform.InputToolkit;

/// <summary>
/// A box around a target with handles: corners scale about the opposite corner, edges turn about the
/// box centre, faces move along an axis. Each drag update proposes a result through a virtual hook
/// (<see cref="Scaling"/>, <see cref="Rotating"/>, <see cref="Translating"/>) before applying it; a
/// subclass may take over the scale or rewrite <see cref="RotationResult"/> and
/// <see cref="TranslationResult"/>. Every hook is a virtual member; nothing is looked up by name.
/// </summary>
public class BoundsControl : Component, IToolkitPointerHandler, IToolkitFocusHandler
{
    private static readonly Vector3[] Corners =
    {
        new(-1, -1, -1), new(1, -1, -1), new(-1, 1, -1), new(1, 1, -1),
        new(-1, -1, 1), new(1, -1, 1), new(-1, 1, 1), new(1, 1, 1),
    };

    private readonly List<(SceneObject Handle, Vector3 Local)> _handles = new();
    private bool _active;
    private HandleCursorInfo? _grabbed;
    private Vector3 _grabStartPoint;
    private float _grabDistance;
    private Quaternion _grabStartRotation;
    private Vector3 _grabAxis;
    private Vector3 _lastGrabVector;
    private FlattenMode _flattenMode = FlattenMode.Auto;

    // Auto flattens only a box whose thinnest side is under this share of the next thinnest, so a cube stays a cube.
    private const float AutoFlattenRatio = 0.1f;

    /// <summary>The object the box surrounds and the handles change; this object when not set.</summary>
    public SceneObject? Target { get; set; }

    /// <summary>The box of the bounds; the target's box collider when not set.</summary>
    public BoxCollider? BoundsOverride { get; set; }

    /// <summary>Whether the box flattens along its thinnest axis; a change takes effect at once.</summary>
    public FlattenMode FlattenMode
    {
        get => _flattenMode;
        set
        {
            _flattenMode = value;
            UpdateBounds();
        }
    }

    /// <summary>The axis the box is flattened along (None while it is not): its handles on both sides meet in the middle.</summary>
    public HandleAxis FlattenAxis { get; private set; }

    // A new configuration rebuilds a rig that exists already; before the control wakes it is only stored.
    public BoxDisplayConfiguration BoxDisplayConfig
    {
        get => _boxDisplayConfig;
        set => Rebuild(_boxDisplayConfig = value ?? throw new ArgumentNullException(nameof(value)));
    }

    public ScaleHandlesConfiguration ScaleHandlesConfig
    {
        get => _scaleHandlesConfig;
        set => Rebuild(_scaleHandlesConfig = value ?? throw new ArgumentNullException(nameof(value)));
    }

    public RotationHandlesConfiguration RotationHandlesConfig
    {
        get => _rotationHandlesConfig;
        set => Rebuild(_rotationHandlesConfig = value ?? throw new ArgumentNullException(nameof(value)));
    }

    public TranslationHandlesConfiguration TranslationHandlesConfig
    {
        get => _translationHandlesConfig;
        set => Rebuild(_translationHandlesConfig = value ?? throw new ArgumentNullException(nameof(value)));
    }

    private BoxDisplayConfiguration _boxDisplayConfig = new();
    private ScaleHandlesConfiguration _scaleHandlesConfig = new();
    private RotationHandlesConfiguration _rotationHandlesConfig = new();
    private TranslationHandlesConfiguration _translationHandlesConfig = new();

    private void Rebuild(object _)
    {
        if (RigRoot) CreateRig();
    }

    /// <summary>The object holding the handles.</summary>
    public Transform? RigRoot { get; private set; }

    /// <summary>Raised each time the handle rig was built anew.</summary>
    public event Action? OnRigUpdated;

    /// <summary>The pointer holding a handle, or null.</summary>
    public Pointer? CurrentPointer { get; private set; }

    public Vector3 GrabStartScale { get; private set; }

    public Vector3 GrabStartPosition { get; private set; }

    public Vector3 GrabOppositeCorner { get; private set; }

    /// <summary>The scale factor of the current scale drag update.</summary>
    public float UniformScaleFactor { get; set; } = 1f;

    /// <summary>The rotation (world) the current rotation update applies; hooks may write it.</summary>
    public Quaternion RotationResult { get; set; } = Quaternion.Identity;

    /// <summary>The position the current rotation update applies with <see cref="RotationResult"/>.</summary>
    public Vector3 RotationResultPosition { get; set; }

    /// <summary>The position the current translation update applies; hooks may write it.</summary>
    public Vector3 TranslationResult { get; set; }

    /// <summary>The pointers that focus the box.</summary>
    protected HashSet<Pointer> FocusedPointers { get; set; } = new();

    /// <summary>The drawn box; a plain member subclasses reset directly.</summary>
    protected BoxDisplay BoxDisplay { get; } = new();

    public UIEvent<Pointer> RotateStarted { get; } = new();
    public UIEvent<Pointer> RotateStopped { get; } = new();
    public UIEvent<Pointer> ScaleStarted { get; } = new();
    public UIEvent<Pointer> ScaleStopped { get; } = new();
    public UIEvent<Pointer> TranslateStarted { get; } = new();
    public UIEvent<Pointer> TranslateStopped { get; } = new();

    public bool Active
    {
        get => _active;
        set
        {
            if (_active == value) return;
            _active = value;
            if (RigRoot) RigRoot!.SceneObject.SetActive(value);
            if (value) UpdateBounds();
            ResetVisuals();
            if (value) OnPointerEnterAction(true);
            else
            {
                var holder = CurrentPointer;
                EndDrag();
                RaiseFocusExitOnDeactivation(holder);
                OnPointerExitAction();
            }
        }
    }

    protected SceneObject TargetObject => Target is { IsDestroyed: false } t ? t : SceneObject;

    protected override void Awake()
    {
        CreateRig();
        RigRoot!.SceneObject.SetActive(_active);
    }

    // A hidden rig is not followed: showing it places it again.
    protected override void LateUpdate()
    {
        if (_active) UpdateBounds();
    }

    protected override void OnDestroy()
    {
        if (RigRoot) EngineObject.Destroy(RigRoot!.SceneObject);
    }

    /// <summary>Builds the handle rig (again after a change of configuration).</summary>
    protected virtual void CreateRig()
    {
        if (RigRoot) EngineObject.DestroyImmediate(RigRoot!.SceneObject);
        _handles.Clear();
        var root = new SceneObject("Rig Root");
        root.Transform.SetParent(Transform, false);
        root.AddComponent<BoundsRigRelay>().Owner = this;
        RigRoot = root.Transform;
        BoxDisplay.Build(RigRoot, BoxDisplayConfig);
        if (ScaleHandlesConfig.ShowScaleHandles)
            foreach (var c in Corners) AddHandle("Corner", c, HandleType.Scale, HandleAction.Scale, HandleAxis.None, ScaleHandlesConfig.HandleSize, PrimitiveType.Cube);
        // Edge midpoints: an edge along an axis has zero in that coordinate and turns about that axis.
        for (int axis = 0; axis < 3; axis++)
        {
            bool show = axis switch { 0 => RotationHandlesConfig.ShowHandleForX, 1 => RotationHandlesConfig.ShowHandleForY, _ => RotationHandlesConfig.ShowHandleForZ };
            if (!show) continue;
            foreach (float a in new[] { -1f, 1f })
            foreach (float b in new[] { -1f, 1f })
            {
                var local = axis switch { 0 => new Vector3(0, a, b), 1 => new Vector3(a, 0, b), _ => new Vector3(a, b, 0) };
                AddHandle("Edge", local, HandleType.Rotation, HandleAction.Rotate, (HandleAxis)(axis + 1), RotationHandlesConfig.HandleSize, PrimitiveType.Sphere);
            }
        }
        for (int axis = 0; axis < 3; axis++)
        {
            bool show = axis switch { 0 => TranslationHandlesConfig.ShowHandleForX, 1 => TranslationHandlesConfig.ShowHandleForY, _ => TranslationHandlesConfig.ShowHandleForZ };
            if (!show) continue;
            foreach (float s in new[] { -1f, 1f })
            {
                var local = axis switch { 0 => new Vector3(s, 0, 0), 1 => new Vector3(0, s, 0), _ => new Vector3(0, 0, s) };
                AddHandle("Face", local, HandleType.Translation, HandleAction.Move, (HandleAxis)(axis + 1), TranslationHandlesConfig.HandleSize, PrimitiveType.Cylinder);
            }
        }
        UpdateBounds();
        ResetVisuals();
        OnRigUpdated?.Invoke();
    }

    private void AddHandle(string kind, Vector3 local, HandleType type, HandleAction action, HandleAxis axis, float size, PrimitiveType shape)
    {
        var h = new SceneObject($"{kind} {local}");
        h.Transform.SetParent(RigRoot, false);
        h.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(shape);
        h.AddComponent<MeshRenderer>().SharedMaterial = HandleMaterial();
        h.AddComponent<BoxCollider>().Size = Vector3.One * 1.5f;
        h.AddComponent<NearInteractionGrabbable>().IsBoundsHandles = true;
        var info = h.AddComponent<HandleCursorInfo>();
        info.Type = type;
        info.Action = action;
        info.Axis = axis;
        h.Transform.LocalScale = Vector3.One * size;
        _handles.Add((h, local));
    }

    private static Material? _handleMaterial;

    private static Material HandleMaterial() => _handleMaterial is { IsDestroyed: false } m ? m : _handleMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = new Color(0.85f, 0.92f, 1f) };

    /// <summary>Moves the box and handles to the target's current bounds.</summary>
    public void UpdateBounds()
    {
        if (!RigRoot) return;
        var target = TargetObject.Transform;
        GetBox(out var center, out var size);
        FlattenAxis = DetermineFlattenAxis(size * Abs(target.LossyScale));
        var half = size * 0.5f;
        switch (FlattenAxis)
        {
            case HandleAxis.X: half.X = 0f; break;
            case HandleAxis.Y: half.Y = 0f; break;
            case HandleAxis.Z: half.Z = 0f; break;
        }
        BoxDisplay.UpdateBox(target, center, half);
        var lossy = RigRoot!.LossyScale;
        foreach (var (h, local) in _handles)
        {
            if (!h) continue;
            h.Transform.Position = target.TransformPoint(center + local * half);
            h.Transform.Rotation = target.Rotation;
            float s = h.GetComponent<HandleCursorInfo>()!.Type switch
            {
                HandleType.Scale => ScaleHandlesConfig.HandleSize,
                HandleType.Rotation => RotationHandlesConfig.HandleSize,
                _ => TranslationHandlesConfig.HandleSize,
            };
            h.Transform.LocalScale = new Vector3(s / Safe(lossy.X), s / Safe(lossy.Y), s / Safe(lossy.Z));
        }
    }

    /// <summary>The axis to flatten for the box's world extents under <see cref="FlattenMode"/>; ties go to Z, then Y.</summary>
    protected virtual HandleAxis DetermineFlattenAxis(Vector3 extents)
    {
        if (_flattenMode == FlattenMode.Never || !float.IsFinite(extents.X + extents.Y + extents.Z)) return HandleAxis.None;
        HandleAxis axis = HandleAxis.Z;
        float thinnest = extents.Z, next = MathF.Min(extents.X, extents.Y);
        if (extents.Y < thinnest)
        {
            axis = HandleAxis.Y;
            next = MathF.Min(extents.X, extents.Z);
            thinnest = extents.Y;
        }
        if (extents.X < thinnest)
        {
            axis = HandleAxis.X;
            next = MathF.Min(extents.Y, extents.Z);
            thinnest = extents.X;
        }
        if (_flattenMode == FlattenMode.Always) return axis;
        return thinnest < next * AutoFlattenRatio ? axis : HandleAxis.None;
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    private static float Safe(float v) => MathF.Abs(v) < 1e-6f ? 1e-6f : v;

    /// <summary>The box in the target's local space.</summary>
    protected void GetBox(out Vector3 center, out Vector3 size)
    {
        var box = BoundsOverride is { IsDestroyed: false } o ? o : TargetBox();
        center = box?.Center ?? Vector3.Zero;
        size = box?.Size ?? Vector3.One;
    }

    private BoxCollider? _targetBox;

    // The target's own box, found once: a drag asks for it every update. A destroyed box or another target looks again.
    private BoxCollider? TargetBox()
    {
        var target = TargetObject;
        if (_targetBox is { IsDestroyed: false } b && ReferenceEquals(b.SceneObject, target)) return b;
        return _targetBox = target.GetComponent<BoxCollider>();
    }

    /// <summary>The handle type of an object (a handle or a child of one), None for anything else.</summary>
    public HandleType GetHandleType(SceneObject? obj)
    {
        if (obj is null || !RigRoot || !obj.Transform.IsChildOf(RigRoot!)) return HandleType.None;
        return obj.GetComponentInParent<HandleCursorInfo>()?.Type ?? HandleType.None;
    }

    /// <summary>Turns the control off, ending a drag in progress; every pointer on the box or a handle gets a focus exit.</summary>
    public void Deactivate() => Active = false;

    private readonly List<Pointer> _exiting = new();

    // The box and handles stop taking input, so the pointers on them (and the one that held a handle) leave now.
    private void RaiseFocusExitOnDeactivation(Pointer? holder)
    {
        _exiting.Clear();
        if (holder is { IsDestroyed: false }) _exiting.Add(holder);
        var pointers = Pointer.All;
        for (int i = 0; i < pointers.Count; i++)
        {
            var target = pointers[i].Result.CurrentPointerTarget;
            if (target is { IsDestroyed: false } && (target.Transform.IsChildOf(Transform) || target.Transform.IsChildOf(TargetObject.Transform)) && !_exiting.Contains(pointers[i])) _exiting.Add(pointers[i]);
        }
        for (int i = 0; i < _exiting.Count; i++)
        {
            var p = _exiting[i];
            if (!p) continue;
            try { OnFocusExit(new FocusEventData(p, p.Result.CurrentPointerTarget, null)); }
            catch (Exception e) { Log.Exception(e); }
        }
        _exiting.Clear();
    }

    // ---- hooks ----

    /// <summary>During a scale drag, after the target took the proposed scale; true keeps the target where it is.</summary>
    protected virtual bool Scaling(Vector3 scale, Pointer pointer) => false;

    /// <summary>During a rotation drag with the rig centre and the goal world rotation, before <see cref="RotationResult"/> is applied.</summary>
    protected virtual bool Rotating(Vector3 position, Quaternion rotation, Pointer pointer) => false;

    /// <summary>During a move drag with the proposed position, before <see cref="TranslationResult"/> is applied.</summary>
    protected virtual bool Translating(Vector3 position, Pointer pointer) => false;

    protected virtual void OnPointerEnterAction(bool active) { }

    protected virtual void OnPointerExitAction() { }

    public virtual void OnFocusEnterInterfaceOverride(FocusEventData eventData) { }

    public virtual void OnFocusExitInterfaceOverride(FocusEventData eventData) { }

    public virtual void OnFocusEnter(FocusEventData eventData) { }

    public virtual void OnFocusExit(FocusEventData eventData) { }

    /// <summary>Shows or hides the box and handles for the active flag.</summary>
    protected virtual void ResetVisuals()
    {
        bool visible = DetermineIsVisible();
        BoxDisplay.Reset(visible);
        if (RigRoot) RigRoot!.SceneObject.SetActive(_active);
    }

    protected virtual bool DetermineIsVisible() => _active;

    // ---- pointer steps ----

    public virtual void OnPointerDown(ToolkitPointerEventData eventData)
    {
        if (eventData.Used || !_active || CurrentPointer is not null) return;
        var target = eventData.Pointer.Result.CurrentPointerTarget;
        if (GetHandleType(target) == HandleType.None) return;
        var info = target!.GetComponentInParent<HandleCursorInfo>()!;
        var p = eventData.Pointer;
        CurrentPointer = p;
        _grabbed = info;
        var t = TargetObject.Transform;
        _grabStartPoint = p.IsNearPointer ? p.Position : p.Result.Details.Point;
        _grabDistance = Vector3.Distance(p.Position, _grabStartPoint);
        GrabStartScale = t.LocalScale;
        GrabStartPosition = t.Position;
        _grabStartRotation = t.Rotation;
        GetBox(out var center, out var size);
        var local = t.InverseTransformPoint(info.Transform.Position) - center;
        GrabOppositeCorner = t.TransformPoint(center - local);
        _grabAxis = info.Axis switch
        {
            HandleAxis.X => t.Right,
            HandleAxis.Y => t.Up,
            HandleAxis.Z => t.Forward,
            _ => Vector3.Zero,
        };
        _lastGrabVector = _grabStartPoint - RigCenter();
        eventData.Use();
        switch (info.Type)
        {
            case HandleType.Scale: ScaleStarted.Invoke(p); break;
            case HandleType.Rotation: RotateStarted.Invoke(p); break;
            case HandleType.Translation: TranslateStarted.Invoke(p); break;
        }
    }

    public virtual void OnPointerDragged(ToolkitPointerEventData eventData)
    {
        if (eventData.Used || !ReferenceEquals(eventData.Pointer, CurrentPointer) || _grabbed is null) return;
        eventData.Use();
        var p = eventData.Pointer;
        var point = p.IsNearPointer ? p.Position : p.Position + Vector3.Transform(Vector3.UnitZ, p.Rotation) * _grabDistance;
        switch (_grabbed.Type)
        {
            case HandleType.Scale: DragScale(point, p); break;
            case HandleType.Rotation: DragRotate(point, p); break;
            case HandleType.Translation: DragTranslate(point, p); break;
        }
        UpdateBounds();
    }

    public virtual void OnPointerUp(ToolkitPointerEventData eventData)
    {
        if (!ReferenceEquals(eventData.Pointer, CurrentPointer)) return;
        eventData.Use();
        EndDrag();
    }

    public virtual void OnPointerClicked(ToolkitPointerEventData eventData) { }

    private void EndDrag()
    {
        if (CurrentPointer is not { } p || _grabbed is null) return;
        var type = _grabbed.Type;
        CurrentPointer = null;
        _grabbed = null;
        switch (type)
        {
            case HandleType.Scale: ScaleStopped.Invoke(p); break;
            case HandleType.Rotation: RotateStopped.Invoke(p); break;
            case HandleType.Translation: TranslateStopped.Invoke(p); break;
        }
    }

    private Vector3 RigCenter()
    {
        GetBox(out var center, out _);
        return TargetObject.Transform.TransformPoint(center);
    }

    private void DragScale(Vector3 point, Pointer p)
    {
        var t = TargetObject.Transform;
        var diag = _grabStartPoint - GrabOppositeCorner;
        float len = diag.Length();
        if (len < 1e-6f) return;
        float f = Vector3.Dot(point - GrabOppositeCorner, diag / len) / len;
        if (!float.IsFinite(f) || f <= 1e-3f) f = 1e-3f;
        var value = new TransformValue(t.Position, t.Rotation, GrabStartScale * f);
        TargetObject.GetComponent<ConstraintManager>()?.ApplyScaleConstraints(ref value, true, p.IsNearPointer);
        UniformScaleFactor = GrabStartScale.X > 1e-8f ? value.Scale.X / GrabStartScale.X : f;
        t.LocalScale = value.Scale;
        if (Scaling(value.Scale, p)) return;
        t.Position = UniformScaleFactor * GrabStartPosition + (1f - UniformScaleFactor) * GrabOppositeCorner;
    }

    private void DragRotate(Vector3 point, Pointer p)
    {
        var t = TargetObject.Transform;
        var center = RigCenter();
        var axis = _grabAxis.LengthSquared() > 1e-8f ? Vector3.Normalize(_grabAxis) : Vector3.UnitY;
        var from = _lastGrabVector - axis * Vector3.Dot(_lastGrabVector, axis);
        var v = point - center;
        var to = v - axis * Vector3.Dot(v, axis);
        if (from.LengthSquared() < 1e-10f || to.LengthSquared() < 1e-10f) return;
        float angle = MathF.Atan2(Vector3.Dot(Vector3.Cross(from, to), axis), Vector3.Dot(from, to));
        var turn = Quaternion.CreateFromAxisAngle(axis, angle);
        _lastGrabVector = v;
        RotationResult = Quaternion.Normalize(turn * t.Rotation);
        RotationResultPosition = center + Vector3.Transform(t.Position - center, turn);
        Rotating(center, RotationResult, p);
        t.SetPositionAndRotation(RotationResultPosition, RotationResult);
        _grabAxis = Vector3.Transform(_grabAxis, turn);
    }

    private void DragTranslate(Vector3 point, Pointer p)
    {
        var axis = _grabAxis.LengthSquared() > 1e-8f ? Vector3.Normalize(_grabAxis) : Vector3.Zero;
        var proposed = GrabStartPosition + axis * Vector3.Dot(point - _grabStartPoint, axis);
        TranslationResult = proposed;
        Translating(proposed, p);
        TargetObject.Transform.Position = TranslationResult;
    }
}
