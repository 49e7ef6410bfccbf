/*
 * Holds the defaults for audio: the table that import checks use, and separate evaluation limits.
 */
namespace Talven.ContentProcessingModule.Validation;

public class AudioValidationConstants
{
    /// <summary>
    /// Setting this to null leaves the validator with an empty table, which refuses every
    /// extension.
    /// </summary>
    public Dictionary<string, FileRequirement>? FileRequirements { get; set; } = Validation.FileRequirements.Audio();

    public AudioEvaluationLimits? DefaultLimits { get; set; } = new()
    {
        MemoryEstimateMb = new(100, 250),
        FileSizeMb = new(30, null),
        Codec = new(new HashSet<string>(), new HashSet<string>()),
    };
}
