/*
 * Describes one animation; ModelMetadataGenerator fills one for each animation row of a model.
 */
namespace Talven.ContentProcessingModule.ContentMetadata;

public class AnimationMetadata : Metadata
{
    public int Keyframes { get; set; }
    public float Duration { get; set; }
    public int Channels { get; set; }
    public int Samplers { get; set; }
}
