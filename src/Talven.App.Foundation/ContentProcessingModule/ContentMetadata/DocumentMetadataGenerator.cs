/*
 * Measures a PDF file and returns its page count, size and memory estimate. Generate opens the
 * document, gets the first page's render size from GetScaledPdfSize and bases the estimate on that
 * size and the file length.
 */
using Talven.ContentProcessingModule.Types;
using Talven.Platform.Pdf;

namespace Talven.ContentProcessingModule.ContentMetadata;

public class DocumentMetadataGenerator : MetadataGenerator
{
    public const int MaxPageSize = 2048;
    public const double PageScale = 2.0;

    public override async Task<Metadata> Generate(string contentPath, string? contentName)
    {
        // Opened on the pool: the caller may be the main thread.
        using var document = await PdfDocument.OpenAsync(contentPath);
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
        // Both sides are at most 2048, so the product peaks at 12,582,912 and fits an int.
        record.MemoryUsage = (length + unchecked(width * height * 3)) * 2;
        return record;
    }

    /// <summary>The first page at twice its point size, the longer side fitted into <see cref="MaxPageSize"/>.</summary>
    public static (int Width, int Height) GetScaledPdfSize(PdfDocument document)
    {
        var page = document.GetPage(0);
        double w = page.Width * PageScale, h = page.Height * PageScale;
        // A page of 1000 by 2000 points doubles to 2000 by 4000 and returns 1024 by 2048. Equal
        // sides over the limit fall through to the next test.
        if (w > MaxPageSize && w > h) return (MaxPageSize, (int)(h * MaxPageSize / w));
        if (h > MaxPageSize) return ((int)(w * MaxPageSize / h), MaxPageSize);
        return ((int)w, (int)h);
    }
}
