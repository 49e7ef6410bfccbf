using System.Collections;
using System.Globalization;
using Talven.Content.Viewers.Media;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Content.Viewers.Pdf;

/// <summary>
/// The document's control panel: previous and next (on the panel and as arrows over the page), a page slider,
/// the page numbers and a spinner for later pages. The arrows show while a pointer is over the panel and hide
/// 0.5 s after the last one leaves. Hidden, they are only faded out: a pointer that comes onto an arrow's place
/// shows them and a press there presses the arrow, not the page behind it.
/// </summary>
public class ContentPDFControlUI : Component, IContentUI, IPointerEnterHandler, IPointerExitHandler
{
    public const float HideDelaySeconds = 0.5f;

    public Button? NextPageButton;
    public Button? PreviousPageButton;
    public Button? ScreenNextPageButton;
    public Button? ScreenPreviousPageButton;
    public Label? CurrentPageText;
    public Label? TotalPageText;
    public MouseEventsSlider? ProgressBar;
    public SceneObject? ScreenButtons;
    public SceneObject? ProgressPanel;
    public SceneObject? LoadingSpinner;

    private PdfViewer? _pdfViewer;
    private ViewerRoot? _viewerRoot;
    private Routine? _disableOnScreenControlsCoroutine;
    private readonly HashSet<int> _showOnScreenControlsActivePointers = new();
    private CanvasGroup? _screenButtonsFade;

    /// <summary>Whether the arrows over the page are shown (hidden ones still take a press on their place).</summary>
    public bool ScreenButtonsShown => ScreenButtons is { } arrows && arrows.ActiveSelf && (_screenButtonsFade is not { } fade || fade.Alpha > 0f);

    /// <summary>Binds the panel to its frame and the frame's document viewer; any other viewer leaves it inert.</summary>
    public void Setup(IContentViewer rootViewer, SceneObject viewerRootObject, IViewer? contentViewer)
    {
        if (contentViewer is not PdfViewer viewer)
        {
            Log.Exception(new InvalidCastException("Can't cast type '" + (contentViewer?.GetType().Name ?? "null") + "' to 'PdfViewer'"), SceneObject);
            return;
        }
        Unbind();
        _pdfViewer = viewer;
        if (ProgressBar is { } bar)
        {
            bar.MaxValue = Math.Max(0, viewer.PageCount - 1);
            bar.Value = 0;
            bar.OnValueChanged.AddListener(OnSliderChanged);
        }
        _viewerRoot = viewerRootObject.GetComponent<ViewerRoot>();
        if (_viewerRoot is not null) _viewerRoot.BoundsVisibilityChanged += OnBoundsVisibilityChanged;
        viewer.CurrentPageChanged += OnPageChanged;
        viewer.LoadingPageChanged += OnLoadingPageChanged;
        foreach (var next in new[] { NextPageButton, ScreenNextPageButton }) next?.OnClick.AddListener(viewer.GoToNextPage);
        foreach (var previous in new[] { PreviousPageButton, ScreenPreviousPageButton }) previous?.OnClick.AddListener(viewer.GoToPreviousPage);
        if (TotalPageText is { } total) total.Text = viewer.PageCount.ToString(CultureInfo.InvariantCulture);
        OnPageChanged(viewer, 0, viewer.CurrentPage);
        if (ScreenButtons is { } arrows)
        {
            _screenButtonsFade = arrows.GetOrAddComponent<CanvasGroup>();
            arrows.SetActive(true);
        }
        ShowScreenButtons(false);
        ProgressPanel?.SetActive(false);
    }

    private void ShowScreenButtons(bool shown)
    {
        if (ScreenButtons is not { } arrows) return;
        if (_screenButtonsFade is { } fade) fade.Alpha = shown ? 1f : 0f;
        else arrows.SetActive(shown);
    }

    /// <summary>The frame's bounds were shown or hidden: the arrows and the slider follow.</summary>
    public void OnBoundsVisibilityChanged(bool visible)
    {
        ShowScreenButtons(visible);
        ProgressPanel?.SetActive(visible);
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        StopRoutine(_disableOnScreenControlsCoroutine);
        _disableOnScreenControlsCoroutine = null;
        _showOnScreenControlsActivePointers.Add(eventData.PointerId);
        ShowScreenButtons(true);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        bool hadPointers = _showOnScreenControlsActivePointers.Count > 0;
        _showOnScreenControlsActivePointers.Remove(eventData.PointerId);
        if (hadPointers && _showOnScreenControlsActivePointers.Count == 0 && IsActiveAndEnabled)
            _disableOnScreenControlsCoroutine = StartRoutine(HideAfterDelay());
    }

    protected override void OnDisable()
    {
        ShowScreenButtons(false);
        ProgressPanel?.SetActive(false);
        _showOnScreenControlsActivePointers.Clear();
    }

    protected override void OnDestroy() => Unbind();

    private IEnumerator HideAfterDelay()
    {
        yield return new WaitForSecondsRealtime(HideDelaySeconds);
        ShowScreenButtons(false);
        _disableOnScreenControlsCoroutine = null;
    }

    private void OnPageChanged(PdfViewer sender, int oldPage, int newPage)
    {
        if (_pdfViewer is not { } pages) return;
        if (CurrentPageText is { } text) text.Text = (newPage + 1).ToString(CultureInfo.InvariantCulture);
        bool canNext = newPage < pages.PageCount - 1, canPrevious = newPage > 0;
        if (NextPageButton is { } next) next.Interactable = canNext;
        if (PreviousPageButton is { } previous) previous.Interactable = canPrevious;
        ScreenNextPageButton?.SceneObject.SetActive(canNext);
        ScreenPreviousPageButton?.SceneObject.SetActive(canPrevious);
        ProgressBar?.SetValueWithoutNotify(newPage);
    }

    private void OnSliderChanged(float value)
    {
        int page = (int)Math.Round(value, MidpointRounding.ToEven);
        if (CurrentPageText is { } text) text.Text = (page + 1).ToString(CultureInfo.InvariantCulture);
        // Before the first page is on screen the slider only moves the number.
        if (_pdfViewer is { PdfReady: true } pages) pages.GoToPage(page);
    }

    private void OnLoadingPageChanged(bool loading) => LoadingSpinner?.SetActive(loading && _pdfViewer is { PdfReady: true });

    private void Unbind()
    {
        if (_viewerRoot is not null) _viewerRoot.BoundsVisibilityChanged -= OnBoundsVisibilityChanged;
        _viewerRoot = null;
        if (_pdfViewer is not { } pages) return;
        pages.CurrentPageChanged -= OnPageChanged;
        pages.LoadingPageChanged -= OnLoadingPageChanged;
        ProgressBar?.OnValueChanged.RemoveListener(OnSliderChanged);
        foreach (var next in new[] { NextPageButton, ScreenNextPageButton }) next?.OnClick.RemoveListener(pages.GoToNextPage);
        foreach (var previous in new[] { PreviousPageButton, ScreenPreviousPageButton }) previous?.OnClick.RemoveListener(pages.GoToPreviousPage);
        _pdfViewer = null;
    }
}
