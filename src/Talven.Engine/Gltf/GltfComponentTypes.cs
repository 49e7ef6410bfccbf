namespace Talven.Engine.Gltf;

/// <summary>What instantiation creates besides the node objects.</summary>
[Flags]
public enum GltfComponentTypes
{
    None = 0,
    Mesh = 1,
    Animation = 2,
    Camera = 4,
    Light = 8,
    All = Mesh | Animation | Camera | Light,
}
