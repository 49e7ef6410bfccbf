using Talven.Engine;
using PigDocument = UglyToad.PdfPig.PdfDocument;

namespace Talven.Platform.Pdf;

/// <summary>An open PDF file: its pages and sizes (read with PdfPig from the page tree) and a renderer for page pictures.</summary>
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

    /// <summary>
    /// Opens a document; throws <see cref="PdfOpenException"/> when the file cannot be read as a PDF, or when a page
    /// unpacks to more drawing instructions than a page may hold or the pages take too long to read. No page is drawn.
    /// </summary>
    public static PdfDocument Open(string path, string? password = "", CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(path);
        string full = Path.GetFullPath(path);
        if (!File.Exists(full)) throw new PdfOpenException($"[PDF] The file '{path}' does not exist.");
        try
        {
            var options = new UglyToad.PdfPig.ParsingOptions { Password = password ?? "", UseLenientParsing = true };
            using var doc = PigDocument.Open(full, options);
            var pages = PdfPageSizes.Read(doc, cancellationToken)
                .Select((p, i) => new PdfPage(i, p.Width, p.Height, p.Rotation)).ToArray();
            if (pages.Length == 0) throw new PdfOpenException($"[PDF] '{Path.GetFileName(full)}' has no pages.");
            return new PdfDocument(full, password ?? "", pages);
        }
        catch (PdfOpenException) { throw; }
        catch (OperationCanceledException) { throw; }
        catch (PdfBoundException e)
        {
            throw new PdfOpenException($"[PDF] '{Path.GetFileName(full)}' was refused: {e.Message}", e) { Refusal = e.Message };
        }
        catch (Exception e)
        {
            throw new PdfOpenException($"[PDF] '{Path.GetFileName(full)}' could not be opened: {e.Message}", e);
        }
    }

    /// <summary>Opens a document on the pool, so no frame waits on a large or hostile file.</summary>
    public static Task<PdfDocument> OpenAsync(string path, string? password = "", CancellationToken cancellationToken = default) =>
        Task.Run(() => Open(path, password, cancellationToken), cancellationToken);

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

    public override string ToString() => $"PDF '{Path.GetFileName(FilePath)}' ({PageCount} pages)";

}
