namespace Talven.Engine;

/// <summary>One baked lightmap: its light colour and, when it was baked directional, its direction map.</summary>
public sealed class LightmapData
{
    public Texture2D? LightmapColor { get; set; }

    public Texture2D? LightmapDir { get; set; }

    public bool IsDirectional => LightmapDir is not null;
}
