namespace Talven.Platform.Pdf;

/// <summary>A file that is missing, damaged, locked by a password or not a PDF, or one past the reader's bounds.</summary>
public sealed class PdfOpenException(string message, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>Why a readable document was refused (a page unpacks too large, the pages take too long), for the user; none otherwise.</summary>
    public string? Refusal { get; init; }
}
