/*
 * Describes a model: its counts, bounds and extension names, plus one nested record per texture
 * and animation. ModelMetadataGenerator fills it.
 */
using Talven.ContentProcessingModule.Types;

namespace Talven.ContentProcessingModule.ContentMetadata;

public class ModelMetadata : Metadata
{
    public int MaterialCount { get; set; }
    public int DrawCallCount { get; set; }
    public int InstanceCount { get; set; }
    public int VertexCount { get; set; }
    public int TriangleCount { get; set; }
    public int AnimationCount { get; set; }
    public int MeshCount { get; set; }
    public int MorphTargetCount { get; set; }
    /// <summary>
    /// Null when the tool's output holds no usable box corner.
    /// </summary>
    public Bounds3d? Bounds { get; set; }
    /// <summary>
    /// Ordinal comparison keeps names that differ only in case apart.
    /// </summary>
    public HashSet<string> ExtensionsUsed { get; set; } = new(StringComparer.Ordinal);
    public HashSet<string> ExtensionsRequired { get; set; } = new(StringComparer.Ordinal);
    /// <summary>
    /// The collections start empty, so code can add to them without a null check.
    /// </summary>
    public List<ImageMetadata> Textures { get; set; } = new();
    public List<AnimationMetadata> Animations { get; set; } = new();
}
