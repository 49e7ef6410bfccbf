namespace Talven.ContentProcessingModule.Validation;

/// <summary>The common part of the per-kind validators: a requirement table and the file-path entry.</summary>
public abstract class ContentFileValidation
{
    protected ContentFileValidation(Dictionary<string, FileRequirement>? requirements) =>
        FileValidation = new FileValidation(requirements ?? new Dictionary<string, FileRequirement>());

    protected FileValidation FileValidation { get; }

    /// <summary>Opens the file and validates it; the file is closed on every path, errors go on to the caller.</summary>
    public ValidationResult ImportValidateFile(string filePath)
    {
        using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        return ImportValidateFile(Path.GetExtension(filePath), stream);
    }

    public virtual ValidationResult ImportValidateFile(string extension, Stream stream) => FileValidation.CheckFile(extension, stream);
}
