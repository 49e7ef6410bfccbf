namespace Talven.Engine.Gltf;

/// <summary>
/// The KHR_texture_transform data of one texture reference, as written in the file (glTF UV space).
/// Offset and scale are kept as the raw number lists so a generator can reject malformed ones.
/// </summary>
public sealed record GltfTextureTransform
{
    public float[]? Offset { get; init; }
    public float Rotation { get; init; }
    public float[]? Scale { get; init; }

    /// <summary>The texture-coordinate set that replaces the reference's own, when given.</summary>
    public int? TexCoord { get; init; }
}
