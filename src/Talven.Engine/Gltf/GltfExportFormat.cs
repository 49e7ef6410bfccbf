namespace Talven.Engine.Gltf;

public enum GltfExportFormat
{
    /// <summary>One ".glb" file.</summary>
    Binary,

    /// <summary>A ".gltf" JSON file with its buffers and images as files beside it.</summary>
    Json,
}
