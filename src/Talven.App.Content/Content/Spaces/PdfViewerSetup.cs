namespace Talven.Content.Spaces;

/// <summary>A placed document: the page shown.</summary>
public class PdfViewerSetup : ContentViewerSetup
{
    public int Page;
}
