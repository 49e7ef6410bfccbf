/*
 * Turns pointer rays into changes of one target's transform and draws the handles that offer them.
 * The constructor fixes the handle array for the kind; Pick and Draw both walk it and lay each
 * handle out from the same pivot, rotation and world size, so what is seen and what is picked
 * coincide. A drag is two steps: PrepareDrag snapshots the target's pose, the drag axis and the
 * pointer's start, then each ApplyDrag works out the new pose from that snapshot. Ring turns also
 * add up the angles between successive rays. Frame, and with it Draw, needs a target that is set.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.Gizmos;

/// <summary>
/// Move, rotate and scale handles on a target object, drawn at its mesh pivot at a constant screen
/// size. The universal kind has every handle, the move kind the move handles, the scale kind a scale
/// handle per axis (reporting that axis' positive slider id) and the middle cap. Scale handles follow
/// the target's own axes whatever the space, since scale is always the target's own.
/// </summary>
public sealed class ObjectTransformGizmo : Gizmo
{
    // Handle geometry in units of the handle size (the screen size turned into world units).
    private const float SliderStart = 0.15f;
    /// <summary>
    /// End of the shaft and start of the cone or box. ApplyDrag also divides by it, so dragging a
    /// scale handle by one full length adds 1 to the factor.
    /// </summary>
    private const float SliderEnd = 1f;
    private const float CapLength = 0.25f;
    private const float CapRadius = 0.07f;
    private const float ShaftRadius = 0.012f;
    /// <summary>
    /// Pick tolerances are wider than the drawn shapes: at a screen size of 110 this one reaches
    /// 6.6 pixels to each side of a thin shaft.
    /// </summary>
    private const float SliderPick = 0.06f;
    private const float CapPick = 0.12f;
    /// <summary>
    /// The square's middle lies this far along both of its axes, so with PlaneHalf it spans 0.18 to
    /// 0.42 on each.
    /// </summary>
    private const float PlaneOffset = 0.3f;
    private const float PlaneHalf = 0.12f;
    private const float RingRadius = 0.85f;
    private const float CameraRingRadius = 1.3f;
    private const float RingPick = 0.06f;
    private const float MiddleCapHalf = 0.08f;
    private const float MiddleCapPick = 0.11f;
    private const float RotationCapRadius = 0.1f;
    private const float ScaleBox = 0.1f;
    /// <summary>
    /// A trackball drag of 180 pixels makes a quarter turn.
    /// </summary>
    private const float DegreesPerPixel = 0.5f;

    /// <summary>
    /// Length and order stay fixed after construction, which lets _dragIndex point into it; only
    /// the Visible flags change.
    /// </summary>
    private readonly ObjectHandle[] _handles;
    private GizmoSpace _space = GizmoSpace.Local;
    private bool _spacePermanent;

    // Drag state, taken at the drag's begin.
    private int _dragIndex = -1;
    /// <summary>
    /// _startHit and _startParam hold NaN while no usable ray has given a start; ApplyDrag then
    /// fills them from the first one that does.
    /// </summary>
    private Vector3 _startOrigin, _startPosition, _startScale, _dragAxis, _startHit, _previousVector;
    private Quaternion _startRotation;
    private float _startParam, _startSize, _sweptDegrees;
    private bool _hasPreviousVector;
    private Vector2 _startScreen;
    private Vector3 _viewRight, _viewUp;

    internal ObjectTransformGizmo(ObjectGizmoKind kind)
    {
        Kind = kind;
        _handles = BuildHandles(kind);
    }

    public ObjectGizmoKind Kind { get; }

    /// <summary>The object the handles move; none hides the gizmo.</summary>
    public Transform? Target { get; private set; }

    public void SetTarget(Transform? target)
    {
        // The drag ends while the old target is still set, so its snapshot is not applied to the
        // new one. Setting the same object again leaves a drag running.
        if (!ReferenceEquals(target, Target)) EndDrag();
        Target = target;
    }

    public void SetTarget(SceneObject? target) => SetTarget(target?.Transform);

    /// <summary>The axes the move and rotation handles follow; ignored once made permanent.</summary>
    public GizmoSpace Space
    {
        get => _space;
        // A change during a drag can turn the drawn handles, but the drag stays on the axis
        // PrepareDrag stored.
        set
        {
            if (!_spacePermanent) _space = value;
        }
    }

    public bool IsSpacePermanent => _spacePermanent;

    /// <summary>Sets the space and keeps it: later sets are ignored.</summary>
    public void SetSpacePermanent(GizmoSpace space)
    {
        if (_spacePermanent) return;
        _space = space;
        _spacePermanent = true;
    }

    public GizmoPivot Pivot { get; set; } = GizmoPivot.MeshPivot;

    /// <summary>Snapping the move handles to vertices: only a switch, which stays off (no snapping is offered).</summary>
    public bool VertexSnapping
    {
        get => false;
        set { }
    }

    /// <summary>The rotation part's middle cap picks (as a camera-XY turn) only while this is on.</summary>
    public bool RotationMiddleCapHoverable { get; set; } = true;

    /// <summary>The screen size of the handles in pixels.</summary>
    public float ScreenSize { get; set; } = 110f;

    public override bool HasHandle(int handleId) => IndexOf(handleId) >= 0;

    public override bool IsHandleVisible(int handleId)
    {
        // Where two handles share an id the first answers; SetHandleVisible changes both together,
        // so they agree.
        int i = IndexOf(handleId);
        return i >= 0 && _handles[i].Visible;
    }

    /// <summary>Shows or hides a handle; an id this gizmo does not have is skipped.</summary>
    public void SetHandleVisible(int handleId, bool visible)
    {
        // The loop does not stop at the first match, because the camera-XY id names two handles.
        for (int i = 0; i < _handles.Length; i++)
            if (_handles[i].Id == handleId) _handles[i].Visible = visible;
        // A hidden handle cannot stay in use, so its running drag ends with it.
        if (!visible && IsDragged && DraggedHandleId == handleId) EndDrag();
    }

    public void SetHandlesVisible(IEnumerable<int> handleIds, bool visible)
    {
        ArgumentNullException.ThrowIfNull(handleIds);
        foreach (int id in handleIds) SetHandleVisible(id, visible);
    }

    protected override bool IsTargetAlive => Target is { IsDestroyed: false };

    /// <summary>The pivot and the axes of the handles now.</summary>
    private (Vector3 Origin, Quaternion Rotation) Frame()
    {
        // Callers must have made sure of the target, which is read without a null test. The
        // identity rotation below is what lines the handles up with the world's axes.
        var t = Target!;
        var rotation = Kind == ObjectGizmoKind.ScaleOnly || _space == GizmoSpace.Local ? t.Rotation : Quaternion.Identity;
        return (t.Position, rotation);
    }

    /// <summary>
    /// World length of one handle unit at the pivot: at 0.01 world units per pixel and a screen
    /// size of 110 it is 1.1. The fallback of 1 keeps zero and NaN out of the divisions by this
    /// size in Pick and ApplyDrag.
    /// </summary>
    private float Size(in GizmoView view, Vector3 origin)
    {
        float size = view.WorldPerPixel(origin) * ScreenSize;
        return float.IsFinite(size) && size > 0f ? size : 1f;
    }

    /// <summary>
    /// Tests each visible handle against the ray and keeps the best pick. Gaps are divided by the
    /// handle's own reach, so thin and thick handles compare on one scale: 0 is dead centre, 1 the
    /// edge of the tolerance.
    /// </summary>
    internal override GizmoPick Pick(in Ray ray, in GizmoView view)
    {
        if (!IsTargetAlive) return GizmoPick.None;
        var (o, q) = Frame();
        float k = Size(view, o);
        var toCamera = Vector3.Normalize(view.Position - o);
        var best = GizmoPick.None;
        for (int i = 0; i < _handles.Length; i++)
        {
            ref readonly var h = ref _handles[i];
            if (!h.Visible) continue;
            if (h.Shape == HandleShape.RotationMiddleCap && !RotationMiddleCapHoverable) continue;
            // The sign turns the direction round for the negative arrows; handles built without a
            // side have sign 1.
            var dir = Mathx.Rotate(q, GizmoMath.Unit(h.Axis)) * h.Sign;
            bool hit;
            float along, gap, reach;
            switch (h.Shape)
            {
                case HandleShape.MoveSlider:
                    reach = SliderPick * k;
                    hit = GizmoMath.RaySegment(ray, o + dir * (SliderStart * k), o + dir * (SliderEnd * k), out along, out gap);
                    break;
                case HandleShape.ScaleSlider:
                    // One handle covers shaft and box here, so the whole length takes the wider
                    // cap tolerance and the segment runs on to the box's far side at 1.1.
                    reach = CapPick * k;
                    hit = GizmoMath.RaySegment(ray, o + dir * (SliderStart * k), o + dir * ((SliderEnd + ScaleBox) * k), out along, out gap);
                    break;
                case HandleShape.MoveCap:
                    reach = CapPick * k;
                    // The point tested is the middle of the cone, 1.125 handle units out. The
                    // sphere has radius 0 because the tolerance comes from reach.
                    hit = GizmoMath.RaySphere(ray, o + dir * ((SliderEnd + CapLength * 0.5f) * k), 0f, out along, out gap);
                    break;
                case HandleShape.PlaneSlider:
                    // PickPlane already gives its gap in half widths, so the edge is at 1 whatever
                    // the size.
                    reach = 1f;
                    hit = PickPlane(ray, o, q, h.Axis, k, out along, out gap);
                    break;
                case HandleShape.RotationRing:
                    reach = RingPick * k;
                    hit = GizmoMath.RayCircle(ray, o, dir, RingRadius * k, out along, out gap);
                    break;
                case HandleShape.CameraZRing:
                    reach = RingPick * k;
                    hit = GizmoMath.RayCircle(ray, o, toCamera, CameraRingRadius * k, out along, out gap);
                    break;
                case HandleShape.CameraXY:
                    // The ball fills the space inside the rings and overlaps other handles; its
                    // priority number is the highest, which lets them win.
                    reach = RingRadius * k;
                    hit = GizmoMath.RaySphere(ray, o, 0f, out along, out gap);
                    break;
                case HandleShape.RotationMiddleCap:
                    reach = RotationCapRadius * k;
                    hit = GizmoMath.RaySphere(ray, o, 0f, out along, out gap);
                    break;
                default:
                    reach = MiddleCapPick * k;
                    hit = GizmoMath.RaySphere(ray, o, 0f, out along, out gap);
                    break;
            }
            // The geometry tests only say that the ray gave an answer; this comparison decides
            // whether it came close enough. A NaN gap fails it.
            hit &= gap <= reach;
            var pick = new GizmoPick(h.Id, h.Priority, gap / reach, along);
            if (hit && pick.IsBetterThan(best)) best = pick;
        }
        return best;
    }

    // The gap is how far out of the square's middle the ray passes, in half widths (1 at its edge).
    private static bool PickPlane(in Ray ray, Vector3 o, Quaternion q, int normalAxis, float k, out float along, out float gap)
    {
        // Set before the plane test so that a ray missing the plane leaves no usable distance
        // behind.
        along = gap = float.PositiveInfinity;
        var (u, v) = PlaneAxes(q, normalAxis);
        var normal = Mathx.Rotate(q, GizmoMath.Unit(normalAxis));
        if (!GizmoMath.RayPlane(ray, o, normal, out var hit)) return false;
        var local = hit - o;
        float a = Vector3.Dot(local, u) / k, b = Vector3.Dot(local, v) / k;
        along = Vector3.Dot(hit - ray.Origin, ray.Direction);
        // The larger of the two offsets makes the area a square, not a disc. With a = 0.36 and b =
        // 0.3 the gap is 0.06 / 0.12 = 0.5; with a = 0.45 it is 1.25, outside.
        gap = MathF.Max(MathF.Abs(a - PlaneOffset), MathF.Abs(b - PlaneOffset)) / PlaneHalf;
        return true;
    }

    /// <summary>
    /// The two axes after the normal in cyclic order: normal Y (1) gives Z (2) and X (0). Pick and
    /// Draw share this, so the picked square is the drawn one.
    /// </summary>
    private static (Vector3 U, Vector3 V) PlaneAxes(Quaternion q, int normalAxis) =>
        (Mathx.Rotate(q, GizmoMath.Unit((normalAxis + 1) % 3)), Mathx.Rotate(q, GizmoMath.Unit((normalAxis + 2) % 3)));

    private protected override bool PrepareDrag(int handleId, in Ray ray, in GizmoView view, out GizmoDragChannel channel)
    {
        channel = GizmoDragChannel.None;
        // This may run Pick, which tests the target itself, so the lookup can come before the
        // target check.
        int index = VisibleIndexOf(handleId, ray, view);
        if (index < 0 || !IsTargetAlive) return false;
        ref readonly var h = ref _handles[index];
        var t = Target!;
        var (o, q) = Frame();
        _dragIndex = index;
        _startOrigin = o;
        _startPosition = t.Position;
        _startRotation = t.Rotation;
        _startScale = t.LocalScale;
        _startSize = Size(view, o);
        // Kept for the whole drag, so the trackball's turning axes stay put even if the camera
        // moves meanwhile.
        _viewRight = view.Right;
        _viewUp = view.Up;
        _sweptDegrees = 0f;
        _hasPreviousVector = false;
        // The handle's sign is left out: movement is a difference along this axis, so a negative
        // arrow follows the pointer just as a positive one does.
        _dragAxis = Mathx.Rotate(q, GizmoMath.Unit(h.Axis));
        switch (h.Shape)
        {
            case HandleShape.MoveSlider or HandleShape.MoveCap or HandleShape.ScaleSlider:
                // A ray along the axis gives no start: the drag begins, its updates wait for a usable ray.
                if (!GizmoMath.NearestOnAxis(ray, o, _dragAxis, out _startParam)) _startParam = float.NaN;
                break;
            case HandleShape.PlaneSlider:
                // NaN marks a missing start; ApplyDrag takes the first hit it gets in its place.
                if (!GizmoMath.RayPlane(ray, o, _dragAxis, out _startHit)) _startHit = new Vector3(float.NaN);
                break;
            case HandleShape.RotationRing or HandleShape.CameraZRing:
                // The axis must be replaced before TakeRingVector, which intersects the ray with
                // the plane this axis is normal to.
                if (h.Shape == HandleShape.CameraZRing) _dragAxis = view.Forward;
                TakeRingVector(ray, out _);
                break;
            default:
                // No pixel position is passed in, so the pointer's place on the screen is found by
                // projecting the ray's point nearest the pivot.
                _startScreen = view.ScreenPoint(NearestOnRay(ray, o));
                break;
        }
        channel = h.Channel;
        return true;
    }

    // The id may name two handles (the rotation middle cap reports the camera-XY id): take the one under the ray.
    private int VisibleIndexOf(int handleId, in Ray ray, in GizmoView view)
    {
        // The first visible match is the default, and the middle cap can replace it. Both shapes
        // turn the target in the same way, so the choice only affects which of them lights up.
        int found = -1;
        for (int i = 0; i < _handles.Length; i++)
        {
            if (_handles[i].Id != handleId || !_handles[i].Visible) continue;
            if (found < 0) found = i;
            else if (_handles[i].Shape == HandleShape.RotationMiddleCap && RotationMiddleCapHoverable && Pick(ray, view).HandleId == handleId)
                found = i;
        }
        return found;
    }

    /// <summary>
    /// The clamp to zero keeps the point from falling behind the ray's origin.
    /// </summary>
    private static Vector3 NearestOnRay(in Ray ray, Vector3 point) => ray.GetPoint(MathF.Max(0f, Vector3.Dot(point - ray.Origin, ray.Direction)));

    /// <summary>
    /// Gives the signed angle, in degrees, from the last stored vector to the one under this ray,
    /// then stores the new one. The first success has nothing to compare with and reports 0.
    /// </summary>
    private bool TakeRingVector(in Ray ray, out float swept)
    {
        swept = 0f;
        if (!GizmoMath.RayPlane(ray, _startOrigin, _dragAxis, out var hit)) return false;
        var v = hit - _startOrigin;
        // Almost at the centre a vector has no meaningful angle. The negated comparison also turns
        // NaN away.
        if (!(v.LengthSquared() > 1e-12f)) return false;
        if (_hasPreviousVector) swept = Mathx.SignedAngle(_previousVector, v, _dragAxis);
        _previousVector = v;
        _hasPreviousVector = true;
        return float.IsFinite(swept);
    }

    /// <summary>
    /// Returns true only when the target was written; on false it keeps the pose of the last good
    /// step.
    /// </summary>
    private protected override bool ApplyDrag(in Ray ray, in GizmoView view)
    {
        // Negative only until a first drag has been prepared. The index is not reset when a drag
        // ends, so IsDragged is what tells whether one is running.
        if (_dragIndex < 0) return false;
        ref readonly var h = ref _handles[_dragIndex];
        var t = Target!;
        switch (h.Shape)
        {
            case HandleShape.MoveSlider or HandleShape.MoveCap:
            {
                if (!AxisDelta(ray, out float delta)) return false;
                return SetPosition(t, _startPosition + _dragAxis * delta);
            }
            case HandleShape.PlaneSlider:
            {
                if (!GizmoMath.RayPlane(ray, _startOrigin, _dragAxis, out var hit)) return false;
                if (!GizmoMath.IsFinite(_startHit))
                {
                    // This hit becomes the start and nothing moves yet, which avoids a jump.
                    _startHit = hit;
                    return false;
                }
                // Both hits lie on the drag plane; the projection removes any rounding error along
                // its normal.
                return SetPosition(t, _startPosition + Mathx.ProjectOnPlane(hit - _startHit, _dragAxis));
            }
            case HandleShape.RotationRing or HandleShape.CameraZRing:
            {
                // Read before TakeRingVector sets the flag: a ray that only supplies the first
                // vector must not count as a step.
                bool hadVector = _hasPreviousVector;
                if (!TakeRingVector(ray, out float swept) || !hadVector) return false;
                // Summing small steps lets a turn pass 180 degrees: three steps of 100 give 300,
                // where one angle from the start would read -60.
                _sweptDegrees += swept;
                return SetRotation(t, Mathx.AngleAxis(_sweptDegrees, _dragAxis) * _startRotation);
            }
            case HandleShape.CameraXY or HandleShape.RotationMiddleCap:
            {
                var d = view.ScreenPoint(NearestOnRay(ray, _startOrigin)) - _startScreen;
                // Sideways movement turns about the view's up axis and vertical movement about its
                // right axis: 90 pixels to the right give -45 degrees about up. Multiplying on the
                // left applies the turn in world space after the start rotation.
                var turn = Mathx.AngleAxis(-d.X * DegreesPerPixel, _viewUp) * Mathx.AngleAxis(d.Y * DegreesPerPixel, _viewRight);
                return SetRotation(t, turn * _startRotation);
            }
            case HandleShape.ScaleSlider:
            {
                if (!AxisDelta(ray, out float delta)) return false;
                // With a start size of 2 and a delta of 1 the factor is 1.5, taking a scale of 2
                // to 3. Dragging back by more than one handle length makes it negative, which
                // mirrors the target on that axis.
                float factor = 1f + delta / (SliderEnd * _startSize);
                float s = GizmoMath.Component(_startScale, h.Axis) * factor;
                return SetScale(t, GizmoMath.WithComponent(_startScale, h.Axis, s));
            }
            default:
            {
                // Uniform scale by how far the pointer moved up and right on the screen, one handle size doubling it.
                var d = view.ScreenPoint(NearestOnRay(ray, _startOrigin)) - _startScreen;
                float factor = 1f + (d.X + d.Y) / ScreenSize;
                // Unlike an axis handle, uniform scaling stops short of zero: at a screen size of
                // 110, d.X + d.Y = -110 gives factor 0 and is refused.
                if (!(factor > 1e-3f)) return false;
                return SetScale(t, _startScale * factor);
            }
        }
    }

    /// <summary>
    /// Distance moved along the drag axis since the start. It fails when the ray gives no nearest
    /// point, and also on the ray that first supplies a missing start.
    /// </summary>
    private bool AxisDelta(in Ray ray, out float delta)
    {
        delta = 0f;
        if (!GizmoMath.NearestOnAxis(ray, _startOrigin, _dragAxis, out float param)) return false;
        if (float.IsNaN(_startParam))
        {
            _startParam = param;
            return false;
        }
        delta = param - _startParam;
        return true;
    }

    private static bool SetPosition(Transform t, Vector3 p)
    {
        if (!GizmoMath.IsFinite(p)) return false;
        t.Position = p;
        return true;
    }

    private static bool SetRotation(Transform t, Quaternion q)
    {
        // A quaternion near zero length cannot be normalized into a rotation.
        if (!GizmoMath.IsFinite(q) || !(q.LengthSquared() > 1e-6f)) return false;
        t.Rotation = Quaternion.Normalize(q);
        return true;
    }

    // A zero (or vanishing) scale cannot be turned back by the next step, so it is never written.
    private static bool SetScale(Transform t, Vector3 s)
    {
        // All three components are tested, including those an axis drag leaves alone. Negative
        // values pass.
        if (!GizmoMath.IsFinite(s) || MathF.Abs(s.X) < 1e-6f || MathF.Abs(s.Y) < 1e-6f || MathF.Abs(s.Z) < 1e-6f) return false;
        t.LocalScale = s;
        return true;
    }

    internal override void Draw(in GizmoView view)
    {
        var (o, q) = Frame();
        float k = Size(view, o);
        var toCamera = Vector3.Normalize(view.Position - o);
        // During a drag the dragged handle stays lit, whatever the pointer passes over.
        int lit = IsDragged ? DraggedHandleId : HoveredHandleId;
        int litIndex = lit < 0 ? -1 : LitIndex(lit);
        var camera = view.Camera;
        for (int i = 0; i < _handles.Length; i++)
        {
            ref readonly var h = ref _handles[i];
            if (!h.Visible) continue;
            bool tinted = litIndex >= 0 && (i == litIndex || h.SameArrow(_handles[litIndex]));
            var color = tinted ? GizmoColors.Hover : GizmoColors.Axis(h.Axis);
            var dir = Mathx.Rotate(q, GizmoMath.Unit(h.Axis)) * h.Sign;
            // Shafts, cones and rings are modelled around Y, so this rotation carries Y onto the
            // handle's direction.
            var along = Mathx.FromToRotation(Vector3.UnitY, dir);
            switch (h.Shape)
            {
                case HandleShape.MoveSlider:
                    DrawShaft(o, dir, along, k, color, camera);
                    break;
                case HandleShape.MoveCap:
                    Submit(GizmoMeshes.Cone, o + dir * (SliderEnd * k), along, new Vector3(CapRadius, CapLength, CapRadius) * k, color, camera);
                    break;
                case HandleShape.ScaleSlider:
                    DrawShaft(o, dir, along, k, color, camera);
                    // Centred at 1.05, the box spans 1.0 to 1.1 and ends where the pick segment
                    // does.
                    Submit(GizmoMeshes.Cube, o + dir * ((SliderEnd + ScaleBox * 0.5f) * k), q, new Vector3(ScaleBox * k), color, camera);
                    break;
                case HandleShape.PlaneSlider:
                {
                    var (u, v) = PlaneAxes(q, h.Axis);
                    // The same offset as in PickPlane; the two must change together.
                    var center = o + (u + v) * (PlaneOffset * k);
                    var rotation = Mathx.LookRotation(Mathx.Rotate(q, GizmoMath.Unit(h.Axis)), v);
                    Submit(GizmoMeshes.Quad, center, rotation, new Vector3(PlaneHalf * 2f * k), tinted ? GizmoColors.Hover : GizmoColors.Plane(h.Axis), camera);
                    break;
                }
                case HandleShape.RotationRing:
                    Submit(GizmoMeshes.Ring, o, along, new Vector3(RingRadius * k), color, camera);
                    break;
                case HandleShape.CameraZRing:
                    Submit(GizmoMeshes.Ring, o, Mathx.FromToRotation(Vector3.UnitY, toCamera), new Vector3(CameraRingRadius * k), tinted ? GizmoColors.Hover : GizmoColors.Neutral, camera);
                    break;
                case HandleShape.CameraXY:
                    // The lit ball keeps a low alpha because it covers everything inside the
                    // rings.
                    Submit(GizmoMeshes.Sphere, o, Quaternion.Identity, new Vector3(RingRadius * 2f * k), tinted ? GizmoColors.Hover with { A = 0.15f } : GizmoColors.Trackball, camera);
                    break;
                case HandleShape.RotationMiddleCap:
                    if (RotationMiddleCapHoverable)
                        Submit(GizmoMeshes.Sphere, o, Quaternion.Identity, new Vector3(RotationCapRadius * 2f * k), tinted ? GizmoColors.Hover : GizmoColors.Neutral, camera);
                    break;
                default:
                    Submit(GizmoMeshes.Cube, o, q, new Vector3(MiddleCapHalf * 2f * k), tinted ? GizmoColors.Hover : GizmoColors.Neutral, camera);
                    break;
            }
        }
    }

    // The handle that lights up: the dragged one when dragging, else the hovered one (the rotation cap shares its id).
    private int LitIndex(int id)
    {
        int i = IndexOf(id);
        // IndexOf would return the ball for the shared id even while the cap is the one being
        // dragged.
        if (i >= 0 && IsDragged && _dragIndex >= 0 && _handles[_dragIndex].Id == id) return _dragIndex;
        return i;
    }

    private static void DrawShaft(Vector3 o, Vector3 dir, Quaternion along, float k, Color color, Camera? camera)
    {
        float length = (SliderEnd - SliderStart) * k;
        // The shaft's middle is at 0.575 handle units. Half the length and twice the radius suit a
        // cylinder mesh two units high and one wide.
        Submit(GizmoMeshes.Cylinder, o + dir * ((SliderStart + SliderEnd) * 0.5f * k), along, new Vector3(ShaftRadius * 2f * k, length * 0.5f, ShaftRadius * 2f * k), color, camera);
    }

    internal static void Submit(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color color, Camera? camera) =>
        Graphics.DrawMesh(mesh, Mathx.TRS(position, rotation, scale), GizmoMaterials.For(color), 0, camera);

    /// <summary>
    /// Returns the first match in array order, or -1, so the order in BuildHandles decides which
    /// handle speaks for a shared id.
    /// </summary>
    private int IndexOf(int handleId)
    {
        for (int i = 0; i < _handles.Length; i++)
            if (_handles[i].Id == handleId) return i;
        return -1;
    }

    /// <summary>
    /// The move kind gets 15 handles, the universal kind 22 and the scale kind 4.
    /// </summary>
    private static ObjectHandle[] BuildHandles(ObjectGizmoKind kind)
    {
        var list = new List<ObjectHandle>();
        if (kind != ObjectGizmoKind.ScaleOnly)
        {
            for (int axis = 0; axis < 3; axis++)
                foreach (bool positive in new[] { true, false })
                {
                    // The negative arrows exist for callers that ask for them; by default only the positive ones show.
                    list.Add(new ObjectHandle(GizmoHandleId.Cap(axis, positive), HandleShape.MoveCap, axis, positive, positive));
                    list.Add(new ObjectHandle(GizmoHandleId.Slider(axis, positive), HandleShape.MoveSlider, axis, positive, positive));
                }
            for (int axis = 0; axis < 3; axis++) list.Add(new ObjectHandle(GizmoHandleId.PlaneSlider(axis), HandleShape.PlaneSlider, axis));
        }
        if (kind == ObjectGizmoKind.Universal)
        {
            for (int axis = 0; axis < 3; axis++) list.Add(new ObjectHandle(GizmoHandleId.RotationSlider(axis), HandleShape.RotationRing, axis));
            list.Add(new ObjectHandle(GizmoHandleId.CameraZRotation, HandleShape.CameraZRing));
            list.Add(new ObjectHandle(GizmoHandleId.CameraXYRotation, HandleShape.CameraXY));
            // Added after the ball with the same id, which makes the ball the one IndexOf finds.
            list.Add(new ObjectHandle(GizmoHandleId.CameraXYRotation, HandleShape.RotationMiddleCap));
        }
        if (kind == ObjectGizmoKind.ScaleOnly)
            for (int axis = 0; axis < 3; axis++) list.Add(new ObjectHandle(GizmoHandleId.Slider(axis, true), HandleShape.ScaleSlider, axis));
        if (kind != ObjectGizmoKind.MoveOnly) list.Add(new ObjectHandle(GizmoHandleId.MiddleScaleCap, HandleShape.MiddleScaleCap));
        return list.ToArray();
    }
}
