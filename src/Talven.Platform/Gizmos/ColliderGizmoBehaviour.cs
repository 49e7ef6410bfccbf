using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.Gizmos;

/// <summary>
/// Edits a target collider through six handles, one per side of each local axis: a handle moves
/// along its axis and the collider follows. Handles report the side's slider id and the drag the
/// offset channel, so callers treat them as moves, never as scaling of the object.
/// </summary>
public abstract class ColliderGizmoBehaviour
{
    private int _dragAxis;
    private bool _dragPositive;
    private Vector3 _dragOrigin, _dragDirection;
    private float _dragUnit, _startParam;

    public ColliderGizmoLookAndFeel LookAndFeel { get; set; } = new();

    internal abstract bool IsTargetAlive { get; }

    private protected abstract Collider? TargetCollider { get; }

    /// <summary>The handle of an axis side in the collider's local space.</summary>
    private protected abstract Vector3 HandlePoint(int axis, bool positive);

    /// <summary>World length of one local unit the collider measures along an axis.</summary>
    private protected virtual float LocalUnit(int axis) => Magnitude(axis);

    private protected abstract void TakeStart();

    /// <summary>Moves the side's handle by a distance in local units from where the drag began.</summary>
    private protected abstract void Apply(int axis, bool positive, float delta);

    private protected abstract void DrawWire(Color color);

    internal bool HasHandle(int handleId)
    {
        for (int axis = 0; axis < 3; axis++)
            if (handleId == GizmoHandleId.Slider(axis, true) || handleId == GizmoHandleId.Slider(axis, false)) return true;
        return false;
    }

    private protected Transform Transform => TargetCollider!.Transform;

    private protected float Magnitude(int axis)
    {
        float m = Transform.TransformVector(GizmoMath.Unit(axis)).Length();
        return m > 1e-9f && float.IsFinite(m) ? m : 1f;
    }

    private protected float MaxMagnitude(int a, int b) => MathF.Max(Magnitude(a), Magnitude(b));

    internal GizmoPick Pick(in Ray ray, in GizmoView view)
    {
        var best = GizmoPick.None;
        for (int i = 0; i < 6; i++)
        {
            var world = Transform.TransformPoint(HandlePoint(i / 2, i % 2 == 0));
            float radius = LookAndFeel.HandleSize * 1.5f * view.WorldPerPixel(world);
            if (!GizmoMath.RaySphere(ray, world, 0f, out float along, out float gap) || gap > radius) continue;
            var pick = new GizmoPick(GizmoHandleId.Slider(i / 2, i % 2 == 0), 0, gap / radius, along);
            if (pick.IsBetterThan(best)) best = pick;
        }
        return best;
    }

    internal bool BeginDrag(int handleId, in Ray ray, in GizmoView view)
    {
        for (int i = 0; i < 6; i++)
        {
            if (GizmoHandleId.Slider(i / 2, i % 2 == 0) != handleId) continue;
            _dragAxis = i / 2;
            _dragPositive = i % 2 == 0;
            _dragOrigin = Transform.TransformPoint(HandlePoint(_dragAxis, _dragPositive));
            _dragDirection = Vector3.Normalize(Transform.TransformVector(GizmoMath.Unit(_dragAxis))) * (_dragPositive ? 1f : -1f);
            _dragUnit = LocalUnit(_dragAxis);
            if (!GizmoMath.NearestOnAxis(ray, _dragOrigin, _dragDirection, out _startParam)) _startParam = float.NaN;
            TakeStart();
            return GizmoMath.IsFinite(_dragDirection);
        }
        return false;
    }

    internal bool UpdateDrag(in Ray ray)
    {
        if (!GizmoMath.NearestOnAxis(ray, _dragOrigin, _dragDirection, out float param)) return false;
        if (!float.IsFinite(_startParam))
        {
            _startParam = param;
            return false;
        }
        float delta = (param - _startParam) / _dragUnit;
        if (!float.IsFinite(delta)) return false;
        Apply(_dragAxis, _dragPositive, delta);
        return true;
    }

    internal void Draw(in GizmoView view, int litHandleId)
    {
        DrawWire(LookAndFeel.Color);
        var rotation = Transform.Rotation;
        for (int i = 0; i < 6; i++)
        {
            int id = GizmoHandleId.Slider(i / 2, i % 2 == 0);
            var world = Transform.TransformPoint(HandlePoint(i / 2, i % 2 == 0));
            float size = LookAndFeel.HandleSize * 2f * view.WorldPerPixel(world);
            ObjectTransformGizmo.Submit(GizmoMeshes.Cube, world, rotation, new Vector3(size), id == litHandleId ? GizmoColors.Hover : LookAndFeel.Color, view.Camera);
        }
    }

    /// <summary>A circle of lines in the collider's local space (over the scene).</summary>
    private protected void WireCircle(Vector3 center, Vector3 u, Vector3 v, Color color)
    {
        const int segments = 32;
        var m = Transform.LocalToWorldMatrix;
        var previous = Vector3.Transform(center + u, m);
        for (int s = 1; s <= segments; s++)
        {
            float a = s * MathF.Tau / segments;
            var next = Vector3.Transform(center + u * MathF.Cos(a) + v * MathF.Sin(a), m);
            DebugDraw.Line(previous, next, color, 0f, false);
            previous = next;
        }
    }

    private protected void WireLine(Vector3 a, Vector3 b, Color color) =>
        DebugDraw.Line(Transform.TransformPoint(a), Transform.TransformPoint(b), color, 0f, false);
}
