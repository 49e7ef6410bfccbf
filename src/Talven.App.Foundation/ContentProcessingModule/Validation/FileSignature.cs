namespace Talven.ContentProcessingModule.Validation;

/// <summary>The bytes a file must hold at a place: hexadecimal digit pairs at a byte offset.</summary>
public class FileSignature
{
    public int Offset { get; set; }

    public string? Bytes { get; set; }
}
