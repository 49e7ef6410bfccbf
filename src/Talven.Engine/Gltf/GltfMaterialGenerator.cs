namespace Talven.Engine.Gltf;

/// <summary>
/// Builds engine materials from glTF material records. The importer calls it on the main thread
/// for every material the meshes use; an application plugs in its own to target its shaders.
/// </summary>
public abstract class GltfMaterialGenerator
{
    /// <summary>The import's logger while the importer runs the generator (may be none).</summary>
    public IGltfLogger? Logger { get; set; }

    /// <summary>The material for primitives that name none.</summary>
    public abstract Material GenerateDefaultMaterial(bool pointsSupport = false);

    /// <summary>A new material for one glTF material; null when it cannot be made (the default is used).</summary>
    public abstract Material? GenerateMaterial(GltfMaterial gltfMaterial, IGltfReadable gltf, bool pointsSupport = false);

    /// <summary>The registered shader, or null after logging that it is missing.</summary>
    protected Shader? FindShader(string shaderName)
    {
        var shader = Shader.Find(shaderName);
        if (shader is null) Logger?.Log(LogType.Error, GltfLogCode.ShaderMissing, shaderName);
        return shader;
    }
}
