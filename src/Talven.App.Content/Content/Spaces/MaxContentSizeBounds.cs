using Talven.Engine;

namespace Talven.Content.Spaces;

/// <summary>
/// Placed in environment scenes: the object's world position and scale are the largest content the room holds.
/// Resize this object to show the maximum size of content that can be loaded in this room; model viewers with
/// larger content cannot be loaded.
/// </summary>
public class MaxContentSizeBounds : Component
{
    public bool showBounds = true;

    protected override void Start() => ContentSpace.SetContentBounds(GetMaxBounds());

    public Bounds GetMaxBounds() => new(Transform.Position, Transform.LossyScale);
}
