using System.Numerics;
using Talven.Backend.Http;
using Talven.Content.Spaces;
using Talven.Content.Viewers.Flat;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Content.Viewers.Pdf;

/// <summary>
/// One page of a PDF document at a time on the item's canvas. Page requests go through <see cref="RequestNewState"/>,
/// which the networked controller replaces to share them; only the newest request is ever shown.
/// </summary>
public class PdfViewer : Base2DViewer
{
    public static readonly Vector3 DefaultScale = Vector3.One;

    [SerializeField] internal RectTransform? _sizeTransform;
    [SerializeField] internal RawImage? _pdfImage;
    [SerializeField] internal float _TextureMipMapBias = -1f;
    [SerializeField] internal SceneObject? _backPanel;
    [SerializeField] internal float _imageScale = 1f;
    [SerializeField] internal float _maxSize = 2048f;
    [SerializeField] internal SceneObject? _pdfControlUIPrefab;

    private Vector3 _sizeScale = DefaultScale;
    private Vector3 _boundsSize = DefaultScale;
    private PdfPageDisplay? _pages;

    /// <summary>(sender, old page, new page) once a requested page is on screen.</summary>
    public event Action<PdfViewer, int, int>? CurrentPageChanged;

    /// <summary>A page render started (true) or its texture is on screen (false).</summary>
    public event Action<bool>? LoadingPageChanged;

    /// <summary>Where valid page requests go: <see cref="ApplyNewState"/> unless the networked controller set its broadcaster.</summary>
    public Action<int>? RequestNewState { get; set; }

    public bool PdfReady => _pages?.PdfReady ?? false;
    public int PageCount => _pages?.PageCount ?? 0;
    public int CurrentPage => PdfViewerSetup?.Page ?? 0;

    /// <summary>The document side, once loading started; tests and the benchmark reach its renderer through it.</summary>
    public PdfPageDisplay? Pages => _pages;

    /// <summary>The frame's record as a document record; an old picture record is converted and stored back.</summary>
    public PdfViewerSetup? PdfViewerSetup
    {
        get
        {
            var stored = FrameRecord;
            var record = PdfViewerSetupMigration.Migrate(stored);
            if (record is not null && !ReferenceEquals(record, stored)) FrameRecord = record;
            return record;
        }
        set => FrameRecord = value;
    }

    protected override void Awake() => RequestNewState ??= ApplyNewState;

    public override ContentViewerSetup GetSpecificContentViewerSetup()
    {
        UpdateViewerStates();
        return PdfViewerSetup!;
    }

    public override void Setup(Transform contentParent, IContentViewer viewerRoot, ContentSetup contentSetup, out TalvenHttpError? setupError)
    {
        base.Setup(contentParent, viewerRoot, contentSetup, out setupError);
        contentParent.SceneObject.SetActive(false);
    }

    protected override void LoadContentForType()
    {
        contentParent?.SceneObject.SetActive(true);
        _backPanel?.SetActive(true);
        if (contentParent is not null) contentParent.LocalScale = DefaultScale;
        if (_sizeTransform is { } size && size.SizeDelta.Y > 0f) _boundsSize = new Vector3(size.SizeDelta.X / size.SizeDelta.Y, 1f, 0f);

        var title = contentSetup?.GetDisplayTitle() ?? "";
        _pages?.Dispose();
        var pages = new PdfPageDisplay(() => PdfViewerSetup, title)
        {
            PageImage = _pdfImage,
            ImageScale = _imageScale,
            MaxSize = _maxSize,
            TextureMipMapBias = _TextureMipMapBias,
        };
        _pages = pages;
        // The display's own page requests still pass the viewer's hook, so the networked controller sees them all.
        pages.RequestNewState = page => (RequestNewState ?? ApplyNewState)(page);
        pages.CurrentPageChanged += (oldPage, newPage) => CurrentPageChanged?.Invoke(this, oldPage, newPage);
        pages.LoadingPageChanged += loading => LoadingPageChanged?.Invoke(loading);
        _ = OpenAndShowAsync(pages);
    }

    private async Task OpenAndShowAsync(PdfPageDisplay pages)
    {
        var error = await pages.OpenAsync(contentSetup?.CachePath);
        // The viewer went, or loaded again, while the document opened.
        if (pages.IsClosed || !ReferenceEquals(pages, _pages)) return;
        if (error is not null)
        {
            contentLoadError?.Invoke(error);
            return;
        }

        viewerRoot?.AddCustomContentUiObject(_pdfControlUIPrefab);
        SizeCanvasToFirstPage(pages.FirstPageSize);
        pages.FirstPageFinished += OnFirstPageFinished;
        pages.ShowStoredPage();
    }

    /// <summary>The canvas takes the first page's shape inside its own rectangle; the frame's UI follows it.</summary>
    private void SizeCanvasToFirstPage((int Width, int Height) page)
    {
        if (page.Width <= 0 || page.Height <= 0) return;
        var rect = _sizeTransform ?? canvas?.Rect();
        var ui = rect?.SizeDelta ?? new Vector2(1f, 1f);
        var (uiSize, bounds) = PdfPageDisplay.FitPage(page.Width, page.Height, ui);
        _boundsSize = bounds;
        if (rect is not null) rect.SizeDelta = uiSize;
        viewerRoot?.UpdateUISize(uiSize);
    }

    private void OnFirstPageFinished(TalvenHttpError? error)
    {
        if (error is null) contentLoadedSuccesfully?.Invoke();
        else contentLoadError?.Invoke(error);
    }

    public void GoToPage(int newPage)
    {
        if (newPage >= 0 && newPage < PageCount) (RequestNewState ?? ApplyNewState)(newPage);
    }

    public void GoToNextPage() => GoToPage(CurrentPage + 1);

    public void GoToPreviousPage() => GoToPage(CurrentPage - 1);

    /// <summary>Shows a page; the caller does not wait for it.</summary>
    public void ApplyNewState(int newPage)
    {
        if (_pages is { } pages) pages.ApplyNewState(newPage);
        else Log.Info("[PDF Render] Apply new state - Page " + newPage + " -> " + (contentSetup?.GetDisplayTitle() ?? ""));
    }

    public Task LoadAndDisplayPageAsync(int page, Action onDone) =>
        _pages?.LoadAndDisplayPageAsync(page, onDone) ?? Task.CompletedTask;

    public override Vector3 GetContentSize() => _sizeScale;

    public override Vector3 GetBoundsSize() => _boundsSize;

    public override void DestroyViewer()
    {
        _pages?.Dispose();
        _pages = null;
    }
}
