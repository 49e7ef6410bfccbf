/*
 * Holds the defaults for images; files between 100 MB and 200 MB exceed the evaluation error
 * limit, yet pass the import table's size check.
 */
namespace Talven.ContentProcessingModule.Validation;

public class ImageValidationConstants
{
    public Dictionary<string, FileRequirement>? FileRequirements { get; set; } = Validation.FileRequirements.Image();

    public ImageEvaluationLimits? DefaultLimits { get; set; } = new()
    {
        LargestImageSide = new(2048, 4096),
        MemoryEstimateMb = new(40, 100),
        FileSizeMb = new(30, 100),
    };
}
