using Talven.ContentProcessingModule.Types;
using Talven.Platform.Pdf;

namespace Talven.ContentProcessingModule.ContentMetadata;

public class DocumentMetadataGenerator : MetadataGenerator
{
    public const int MaxPageSize = 2048;
    public const double PageScale = 2.0;

    public override Task<Metadata> Generate(string contentPath, string? contentName)
    {
        using var document = PdfDocument.Open(contentPath);
        long length = new FileInfo(contentPath).Length;
        var (width, height) = GetScaledPdfSize(document);
        var record = new DocumentMetadata
        {
            ContentType = TypesContentType.Document,
            ContentName = NameOf(contentPath, contentName),
            DownloadSize = length,
            Width = width,
            Height = height,
            PageCount = document.PageCount,
            MimeType = "application/pdf",
        };
        record.MemoryUsage = (length + unchecked(width * height * 3)) * 2;
        return Task.FromResult<Metadata>(record);
    }

    /// <summary>The first page at twice its point size, the longer side fitted into <see cref="MaxPageSize"/>.</summary>
    public static (int Width, int Height) GetScaledPdfSize(PdfDocument document)
    {
        var page = document.GetPage(0);
        double w = page.Width * PageScale, h = page.Height * PageScale;
        if (w > MaxPageSize && w > h) return (MaxPageSize, (int)(h * MaxPageSize / w));
        if (h > MaxPageSize) return ((int)(w * MaxPageSize / h), MaxPageSize);
        return ((int)w, (int)h);
    }
}
