namespace Talven.Engine.Gltf;

/// <summary>A material's reference to a texture: index, UV set and the optional transform.</summary>
public sealed record GltfTextureInfo
{
    public int Index { get; init; } = -1;
    public int TexCoord { get; init; }

    /// <summary>The normal map's scale or the occlusion map's strength (1 for other maps).</summary>
    public float Scale { get; init; } = 1f;

    public GltfTextureTransform? Transform { get; init; }
}
