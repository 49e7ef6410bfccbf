/*
 * Describes a video file; VideoMetadataGenerator fills it from ffprobe's answer and the file.
 */
namespace Talven.ContentProcessingModule.ContentMetadata;

public class VideoMetadata : Metadata
{
    public string? Codec { get; set; }
    public int Width { get; set; }
    public int Height { get; set; }
    public float Duration { get; set; }
}
