namespace Talven.Engine.Gltf;

/// <summary>A glTF file that cannot be read or uses something the importer cannot decode.</summary>
public sealed class GltfImportException : Exception
{
    public GltfImportException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
