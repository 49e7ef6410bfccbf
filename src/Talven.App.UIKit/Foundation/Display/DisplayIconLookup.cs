namespace Talven.Foundation.Display;

/// <summary>
/// How type icons are found by name. The sprite table lives in the application above this layer, which
/// sets the hook; while it is unset no lookup is made, so a later request tries again.
/// </summary>
public static class DisplayIconLookup
{
    public delegate bool TryGetSpriteFunc(string? name, out Talven.Engine.Sprite? sprite);

    public static TryGetSpriteFunc? TryGetSprite { get; set; }
}
