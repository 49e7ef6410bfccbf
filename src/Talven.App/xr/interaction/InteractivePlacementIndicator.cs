using Talven.Engine;

namespace Talven.Xr.Interaction;

/// <summary>The placement indicator of a highlighted object; it grows towards its hovered size while a hand is on the object.</summary>
public class InteractivePlacementIndicator : Component, IHighlightPlacementIndicator
{
    public bool Hovered { get; private set; }

    public void OnHoverEnter() => Hovered = true;

    public void OnHoverExit() => Hovered = false;
}
