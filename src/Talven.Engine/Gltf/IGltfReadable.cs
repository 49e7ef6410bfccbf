namespace Talven.Engine.Gltf;

/// <summary>What a material generator may read of an import in progress.</summary>
public interface IGltfReadable
{
    IReadOnlyList<GltfMaterial> Materials { get; }

    /// <summary>The file's texture records (index for index as in the file).</summary>
    IReadOnlyList<GltfTexture> SourceTextures { get; }

    /// <summary>The engine texture made for a texture index, or null when none was loaded.</summary>
    Texture2D? GetTexture(int index);

    /// <summary>
    /// True when the texture's rows are stored upside down relative to the mesh's UVs. Decoded
    /// PNG and JPEG images are not (the importer turns V instead); a texture decoder may report otherwise.
    /// </summary>
    bool IsTextureYFlipped(int index);
}
