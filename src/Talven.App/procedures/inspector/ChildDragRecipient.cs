using Talven.Engine;

namespace Talven.Procedures.Inspector;

/// <summary>A drop zone inside a row: a dragged row let go over it hands its node to the zone's target node.</summary>
public class ChildDragRecipient : Component
{
    [SerializeField] internal SceneObject? _dragTargetIndicator;
    internal TypeInstanceTracker? _tracker;

    /// <summary>The node that receives drops.</summary>
    public TypeInstanceTracker? Target => _tracker;

    public JsonWindow? Window => _tracker?.Window;

    public virtual void SetTarget(TypeInstanceTracker? tracker) => _tracker = tracker;

    public virtual bool IsTypeSupported(Type type) => false;

    /// <summary>Whether a dragged node of this kind could land here.</summary>
    public bool Accepts(TypeInstanceTracker? dragged) => dragged?.Value is { } value && IsTypeSupported(value.GetType());

    public void ApplyDrag(TypeInstanceTracker dragged)
    {
        _dragTargetIndicator?.SetActive(false);
        if (_tracker is { } target) ApplyDrag(dragged, target);
    }

    public virtual void ApplyDrag(TypeInstanceTracker dragged, TypeInstanceTracker target)
    {
    }
}
