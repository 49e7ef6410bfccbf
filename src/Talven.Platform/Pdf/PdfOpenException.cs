namespace Talven.Platform.Pdf;

/// <summary>A file that is missing, damaged, locked by a password or not a PDF.</summary>
public sealed class PdfOpenException(string message, Exception? inner = null) : Exception(message, inner);
