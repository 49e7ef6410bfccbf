namespace Talven.ContentProcessingModule.Validation;

/// <summary>The outcome of one file check: the error texts in fixed English wording; none means accepted.</summary>
public class ValidationResult
{
    public List<string> Errors { get; set; } = new();

    public bool Valid => Errors.Count == 0;
}
