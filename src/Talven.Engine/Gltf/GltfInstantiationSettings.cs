namespace Talven.Engine.Gltf;

public sealed class GltfInstantiationSettings
{
    /// <summary>Meshes and animation by default; the engine makes no cameras or lights from a model.</summary>
    public GltfComponentTypes Mask { get; set; } = GltfComponentTypes.Mesh | GltfComponentTypes.Animation;

    /// <summary>The layer given to every created object.</summary>
    public int Layer { get; set; }
}
