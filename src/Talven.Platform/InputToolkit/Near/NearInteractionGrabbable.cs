using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>Marks an object (and the colliders below it) as one a near-grab sphere may focus.</summary>
public class NearInteractionGrabbable : Component
{
    /// <summary>Draw a tether from the hand to the object while it is held.</summary>
    public bool ShowTetherWhenManipulating { get; set; }

    /// <summary>The object is a bounds-control handle.</summary>
    public bool IsBoundsHandles { get; set; }
}
