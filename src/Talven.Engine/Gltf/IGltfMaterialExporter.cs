namespace Talven.Engine.Gltf;

/// <summary>
/// Describes an engine material as a glTF material record for the exporter. <paramref name="addTexture"/>
/// adds a texture to the file and gives its index (-1 when it cannot be written).
/// </summary>
public interface IGltfMaterialExporter
{
    GltfMaterial Export(Material material, Func<Texture, int> addTexture);
}
