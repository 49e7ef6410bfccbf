namespace Talven.Engine.Gltf;

/// <summary>Everything read from a file before engine objects are made on the main thread.</summary>
internal sealed class GltfParsedModel
{
    public GltfDocument Document = null!;
    public List<GltfMeshData> Meshes = new();
    public List<GltfTexture> Textures = new();

    /// <summary>Decoded pixels per texture index (null when the image could not be decoded).</summary>
    public List<GltfDecodedImage?> TextureImages = new();

    /// <summary>Texture indices that hold colour (sRGB) rather than data.</summary>
    public HashSet<int> ColorTextures = new();
    public List<GltfNode> Nodes = new();
    public List<GltfScene> Scenes = new();
    public int DefaultScene;
    public List<GltfSkin> Skins = new();
    public List<GltfCamera> Cameras = new();
    public List<GltfLight> Lights = new();
    public List<AnimationClip> Clips = new();
}
