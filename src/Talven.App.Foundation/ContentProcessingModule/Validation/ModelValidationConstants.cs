namespace Talven.ContentProcessingModule.Validation;

public class ModelValidationConstants
{
    /// <summary>{0}: the model's triangles, {1}: the limit.</summary>
    public const string TrianglesErrorMessage = "Model has {0} triangles. Reduce model to at most {1} triangles.";

    /// <summary>{0}: the model's vertices, {1}: the limit (three per triangle the triangle limit allows).</summary>
    public const string VerticesErrorMessage = "Model has {0} vertices. Reduce model to at most {1} vertices.";

    /// <summary>{1}: the longest side a model's texture may have.</summary>
    public const string TextureResolutionErrorMessage = "Resolution too high. At most {1}x{1}px recommended.";

    /// <summary>{0}: the model's texture memory estimate in MB, {1}: the limit in MB.</summary>
    public const string MemoryErrorMessage = "Model needs about {0} MB of memory for its textures. At most {1} MB are allowed.";

    /// <summary>{0}: the model's draw calls, {1}: the limit.</summary>
    public const string DrawCallsErrorMessage = "Model requires {0} drawcalls. For performance reasons, drawcalls per model should be at most {1}.";

    public Dictionary<string, FileRequirement>? FileRequirements { get; set; } = Validation.FileRequirements.Model();

    public ModelEvaluationLimits? DefaultLimits { get; set; } = new()
    {
        MemoryEstimateMb = new(150, 500),
        FileSizeMb = new(150, 300),
        DiagonalSizeMetersMin = new(0.1f, null),
        DiagonalSizeMetersMax = new(50f, null),
        LargestTextureSide = new(2048, 4096),
        TriangleCnt = new(150000, 1500000),
        MeshCnt = new(100, 200),
        DrawCalls = new(100, 200),
        Instances = new(1000, 5000),
        ModelProperties = null,
        SupportedExtensions = new HashSet<string>(StringComparer.Ordinal)
        {
            "TVQ_VertexColors", "KHR_draco_mesh_compression", "KHR_lights_punctual", "KHR_materials_clearcoat",
            "KHR_materials_transmission", "KHR_materials_unlit", "KHR_materials_variants", "KHR_mesh_quantization",
            "KHR_texture_basisu", "KHR_texture_transform", "KHR_materials_pbrSpecularGlossiness", "EXT_mesh_gpu_instancing",
            "EXT_meshopt_compression",
        },
    };
}
