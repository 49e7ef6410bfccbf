using Talven.Engine;

namespace Talven.Platform.Gizmos;

/// <summary>
/// A set of handles that a ray (the mouse's, a test's, a hand pointer's) hovers and drags. Drag
/// begin is raised before the drag applies, drag update after the target moved, drag end before the
/// drag ends; each delivers the gizmo and the dragged handle's id. The gizmo keeps no undo: callers
/// record at these points. A gizmo removed by a handler of its own event stops at once.
/// </summary>
public abstract class Gizmo
{
    private bool _enabled = true;
    private int _raising;
    private bool _ending;
    // The camera the drag began under; its updates are measured against it.
    private GizmoView _dragView;

    /// <summary>A disabled gizmo neither draws nor picks; disabling it ends its drag.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            if (!value) EndDrag();
            _enabled = value;
            if (!value) HoveredHandleId = -1;
        }
    }

    public bool IsDragged { get; private set; }

    public bool IsHovered => HoveredHandleId >= 0;

    /// <summary>The handle under the pointer (the mouse or the last ray given), -1 when none.</summary>
    public int HoveredHandleId { get; private set; } = -1;

    /// <summary>The handle of the running drag, -1 when none.</summary>
    public int DraggedHandleId { get; private set; } = -1;

    public GizmoDragChannel DragChannel { get; private set; }

    /// <summary>True once the registry removed the gizmo; it does nothing more.</summary>
    public bool IsRemoved { get; private set; }

    public event Action<Gizmo, int>? DragBegin;
    public event Action<Gizmo, int>? DragUpdate;
    public event Action<Gizmo, int>? DragEnd;

    /// <summary>Starts a drag on the handle under the ray; false when no visible handle lies under it.</summary>
    public bool BeginDrag(Ray ray) => BeginDrag(ray, GizmoRegistry.CurrentView);

    /// <summary>Starts a drag of one handle (when the gizmo has it and shows it) from the ray's position.</summary>
    public bool BeginDrag(Ray ray, int handleId) => BeginDrag(ray, handleId, GizmoRegistry.CurrentView);

    /// <summary>Moves the dragged handle to the ray; an update that cannot be solved leaves the target as it was.</summary>
    public void UpdateDrag(Ray ray)
    {
        if (!IsDragged) return;
        if (!IsTargetAlive)
        {
            EndDrag();
            return;
        }
        // Every kind solves through comparisons that a NaN fails, so a broken ray changes nothing.
        if (ApplyDrag(ray, _dragView) && DragUpdate is { } handlers) Raise(handlers, DraggedHandleId);
    }

    /// <summary>Ends the running drag (the end event first).</summary>
    public void EndDrag()
    {
        // An end handler that hides the dragged handle (an editor setting its handles up again) ends the same drag.
        if (!IsDragged || _ending) return;
        _ending = true;
        try { Raise(DragEnd, DraggedHandleId); }
        finally { _ending = false; }
        if (IsDragged) StopDrag();
    }

    internal bool BeginDrag(in Ray ray, in GizmoView view)
    {
        if (!CanInteract || IsDragged) return false;
        var pick = Pick(ray, view);
        return pick.Hit && BeginDrag(ray, pick.HandleId, view);
    }

    internal bool BeginDrag(in Ray ray, int handleId, in GizmoView view)
    {
        if (!CanInteract || IsDragged || !IsHandleVisible(handleId)) return false;
        if (!PrepareDrag(handleId, ray, view, out var channel)) return false;
        IsDragged = true;
        _dragView = view;
        DraggedHandleId = handleId;
        DragChannel = channel;
        HoveredHandleId = handleId;
        Raise(DragBegin, handleId);
        return IsDragged;
    }

    internal void SetHovered(int handleId)
    {
        if (!IsDragged) HoveredHandleId = CanInteract ? handleId : -1;
    }

    internal void ClearHover() => SetHovered(-1);

    internal void MarkRemoved()
    {
        if (IsRemoved) return;
        // From outside its own events a removal still ends the drag properly; from inside it stops at once.
        if (_raising == 0) EndDrag();
        IsRemoved = true;
        StopDrag();
        HoveredHandleId = -1;
        DragBegin = DragUpdate = DragEnd = null;
    }

    internal void CheckTarget()
    {
        if (IsDragged && !IsTargetAlive) EndDrag();
    }

    internal bool CanDraw => !IsRemoved && _enabled && IsTargetAlive;

    internal bool CanInteract => CanDraw;

    // ---- what a kind of gizmo provides ----

    /// <summary>False when the target (object or collider) is gone; a drag then ends.</summary>
    protected abstract bool IsTargetAlive { get; }

    public abstract bool HasHandle(int handleId);

    public abstract bool IsHandleVisible(int handleId);

    /// <summary>The visible handle nearest the ray, by the handles' priority first.</summary>
    internal abstract GizmoPick Pick(in Ray ray, in GizmoView view);

    /// <summary>Takes the start state of a drag without moving anything.</summary>
    private protected abstract bool PrepareDrag(int handleId, in Ray ray, in GizmoView view, out GizmoDragChannel channel);

    /// <summary>Applies one drag step; false when nothing was applied (no solution for this ray).</summary>
    private protected abstract bool ApplyDrag(in Ray ray, in GizmoView view);

    internal abstract void Draw(in GizmoView view);

    private void StopDrag()
    {
        IsDragged = false;
        _dragView = default;
        DraggedHandleId = -1;
        DragChannel = GizmoDragChannel.None;
    }

    private void Raise(Action<Gizmo, int>? handlers, int handleId)
    {
        if (handlers is null || IsRemoved) return;
        _raising++;
        try { handlers(this, handleId); }
        catch (Exception e) { Log.Error($"[Gizmos] a drag handler failed: {e}"); }
        finally { _raising--; }
    }
}
