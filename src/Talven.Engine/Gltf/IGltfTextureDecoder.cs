namespace Talven.Engine.Gltf;

/// <summary>
/// Decodes an image format the engine cannot (KTX2 / Basis Universal). Called off the main thread.
/// </summary>
public interface IGltfTextureDecoder
{
    GltfDecodedImage Decode(ReadOnlyMemory<byte> data);
}
