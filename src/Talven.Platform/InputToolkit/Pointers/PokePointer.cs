using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Platform.InputToolkit;

/// <summary>
/// The fingertip pointer: finds the nearest near-touchable surface and raises touch started, updated
/// and completed on it. A touch starts when the tip passes the surface and ends when it comes back
/// out past the surface's debounce threshold, so one push gives one touch.
/// </summary>
public class PokePointer : Pointer
{
    private BaseNearInteractionTouchable? _touching;
    private bool _uiPressed;

    /// <summary>Surfaces within this distance in front of the tip are candidates.</summary>
    public float TouchableDistance { get; set; } = 0.2f;

    public override bool IsNearPointer => true;

    public BaseNearInteractionTouchable? ClosestProximityTouchable { get; private set; }

    public float DistanceToTouchable { get; private set; } = float.MaxValue;

    private Vector3 _nearestNormal;

    public override bool IsNearObject => ClosestProximityTouchable is not null;

    public override bool TryGetDistanceToNearestSurface(out float distance)
    {
        distance = DistanceToTouchable;
        return IsNearObject;
    }

    public override bool TryGetNormalToNearestSurface(out Vector3 normal)
    {
        normal = IsNearObject ? _nearestNormal : Vector3.Zero;
        return IsNearObject;
    }

    public bool IsTouching => _touching is not null;

    protected override Pose PoseFrom(BaseController controller)
    {
        if (controller is HandController hand && hand.TryGetJoint(TrackedHandJoint.IndexTip, out var tip)) return tip;
        return controller.GripPose;
    }

    public override bool QueryScene(LayerMask[] masks, out FocusDetails details)
    {
        details = default;
        ClosestProximityTouchable = null;
        DistanceToTouchable = float.MaxValue;
        var tip = Position;
        float best = float.MaxValue;
        Vector3 bestNormal = default;
        var all = BaseNearInteractionTouchable.All;
        for (int i = 0; i < all.Count; i++)
        {
            var t = all[i];
            if (!t.IsActiveAndEnabled || !InMasks(t.SceneObject.Layer, masks) || !t.CouldReach(tip, MathF.Max(TouchableDistance, t.MaxPushDepth))) continue;
            float d = t.DistanceToTouchable(tip, out var normal);
            // Candidates: in front within reach, or behind but still within the debounce depth of a touch.
            if (d > TouchableDistance || d < -t.MaxPushDepth || MathF.Abs(d) >= MathF.Abs(best)) continue;
            best = d;
            bestNormal = normal;
            ClosestProximityTouchable = t;
        }
        if (ClosestProximityTouchable is null) return false;
        DistanceToTouchable = best;
        _nearestNormal = bestNormal;
        var obj = ClosestProximityTouchable.SceneObject;
        var point = tip - bestNormal * best;
        details = new FocusDetails
        {
            RayDistance = MathF.Abs(best), Point = point, Normal = bestNormal, Object = obj,
            PointLocalSpace = obj.Transform.InverseTransformPoint(point), NormalLocalSpace = obj.Transform.InverseTransformDirection(bestNormal),
        };
        return true;
    }

    public override void OnPostSceneQuery()
    {
        var system = ToolkitInputSystem.Instance;
        var closest = IsInteractionEnabled ? ClosestProximityTouchable : null;
        if (_touching is not null && (!ReferenceEquals(_touching, closest) || _touching.IsDestroyed || DistanceToTouchable > _touching.DebounceThreshold))
        {
            var ended = _touching;
            _touching = null;
            if (!ended.IsDestroyed) system?.RaiseTouchCompleted(this, ended, Position);
            ReleaseUI(ended);
        }
        if (closest is null) return;
        if (_touching is null)
        {
            if (DistanceToTouchable >= 0f) return;
            _touching = closest;
            system?.RaiseTouchStarted(this, closest, Position);
            PressUI(closest);
        }
        else system?.RaiseTouchUpdated(this, closest, Position);
    }

    protected override void OnDisable()
    {
        if (_touching is { } t)
        {
            _touching = null;
            if (!t.IsDestroyed) ToolkitInputSystem.Instance?.RaiseTouchCompleted(this, t, Position);
            ReleaseUI(t);
        }
        base.OnDisable();
    }

    // A UI surface gets a press from a short ray through the tip along the push direction; the
    // release goes out the same way and the ray pointer is cleared a frame later, once the UI saw it.
    private void PressUI(BaseNearInteractionTouchable t)
    {
        if (t is not NearInteractionTouchableUI || EventSystem.Current is not { } es) return;
        var push = -t.WorldNormal;
        es.SetRayPointer(UIPointerId, new Ray(Position - push * 0.05f, push), true);
        _uiPressed = true;
        _clearUIFrame = -1;
    }

    private void ReleaseUI(BaseNearInteractionTouchable t)
    {
        if (!_uiPressed || EventSystem.Current is not { } es) return;
        _uiPressed = false;
        var push = -t.WorldNormal;
        es.SetRayPointer(UIPointerId, new Ray(Position - push * 0.05f, push), false);
        _clearUIFrame = Time.FrameCount + 1;
    }

    public override void OnFrameStep()
    {
        if (_clearUIFrame < 0 || Time.FrameCount < _clearUIFrame) return;
        _clearUIFrame = -1;
        EventSystem.Current?.ClearRayPointer(UIPointerId);
    }

    private int _clearUIFrame = -1;

    private int UIPointerId => 1_000_000 + (int)PointerId;

    private static bool InMasks(int layer, LayerMask[] masks)
    {
        for (int i = 0; i < masks.Length; i++)
            if (masks[i].Contains(layer)) return true;
        return false;
    }
}
