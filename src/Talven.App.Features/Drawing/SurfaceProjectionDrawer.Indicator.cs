/*
 * Shows where the pen tip would draw while no stroke is being traced. UpdateIndicator runs on
 * EngineSystem.OnUpdate, looks for a surface in reach, and either moves the sphere to the tip's
 * projection on it or hides the sphere. The constructor creates the sphere and subscribes the
 * routine; Destroy undoes both, so it has to be called when the drawer is given up.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Drawing;

public partial class SurfaceProjectionDrawer
{
    protected SceneObject? _drawingIndicator;
    private bool _shouldShowDrawingIndicator;
    protected Material? _indicatorMainMaterial;
    /// <summary>
    /// Offered to the next frame's search as the held surface, so the idle sphere does not jump
    /// between two surfaces in reach. It is separate from _surface, which belongs to the stroke.
    /// </summary>
    private Projection2DSurface? _lastValidSurface;
    private MonoSystemEventHandler? _indicatorRoutine;

    public SceneObject? DrawingIndicator => _drawingIndicator;

    public void SetShowDrawingIndicator(bool show)
    {
        _shouldShowDrawingIndicator = show;
        if (!show) HideIndicator();
    }

    public virtual void SetDrawingIndicatorColor(Color colour) => _indicatorMainMaterial?.SetColor(DrawingCollection.BaseColorName, colour);

    /// <summary>A small sphere at the tracer, the stroke's size, that shows where the tip would draw.</summary>
    public virtual SceneObject CreateDrawingIndicator(Transform tracer, ExtrudeShape shape, Material? material, Material? lineMaterial)
    {
        var sphere = Primitives.Create(PrimitiveType.Sphere);
        sphere.Name = "DrawingIndicator";
        sphere.Transform.LocalScale = new Vector3(shape.Thickness);
        sphere.Transform.Position = tracer.Position;
        sphere.Transform.SetParent(tracer, true);
        _indicatorMainMaterial = new Material(material ?? PointExtruder.FallbackMaterial);
        sphere.GetComponent<MeshRenderer>()!.SharedMaterial = _indicatorMainMaterial;
        // Removed at once rather than with a deferred Destroy, so the sphere never acts as a
        // collider at the pen tip.
        if (sphere.GetComponent<Collider>() is { } collider) EngineObject.DestroyImmediate(collider);
        sphere.SetActive(false);
        return sphere;
    }

    public virtual void ClearDrawingIndicator()
    {
        if (_drawingIndicator) EngineObject.Destroy(_drawingIndicator);
        _drawingIndicator = null;
    }

    /// <summary>Removes the indicator and its routine.</summary>
    public void Destroy()
    {
        ClearDrawingIndicator();
        // The static event would otherwise keep the drawer alive and go on calling it.
        if (_indicatorRoutine is not null) EngineSystem.OnUpdate -= _indicatorRoutine;
        _indicatorRoutine = null;
    }

    protected void HideIndicator()
    {
        if (_drawingIndicator) _drawingIndicator!.SetActive(false);
    }

    private void UpdateIndicator()
    {
        // During a stroke the sphere is left as it is; OnStopTracing hides it.
        if (PauseUpdate || IsTracing || !_shouldShowDrawingIndicator || !_tracer) return;
        var position = _tracer!.Position;
        var surface = FindNearestPlane(_lastValidSurface, position, _colliderThreshold, false);
        if (surface is null)
        {
            HideIndicator();
            return;
        }
        // Kept even if the projection below fails, so the same surface is tried first next frame.
        _lastValidSurface = surface;
        if (!PlaneProjectionDrawer.Project(surface.Plane, position, _distanceThresholdSqr, out var projected))
        {
            HideIndicator();
            return;
        }
        if (!_drawingIndicator) return;
        _drawingIndicator!.Transform.Position = projected;
        _drawingIndicator.SetActive(true);
    }
}
