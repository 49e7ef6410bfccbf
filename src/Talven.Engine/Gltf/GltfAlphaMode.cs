namespace Talven.Engine.Gltf;

public enum GltfAlphaMode
{
    Opaque,
    Mask,
    Blend,
}
