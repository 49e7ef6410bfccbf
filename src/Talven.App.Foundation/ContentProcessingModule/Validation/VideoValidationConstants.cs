/*
 * Holds the defaults for video; the codec pair has an empty warning list and one entry, hevc, in
 * its error list.
 */
namespace Talven.ContentProcessingModule.Validation;

public class VideoValidationConstants
{
    public Dictionary<string, FileRequirement>? FileRequirements { get; set; } = Validation.FileRequirements.Video();

    public VideoEvaluationLimits? DefaultLimits { get; set; } = new()
    {
        LargestResolution = new(1920, 3840),
        MemoryEstimateMb = new(100, 250),
        Codec = new(new List<string>(), new List<string> { "hevc" }),
    };
}
