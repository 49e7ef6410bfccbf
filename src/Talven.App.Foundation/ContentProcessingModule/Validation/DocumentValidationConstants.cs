/*
 * Holds the defaults for documents; the 30 MB file size below is only a warning, while the
 * requirement table refuses files above 300 MB.
 */
namespace Talven.ContentProcessingModule.Validation;

public class DocumentValidationConstants
{
    public Dictionary<string, FileRequirement>? FileRequirements { get; set; } = Validation.FileRequirements.Document();

    public DocumentEvaluationLimits? DefaultLimits { get; set; } = new()
    {
        LargestResolution = new(2048, 4096),
        MemoryEstimateMb = new(100, 250),
        FileSizeMb = new(30, null),
    };
}
