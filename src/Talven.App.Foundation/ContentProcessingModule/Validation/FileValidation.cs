/*
 * Decides whether a file may be accepted, going by its extension, its length and its first bytes.
 * CheckFile normalises the extension, stops if the table lacks it, then collects size and
 * signature errors in one result. CheckFileHeader turns the signature's hexadecimal text into
 * bytes with HexStringToByteArray and compares them with the stream. Refusals are returned as
 * error texts, while a missing extension, a malformed signature or a file too short for its
 * signature throws.
 */
using System.Globalization;

namespace Talven.ContentProcessingModule.Validation;

/// <summary>
/// Checks a file's extension, length and signature against one requirement table. Only the signature bytes
/// are read, so a huge file costs no more than a small one.
/// </summary>
public class FileValidation
{
    public const string NoExtensionMessage = "No file extension";
    public const string InsufficientBytesMessage = "Insufficient bytes read from stream";
    public const string InvalidHeaderMessage = "Invalid file header";
    public const string OddHexMessage = "Hex string must have an even number of characters";
    public const string TooSmallFormat = "The '{0}' file is too small. Minimum file size for {1} files is {2} bytes.";
    public const string TooLargeFormat = "The '{0}' file is too large. Maximum file size for {1} files is {2}MB.";

    /// <summary>
    /// Being long, this makes the product long too: a limit of 2048 MB is 2,147,483,648 bytes, one
    /// more than an int can hold.
    /// </summary>
    private const long BytesPerMegabyte = 1_048_576;

    private readonly Dictionary<string, FileRequirement> _requirements;

    /// <summary>
    /// The table is kept by reference, so later changes to it affect later checks.
    /// </summary>
    public FileValidation(Dictionary<string, FileRequirement> requirements) => _requirements = requirements;

    /// <summary>
    /// The stream must support Length and, where a signature is set, Seek. It is left open and not
    /// rewound, so a caller that reads on has to seek first.
    /// </summary>
    public ValidationResult CheckFile(string extension, Stream stream)
    {
        // Dots are trimmed at both ends and case is folded: ".mp3" becomes "MP3", while null, ""
        // and "." all end as the empty key and throw.
        var key = (extension ?? "").Trim('.').ToUpperInvariant();
        if (key.Length == 0) throw new ArgumentException(NoExtensionMessage);

        var extensionResult = CheckFileExtension(key);
        if (!extensionResult.Valid) return extensionResult;

        var result = new ValidationResult();
        var requirement = _requirements[key];
        long length = stream.Length;
        if (requirement.FileSizeBytesMin is { } min && length < min)
            result.Errors.Add(string.Format(CultureInfo.InvariantCulture, TooSmallFormat, key, key, min));
        // The limit itself is allowed: at 100 MB a file of 104,857,600 bytes passes and one byte
        // more is refused.
        if (requirement.FileSizeMbMax is { } maxMb && length > maxMb * BytesPerMegabyte)
            result.Errors.Add(string.Format(CultureInfo.InvariantCulture, TooLargeFormat, key, key, maxMb));
        if (requirement.Header is { } header)
            result.Errors.AddRange(CheckFileHeader(header, stream).Errors);
        return result;
    }

    /// <summary>Keys are compared exactly: the caller passes the normalised, upper-case key.</summary>
    public ValidationResult CheckFileExtension(string key)
    {
        var result = new ValidationResult();
        if (!_requirements.ContainsKey(key)) result.Errors.Add($"Unsupported file extension '{key}'.");
        return result;
    }

    public static ValidationResult CheckFileHeader(FileSignature signature, Stream stream)
    {
        var expected = HexStringToByteArray(signature.Bytes ?? "");
        var result = new ValidationResult();
        // An empty signature accepts any file, and does so before the offset is looked at or the
        // stream is touched.
        if (expected.Length == 0) return result;
        if (signature.Offset < 0)
            throw new ArgumentOutOfRangeException(nameof(signature), signature.Offset, "A file signature cannot lie before the start of the file.");

        stream.Seek(signature.Offset, SeekOrigin.Begin);
        var actual = new byte[expected.Length];
        // A stream may hand back fewer bytes than asked although more follow: read until full or at the end.
        int read = stream.ReadAtLeast(actual, actual.Length, throwOnEndOfStream: false);
        if (read < actual.Length) throw new ArgumentException(InsufficientBytesMessage);

        if (!actual.AsSpan().SequenceEqual(expected)) result.Errors.Add(InvalidHeaderMessage);
        return result;
    }

    /// <summary>
    /// Each digit pair becomes one byte, so "FFD8" gives 0xFF, 0xD8. An odd number of digits or a
    /// character that is no hexadecimal digit throws.
    /// </summary>
    public static byte[] HexStringToByteArray(string hex)
    {
        if (hex.Length % 2 != 0) throw new ArgumentException(OddHexMessage);
        var bytes = new byte[hex.Length / 2];
        for (int i = 0; i < bytes.Length; i++)
        {
            if (!byte.TryParse(hex.AsSpan(i * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out bytes[i]))
                throw new FormatException($"'{hex.Substring(i * 2, 2)}' is not a hexadecimal byte.");
        }
        return bytes;
    }
}
