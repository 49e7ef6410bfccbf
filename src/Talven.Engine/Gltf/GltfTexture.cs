namespace Talven.Engine.Gltf;

/// <summary>A texture record of the file: its image, name and sampler settings.</summary>
public sealed record GltfTexture
{
    public int Index { get; init; }
    public string Name { get; init; } = "";
    public int ImageIndex { get; init; } = -1;
    public TextureWrapMode WrapU { get; init; } = TextureWrapMode.Repeat;
    public TextureWrapMode WrapV { get; init; } = TextureWrapMode.Repeat;
    public FilterMode Filter { get; init; } = FilterMode.Bilinear;
}
