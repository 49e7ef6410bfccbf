using System.Globalization;
using Talven.Platform.Processes;

namespace Talven.Platform.Pdf;

/// <summary>Draws pages with pdftoppm, one program run per render, killed when the render is cancelled.</summary>
public sealed class PdfRenderer
{
    /// <summary>The largest side a render may ask for.</summary>
    public const int MaxSide = 8192;

    private readonly PdfDocument _document;
    private readonly string _password;
    private readonly CancellationTokenSource _closed = new();

    internal PdfRenderer(PdfDocument document, string password)
    {
        _document = document;
        _password = password;
    }

    /// <summary>How long one page may take before its render is stopped.</summary>
    public TimeSpan PageTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Renders a page at exactly width × height pixels. A failed render gives no bytes; a cancelled one
    /// (or one cut short by closing the document) kills pdftoppm and gives no bytes either. A missing
    /// pdftoppm throws <see cref="ProgramNotFoundException"/>.
    /// </summary>
    public async Task<PdfRenderResult> RenderAsync(PdfPage page, int width, int height, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(page);
        if (_document.IsDisposed || cancellationToken.IsCancellationRequested) return PdfRenderResult.Failed;
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"A page render needs sides from 1 to {MaxSide} pixels, not {width}x{height}.");
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _closed.Token);
        string number = (page.Index + 1).ToString(CultureInfo.InvariantCulture);
        // pdftoppm scales the page before turning it, so a quarter-turned page takes the sides swapped.
        var (scaleX, scaleY) = page.Rotation is 90 or 270 ? (height, width) : (width, height);
        var args = new List<string>
        {
            "-f", number, "-l", number, "-cropbox", "-singlefile",
            "-scale-to-x", scaleX.ToString(CultureInfo.InvariantCulture),
            "-scale-to-y", scaleY.ToString(CultureInfo.InvariantCulture),
        };
        if (_password.Length > 0) { args.Add("-upw"); args.Add(_password); }
        args.Add(_document.FilePath); // absolute, so it can never read as an option
        ProcessResult result;
        try
        {
            result = await ProcessRunner.RunAsync(new ProcessRequest(ExternalProgram.Pdftoppm, args)
            {
                Timeout = PageTimeout,
                MaxStdoutBytes = width * height * 3 + 4096,
            }, linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return PdfRenderResult.Failed;
        }
        catch (TimeoutException e)
        {
            Talven.Engine.Log.Warning("[PDF] " + e.Message);
            return PdfRenderResult.Failed;
        }
        if (!result.Succeeded || result.StdoutTruncated)
        {
            Talven.Engine.Log.Warning($"[PDF] page {page.Index} of '{Path.GetFileName(_document.FilePath)}' could not be drawn: {result.Stderr.Trim()}");
            return PdfRenderResult.Failed;
        }
        var rgba = PpmImage.ToRgbaBottomUp(result.Stdout, width, height);
        return rgba is null ? PdfRenderResult.Failed : new PdfRenderResult(true, rgba);
    }

    internal void CancelAll() => _closed.Cancel();
}
