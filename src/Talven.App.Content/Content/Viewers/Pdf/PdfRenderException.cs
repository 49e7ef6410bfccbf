namespace Talven.Content.Viewers.Pdf;

/// <summary>A page that the renderer could not draw.</summary>
public sealed class PdfRenderException(int page) : Exception("Page " + page + " could not be rendered.");
