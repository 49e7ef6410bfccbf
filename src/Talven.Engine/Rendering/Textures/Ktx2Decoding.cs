using Talven.Engine.Gltf;

namespace Talven.Engine;

/// <summary>The one KTX2 decoder of the engine, used by image loading and by the glTF importer.</summary>
public static class Ktx2Decoding
{
    private static IGltfTextureDecoder? _decoder = new Ktx2UncompressedDecoder();

    static Ktx2Decoding() => StaticResets.Register("Engine.Ktx2Decoding", () => _decoder = new Ktx2UncompressedDecoder());

    /// <summary>A platform with a transcoder replaces it; none refuses KTX2 files.</summary>
    public static IGltfTextureDecoder? Decoder { get => _decoder; set => _decoder = value; }
}
