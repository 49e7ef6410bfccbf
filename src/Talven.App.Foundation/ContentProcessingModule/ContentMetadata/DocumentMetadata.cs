namespace Talven.ContentProcessingModule.ContentMetadata;

public class DocumentMetadata : Metadata
{
    public int PageCount { get; set; }

    /// <summary>Pixels of the first page's render size.</summary>
    public int Width { get; set; }

    public int Height { get; set; }
}
