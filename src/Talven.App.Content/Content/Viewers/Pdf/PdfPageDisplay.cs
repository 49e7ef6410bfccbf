using System.Numerics;
using Talven.Backend.Http;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.Pdf;

namespace Talven.Content.Viewers.Pdf;

/// <summary>
/// The document side of the PDF viewer, owned by it: opens the file, turns pages into bounded textures
/// (only the newest request is shown) and keeps the page in the viewer's record.
/// </summary>
public sealed class PdfPageDisplay : IDisposable
{
    public const string LoadErrorText = "Error loading document.";

    private readonly Func<PdfViewerSetup?> _record;
    private readonly string _title;
    private PdfDocument? _loadedDocument;
    private CancellationTokenSource? _loadCancellationTokenSource;
    private CancellationTokenSource? _openCancellationTokenSource;
    private Task<Texture2D?>? _renderingTask;
    private bool _didRenderFirstPage;
    private int _displayedPage = -1;

    public PdfPageDisplay(Func<PdfViewerSetup?> record, string title)
    {
        _record = record;
        _title = title;
        RequestNewState = ApplyNewState;
    }

    public RawImage? PageImage { get; set; }
    public float ImageScale { get; set; } = 1f;
    public float MaxSize { get; set; } = 2048f;
    public float TextureMipMapBias { get; set; } = -1f;

    /// <summary>Where valid page requests go; the networked controller replaces it with its broadcaster.</summary>
    public Action<int> RequestNewState { get; set; }

    /// <summary>Renders a page at a size; the platform renderer unless replaced.</summary>
    public Func<PdfPage, int, int, CancellationToken, Task<PdfRenderResult>>? RenderPage { get; set; }

    public bool PdfReady { get; private set; }

    /// <summary>The page whose picture is on screen, or -1 before the first.</summary>
    public int DisplayedPage => _displayedPage;

    public int PageCount => _loadedDocument?.PageCount ?? 0;
    public int CurrentPage => _record()?.Page ?? 0;

    /// <summary>(old page, new page) once a requested page is on screen.</summary>
    public event Action<int, int>? CurrentPageChanged;
    public event Action<bool>? LoadingPageChanged;

    /// <summary>The first page is on screen (the load succeeded), or it could not be shown (the error to report).</summary>
    public event Action<TalvenHttpError?>? FirstPageFinished;

    /// <summary>The first page in whole page units; (0, 0) without a document.</summary>
    public (int Width, int Height) FirstPageSize =>
        _loadedDocument is { PageCount: > 0 } document && document.GetPage(0) is { } page
            ? ((int)MathF.Round(page.Width), (int)MathF.Round(page.Height))
            : (0, 0);

    /// <summary>
    /// Opens the document on the pool (no frame waits on it); the error to report when it cannot be read. A document
    /// past the reader's bounds reports why after the usual text. Closing the display while it opens drops the document.
    /// </summary>
    public async Task<TalvenHttpError?> OpenAsync(string? path)
    {
        var closed = new CancellationTokenSource();
        _openCancellationTokenSource = closed;
        try
        {
            var document = await PdfDocument.OpenAsync(path ?? throw new FileNotFoundException("The document has no local copy."), "", closed.Token);
            if (closed.IsCancellationRequested)
            {
                document.Dispose();
                return null;
            }
            _loadedDocument = document;
            return null;
        }
        catch (OperationCanceledException) when (closed.IsCancellationRequested)
        {
            return null;
        }
        catch (Exception e) when (e is PdfOpenException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Exception(e);
            string text = e is PdfOpenException { Refusal: { } refusal } ? LoadErrorText + " " + refusal : LoadErrorText;
            return new TalvenHttpError(TalvenErrorStatus.CouldNotReadFile, text, true);
        }
    }

    /// <summary>The first page's proportions: the canvas size within the UI rectangle and the bounds it gives.</summary>
    public static (Vector2 UiSize, Vector3 Bounds) FitPage(int width, int height, Vector2 uiRect)
    {
        float m = uiRect.X > uiRect.Y ? uiRect.X : uiRect.Y;
        if (width > height) return (new Vector2(m, (float)height / width * m), new Vector3(1f, (float)height / width, 1f));
        return (new Vector2((float)width / height * m, m), new Vector3((float)width / height, 1f, 1f));
    }

    /// <summary>A page's pixel size: page units times the scale, the longer side bounded, halves rounded to even.</summary>
    public static (int Width, int Height) RenderSize(float pageWidth, float pageHeight, float imageScale, float maxSize)
    {
        float w = pageWidth * imageScale, h = pageHeight * imageScale;
        if (w > maxSize && w > h) { h = h * maxSize / w; w = maxSize; }
        else if (h > maxSize) { w = w * maxSize / h; h = maxSize; }
        return ((int)Math.Round(w, MidpointRounding.ToEven), (int)Math.Round(h, MidpointRounding.ToEven));
    }

    /// <summary>Shows the stored page first; one outside the document (a shorter file) opens the first page.</summary>
    public void ShowStoredPage()
    {
        var stored = CurrentPage;
        if (stored < 0 || stored >= PageCount)
        {
            Log.Warning("[PdfViewer] Stored page " + stored + " is outside the document; showing the first page");
            if (_record() is { } r) r.Page = 0;
            stored = 0;
        }
        GoToPage(stored);
    }

    public void GoToPage(int newPage)
    {
        if (newPage >= 0 && newPage < PageCount) RequestNewState(newPage);
    }

    public void GoToNextPage() => GoToPage(CurrentPage + 1);

    public void GoToPreviousPage() => GoToPage(CurrentPage - 1);

    /// <summary>Shows a page; the caller does not wait for it.</summary>
    public void ApplyNewState(int newPage) => _ = ApplyNewStateAsync(newPage);

    /// <summary>Shows a page; failures are logged here, never thrown.</summary>
    public async Task ApplyNewStateAsync(int newPage)
    {
        Log.Info("[PDF Render] Apply new state - Page " + newPage + " -> " + _title);
        if (_loadedDocument is null || newPage < 0 || newPage >= PageCount) return;
        var record = _record();
        int oldPage = record?.Page ?? 0;
        if (oldPage == newPage && _didRenderFirstPage) return;
        if (record is not null) record.Page = newPage;
        try
        {
            await LoadAndDisplayPageAsync(newPage, () =>
            {
                _didRenderFirstPage = true;
                CurrentPageChanged?.Invoke(oldPage, CurrentPage);
            });
        }
        catch (Exception e)
        {
            Log.Exception(e);
            // The page on screen stays, and so does the number stored for it.
            if (record is not null && _displayedPage >= 0) record.Page = _displayedPage;
            if (!_didRenderFirstPage) FinishFirst(new TalvenHttpError(TalvenErrorStatus.CouldNotReadFile, LoadErrorText, true));
        }
    }

    public async Task LoadAndDisplayPageAsync(int page, Action onDone)
    {
        var document = _loadedDocument ?? throw new InvalidOperationException("No document is open.");
        var info = document.GetPage(page);
        var (w, h) = RenderSize(info.Width, info.Height, ImageScale, MaxSize);
        _loadCancellationTokenSource?.Cancel();
        var cts = new CancellationTokenSource();
        _loadCancellationTokenSource = cts;
        if (_renderingTask is { IsCompleted: false } running)
        {
            var cancelled = new TaskCompletionSource();
            using (cts.Token.Register(() => cancelled.TrySetResult()))
                await Task.WhenAny(running, cancelled.Task);
            if (cts.IsCancellationRequested) return;
        }
        LoadingPageChanged?.Invoke(true);
        var render = RenderPageToTextureAsync(info, w, h, true, cts.Token);
        _renderingTask = render;
        var texture = await render;
        if (cts.IsCancellationRequested)
        {
            if (texture is not null) EngineObject.Destroy(texture);
            return;
        }
        _loadCancellationTokenSource = null;
        _renderingTask = null;
        LoadingPageChanged?.Invoke(false);
        if (texture is null) throw new PdfRenderException(page);
        ReleaseShownTexture();
        texture.MipMapBias = TextureMipMapBias;
        texture.FilterMode = FilterMode.Trilinear;
        if (PageImage is { } image) image.Texture = texture;
        _displayedPage = page;
        onDone();
        FinishFirst(null);
    }

    /// <summary>Renders into a new RGBA texture with mipmaps; none when cancelled or when the render failed.</summary>
    public async Task<Texture2D?> RenderPageToTextureAsync(PdfPage page, int width, int height, bool generateMipMaps, CancellationToken ct)
    {
        var render = RenderPage ?? _loadedDocument!.Renderer.RenderAsync;
        var result = await render(page, width, height, ct);
        if (ct.IsCancellationRequested || !result.Success || result.Bytes is not { } bytes || bytes.Length < width * height * 4)
            return null;
        // Kept as rendered: the device takes RGBA, so an RGB texture would be unpacked again on the main thread.
        var texture = new Texture2D(width, height, TextureFormat.RGBA32, generateMipMaps) { WrapMode = TextureWrapMode.Clamp };
        texture.LoadRawTextureData(bytes);
        texture.Apply(true);
        return texture;
    }

    /// <summary>Closed: an open still running is dropped when it ends.</summary>
    public bool IsClosed => _openCancellationTokenSource?.IsCancellationRequested ?? false;

    public void Dispose()
    {
        _openCancellationTokenSource?.Cancel();
        _loadCancellationTokenSource?.Cancel();
        _loadedDocument?.Dispose();
        _loadedDocument = null;
        ReleaseShownTexture();
    }

    private void FinishFirst(TalvenHttpError? error)
    {
        if (PdfReady) return;
        PdfReady = error is null;
        var finished = FirstPageFinished;
        FirstPageFinished = null;
        if (error is null) Log.Info("[PDF Render] Finished -> " + _title);
        finished?.Invoke(error);
    }

    private void ReleaseShownTexture()
    {
        if (PageImage is not { } image || image.Texture is not { } shown) return;
        image.Texture = null;
        EngineObject.Destroy(shown);
    }
}
