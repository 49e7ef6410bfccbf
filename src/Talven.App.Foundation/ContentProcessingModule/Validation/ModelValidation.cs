/*
 * Validates model files in two separate steps. ImportValidateFile runs the common table check and,
 * if that fails for an FBX file, looks at the first bytes again to add a clearer message for the
 * text form. ImportValidateMetadata works on metadata already read from the model and reports each
 * required extension missing from the supported list.
 */
using Talven.ContentProcessingModule.ContentMetadata;

namespace Talven.ContentProcessingModule.Validation;

/// <summary>Model files, plus the check of a model's required glTF extensions against the supported list.</summary>
public class ModelValidation(ModelValidationConstants constants) : ContentFileValidation(constants.FileRequirements)
{
    public const string AsciiFbxMessage = "ASCII FBX files are not supported.";
    public const string UnsupportedExtensionPrefix = "Model uses unsupported GLTF extension: ";

    // "; FBX": how a text FBX file opens.
    private static readonly byte[] AsciiFbxHeader = [0x3B, 0x20, 0x46, 0x42, 0x58];

    public override ValidationResult ImportValidateFile(string extension, Stream stream)
    {
        var result = FileValidation.CheckFile(extension, stream);
        if (result.Valid) return result;
        // The message is added to the errors already found: a text FBX that fails the binary
        // signature reports both the invalid header and this text.
        if ((extension ?? "").Trim('.').ToLowerInvariant() == "fbx" && HasAsciiFbxHeader(stream))
            result.Errors.Add(AsciiFbxMessage);
        return result;
    }

    public static bool HasAsciiFbxHeader(Stream stream)
    {
        // The signature check has moved the position, so the read must start again from the
        // beginning.
        stream.Seek(0, SeekOrigin.Begin);
        Span<byte> head = stackalloc byte[AsciiFbxHeader.Length];
        int read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        return read == head.Length && head.SequenceEqual(AsciiFbxHeader);
    }

    /// <summary>Only required extensions are tested; used ones may be ignored by a viewer.</summary>
    public static ValidationResult ImportValidateMetadata(ModelMetadata metadata, ModelEvaluationLimits? limits)
    {
        var result = new ValidationResult();
        var supported = limits?.SupportedExtensions;
        // A model that requires nothing passes even when no supported list is given.
        if (metadata.ExtensionsRequired is null) return result;
        foreach (var name in metadata.ExtensionsRequired)
            if (supported is null || !supported.Contains(name, StringComparer.Ordinal)) result.Errors.Add(UnsupportedExtensionPrefix + name);
        return result;
    }
}
