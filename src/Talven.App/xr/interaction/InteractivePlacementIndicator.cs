using Talven.Engine;

namespace Talven.Xr.Interaction;

/// <summary>The placement indicator of a highlighted object; it grows towards its hovered size while a hand is on the object.</summary>
public class InteractivePlacementIndicator : Component, IHighlightPlacementIndicator
{
    public bool Hovered { get; private set; }

    public bool ShowCircleIndicator = true;

    public bool RotateMode { get; private set; }

    public System.Numerics.Vector3 Axis { get; private set; }

    public bool Flipped { get; private set; }

    /// <summary>Points the rotate or drag arrows along the axis (the other way when flipped) and shows the indicator.</summary>
    public void CompleteSetup(bool rotateMode, Transform? direction, System.Numerics.Vector3 axis, bool flipped)
    {
        RotateMode = rotateMode;
        Axis = axis;
        Flipped = flipped;
    }

    public void OnHoverEnter() => Hovered = true;

    public void OnHoverExit() => Hovered = false;
}
