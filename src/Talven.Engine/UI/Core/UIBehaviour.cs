namespace Talven.Engine.UI;

/// <summary>Base of the UI components: access to the rect transform and a hook for size changes.</summary>
public abstract class UIBehaviour : Component
{
    /// <summary>The object's rect transform (every UI object has one; null on a plain object).</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>True while the component takes part (enabled on an active object).</summary>
    public bool IsActive() => IsActiveAndEnabled;

    /// <summary>Called when the object's rect changed size.</summary>
    protected internal virtual void OnRectTransformDimensionsChange() { }

    /// <summary>Called when the canvas groups above the object may have changed.</summary>
    protected internal virtual void OnCanvasGroupChanged() { }
}
