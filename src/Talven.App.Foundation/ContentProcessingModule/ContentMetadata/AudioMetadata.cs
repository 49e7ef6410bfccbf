/*
 * Describes an audio file; AudioMetadataGenerator fills it from ffprobe's answer and the file
 * length.
 */
namespace Talven.ContentProcessingModule.ContentMetadata;

public class AudioMetadata : Metadata
{
    public string? Codec { get; set; }
    public float Duration { get; set; }
    public int SampleRate { get; set; }
    public long Bitrate { get; set; }
    public int Channels { get; set; }
}
