using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Platform.Gizmos;

/// <summary>
/// An orbiting camera rig for a target camera: right drag orbits the focus point (the focus object's
/// position when one is set), middle drag pans, the wheel zooms; none of it while a veto handler says
/// no, over the UI or during a gizmo drag. It frames objects by their renderers' bounds, switches
/// projection keeping the framed size, turns, pans and zooms, eased or at once, saves and restores
/// poses and can be kept inside a sphere. Shown and hidden with the gizmo root.
/// </summary>
public sealed class FocusCamera : Component
{
    private const float MinimumFieldOfView = 5f;
    private static FocusCamera? _current;
    private readonly FocusCameraInputQuery _query = new();
    private FocusCameraPose? _initialPose;
    private bool _orbiting, _panning;
    private Vector3? _boundsCenter;
    private float _boundsRadius;

    static FocusCamera() => StaticResets.Register("Gizmos.FocusCamera", () => _current = null);

    public static FocusCamera? Current => _current is { IsDestroyed: false } c ? c : null;

    // The first live one is the package's focus camera; one destroyed makes room for the next.
    public FocusCamera()
    {
        if (Current is null) _current = this;
    }

    /// <summary>The camera this rig moves (the scene's main camera unless set).</summary>
    public Camera? TargetCamera { get; set; }

    public Vector3 FocusPoint { get; set; }

    /// <summary>While set its position is the orbit centre; setting it does not move the camera.</summary>
    public Transform? FocusObject { get; set; }

    /// <summary>Scales the mouse's pan and wheel steps (a stage shown much larger than life wants larger steps).</summary>
    public float BaseSpeedFactor { get; set; } = 1f;

    public float OrbitDegreesPerPixel { get; set; } = 0.3f;

    public float TransitionSeconds { get; set; } = 0.35f;

    public bool IsVisible => IsActiveAndEnabled;

    public bool IsOrthographic => TargetCamera?.Orthographic ?? false;

    /// <summary>True while an eased move runs.</summary>
    public bool IsTransitioning => Tweens.IsTweening(this);

    public event Action<bool>? VisibilityChanged;

    public event Action? CameraModeChanged;

    /// <summary>Asked before the mouse may move the camera.</summary>
    public event Action<FocusCameraInputQuery>? InputVeto;

    public Vector3 Pivot => FocusObject is { IsDestroyed: false } f ? f.Position : FocusPoint;

    public void SetPositionBounds(Vector3 center, float radius)
    {
        if (!(radius >= 0f) || !GizmoMath.IsFinite(center)) throw new ArgumentOutOfRangeException(nameof(radius), "The bound needs a finite centre and a radius of 0 or more.");
        _boundsCenter = center;
        _boundsRadius = radius;
        if (Cam is { } cam) cam.Transform.Position = Clamp(cam.Transform.Position);
    }

    public void ClearPositionBounds() => _boundsCenter = null;

    public bool HasPositionBounds => _boundsCenter is not null;

    // ---- poses ----

    public FocusCameraPose? GetPose() =>
        Cam is { } cam ? new FocusCameraPose(FocusPoint, cam.Transform.Position, cam.Transform.Rotation, cam.Orthographic, FocusObject) : null;

    /// <summary>Puts the camera at a saved pose at once.</summary>
    public void SetPose(FocusCameraPose? pose)
    {
        if (pose is null || Cam is not { } cam) return;
        Tweens.Kill(this);
        FocusPoint = pose.FocusPoint;
        FocusObject = pose.FocusObject;
        cam.Transform.SetPositionAndRotation(Clamp(pose.Position), pose.Rotation);
        bool changed = cam.Orthographic != pose.Orthographic;
        // The pose's place is kept as saved; an orthographic size follows the focus distance.
        if (pose.Orthographic) cam.OrthographicSize = MathF.Max(1e-4f, Vector3.Dot(Pivot - pose.Position, Mathx.Forward(pose.Rotation)) * MathF.Tan(cam.FieldOfView * 0.5f * Mathx.Deg2Rad));
        cam.Orthographic = pose.Orthographic;
        if (changed) CameraModeChanged?.Invoke();
    }

    public void StoreInitialPose() => _initialPose = GetPose();

    public FocusCameraPose? InitialPose => _initialPose;

    /// <summary>Back to the stored initial pose (eased unless immediate).</summary>
    public void ResetToInitialPose(bool immediate = false)
    {
        if (_initialPose is not { } pose || Cam is not { } cam) return;
        if (immediate || cam.Orthographic != pose.Orthographic)
        {
            SetPose(pose);
            return;
        }
        FocusPoint = pose.FocusPoint;
        FocusObject = pose.FocusObject;
        MoveTo(pose.Position, pose.Rotation, false);
    }

    // ---- framing ----

    /// <summary>Frames the objects' renderer bounds, keeping the view direction; none clears the focus object only.</summary>
    public void Focus(SceneObject? target, bool immediate = false)
    {
        if (target is null)
        {
            FocusObject = null;
            return;
        }
        Focus(new[] { target }, immediate);
    }

    public void Focus(IEnumerable<SceneObject> targets, bool immediate = false)
    {
        ArgumentNullException.ThrowIfNull(targets);
        if (Cam is not { } cam) return;
        Bounds? total = null;
        foreach (var target in targets)
        {
            if (target is null || target.IsDestroyed) continue;
            foreach (var r in target.GetComponentsInChildren<Renderer>())
            {
                if (!r.IsActiveAndEnabled) continue;
                var b = r.Bounds;
                if (total is { } t)
                {
                    t.Encapsulate(b.Min);
                    t.Encapsulate(b.Max);
                    total = t;
                }
                else total = b;
            }
            total ??= new Bounds(target.Transform.Position, Vector3.One * 0.5f);
        }
        if (total is not { } bounds) return;
        float radius = MathF.Max(bounds.Extents.Length(), 0.01f);
        FocusPoint = bounds.Center;
        var rotation = cam.Transform.Rotation;
        var forward = Mathx.Forward(rotation);
        // A projection moved off centre (the inspector's windows cover the screen's right part) leaves less room on
        // one side of the view's centre: the bounds are fitted to the nearer edge, so they stay in the free part.
        var (shareX, shareY) = CentredShare(cam.ProjectionMatrix, cam.Orthographic);
        float tanV = MathF.Tan(cam.FieldOfView * 0.5f * Mathx.Deg2Rad);
        float halfV = MathF.Atan(tanV * shareY);
        float halfH = MathF.Atan(tanV * cam.Aspect * shareX);
        float distance = radius / MathF.Sin(MathF.Min(halfV, halfH));
        float? size = null;
        if (cam.Orthographic)
        {
            // Far enough back to clear the bounds, sized to hold them across the narrower side.
            distance = MathF.Max(distance, radius + cam.NearClipPlane * 2f);
            size = radius / MathF.Min(shareY, cam.Aspect * shareX);
        }
        MoveTo(bounds.Center - forward * distance, rotation, immediate, size);
    }

    /// <summary>
    /// Looks square at a flat rectangle (its centre, the rotation whose forward the camera takes, its width and height)
    /// from the distance at which its picture fills the screen area (pixels, origin bottom-left) with a small margin,
    /// centred there. A perspective view only: an orthographic one switches at once.
    /// </summary>
    public void FrameRect(Vector3 center, Quaternion facing, Vector2 size, Rect screenArea, bool immediate = false)
    {
        if (Cam is not { } cam || !GizmoMath.IsFinite(center) || !GizmoMath.IsFinite(facing)) return;
        if (!(size.X > 0f && size.Y > 0f && screenArea.Width > 0f && screenArea.Height > 0f)) return;
        if (cam.Orthographic) SetProjection(false);
        facing = Quaternion.Normalize(facing);
        var projection = cam.ProjectionMatrix;
        var pixels = cam.PixelRect;
        // The focal lengths in pixels; a shifted projection moves the picture, it does not scale it.
        float fx = pixels.Width * 0.5f * projection.M11, fy = pixels.Height * 0.5f * projection.M22;
        float depth = MathF.Max(MathF.Max(size.X * fx / screenArea.Width, size.Y * fy / screenArea.Height) * FrameMargin, cam.NearClipPlane * 2f);
        // The ray through the area's centre, as seen from the rotation the camera will have.
        var ray = cam.ScreenPointToRay(screenArea.Center);
        var inView = Mathx.Rotate(Quaternion.Inverse(cam.Transform.Rotation), Vector3.Normalize(ray.Direction));
        if (!(inView.Z > 1e-4f)) return;
        var direction = Mathx.Rotate(facing, inView);
        FocusObject = null;
        FocusPoint = center;
        MoveTo(center - direction * (depth / inView.Z), facing, immediate);
    }

    // Room around a framed rectangle, as a share of its size.
    private const float FrameMargin = 1.1f;

    /// <summary>
    /// The share of the picture's half width and half height that lies on the narrower side of the view's centre (the
    /// point the camera looks at): 1 for a centred projection, 1 - |shift| for one moved by a shift in device units.
    /// </summary>
    public static (float X, float Y) CentredShare(Matrix4x4 projection, bool orthographic)
    {
        // Row vectors: a perspective projection's shift scales with depth (third row), an orthographic one's is fixed.
        float shiftX = orthographic ? projection.M41 : projection.M31;
        float shiftY = orthographic ? projection.M42 : projection.M32;
        return (Share(shiftX), Share(shiftY));
    }

    // A centre moved off the picture still gets a sliver, so the framing stays finite.
    private static float Share(float shift) => float.IsFinite(shift) ? Math.Clamp(1f - MathF.Abs(shift), 0.05f, 1f) : 1f;

    // ---- projection ----

    /// <summary>Switches between perspective and orthographic, eased, keeping the size framed at the focus point.</summary>
    public void SwitchProjection()
    {
        if (Cam is not { } cam) return;
        Tweens.Kill(this);
        float fov = cam.FieldOfView;
        var pivot = Pivot;
        var forward = cam.Transform.Forward;
        float halfHeight = FramedHalfHeight(cam);
        float distance = DistanceFor(halfHeight, fov);
        bool toOrthographic = !cam.Orthographic;
        if (!toOrthographic)
        {
            cam.Orthographic = false;
            CameraModeChanged?.Invoke();
        }
        // A dolly zoom between the real field of view and a narrow one, at which the switch is not seen.
        Tweens.To(() => 0f, t =>
        {
            float f = toOrthographic ? Mathx.LerpUnclamped(fov, MinimumFieldOfView, t) : Mathx.LerpUnclamped(MinimumFieldOfView, fov, t);
            cam.FieldOfView = f;
            cam.Transform.Position = pivot - forward * DistanceFor(halfHeight, f);
        }, 1f, TransitionSeconds).SetEase(Engine.Ease.InOutCubic).SetTarget(this).OnComplete(() =>
        {
            cam.FieldOfView = fov;
            cam.Transform.Position = Clamp(pivot - forward * distance);
            if (toOrthographic) SetOrthographicNow(cam, true, halfHeight);
        });
    }

    /// <summary>Perspective or orthographic at once, keeping the framed size.</summary>
    public void SetProjection(bool orthographic)
    {
        if (Cam is not { } cam || cam.Orthographic == orthographic) return;
        Tweens.Kill(this);
        SetOrthographicNow(cam, orthographic);
    }

    // ---- moves ----

    /// <summary>Turns the camera about the focus point to a rotation (eased unless immediate).</summary>
    public void RotateTo(Quaternion rotation, bool immediate = false)
    {
        if (Cam is not { } cam || !GizmoMath.IsFinite(rotation)) return;
        rotation = Quaternion.Normalize(rotation);
        var pivot = Pivot;
        var turn = rotation * Quaternion.Inverse(cam.Transform.Rotation);
        MoveTo(pivot + Mathx.Rotate(turn, cam.Transform.Position - pivot), rotation, immediate);
    }

    /// <summary>Orbits by degrees about the camera's right axis and the world's up axis, at once.</summary>
    public void Orbit(float degreesAboutRight, float degreesAboutUp)
    {
        if (Cam is not { } cam) return;
        var turn = Mathx.AngleAxis(degreesAboutUp, Vector3.UnitY) * Mathx.AngleAxis(degreesAboutRight, cam.Transform.Right);
        var pivot = Pivot;
        SetCamera(cam, pivot + Mathx.Rotate(turn, cam.Transform.Position - pivot), turn * cam.Transform.Rotation);
    }

    /// <summary>Moves camera and focus point by a world offset.</summary>
    public void Pan(Vector3 worldOffset)
    {
        if (Cam is not { } cam || !GizmoMath.IsFinite(worldOffset)) return;
        FocusPoint += worldOffset;
        SetCamera(cam, cam.Transform.Position + worldOffset, cam.Transform.Rotation);
    }

    /// <summary>Zooms toward the focus point: +0.5 comes 1.5 times closer, -0.5 goes 1.5 times farther.</summary>
    public void Zoom(float amount, bool smooth = true)
    {
        if (Cam is not { } cam || !float.IsFinite(amount) || amount == 0f) return;
        float factor = amount > 0f ? 1f / (1f + amount) : 1f - amount;
        var pivot = Pivot;
        var position = pivot + (cam.Transform.Position - pivot) * factor;
        float? size = cam.Orthographic ? MathF.Max(1e-4f, cam.OrthographicSize * factor) : null;
        if (Vector3.Distance(position, pivot) < 1e-4f) position = cam.Transform.Position;
        MoveTo(position, cam.Transform.Rotation, !smooth, size);
    }

    // ---- frame ----

    protected override void Start()
    {
        if (TargetCamera is null) TargetCamera = Camera.Main;
        if (_initialPose is null) StoreInitialPose();
    }

    protected override void OnEnable() => RaiseVisibility(true);

    protected override void OnDisable()
    {
        _orbiting = _panning = false;
        RaiseVisibility(false);
    }

    protected override void OnDestroy()
    {
        Tweens.Kill(this);
        if (ReferenceEquals(_current, this)) _current = null;
    }

    protected override void Update()
    {
        if (Cam is not { } cam) return;
        if (!Input.GetMouseButton(1)) _orbiting = false;
        if (!Input.GetMouseButton(2)) _panning = false;
        bool starting = Input.GetMouseButtonDown(1) || Input.GetMouseButtonDown(2) || Input.MouseScrollDelta.Y != 0f;
        bool allowed = !starting || AcceptsInput();
        if (Input.GetMouseButtonDown(1) && allowed) _orbiting = true;
        if (Input.GetMouseButtonDown(2) && allowed) _panning = true;
        if ((_orbiting || _panning) && (GizmoRegistry.IsAnyGizmoDragged || !Vetoed()))
        {
            // A veto or a gizmo drag that starts mid-drag stops the camera's drag.
            _orbiting = _panning = false;
            return;
        }
        var delta = Input.MouseDelta;
        if (_orbiting && delta != Vector2.Zero) Orbit(-delta.Y * OrbitDegreesPerPixel, delta.X * OrbitDegreesPerPixel);
        if (_panning && delta != Vector2.Zero)
        {
            float perPixel = GizmoMath.WorldPerPixel(cam, Pivot) * BaseSpeedFactor;
            Pan(-(cam.Transform.Right * delta.X + cam.Transform.Up * delta.Y) * perPixel);
        }
        if (Input.MouseScrollDelta.Y != 0f && allowed) Zoom(Math.Clamp(Input.MouseScrollDelta.Y * 0.1f * BaseSpeedFactor, -0.5f, 0.5f), false);
    }

    private bool AcceptsInput() =>
        !(EventSystem.Current is { } events && events.IsPointerOverUI()) && !GizmoRegistry.IsAnyGizmoDragged && Vetoed();

    // True when no veto handler said no.
    private bool Vetoed()
    {
        _query.CanProcess = true;
        try { InputVeto?.Invoke(_query); }
        catch (Exception e) { Log.Error($"[Gizmos] a focus camera veto failed: {e}"); }
        return _query.CanProcess;
    }

    // ---- internals ----

    private Camera? Cam => (TargetCamera ??= Camera.Main) is { IsDestroyed: false } c ? c : null;

    private void MoveTo(Vector3 position, Quaternion rotation, bool immediate, float? orthographicSize = null)
    {
        if (Cam is not { } cam || !GizmoMath.IsFinite(position)) return;
        Tweens.Kill(this);
        if (immediate)
        {
            SetCamera(cam, position, rotation);
            if (orthographicSize is { } s) cam.OrthographicSize = s;
            return;
        }
        var fromPosition = cam.Transform.Position;
        var fromRotation = cam.Transform.Rotation;
        float fromSize = cam.OrthographicSize;
        var pivot = Pivot;
        var offsetFrom = Mathx.Rotate(Quaternion.Inverse(fromRotation), fromPosition - pivot);
        var offsetTo = Mathx.Rotate(Quaternion.Inverse(rotation), position - pivot);
        // Turned about the pivot on the way, so a turn arcs around the focus rather than cutting across it.
        Tweens.To(() => 0f, t =>
        {
            var r = Mathx.SlerpUnclamped(fromRotation, rotation, t);
            SetCamera(cam, pivot + Mathx.Rotate(r, Vector3.Lerp(offsetFrom, offsetTo, t)), r);
            if (orthographicSize is { } s) cam.OrthographicSize = Mathx.LerpUnclamped(fromSize, s, t);
        }, 1f, TransitionSeconds).SetEase(Engine.Ease.OutCubic).SetTarget(this);
    }

    private void SetCamera(Camera cam, Vector3 position, Quaternion rotation)
    {
        if (!GizmoMath.IsFinite(position) || !GizmoMath.IsFinite(rotation)) return;
        cam.Transform.SetPositionAndRotation(Clamp(position), rotation);
    }

    private Vector3 Clamp(Vector3 position)
    {
        if (_boundsCenter is not { } c) return position;
        var offset = position - c;
        float length = offset.Length();
        return length <= _boundsRadius || length < 1e-9f ? position : c + offset * (_boundsRadius / length);
    }

    // Half the height the camera shows at the focus point's depth.
    private float FramedHalfHeight(Camera cam)
    {
        if (cam.Orthographic) return cam.OrthographicSize;
        float depth = MathF.Max(Vector3.Dot(Pivot - cam.Transform.Position, cam.Transform.Forward), cam.NearClipPlane);
        return depth * MathF.Tan(cam.FieldOfView * 0.5f * Mathx.Deg2Rad);
    }

    private static float DistanceFor(float halfHeight, float fov) => halfHeight / MathF.Tan(fov * 0.5f * Mathx.Deg2Rad);

    private void SetOrthographicNow(Camera cam, bool orthographic, float? halfHeight = null)
    {
        float framed = halfHeight ?? FramedHalfHeight(cam);
        if (orthographic)
        {
            cam.Orthographic = true;
            cam.OrthographicSize = MathF.Max(framed, 1e-4f);
        }
        else
        {
            cam.Orthographic = false;
            var pivot = Pivot;
            SetCamera(cam, pivot - cam.Transform.Forward * DistanceFor(framed, cam.FieldOfView), cam.Transform.Rotation);
        }
        CameraModeChanged?.Invoke();
    }

    private void RaiseVisibility(bool visible)
    {
        try { VisibilityChanged?.Invoke(visible); }
        catch (Exception e) { Log.Error($"[Gizmos] a visibility handler failed: {e}"); }
    }
}
