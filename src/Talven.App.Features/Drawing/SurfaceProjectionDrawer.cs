/*
 * Keeps a stroke on one drawing surface at a time. ValidatePosition takes each tip position, picks
 * or keeps a surface, splits the stroke when the surface or its dirty flag changes, and returns
 * the point projected onto the plane. OnStopTracing then files the stroke through Reparent and
 * forgets the surface, so the next stroke searches afresh. _isTouchingSurface is shared by
 * ValidatePosition and OnSurfaceChanged, so the hit and removed events fire on changes and not for
 * each point.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Drawing;

/// <summary>
/// Draws near any <see cref="Projection2DSurface"/> that allows drawing, projected onto its plane. Moving onto another
/// surface, or the surface being marked dirty, starts a new extruder; a sphere indicator shows where the tip would draw.
/// </summary>
public partial class SurfaceProjectionDrawer : BaseTransformDrawBehaviour
{
    /// <summary>
    /// The surface of the current stroke. It stays set when the tip lifts out of reach in
    /// mid-stroke, so coming back to it does not count as a change of surface.
    /// </summary>
    protected Projection2DSurface? _surface;
    /// <summary>
    /// The surface's DirtyFlag as last seen; a difference means it was marked dirty since.
    /// </summary>
    private int _surfaceDirtyFlag;
    private readonly float _distanceThresholdSqr;
    protected readonly float _colliderThreshold;
    protected readonly bool _reparentOnStopTrace;
    private bool _isTouchingSurface;

    public event Action? OnHitDrawingSurface;
    public event Action? OnRemovedFromSurface;

    public SurfaceProjectionDrawer(Transform tracer, ExtrudeShape shape, float distanceThresholdInMeters, float colliderThreshold, Material? material,
        bool reparentOnStopTrace, Material? indicatorLineMaterial, Transform? parentAnchor)
        : base(tracer, shape, material, true, parentAnchor)
    {
        // Squared once here because Project takes its distance limit as a square.
        _distanceThresholdSqr = distanceThresholdInMeters * distanceThresholdInMeters;
        _colliderThreshold = colliderThreshold;
        _reparentOnStopTrace = reparentOnStopTrace;
        // A virtual call from a constructor: an override runs before the body of its own class's
        // constructor, so it must rely on the arguments and on what has been set up so far.
        _drawingIndicator = CreateDrawingIndicator(tracer, shape, material, indicatorLineMaterial);
        _indicatorRoutine = UpdateIndicator;
        EngineSystem.OnUpdate += _indicatorRoutine;
    }

    public Projection2DSurface? CurrentSurface => _surface;

    public override Quaternion GetPointRotation(Vector3 direction) =>
        _surface is null ? Quaternion.Identity : Mathx.LookRotation(direction, _surface.Plane.Normal);

    /// <summary>
    /// The surface to draw on: the held one while it allows drawing and is within reach, else the nearest active one
    /// in reach (ties keep the first found); locked ones count only when asked.
    /// </summary>
    public static Projection2DSurface? FindNearestPlane(Projection2DSurface? previous, Vector3 position, float maximumDistance, bool includeLocked)
    {
        // The held surface wins even when another is nearer, which stops a stroke from flipping
        // between neighbours. With a reach of 0.1, a held surface at 0.09 beats another at 0.02.
        if (previous && previous!.IsDrawingAllowed && DistanceTo(previous, position) <= maximumDistance) return previous;
        Projection2DSurface? best = null;
        float bestDistance = float.PositiveInfinity;
        #pragma warning disable RS0030 // the nearest of every drawing surface of the scenes
        foreach (var surface in EngineObject.FindObjectsByType<Projection2DSurface>())
        #pragma warning restore RS0030
        {
            if (!surface.IsActiveAndEnabled || (!surface.IsDrawingAllowed && !includeLocked)) continue;
            float distance = DistanceTo(surface, position);
            // The negated comparison also skips a distance that is NaN, which a plain "greater or
            // equal" test would let through.
            if (distance > maximumDistance || !(distance < bestDistance)) continue;
            best = surface;
            bestDistance = distance;
        }
        return best;
    }

    /// <summary>
    /// Measured to the collider and not to the endless plane. A surface without a collider is
    /// infinitely far away, so no finite reach accepts it.
    /// </summary>
    private static float DistanceTo(Projection2DSurface surface, Vector3 position) =>
        surface.Collider is { } collider ? Vector3.Distance(collider.ClosestPoint(position), position) : float.PositiveInfinity;

    /// <summary>
    /// With includeLocked, the result can be false while found still names the locked surface that
    /// was nearest.
    /// </summary>
    public bool IsPositionValid(Vector3 position, bool includeLocked, out Projection2DSurface? found)
    {
        found = FindNearestPlane(_surface, position, _colliderThreshold, includeLocked);
        return found is not null && found.IsDrawingAllowed;
    }

    public override bool ValidatePosition(Vector3 position, out Vector3 validated)
    {
        validated = Vector3.Zero;
        bool valid = IsPositionValid(position, false, out var found);
        if (valid && found != _surface)
        {
            // The first surface of a stroke keeps the extruder it has; a later one gets a new
            // extruder, started while _surface still names the old surface.
            if (_surface is not null) StartNewExtruder();
            Reparent(found);
            _surface = found;
            _surfaceDirtyFlag = found!.DirtyFlag;
        }
        else if (valid && found!.DirtyFlag != _surfaceDirtyFlag)
        {
            _surfaceDirtyFlag = found.DirtyFlag;
            // Filed twice on purpose: first the drawing made so far, then, after the split, the
            // one that continues the stroke.
            Reparent(found);
            StartNewExtruder();
            Reparent(found);
        }
        // The plane runs on past the surface's edges, so the projected point must itself lie
        // within reach of the collider. Otherwise a tip beside the surface would draw on empty
        // space.
        if (valid && PlaneProjectionDrawer.Project(found!.Plane, position, _distanceThresholdSqr, out var projected)
            && DistanceTo(found, projected) <= _colliderThreshold)
        {
            if (!_isTouchingSurface) OnHitDrawingSurface?.Invoke();
            _isTouchingSurface = true;
            validated = projected;
            return true;
        }
        if (_isTouchingSurface) OnRemovedFromSurface?.Invoke();
        _isTouchingSurface = false;
        return false;
    }

    /// <summary>
    /// Lets a caller report touch directly. Repeating the same value raises no event.
    /// </summary>
    public void OnSurfaceChanged(bool touching)
    {
        if (touching && !_isTouchingSurface) OnHitDrawingSurface?.Invoke();
        if (!touching && _isTouchingSurface) OnRemovedFromSurface?.Invoke();
        _isTouchingSurface = touching;
    }

    /// <summary>Files the stroke under the surface's owner once the surface has one.</summary>
    public virtual void Reparent(Projection2DSurface? surface)
    {
        if (!_reparentOnStopTrace || !surface) return;
        bool done = false;
        Action<Transform>? handler = null;
        // Runs for one owner only: it unsubscribes itself before filing, so a later change of
        // owner does not move the stroke again.
        handler = owner =>
        {
            done = true;
            surface!.OnOwnerSet -= handler!;
            ReparentDrawingTo(owner);
        };
        surface!.OnOwnerSet += handler;
        if (done) surface.OnOwnerSet -= handler; // the owner was there already: the handler ran while being added
    }

    protected override void OnStopTracing()
    {
        HideIndicator();
        // An empty extruder is neither filed nor replaced. Filing has to come before
        // StartNewExtruder, which ends the current stroke, and before _surface is cleared below.
        if (_extruder is not null && !_extruder.IsEmpty())
        {
            Reparent(_surface);
            StartNewExtruder();
        }
        _surface = null;
        _surfaceDirtyFlag = 0;
        _lastValidSurface = null;
    }
}
