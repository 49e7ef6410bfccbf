namespace Talven.Engine.Gltf;

internal static class GltfLogMessages
{
    public static string Format(GltfLogCode code, string[] args)
    {
        string a0 = args.Length > 0 ? args[0] : "";
        return code switch
        {
            GltfLogCode.ShaderMissing => $"Shader \"{a0}\" is missing. Make sure it is registered.",
            GltfLogCode.MissingTexture => $"Missing texture at index {a0}.",
            GltfLogCode.UvMulti => $"Texture coordinate set {a0} is not supported (only 0 and 1).",
            GltfLogCode.TopologyPointsMaterialUnsupported => "Points topology has no matching material; the default material is used.",
            GltfLogCode.UnsupportedExtension => $"Extension {a0} is not supported and was ignored.",
            GltfLogCode.ImageDecodeFailed => $"Image {a0} could not be decoded: {(args.Length > 1 ? args[1] : "")}",
            GltfLogCode.UnsupportedTopology => $"Primitive topology {a0} is not supported and was skipped.",
            GltfLogCode.ExportTextureUnreadable => $"Texture \"{a0}\" has no CPU copy and was not exported.",
            _ => string.Join(" ", args),
        };
    }
}
