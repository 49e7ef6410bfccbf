namespace Talven.Engine.Gltf;

public sealed class GltfInstantiationSettings
{
    /// <summary>Meshes and animation by default: a model's cameras and lights are made only when asked for.</summary>
    public GltfComponentTypes Mask { get; set; } = GltfComponentTypes.Mesh | GltfComponentTypes.Animation;

    /// <summary>The layer given to every created object.</summary>
    public int Layer { get; set; }
}
