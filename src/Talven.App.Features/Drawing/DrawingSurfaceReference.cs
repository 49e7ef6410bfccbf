using Talven.Engine;
using Talven.Foundation.Util;

namespace Talven.Drawing;

/// <summary>
/// Ties a drawing viewer to the surface that takes its strokes; the surface follows the viewer's interaction
/// permission from the moment it is set.
/// </summary>
public class DrawingSurfaceReference : Component
{
    private DrawingSurface? _surface;

    public Action<List<DrawingItem>, Transform>? OnDrawingsInitialLoad;

    public DrawingSurface? surface
    {
        get => _surface;
        set
        {
            if (ReferenceEquals(value, _surface)) return;
            if (_surface is not null) Unsubscribe();
            _surface = value;
            if (value is not null) Init();
        }
    }

    private InteractionController? Controller =>
        SceneObject.GetComponent<InteractionController>() ?? SceneObject.GetComponentInParent<InteractionController>(true);

    private void Init()
    {
        if (Controller is { } controller) controller.InteractionAllowedChanged += OnControllerInteractionChange;
    }

    private void Unsubscribe()
    {
        if (Controller is { } controller) controller.InteractionAllowedChanged -= OnControllerInteractionChange;
    }

    public void OnControllerInteractionChange(bool allowed)
    {
        if (!_surface) return;
        _surface!.IsDrawingAllowed = allowed;
        _surface.MarkDirty();
    }
}
