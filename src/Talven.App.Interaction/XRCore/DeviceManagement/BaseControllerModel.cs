using Talven.Engine;

namespace Talven.XRCore;

/// <summary>Shows or hides the model of a controller; the flag remembers what was asked last.</summary>
public abstract class BaseControllerModel : Component
{
    protected bool _isVisible;

    public virtual void SetRendererVisibility(bool visible) => _isVisible = visible;

    public bool GetRendererVisibility() => _isVisible;
}
