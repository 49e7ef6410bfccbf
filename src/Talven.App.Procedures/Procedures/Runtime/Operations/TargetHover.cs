using Talven.Xr.Interaction;

namespace Talven.Procedures.Runtime;

/// <summary>Whether a pointer hovers an operation's target, passed on to the placement indicator.</summary>
public sealed class TargetHover
{
    public InteractivePlacementIndicator? Indicator;

    public bool Hovering { get; private set; }

    public void Entered()
    {
        Hovering = true;
        Indicator?.OnHoverEnter();
    }

    public void Exited()
    {
        Hovering = false;
        Indicator?.OnHoverExit();
    }

    /// <summary>A held grabbable nobody points at shows its indicator at rest.</summary>
    public void OnHeld()
    {
        if (!Hovering) Indicator?.OnHoverExit();
    }
}
