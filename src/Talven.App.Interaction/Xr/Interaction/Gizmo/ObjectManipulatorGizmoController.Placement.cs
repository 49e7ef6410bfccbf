/*
 * Turns the shared _state and the viewer's pose into the gizmo's position, frame size, handle
 * materials and readout. The update methods work their result out anew on each call; the line and
 * the frame size are measured from Transform.Position, so they match the current place only once
 * MoveGizmoToGround has run. MoveGizmoIntoPlace takes the position over: it sets MovingIntoPlace,
 * waits in a coroutine for the end of the frame, then runs a tween that writes the position and,
 * with a bounce, _moveIntoPlaceAnimationSizeAdd, which UpdateGizmoSize adds to the frame.
 * Completion hands the state back to Idle. Sizing and the scale readout need a ViewerRoot to
 * exist.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction.Gizmo;

// What the gizmo shows each frame: where it lies, the line up to the viewer, its heading and size, the
// highlighted handle, the scale and heading readout, and the drop into place.
public partial class ObjectManipulatorGizmoController
{
    private const int LinePointCount = 30;
    private const float LineLift = 0.02f;
    private const float ReadoutFade = 0.2f;

    /// <summary>Extra half size of the bounce of the drop into place.</summary>
    public float MoveIntoPlaceSizeAdd => _moveIntoPlaceAnimationSizeAdd;

    // ---- position ----

    public void MoveGizmoToGround()
    {
        // The drop tween writes the position itself, and a turn uses it as its pivot, so moving
        // the gizmo in either state would fight the tween or shift the centre of the turn.
        if (_state is State.MovingIntoPlace or State.Rotating) return;
        if (_state == State.MovingGizmo && _targetGizmoPosition is { } target)
        {
            Transform.Position = ElasticPosition(GetViewerRootBottomCenter(), target);
            return;
        }
        Transform.Position = GetGroundPosition();
    }

    /// <summary>While the frame is dragged the gizmo is drawn from under the viewer towards the finger, easing off, at most 2 away.</summary>
    public static Vector3 ElasticPosition(Vector3 bottomCenter, Vector3 target)
    {
        // Starting at the target's height makes v horizontal, so the pull never lifts the gizmo
        // off the target's level.
        var start = bottomCenter with { Y = target.Y };
        var v = target - start;
        float d = new Vector2(v.X, v.Z).Length();
        // With the target straight below the viewer there is no direction to normalize; zero
        // leaves the gizmo at start instead of yielding NaN.
        var u = v.Length() > 0.00001f ? Vector3.Normalize(v) : Vector3.Zero;
        float x = d / 2f;
        float k = 1f - 0.33f * x;
        // The share of elasticsDistance grows ever more slowly with d: d = 1 gives x = 0.5, k =
        // 0.835 and f = 0.42, d = 2 gives f = 0.70. From about d = 6.06 k is zero or negative and
        // the clamp holds f at 1.
        float f = Math.Clamp(MathF.Min(x, 1f - k * k * k), 0f, 1f);
        return start + u * elasticsDistance * f;
    }

    // ---- the line up to the viewer ----

    public void UpdateVerticalOffsetIndicator()
    {
        if (_verticalOffsetLineRenderer is not { } line) return;
        var s = Transform.Position + Vector3.UnitY * LineLift;
        var e = GetViewerRootBottomCenter();
        if (line.PositionCount != LinePointCount) line.PositionCount = LinePointCount;
        for (int i = 0; i < LinePointCount; i++)
        {
            // Dividing by the count less one makes t exactly 1 at the last point, so the line ends
            // on the viewer.
            float t = i / (float)(LinePointCount - 1);
            // Smoothstep has no slope at t = 0 and t = 1. With the height running linearly, the
            // line leaves the gizmo and meets the viewer vertically and makes its sideways shift
            // in between.
            float ease = 3f * t * t - 2f * t * t * t;
            line.SetPosition(i, new Vector3(s.X + (e.X - s.X) * ease, s.Y + (e.Y - s.Y) * t, s.Z + (e.Z - s.Z) * ease));
        }
    }

    // ---- heading and size ----

    public void UpdateGizmoRotation()
    {
        if (_rotationObject is not { } rotation) return;
        var euler = Mathx.ToEuler(rotation.Transform.Rotation);
        // Only the heading is replaced; the object's own tilt about x and z is kept.
        rotation.Transform.Rotation = Mathx.FromEuler(euler.X, GetWorldRotation(), euler.Z);
    }

    /// <summary>The frame spans the viewer's footprint plus a quarter, at least 0.4 a side, shrinking back as the viewer rises.</summary>
    public void UpdateGizmoSize()
    {
        var t = ViewerRoot!.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        bool changed = t.HasChanged;
        float yaw = Mathx.ToEuler(Transform.Rotation).Y;
        var q = Mathx.AngleAxis(-yaw, Vector3.UnitY);
        var pivot = Transform.Position;
        // The viewer is turned back by the gizmo's yaw for a moment, so that world x and z line up
        // with the frame's axes while its box is measured. The real pose must be restored before
        // anything else reads it.
        t.SetPositionAndRotation(pivot + Vector3.Transform(position - pivot, q), Quaternion.Normalize(q * rotation));
        var s = Box?.Size ?? Vector3.One;
        var ex = t.TransformVector(Vector3.UnitX * s.X);
        var ey = t.TransformVector(Vector3.UnitY * s.Y);
        var ez = t.TransformVector(Vector3.UnitZ * s.Z);
        t.SetPositionAndRotation(position, rotation);
        // The longest single box edge along the axis counts; the three are not summed.
        // TransformVector brings in the viewer's scale.
        float fx = MathF.Max(MathF.Abs(ex.X), MathF.Max(MathF.Abs(ey.X), MathF.Abs(ez.X)));
        float fz = MathF.Max(MathF.Abs(ex.Z), MathF.Max(MathF.Abs(ey.Z), MathF.Abs(ez.Z)));
        // During the drop the gizmo's own height changes at each step, so the ground's height is
        // used to keep the frame from resizing on the way down.
        float baseHeight = _state == State.MovingIntoPlace ? GetGroundPosition().Y : Transform.Position.Y;
        float h = MathF.Max(GetViewerRootBottomCenter().Y - baseHeight, 0f);
        var half = HalfSize(fx, fz, h, _moveIntoPlaceAnimationSizeAdd);
        ApplySize(half);
        // Restores the flag read before the measuring turn, so that turn and its undoing don't
        // count as a move of the viewer.
        t.HasChanged = changed;
    }

    /// <summary>The frame's half sizes along x and z for a footprint, a height above the ground and the bounce's extra size.</summary>
    public static Vector2 HalfSize(float fx, float fz, float height, float sizeAdd)
    {
        var c = new Vector2(Math.Clamp(fx, 0.4f, 1f), Math.Clamp(fz, 0.4f, 1f));
        // The margin is a quarter of the clamped size, so it is at most 0.25 a side: a footprint
        // of 2 by 1 gives c = (1, 1) and e = (2.25, 1.25).
        var e = Vector2.Max(new Vector2(fx, fz) + c * 0.25f, c);
        float k = MathF.Max(MathF.Abs(e.X - c.X), MathF.Abs(e.Y - c.Y));
        float m = MathF.Max(MathF.Abs(fx), MathF.Abs(fz));
        // j is the part of the excess over c that remains at this height. For 2 by 1, k = 1.25 and
        // each unit of height takes off 1.7: at 0.5 j is 0.32 and the sides are 1.4 by 1.08, and
        // from about 0.74 up the frame is just c. Footprints up to 0.3 have no excess, and the
        // test for k avoids 0/0.
        float j = k > 0f ? Math.Clamp((k - height * (MathF.Max(m, 1f) * 0.1f + 1.5f)) / k, 0f, 1f) : 0f;
        // sizeAdd goes in before halving and after the clamps, so a bounce widens each side by
        // sizeAdd and each half size by half of it.
        return (c + (e - c) * j + new Vector2(sizeAdd)) * 0.5f;
    }

    /// <summary>
    /// Lays every part out from the same half sizes, so that handles and colliders stay together.
    /// The content's scale is the half size plus 0.5, which makes a frame of 1 by 1 scale 1,
    /// whereas the movement collider takes the full side lengths.
    /// </summary>
    private void ApplySize(Vector2 half)
    {
        if (_scalableContentObject is { } content) content.Transform.LocalScale = new Vector3(half.X + 0.5f, 1f, half.Y + 0.5f);
        Place(_leftMovementHandle, -half.X, 0f);
        Place(_rightMovementHandle, half.X, 0f);
        Place(_topMovementHandle, 0f, half.Y);
        Place(_bottomMovementHandle, 0f, -half.Y);
        Place(_topLeftRotationHandle, -half.X, half.Y);
        Place(_topRightRotationHandle, half.X, half.Y);
        Place(_bottomLeftRotationHandle, -half.X, -half.Y);
        Place(_bottomRightRotationHandle, half.X, -half.Y);
        // The corner colliders sit with their handles; the frame's collider spans the frame.
        Place(_topLeftRotationColliderObject, -half.X, half.Y);
        Place(_topRightRotationColliderObject, half.X, half.Y);
        Place(_bottomLeftRotationColliderObject, -half.X, -half.Y);
        Place(_bottomRightRotationColliderObject, half.X, -half.Y);
        if (_movementCollidersParent is { } frame) frame.Transform.LocalScale = new Vector3(2f * half.X, 1f, 2f * half.Y);
    }

    /// <summary>
    /// Sets the local height to 0 as well, so any height given to a handle elsewhere is lost at the
    /// next sizing.
    /// </summary>
    private static void Place(SceneObject? handle, float x, float z)
    {
        if (handle is not null) handle.Transform.LocalPosition = new Vector3(x, 0f, z);
    }

    // ---- highlights ----

    public void UpdateHandlesUi()
    {
        SceneObject? active = null;
        switch (_state)
        {
            case State.Idle:
                // There is no early exit, so if pointers target several colliders the last one in
                // the list is highlighted.
                for (int i = 0; i < _handleColliderObjects.Count; i++)
                    if (IsPointingOnColliderObject(_handleColliderObjects[i])) active = _handleColliderObjects[i];
                break;
            case State.Rotating: active = _currentRotationColliderObject; break;
            case State.MovingGizmo: active = _movementCollidersParent; break;
        }
        // In states without a case above, such as MovingIntoPlace or Scaling, active stays null
        // and all handles fall back to the normal material.
        bool frame = active is not null && ReferenceEquals(active, _movementCollidersParent);
        if (_centerHandle is { } plate) plate.Color = frame ? _handleActiveColor : Color.White;
        SetMaterial(_leftMovementHandle, frame);
        SetMaterial(_rightMovementHandle, frame);
        SetMaterial(_topMovementHandle, frame);
        SetMaterial(_bottomMovementHandle, frame);
        SetMaterial(_topLeftRotationHandle, active is not null && ReferenceEquals(active, _topLeftRotationColliderObject));
        SetMaterial(_topRightRotationHandle, active is not null && ReferenceEquals(active, _topRightRotationColliderObject));
        SetMaterial(_bottomLeftRotationHandle, active is not null && ReferenceEquals(active, _bottomLeftRotationColliderObject));
        SetMaterial(_bottomRightRotationHandle, active is not null && ReferenceEquals(active, _bottomRightRotationColliderObject));
        if (_verticalOffsetLineRenderer is { } line)
        {
            var material = _state == State.MovingModel ? _verticalOffsetHighlightedMaterial : _verticalOffsetDefaultMaterial;
            if (material is not null && !ReferenceEquals(line.SharedMaterial, material)) line.SharedMaterial = material;
        }
    }

    /// <summary>
    /// Writes only on a change; a handle without a renderer, or a material that isn't set, leaves
    /// the look as it is.
    /// </summary>
    private void SetMaterial(SceneObject? handle, bool highlighted)
    {
        if (handle?.GetComponent<Renderer>() is not { } renderer) return;
        var material = highlighted ? _highlightHandleMaterial : _normalHandleMaterial;
        if (material is not null && !ReferenceEquals(renderer.SharedMaterial, material)) renderer.SharedMaterial = material;
    }

    /// <summary>Whether an active pointer of the toolkit targets the object.</summary>
    public static bool IsPointingOnColliderObject(SceneObject colliderObject)
    {
        if (ToolkitInputSystem.Instance is null) return false;
        var pointers = Pointer.All;
        for (int i = 0; i < pointers.Count; i++)
            if (pointers[i].IsActive && ReferenceEquals(pointers[i].Result.CurrentPointerTarget, colliderObject)) return true;
        return false;
    }

    // ---- readout ----

    public void UpdateScaleIndicator()
    {
        if (_scaleRotatePercentageText is not { } text) return;
        text.Text = ScaleText(ViewerRoot!.Transform.LossyScale.X);
    }

    public void UpdateRotationIndicator()
    {
        if (_scaleRotatePercentageText is not { } text) return;
        text.Text = HeadingText(GetWorldRotation());
    }

    /// <summary>
    /// Halves round to the even number: 0.125 becomes 12.5 and reads 12%, while 0.375 reads 38%.
    /// </summary>
    public static string ScaleText(float worldScale) => MathF.Round(worldScale * 100f, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// Rounding doesn't wrap, so 359.6 reads 360°.
    /// </summary>
    public static string HeadingText(float degrees) => MathF.Round(degrees, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + "°";

    /// <summary>The readout shows on iPhone and iPad only; elsewhere it stays invisible.</summary>
    public void ShowScaleRotateIndicator()
    {
        if (IsIos) FadeScaleRotateIndicator(1f, ReadoutFade);
    }

    public void HideScaleRotateIndicator() => FadeScaleRotateIndicator(0f, ReadoutFade);

    public void FadeScaleRotateIndicator(float targetAlpha, float duration)
    {
        // The running fade is stopped first, since two fades would write Alpha against each other
        // when show and hide follow closely.
        _scaleRotateIndicatorFadeTween?.Kill();
        _scaleRotateIndicatorFadeTween = null;
        if (_scaleRotatePercentageCanvasGroup is not { } readout) return;
        var sequence = Tweens.Sequence();
        sequence.Append(Tweens.To(() => readout.Alpha, a => readout.Alpha = a, targetAlpha, duration));
        sequence.SetTarget(this);
        _scaleRotateIndicatorFadeTween = sequence;
    }

    // ---- dropping into place ----

    public void AnimateGizmoAppearance()
    {
        // Puts the gizmo at the viewer's bottom before the drop begins, because the tween starts
        // from wherever the gizmo is.
        Transform.Position = GetViewerRootBottomCenter();
        MoveGizmoIntoPlace(true, false);
    }

    /// <summary>
    /// The state is set at once, though the tween starts only at the end of the frame; until then
    /// it already keeps MoveGizmoToGround and new pointer presses out. A drop cut short may leave a
    /// bounce half done, hence the reset of the extra size. showShadow covers only the time up to
    /// the first drop step, which can switch the shadow on itself.
    /// </summary>
    public void MoveGizmoIntoPlace(bool bounce, bool showShadow)
    {
        _state = State.MovingIntoPlace;
        _moveIntoPlaceAnimationTween?.Kill();
        _moveIntoPlaceAnimationTween = null;
        _moveIntoPlaceAnimationSizeAdd = 0f;
        _shadowObject?.SetActive(showShadow);
        CoroutineRunner.StartCoroutine(StartMoveIntoPlace(bounce), this);
    }

    // At the end of the frame, so the viewer has settled; a gizmo or viewer gone by then starts nothing.
    private IEnumerator StartMoveIntoPlace(bool bounce)
    {
        yield return new WaitForEndOfFrame();
        if (IsDestroyed || !HasViewer || _state != State.MovingIntoPlace) yield break;
        // The argument is inverted for the floor: on iOS in AR true switches its collider off for
        // the ground query and false switches it on again. Elsewhere both calls leave it off.
        ToggleIOSFloorCollider(true);
        var ground = GetGroundPosition();
        ToggleIOSFloorCollider(false);
        var sequence = Tweens.Sequence();
        sequence.Append(Tweens.To(() => Transform.Position, p => OnDropStep(p, ground), ground, moveIntoPlaceAnimationDuration));
        if (bounce)
        {
            // The bounce duration covers both ways, half to swell to the full bounce size and half
            // to return to 0.
            float halfBounce = moveIntoPlaceAnimationBounceDuration / 2f;
            sequence.Append(Tweens.To(() => _moveIntoPlaceAnimationSizeAdd, a => _moveIntoPlaceAnimationSizeAdd = a, moveIntoPlaceAnimationBounceSize, halfBounce));
            sequence.Append(Tweens.To(() => _moveIntoPlaceAnimationSizeAdd, a => _moveIntoPlaceAnimationSizeAdd = a, 0f, halfBounce));
        }
        sequence.SetEase(Ease.InOutCubic);
        sequence.SetTarget(this);
        sequence.OnComplete(() =>
        {
            _moveIntoPlaceAnimationSizeAdd = 0f;
            // A two-pointer scale can start during the drop and set its own state, which must not
            // be overwritten with Idle here.
            if (!IsDestroyed && _state == State.MovingIntoPlace) _state = State.Idle;
        });
        _moveIntoPlaceAnimationTween = sequence;
    }

    /// <summary>
    /// Moves the gizmo and pins the shadow below it at ground height plus the content's local
    /// height, so the shadow slides along the ground while the gizmo comes down. While the gizmo is
    /// below the ground the shadow is left as it was.
    /// </summary>
    private void OnDropStep(Vector3 position, Vector3 ground)
    {
        if (IsDestroyed) return;
        Transform.Position = position;
        if (_shadowObject is not { } shadow || position.Y < ground.Y) return;
        float lift = _scalableContentObject?.Transform.LocalPosition.Y ?? 0f;
        shadow.Transform.Position = position with { Y = ground.Y + lift };
        shadow.SetActive(true);
    }
}
