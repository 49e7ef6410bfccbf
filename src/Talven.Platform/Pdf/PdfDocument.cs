using Talven.Engine;
using PigDocument = UglyToad.PdfPig.PdfDocument;

namespace Talven.Platform.Pdf;

/// <summary>An open PDF file: its pages and sizes (read with PdfPig) and a renderer for page pictures.</summary>
public sealed class PdfDocument : IDisposable
{
    private readonly PdfPage[] _pages;
    private bool _disposed;

    private PdfDocument(string path, string password, PdfPage[] pages)
    {
        FilePath = path;
        _pages = pages;
        Renderer = new PdfRenderer(this, password);
    }

    /// <summary>The absolute path of the file.</summary>
    public string FilePath { get; }

    public int PageCount => _pages.Length;

    public PdfRenderer Renderer { get; }

    internal bool IsDisposed => _disposed;

    /// <summary>Opens a document; throws <see cref="PdfOpenException"/> when the file cannot be read as a PDF.</summary>
    public static PdfDocument Open(string path, string? password = "")
    {
        ArgumentNullException.ThrowIfNull(path);
        string full = Path.GetFullPath(path);
        if (!File.Exists(full)) throw new PdfOpenException($"[PDF] The file '{path}' does not exist.");
        try
        {
            var options = new UglyToad.PdfPig.ParsingOptions { Password = password ?? "", UseLenientParsing = true };
            using var doc = PigDocument.Open(full, options);
            var pages = new PdfPage[doc.NumberOfPages];
            for (int i = 0; i < pages.Length; i++) pages[i] = ReadPage(doc, i);
            if (pages.Length == 0) throw new PdfOpenException($"[PDF] '{Path.GetFileName(full)}' has no pages.");
            return new PdfDocument(full, password ?? "", pages);
        }
        catch (PdfOpenException) { throw; }
        catch (Exception e)
        {
            throw new PdfOpenException($"[PDF] '{Path.GetFileName(full)}' could not be opened: {e.Message}", e);
        }
    }

    public PdfPage GetPage(int index)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if ((uint)index >= (uint)_pages.Length)
            throw new ArgumentOutOfRangeException(nameof(index), $"The document has {_pages.Length} pages; page {index} does not exist.");
        return _pages[index];
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Renderer.CancelAll();
    }

    private static PdfPage ReadPage(PigDocument doc, int index)
    {
        var page = doc.GetPage(index + 1);
        // The visible box, turned by the page's rotation, is what a reader sees.
        var box = page.CropBox.Bounds;
        float w = (float)Math.Abs(box.Width), h = (float)Math.Abs(box.Height);
        if (w <= 0 || h <= 0) { w = (float)page.Width; h = (float)page.Height; }
        int rotation = ((page.Rotation.Value % 360) + 360) % 360;
        if (rotation is 90 or 270) (w, h) = (h, w);
        return new PdfPage(index, w, h, rotation);
    }

    public override string ToString() => $"PDF '{Path.GetFileName(FilePath)}' ({PageCount} pages)";

}
