namespace Talven.Engine.Gltf;

public sealed class GltfImportSettings
{
    /// <summary>Builds the materials; the engine's own generator when none is given.</summary>
    public GltfMaterialGenerator? MaterialGenerator { get; set; }

    public IGltfLogger? Logger { get; set; }

    /// <summary>Slices the main-thread work over frames; without one the work runs in one go.</summary>
    public GltfFrameBudget? FrameBudget { get; set; }

    public bool GenerateMipMaps { get; set; } = true;

    /// <summary>Keep the textures' CPU copies (needed to export them again or read pixels).</summary>
    public bool TexturesReadable { get; set; }

    public int AnisotropicFilterLevel { get; set; } = 1;

    /// <summary>The folder external files are read from when the glTF JSON is given as bytes.</summary>
    public string? BaseDirectory { get; set; }

    /// <summary>Refuses a file that needs more draw calls (a primitive per node that shows its mesh); none sets no bound.</summary>
    public int? MaxDrawCalls { get; set; }

    /// <summary>The refusal's text: {0} is the file's draw calls, {1} the bound.</summary>
    public string DrawCallLimitMessage { get; set; } = "The model requires {0} draw calls; at most {1} are allowed.";

    /// <summary>Refuses a file whose shown meshes hold more triangles (points and line segments count as one each); none sets no bound.</summary>
    public long? MaxTriangles { get; set; }

    /// <summary>The refusal's text: {0} is the file's triangles, {1} the bound.</summary>
    public string TriangleLimitMessage { get; set; } = "The model has {0} triangles; at most {1} are allowed.";

    /// <summary>Refuses a file whose meshes hold more vertices, counted from the accessors before any is read; none sets no bound.</summary>
    public long? MaxVertices { get; set; }

    /// <summary>The refusal's text: {0} is the file's vertices, {1} the bound.</summary>
    public string VertexLimitMessage { get; set; } = "The model has {0} vertices; at most {1} are allowed.";

    /// <summary>
    /// Refuses a file whose meshes name more vertices that the file holds no data for (zeros a sparse or view-less
    /// accessor stands for): a file of a few hundred bytes would otherwise cost gigabytes. On by default; none sets no bound.
    /// </summary>
    public long? MaxUnbackedVertices { get; set; } = 250_000;

    /// <summary>The refusal's text: {0} is the file's vertices without data, {1} the bound.</summary>
    public string UnbackedVertexLimitMessage { get; set; } = "The model's meshes name {0} vertices the file holds no data for; at most {1} are allowed.";

    /// <summary>Refuses a file with a texture longer than this on its longest side, read from the image's header before it is decoded; none sets no bound.</summary>
    public int? MaxTextureSide { get; set; }

    /// <summary>The refusal's text: {0} is the texture's longest side, {1} the bound, {2} the texture's name.</summary>
    public string TextureSideLimitMessage { get; set; } = "The texture '{2}' is {0} px on its longest side; at most {1} px are allowed.";

    /// <summary>Refuses a file whose animations hold more keys (inputs and outputs), counted before anything is read; none sets no bound.</summary>
    public long? MaxAnimationKeys { get; set; } = 2_000_000;

    /// <summary>The refusal's text: {0} is the file's animation keys, {1} the bound.</summary>
    public string AnimationKeyLimitMessage { get; set; } = "The model's animations have {0} keys; at most {1} are allowed.";

    /// <summary>Refuses a file whose textures would take more memory once loaded (estimated from the images' headers before any is decoded); none sets no bound.</summary>
    public long? MaxTextureBytes { get; set; }

    /// <summary>The refusal's text: {0} is the estimate in MB, {1} the bound in MB.</summary>
    public string TextureMemoryLimitMessage { get; set; } = "The model's textures need about {0} MB of memory; at most {1} MB are allowed.";

    /// <summary>
    /// Refuses a texture whose pixels (four bytes each) would take more than this many times the bytes the file stores it
    /// in, read from its header before it is decoded: a picture of a few KB can name millions of pixels of one colour, and
    /// a model file of a few KB would cost hundreds of MB. A picture of eight bits a channel stays below it whatever it shows
    /// (deflate packs at most 1,032 bytes into one); one of fewer bits and nearly one colour does not. On by default; none
    /// sets no bound.
    /// </summary>
    public double? MaxTextureUnpackRatio { get; set; } = 5000;

    /// <summary>The refusal's text: {0} is the texture, {1} its stored KB, {2} its pixels' MB, {3} the bound.</summary>
    public string TextureUnpackLimitMessage { get; set; } =
        "The texture '{0}' unpacks from {1} KB to {2} MB; at most {3} times its stored size are allowed.";

    /// <summary>Decodes KTX2 textures; without one a model that needs them is refused.</summary>
    public IGltfTextureDecoder? Ktx2Decoder { get; set; } = Ktx2Decoding.Decoder;

    /// <summary>The Draco command-line decoder, by name on the search path or by full path.</summary>
    public string DracoDecoder { get; set; } = "draco_decoder";

    /// <summary>How long one compressed primitive may take to decode.</summary>
    public TimeSpan DracoDecodeTimeout { get; set; } = TimeSpan.FromSeconds(30);
}
