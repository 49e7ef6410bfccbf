namespace Talven.Engine.Gltf;

/// <summary>The importer's and generators' message kinds; the text is built by <see cref="GltfLogMessages"/>.</summary>
public enum GltfLogCode
{
    None,
    ShaderMissing,
    MissingTexture,
    UvMulti,
    TopologyPointsMaterialUnsupported,
    UnsupportedExtension,
    ImageDecodeFailed,
    UnsupportedTopology,
    ExportTextureUnreadable,
}
