/*
 * Passes picking, dragging and drawing on to a list of collider behaviours and merges their
 * answers into those of one gizmo. PrepareDrag chooses the behaviour that owns the drag and keeps
 * it in _dragged, and ApplyDrag sends its rays to that one alone. Behaviours whose target is gone
 * take no part in any of these steps.
 */
using Talven.Engine;

namespace Talven.Platform.Gizmos;

/// <summary>A gizmo whose handles come from its behaviours (box, sphere or capsule collider editing).</summary>
public sealed class PlainGizmo : Gizmo
{
    private readonly List<ColliderGizmoBehaviour> _behaviours = new();
    private ColliderGizmoBehaviour? _dragged;

    internal PlainGizmo() { }

    public IReadOnlyList<ColliderGizmoBehaviour> Behaviours => _behaviours;

    public T AddBehaviour<T>() where T : ColliderGizmoBehaviour, new()
    {
        var behaviour = new T();
        _behaviours.Add(behaviour);
        return behaviour;
    }

    /// <summary>
    /// Returns the first match in the order of adding, or null.
    /// </summary>
    public T? GetBehaviour<T>() where T : ColliderGizmoBehaviour
    {
        foreach (var b in _behaviours)
            if (b is T t) return t;
        return null;
    }

    public void RemoveBehaviour(ColliderGizmoBehaviour behaviour)
    {
        // Ends the drag while its behaviour is still in the list.
        if (ReferenceEquals(behaviour, _dragged)) EndDrag();
        _behaviours.Remove(behaviour);
    }

    protected override bool IsTargetAlive
    {
        get
        {
            foreach (var b in _behaviours)
                if (b.IsTargetAlive) return true;
            return false;
        }
    }

    public override bool HasHandle(int handleId)
    {
        foreach (var b in _behaviours)
            if (b.IsTargetAlive && b.HasHandle(handleId)) return true;
        return false;
    }

    public override bool IsHandleVisible(int handleId) => HasHandle(handleId);

    internal override GizmoPick Pick(in Ray ray, in GizmoView view)
    {
        var best = GizmoPick.None;
        foreach (var b in _behaviours)
        {
            if (!b.IsTargetAlive) continue;
            var pick = b.Pick(ray, view);
            if (pick.IsBetterThan(best)) best = pick;
        }
        return best;
    }

    private protected override bool PrepareDrag(int handleId, in Ray ray, in GizmoView view, out GizmoDragChannel channel)
    {
        channel = GizmoDragChannel.Offset;
        _dragged = null;
        foreach (var b in _behaviours)
        {
            if (!b.IsTargetAlive || !b.HasHandle(handleId)) continue;
            var pick = b.Pick(ray, view);
            // The id names a face's axis and side: take the behaviour under the ray when two share it.
            if (_dragged is null || pick.HandleId == handleId) _dragged = b;
        }
        // The chosen behaviour can still refuse, and then no drag is prepared.
        return _dragged is not null && _dragged.BeginDrag(handleId, ray, view);
    }

    /// <summary>
    /// If the target is destroyed in mid-drag, the step reports no change instead of touching it.
    /// </summary>
    private protected override bool ApplyDrag(in Ray ray, in GizmoView view) =>
        _dragged is { IsTargetAlive: true } b && b.UpdateDrag(ray);

    internal override void Draw(in GizmoView view)
    {
        int lit = IsDragged ? DraggedHandleId : HoveredHandleId;
        // Behaviours can share handle ids, so during a drag the others get -1 and only the dragged
        // one lights up.
        foreach (var b in _behaviours)
            if (b.IsTargetAlive) b.Draw(view, IsDragged && !ReferenceEquals(b, _dragged) ? -1 : lit);
    }
}
