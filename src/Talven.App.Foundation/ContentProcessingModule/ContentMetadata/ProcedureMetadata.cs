/*
 * Describes a procedure through its step, file and rendering totals, together with separate lists
 * of model, image, video and audio records. The lists start empty, so they can be added to
 * directly.
 */
namespace Talven.ContentProcessingModule.ContentMetadata;

public class ProcedureMetadata : Metadata
{
    public string? ProcedureVersion { get; set; }
    public int TotalSteps { get; set; }
    public int UniqueFiles { get; set; }
    public int TotalTriangles { get; set; }
    public int TotalDrawCalls { get; set; }
    public int TotalInstances { get; set; }
    public List<ModelMetadata> Models { get; set; } = new();
    public List<ImageMetadata> Images { get; set; } = new();
    public List<VideoMetadata> Videos { get; set; } = new();
    public List<AudioMetadata> Audio { get; set; } = new();
}
