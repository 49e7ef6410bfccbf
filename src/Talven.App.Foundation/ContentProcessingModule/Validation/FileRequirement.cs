namespace Talven.ContentProcessingModule.Validation;

/// <summary>What files of one extension must satisfy.</summary>
public class FileRequirement
{
    public FileSignature? Header { get; set; }

    /// <summary>Largest size in megabytes of 1,048,576 bytes.</summary>
    public int? FileSizeMbMax { get; set; }

    public int? FileSizeBytesMin { get; set; }

    internal static FileRequirement Of(int maxMb, string? header = null) => new()
    {
        FileSizeMbMax = maxMb,
        Header = header is null ? null : new FileSignature { Offset = 0, Bytes = header },
    };
}
