/*
 * Keeps a panel in front of the XR rig's camera. Each LateUpdate measures the angle between view
 * and panel, picks a target at ForwardDistance from the camera, lets Unobstructed pull it in front
 * of colliders, and eases position and rotation towards the result. ResetToDesiredPosition does
 * the placement without easing, for the start, enabling and a changed camera or rotation target.
 * Position goes to this object's Transform, rotation to RotationTarget, which may be a different
 * object.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.XRCore;

namespace Talven.Xr.Rig.UI;

/// <summary>
/// Lets a world-space panel follow the view lazily: it stays while inside a cone around the view, glides
/// back in front when the user looks away, keeps its distance, comes closer when a collider stands in
/// between, faces the user, and can be pinned. It can instead stay low in front of the feet.
/// </summary>
public class SmoothWorldSpaceUI : Component
{
    public const float PositionLerpSpeed = 50f;
    public const float RotationLerpSpeed = 15f;
    public const string KeyboardCameraAnchorName = "KeyboardCameraAnchor";

    private SceneObject? _rotationTarget;
    private Transform? _rawCameraTransform;
    private bool _blockLerpRotation;
    private SceneObject? _keyboardCameraAnchor;
    private bool _isPinned;
    private Vector3 _finalPosition;
    /// <summary>
    /// Kept between frames: it is recomputed only when the panel is out of view or blocked, so the
    /// rotation goes on easing towards the last goal while the panel rests inside the cone.
    /// </summary>
    private Quaternion _finalRotation = Quaternion.Identity;

    public float ForwardDistance { get; set; } = 1f;
    public float MaxCameraAngle { get; set; } = 30f;
    public float MaxCameraAngleEditor { get; set; } = 20f;
    public LayerMask RaycastLayerMask { get; set; } = LayerMask.Nothing;
    public Image? PinButtonImage { get; set; }
    public Sprite? PinNormal { get; set; }
    public Sprite? PinPinned { get; set; }
    public bool SetKeyboardToFeet { get; set; }

    public bool IsPinned => _isPinned;

    public SceneObject RotationTarget => _rotationTarget ??= SceneObject;

    /// <summary>
    /// Cached at the first successful lookup and null until the rig has a camera, so callers check
    /// it before using the helpers that assume it.
    /// </summary>
    public Transform? cameraTransform => _rawCameraTransform ??= BaseXRDeviceManager.ExistingInstance?.CameraRigCamera?.Transform;

    protected override void Start()
    {
        UpdateFootAnchor();
        SetCameraTransform();
    }

    protected override void OnEnable()
    {
        // Tests the field rather than the lazy property: until a camera has been resolved,
        // enabling moves nothing.
        if (_rawCameraTransform is not null) ResetToDesiredPosition();
    }

    protected override void OnDisable()
    {
        // Unpins through TogglePin so that the button picture changes back as well.
        if (_isPinned) TogglePin();
    }

    protected override void OnDestroy()
    {
        if (_keyboardCameraAnchor) Destroy(_keyboardCameraAnchor);
    }

    public void TogglePin()
    {
        _isPinned = !_isPinned;
        if (PinButtonImage is not null) PinButtonImage.Sprite = _isPinned ? PinPinned : PinNormal;
    }

    public void SetRotationTarget(SceneObject? target, bool retainRotation)
    {
        // A null target makes RotationTarget fall back to this component's own object at its next
        // read.
        _rotationTarget = target;
        if (!retainRotation) ResetToDesiredPosition();
    }

    /// <summary>
    /// Works once: the next unpinned LateUpdate takes the final rotation without easing and clears
    /// the flag.
    /// </summary>
    public void SetBlockLerpRotation(bool block) => _blockLerpRotation = block;

    public void SetCameraTransform()
    {
        _rawCameraTransform = BaseXRDeviceManager.ExistingInstance?.CameraRigCamera?.Transform ?? _rawCameraTransform;
        ResetToDesiredPosition();
    }

    public void ResetToDesiredPosition()
    {
        if (cameraTransform is null) return;
        UpdateFootAnchor();
        // A factor of 1 skips the blend. The position must be written before DesiredRotation runs,
        // because that reads it back.
        _finalPosition = FinalDesiredPosition(1f);
        Transform.Position = _finalPosition;
        _finalRotation = DesiredRotation();
        RotationTarget.Transform.Rotation = _finalRotation;
    }

    protected override void LateUpdate()
    {
        var cam = cameraTransform;
        if (cam is null || _isPinned) return;
        UpdateFootAnchor();
        var toPanel = Transform.Position - cam.Position;
        float angle = AngleBetween(cam.Forward, toPanel);
        float limit = Application.IsEditor ? MaxCameraAngleEditor : MaxCameraAngle;
        bool outOfView = angle > limit;
        // Out of view, the blend grows with the angle: 45 degrees against a limit of 30 in a 0.02
        // s frame gives 1.5 * 0.02 = 0.03, so 3% of the way. In view, the direction stays and only
        // the distance is restored.
        var target = outOfView
            ? FinalDesiredPosition(angle / limit * Time.DeltaTime)
            : cam.Position + SafeNormalize(toPanel) * ForwardDistance;
        target = Unobstructed(target, out bool hit, out var hitNormal);
        Transform.Position = Vector3.Lerp(Transform.Position, target, Mathx.Clamp01(Time.DeltaTime * PositionLerpSpeed));
        // A hit takes precedence over facing the user: the panel then looks into the surface and
        // so lies parallel to it.
        if (outOfView || hit)
            _finalRotation = hit ? Mathx.LookRotation(-hitNormal, Vector3.UnitY) : DesiredRotation();
        var rotated = RotationTarget.Transform;
        if (_blockLerpRotation)
        {
            rotated.Rotation = _finalRotation;
            _blockLerpRotation = false;
        }
        else rotated.Rotation = Mathx.Slerp(rotated.Rotation, _finalRotation, Mathx.Clamp01(Time.DeltaTime * RotationLerpSpeed));
    }

    private Vector3 DesiredPosition()
    {
        var cam = cameraTransform!;
        return SetKeyboardToFeet && _keyboardCameraAnchor ? _keyboardCameraAnchor!.Transform.Position : cam.Position + cam.Forward * ForwardDistance;
    }

    private Vector3 FinalDesiredPosition(float t)
    {
        var cam = cameraTransform!;
        // Blends along a straight line, then pushes the point back out to ForwardDistance. With
        // the foot anchor, therefore, only the anchor's direction from the camera counts, not its
        // distance.
        var p = Vector3.Lerp(Transform.Position, DesiredPosition(), Mathx.Clamp01(t));
        return cam.Position + SafeNormalize(p - cam.Position) * ForwardDistance;
    }

    // The panel's face is its back side: looking away from the user shows it to them.
    private Quaternion DesiredRotation() => Mathx.LookRotation(SafeNormalize(Transform.Position - cameraTransform!.Position), Vector3.UnitY);

    private void UpdateFootAnchor()
    {
        if (!_keyboardCameraAnchor) _keyboardCameraAnchor = new SceneObject(KeyboardCameraAnchorName);
        var cam = cameraTransform;
        if (cam is null) return;
        var foot = BaseXRDeviceManager.ExistingInstance?.GetFootPosition() ?? cam.Position with { Y = 0f };
        var f = cam.Forward;
        // Only the horizontal part of the view is added, without normalising: looking 60 degrees
        // down moves the anchor 0.5 ahead of the feet instead of 1. Its height is a fixed world Y
        // of 1.
        _keyboardCameraAnchor!.Transform.Position = new Vector3(foot.X + f.X, 1f, foot.Z + f.Z);
    }

    /// <summary>Brings the target closer when a collider stands between the eyes and the panel's centre or corners.</summary>
    private Vector3 Unobstructed(Vector3 target, out bool hit, out Vector3 hitNormal)
    {
        hit = false;
        hitNormal = default;
        if (Transform is not RectTransform rect) return target;
        var cam = cameraTransform!;
        var size = rect.Rect.Size;
        var scale = Transform.LossyScale;
        var rotation = DesiredRotation();
        float closest = ForwardDistance;
        for (int i = 0; i < 5; i++)
        {
            var probe = i switch
            {
                0 => Vector2.Zero,
                1 => new Vector2(-size.X / 2f, size.Y / 2f),
                2 => new Vector2(size.X / 2f, size.Y / 2f),
                3 => new Vector2(-size.X / 2f, -size.Y / 2f),
                _ => new Vector2(size.X / 2f, -size.Y / 2f),
            };
            // The rectangle's size is in its own units; the probes are placed in the world.
            var point = Transform.Position + Vector3.Transform(new Vector3(probe.X * scale.X, probe.Y * scale.Y, 0f), rotation);
            var dir = SafeNormalize(point - cam.Position);
            // Rays reach 10% past ForwardDistance, but only hits nearer than the closest so far
            // count. With a distance of 1, a hit at 1.05 is ignored and one at 0.6 wins over one
            // at 0.8.
            if (Physics.Raycast(cam.Position, dir, out var h, ForwardDistance * 1.1f, RaycastLayerMask) && h.Distance < closest)
            {
                closest = h.Distance;
                hit = true;
                hitNormal = h.Normal;
            }
        }
        if (closest < ForwardDistance) target = cam.Position + SafeNormalize(target - cam.Position) * closest;
        // Applied last, so in foot mode the height follows the anchor even after the target was
        // pulled closer.
        if (SetKeyboardToFeet && _keyboardCameraAnchor) target.Y = _keyboardCameraAnchor!.Transform.Position.Y;
        return target;
    }

    private static float AngleBetween(Vector3 a, Vector3 b)
    {
        float lengths = a.Length() * b.Length();
        if (lengths < 1e-15f) return 0f;
        // The clamp keeps a rounded cosine just above 1 from turning into NaN.
        return MathF.Acos(Mathx.Clamp(Vector3.Dot(a, b) / lengths, -1f, 1f)) * 180f / MathF.PI;
    }

    /// <summary>
    /// Normalising a zero vector would give NaN, which would spread into the panel's pose.
    /// </summary>
    private static Vector3 SafeNormalize(Vector3 v) => v.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(v);
}
