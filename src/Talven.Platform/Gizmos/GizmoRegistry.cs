using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Platform.Gizmos;

/// <summary>
/// The process-wide list of gizmos (reset by the test host). One frame hook after the UI's events
/// hovers and drags them with the mouse (left press begins, motion updates, release ends), never over
/// the UI or while the gizmo root is inactive; they draw for the gizmo camera just before it renders.
/// </summary>
public static class GizmoRegistry
{
    private const string HookName = "Gizmos.Input";
    private static readonly List<Gizmo> All = new();
    private static readonly List<OrientationGizmo> Orientations = new();
    private static readonly Action<Camera> DrawForCamera = OnPreRender;
    private static bool _hooked;
    private static Gizmo? _mouseDrag;

    static GizmoRegistry() => StaticResets.Register("Gizmos.Registry", Reset);

    public static IReadOnlyList<Gizmo> Gizmos => All;

    /// <summary>True while some gizmo has a handle under the mouse (or is being dragged).</summary>
    public static bool IsAnyGizmoHovered
    {
        get
        {
            foreach (var g in All)
                if (g.IsHovered) return true;
            return false;
        }
    }

    public static bool IsAnyGizmoDragged
    {
        get
        {
            foreach (var g in All)
                if (g.IsDragged) return true;
            return false;
        }
    }

    /// <summary>The camera gizmos are sized, picked and drawn for: the focus camera's target, else the main camera.</summary>
    public static Camera? Camera => FocusCamera.Current?.TargetCamera is { IsDestroyed: false } c ? c : Camera.Main;

    /// <summary>False while a gizmo root exists and is inactive: then nothing draws or picks.</summary>
    public static bool IsActive => GizmoApp.Current is not { } app || app.IsActiveAndEnabled;

    internal static GizmoView CurrentView => new(Camera);

    public static ObjectTransformGizmo CreateObjectGizmo(ObjectGizmoKind kind) => Add(new ObjectTransformGizmo(kind));

    public static ObjectTransformGizmo CreateUniversalGizmo() => CreateObjectGizmo(ObjectGizmoKind.Universal);

    public static ObjectTransformGizmo CreateScaleGizmo() => CreateObjectGizmo(ObjectGizmoKind.ScaleOnly);

    public static ObjectTransformGizmo CreateMoveGizmo() => CreateObjectGizmo(ObjectGizmoKind.MoveOnly);

    /// <summary>A gizmo without handles of its own, for collider behaviours.</summary>
    public static PlainGizmo CreatePlainGizmo() => Add(new PlainGizmo());

    /// <summary>World axes in a corner of the camera's picture.</summary>
    public static OrientationGizmo CreateOrientationGizmo(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        EnsureHooks();
        var gizmo = new OrientationGizmo(camera);
        Orientations.Add(gizmo);
        return gizmo;
    }

    /// <summary>Removes a gizmo: a running drag ends (at once when asked from one of its own events).</summary>
    public static void Remove(Gizmo? gizmo)
    {
        if (gizmo is null || !All.Remove(gizmo)) return;
        if (ReferenceEquals(_mouseDrag, gizmo)) _mouseDrag = null;
        gizmo.MarkRemoved();
    }

    public static void Remove(OrientationGizmo? gizmo)
    {
        if (gizmo is not null) Orientations.Remove(gizmo);
    }

    private static T Add<T>(T gizmo) where T : Gizmo
    {
        EnsureHooks();
        All.Add(gizmo);
        return gizmo;
    }

    private static void EnsureHooks()
    {
        if (_hooked) return;
        _hooked = true;
        Input.EnsureHook();
        EngineLoop.RegisterHook(FramePhase.PreUpdate, HookName, Process, FrameOrder.Gizmos);
        Camera.PreRender += DrawForCamera;
    }

    internal static void Process()
    {
        // By index from the end: a handler may remove gizmos while this runs.
        for (int i = All.Count - 1; i >= 0; i--)
            if (i < All.Count) All[i].CheckTarget();
        var view = CurrentView;
        if (!IsActive || view.Camera is null)
        {
            _mouseDrag?.EndDrag();
            _mouseDrag = null;
            ClearHovers();
            return;
        }
        var ray = view.Camera.ScreenPointToRay(Input.MousePosition);
        if (_mouseDrag is { } dragged)
        {
            if (dragged.IsRemoved || !dragged.IsDragged) _mouseDrag = null;
            else if (!Input.GetMouseButton(0))
            {
                _mouseDrag = null;
                dragged.EndDrag();
            }
            else if (Input.MouseDelta != System.Numerics.Vector2.Zero) dragged.UpdateDrag(ray);
            return;
        }
        if (EventSystem.Current is { } events && events.IsPointerOverUI())
        {
            ClearHovers();
            return;
        }
        Gizmo? best = null;
        var bestPick = GizmoPick.None;
        foreach (var g in All)
        {
            if (!g.CanInteract) continue;
            var pick = g.Pick(ray, view);
            if (pick.IsBetterThan(bestPick))
            {
                best = g;
                bestPick = pick;
            }
        }
        foreach (var g in All) g.SetHovered(ReferenceEquals(g, best) ? bestPick.HandleId : -1);
        if (best is not null && Input.GetMouseButtonDown(0) && best.BeginDrag(ray, bestPick.HandleId, view) && best.IsDragged)
            _mouseDrag = best;
    }

    private static void ClearHovers()
    {
        foreach (var g in All) g.ClearHover();
    }

    internal static void OnPreRender(Camera camera)
    {
        if (!IsActive) return;
        foreach (var o in Orientations)
            if (ReferenceEquals(o.Camera, camera)) o.Draw();
        if (!ReferenceEquals(camera, Camera)) return;
        var view = new GizmoView(camera);
        foreach (var g in All)
            if (g.CanDraw) g.Draw(view);
    }

    private static void Reset()
    {
        All.Clear();
        Orientations.Clear();
        _mouseDrag = null;
        if (_hooked) EngineLoop.UnregisterHook(FramePhase.PreUpdate, HookName);
        Camera.PreRender -= DrawForCamera;
        _hooked = false;
    }
}
