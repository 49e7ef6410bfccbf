using Talven.Engine;

namespace Talven.Xr.Interaction.Pointers;

/// <summary>The layer test the program's pointers put on their grab and select actions.</summary>
public static class PointerLayerFilter
{
    /// <summary>Nothing focused allows the action; else the object's layer must be in the mask, so an empty mask allows nothing.</summary>
    public static bool Allows(LayerMask mask, SceneObject? focused) =>
        focused is null || (mask.Value | (1 << focused.Layer)) == mask.Value;
}
