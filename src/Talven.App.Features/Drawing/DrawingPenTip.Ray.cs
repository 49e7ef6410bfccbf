/*
 * Aims the drawing pen and decides whether its tip touches something. On the owner's copy Update
 * casts a ray along the pen, takes the first hit that is not locked and hands it to ApplyRay,
 * which starts or ends the stroke, slides the model and sets the cap. While Puppeteered is set,
 * Update stops after OnUpdate; UpdatePCMode poses the pen from a mouse ray its caller supplies.
 * IsActive tells a stroke held by input from one made by touch.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Drawing;

public partial class DrawingPenTip
{
    protected override void Update()
    {
        if (!IsOwner) return;
        OnUpdate?.Invoke();
        if (Puppeteered || _drawer is null) return;
        var u = Transform.Up;
        var p = Transform.Position;
        // Starting one tip distance behind the pen still catches a surface the tip has pushed
        // through. With a tip distance of 0.1 and the default fields the ray reaches 1.2, or 1.5
        // while tracing.
        var o = p - u * _tipDistance;
        float length = 2f * _tipDistance + _raycastFromTipDistance + (Tracing ? _extraRaycastWhenTracing : 0f);
        var hits = Physics.RaycastAll(o, u, length, _collisionMask.Value);
        // ApplyRay moves this point onto the surface, so it returns to its rest place first;
        // otherwise a miss would leave it at the last hit.
        if (_drawer.DrawOriginPoint is { } origin) origin.Transform.LocalPosition = _resetDrawOriginPointPos;

        RaycastHit? taken = null;
        if (!(Tracing && (Drawer?.Is3DMode ?? false)) && hits.Length > 0)
        {
            Drawer?.SetDrawingIndicatorTracing(Tracing);
            foreach (var hit in hits)
            {
                var surface = hit.Collider!.SceneObject.GetComponentInChildren<Projection2DSurface>(true);
                if (!IsSurfaceLockedForDrawing(surface))
                {
                    taken = hit;
                    break;
                }
                if (SwatchAbove(hit.Collider) is { } swatch)
                {
                    Log.Info("[DrawingPenTip] Hit image with distance " + hit.Distance + " color " + swatch.Color);
                    if (_model is not null) _model.Transform.Position = hit.Point - u * _tipDistance;
                    // Distance counts from behind the pen: with a tip distance of 0.1, a swatch
                    // hit at 0.08 picks the colour and one at 0.15 only slides the model.
                    if (_tipDistance > hit.Distance) OnColorPicked?.Invoke(swatch.Color);
                    return;
                }
            }
        }
        ApplyRay(taken, o, u);
    }

    private static Image? SwatchAbove(Collider collider)
    {
        var image = collider.SceneObject.GetComponentInParent<Image>(true);
        return image is not null && string.Equals(image.SceneObject.Name, SwatchName, StringComparison.OrdinalIgnoreCase) ? image : null;
    }

    private void ApplyRay(RaycastHit? taken, Vector3 o, Vector3 u)
    {
        var drawer = _drawer!;
        if (taken is { } hit)
        {
            if (drawer.DrawOriginPoint is { } origin) origin.Transform.Position = hit.Point;
            // A touch stroke ends later than it starts: with a tip distance of 0.1 and the default
            // range it starts below 0.2 and lasts until 0.23, so a slight lift does not break it.
            float contact = Tracing && !IsActive ? _StickynessRange : 0f;
            if (Vector3.Distance(o, hit.Point) < contact + 2f * _tipDistance)
            {
                // This goes to the drawer, not to this class's Activate, so IsActive stays false
                // and losing contact can end the stroke.
                if (!Tracing) drawer.Activate();
                if (_model is not null) _model.Transform.Position = hit.Point - u * _tipDistance;
            }
            else
            {
                if (Tracing && !IsActive) drawer.Deactivate();
                ResetModel();
            }
            Drawer?.SetShowDrawingIndicator(true);
            ShowCap(false);
            return;
        }
        Drawer?.SetShowDrawingIndicator(false);
        ResetModel();
        if (Tracing && !IsActive) drawer.Deactivate();
        ShowCap(ThreeDeeForbidden(drawer));
    }

    private void ResetModel()
    {
        if (_model is not null) _model.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>
    /// The desktop pose: the pen leans towards the mouse ray's hit (or floats a metre along the ray) with its tip on
    /// it; the draw input alone decides drawing, and a locked surface shows its lock icon.
    /// </summary>
    public void UpdatePCMode(Ray ray, RaycastHit hit, bool found, Projection2DSurface? surface)
    {
        if (!IsOwner)
        {
            Log.Info("[DrawingPenTip] Not my networkView");
            return;
        }
        var d = ray.Direction;
        var up = Vector3.UnitY;
        // v leads from the target back to the pen: for d = (0, 0, -1) it is (-1, 1, 1) normalised.
        // For a ray straight up it is zero, and the pen keeps its rotation.
        var v = Vector3.Cross(up, d) + up - d;
        v = v.Length() > 0.00001f ? Vector3.Normalize(v) : Vector3.Zero;
        var forward = Vector3.Cross(v, Vector3.Cross(v, up));
        if (forward.LengthSquared() > 1e-10f && v != Vector3.Zero) Transform.Rotation = Mathx.LookRotation(forward, -v);
        bool locked = IsSurfaceLockedForDrawing(surface);
        if (found)
        {
            Transform.Position = hit.Point + v * _tipDistance;
            if (locked)
            {
                ShowCap(true);
                ResetModel();
                _drawer?.Deactivate();
                // With the flag cleared, leaving the locked surface does not resume the stroke;
                // that takes another Activate.
                IsActive = false;
            }
            else
            {
                ShowCap(false);
                Drawer?.SetShowDrawingIndicator(IsActive);
            }
        }
        else
        {
            Drawer?.SetShowDrawingIndicator(false);
            ResetModel();
            if (Tracing && !IsActive) _drawer?.Deactivate();
            Transform.Position = ray.Origin + Vector3.Normalize(d) + v * _tipDistance;
            ShowCap(true);
        }
        if (_lastHitSurface && _lastHitSurface != surface) ShowDrawingLockForSurface(_lastHitSurface, false);
        _lastHitSurface = surface;
        if (surface) ShowDrawingLockForSurface(surface, locked);
    }
}
