/*
 * Fills an item's info panel from the first content setup's file and keeps its open state in step
 * with the frame. Setup subscribes to the frame's info button, calls Fill if there is any metadata
 * to show, then applies the recorded state. Clicks on the info or OK button go through
 * ShowOrHideInfoPanel, which changes the panel by SetPanelStateLocal and then announces the new
 * state. Update keeps a separate background rect at the panel's size.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;

namespace Talven.Content.Viewers.Frame;

/// <summary>
/// The item's info panel: title, description and link from the file's metadata. Its open state is saved with
/// the space and shared with the other participants.
/// </summary>
public class ContentInfoPanelUI : Component, IContentUI
{
    public const float DescriptionBottomMargin = 50f;

    public SceneObject? infoPanel;
    [SerializeField] internal RectTransform? _backgroundPanel;
    [SerializeField] internal Label? _titleText;
    [SerializeField] internal Label? _descriptionText;
    [SerializeField] internal Label? _urlText;
    [SerializeField] internal Button? _urlButton;
    [SerializeField] internal Button? _okButton;

    /// <summary>Margins (left, top, right, bottom) inside the panel's texts, in canvas units.</summary>
    public Vector4 TitleMargins = new(20f, 20f, 20f, 10f);
    public Vector4 DescriptionMargins = new(20f, 10f, 20f, 10f);

    private ViewerRoot? _viewerRoot;
    private ContentEditMenu? _contentEditMenu;
    private ContentSpaceManager? _contentSpaceManager;
    private RectTransform? _panelrect;
    private PlatformState? _platformState;
    private string? _url;

    /// <summary>
    /// Carries the new state and is raised by ShowOrHideInfoPanel, not by SetPanelStateLocal, so a
    /// state applied through the latter is not announced again.
    /// </summary>
    public event Action<bool>? UpdateInfoPanelActiveState;

    /// <summary>
    /// Setting this alone does not show or hide anything; SetPanelStateLocal keeps it and the scene
    /// objects together.
    /// </summary>
    public bool PanelActive { get; set; }

    public void Setup(IContentViewer rootViewer, SceneObject viewerRootObject, IViewer? contentViewer)
    {
        _panelrect = infoPanel?.Transform as RectTransform;
        _platformState ??= TalvenStateManager.GetSingleton<PlatformState>(silent: true);
        // The platform state may not exist yet, so the wait is registered under this component,
        // and OnDestroy clears it.
        if (_platformState is null)
            TalvenStateManager.WaitForSingleton<PlatformState>(this, () => _platformState = TalvenStateManager.GetSingleton<PlatformState>(silent: true));
        if (rootViewer is ViewerRoot frame)
        {
            _viewerRoot = frame;
            _contentEditMenu = frame.UIRoot?.SceneObject.GetComponentInChildren<ContentEditMenu>(true);
            // Removing before adding leaves one handler when Setup runs again; two would toggle
            // the panel twice per click and so leave it as it was.
            frame.OnShowInfoPanelClicked -= ShowOrHideInfoPanel;
            frame.OnShowInfoPanelClicked += ShowOrHideInfoPanel;
        }
        _contentSpaceManager ??= ContentSpaceManager.ExistingInstance;
        var record = _viewerRoot?.ContentViewerSetup;
        if (record is { ContentSetups.Count: > 0 } && record.ContentSetups[0].File is { } file)
        {
            var meta = file.MetaData;
            // One non-empty value is enough to fill the panel. With just a description, the file's
            // original name serves as the title; with none of the three, the texts stay as they
            // are.
            if (!string.IsNullOrEmpty(meta.InfoUrl) || !string.IsNullOrEmpty(meta.Title) || !string.IsNullOrEmpty(meta.Description))
                Fill(meta.InfoUrl, string.IsNullOrEmpty(meta.Title) ? file.originalFileName : meta.Title, meta.Description);
        }
        _contentEditMenu?.UpdateDisabledStateForViewerTypes();
        _okButton?.OnClick.RemoveListener(ShowOrHideInfoPanel);
        _okButton?.OnClick.AddListener(ShowOrHideInfoPanel);
        // The recorded state wins, and the current one is kept when there is no record. Passing
        // true keeps this out of analytics.
        SetPanelStateLocal(record?.InfoPanelState ?? PanelActive, true);
    }

    /// <summary>Shows or hides the panel here; only a change outside set-up reports to analytics.</summary>
    public void SetPanelStateLocal(bool state, bool calledFromSetup)
    {
        // Read before the object is switched, so that setting the state it already has reports
        // nothing.
        bool active = infoPanel is { ActiveSelf: true };
        if (active != state && !calledFromSetup) Analytics("ContentInfoPanelUi", state ? "Opened" : "Closed");
        PanelActive = state;
        infoPanel?.SetActive(state);
        _backgroundPanel?.SceneObject.SetActive(state);
        if (state) Transform.SetAsLastSibling();
    }

    public void ShowOrHideInfoPanel()
    {
        SetPanelStateLocal(!PanelActive, false);
        UpdateInfoPanelActiveState?.Invoke(PanelActive);
    }

    protected override void Update()
    {
        if (_panelrect is null || _backgroundPanel is null) return;
        var size = _panelrect.Rect.Size;
        // Compares squared lengths, so size differences below about 0.00001 units count as equal
        // and most frames end here. If SizeDelta did not yield the panel's full size, the
        // difference would remain and this would run and log every frame.
        if ((size - _backgroundPanel.Rect.Size).LengthSquared() < 1e-10f) return;
        Log.Info("[Viewers] Updating background panel", SceneObject);
        _backgroundPanel.Position = _panelrect.Position;
        _backgroundPanel.SizeDelta = size;
    }

    protected override void OnDestroy()
    {
        if (_viewerRoot is not null) _viewerRoot.OnShowInfoPanelClicked -= ShowOrHideInfoPanel;
        _urlButton?.OnClick.RemoveListener(OpenUrl);
        TalvenStateManager.ClearAllSubscriptions(this);
    }

    private void Fill(string? url, string? title, string? description)
    {
        _url = url;
        if (_urlText is not null)
        {
            _urlText.SceneObject.SetActive(!string.IsNullOrEmpty(url));
            if (!string.IsNullOrEmpty(url)) _urlText.Text = url;
        }
        // Drops the handler of an earlier fill, so a click opens the link once, and an empty link
        // leaves none attached.
        _urlButton?.OnClick.RemoveListener(OpenUrl);
        if (!string.IsNullOrEmpty(url)) _urlButton?.OnClick.AddListener(OpenUrl);
        if (_titleText is not null) _titleText.Text = title ?? "";
        if (_descriptionText is not null)
        {
            _descriptionText.SceneObject.SetActive(!string.IsNullOrEmpty(description));
            if (!string.IsNullOrEmpty(description)) _descriptionText.Text = description;
        }
        // Read after the texts were switched above, since the margins depend on which of them
        // show.
        bool descriptionShown = _descriptionText is { SceneObject.ActiveSelf: true };
        bool urlShown = _urlText is { SceneObject.ActiveSelf: true };
        // W is the bottom margin and Y the top. A title standing alone gets equal space on both
        // sides, 20 and 20 with the defaults; a description that ends the panel gets 50 below it
        // instead of 10.
        if (!descriptionShown && !urlShown) TitleMargins.W = TitleMargins.Y;
        else if (_titleText is { SceneObject.ActiveSelf: true } && descriptionShown && !urlShown) DescriptionMargins.W = DescriptionBottomMargin;
        ApplyMargins(_titleText, TitleMargins);
        ApplyMargins(_descriptionText, DescriptionMargins);
    }

    private void OpenUrl()
    {
        if (string.IsNullOrEmpty(_url)) return;
        _contentSpaceManager?.RequestWebBrowserFromInfoPanel(_url, Transform);
        // The link is clicked while the panel is open, so this toggle closes it and announces the
        // change.
        ShowOrHideInfoPanel();
        Analytics("ContentDescription", "UrlClicked");
    }

    /// <summary>A text in a layout takes its margins as its preferred height's padding.</summary>
    /// <remarks>Measured at the width the panel's layout gives it: a panel not laid out yet still has the label's own
    /// small width, which wrapped the text into a tall column.</remarks>
    private static void ApplyMargins(Label? label, Vector4 margins)
    {
        // A label without a LayoutElement has nowhere to put the height and is left alone.
        if (label?.SceneObject.GetComponent<LayoutElement>() is not { } element) return;
        float width = label.Rect().Rect.Width;
        if (label.Transform.Parent is RectTransform parent && parent.SceneObject.GetComponent<VerticalLayoutGroup>() is { } layout)
            width = parent.Rect.Width - layout.Padding.Horizontal;
        // With a parent 400 wide, horizontal padding 20 and side margins of 20 each, the text
        // wraps at 340; if it is then 60 high, title margins of 20 and 10 give 90. The lower bound
        // of zero covers a parent narrower than its margins.
        element.PreferredHeight = label.GetPreferredHeight(MathF.Max(0f, width - margins.X - margins.Z)) + margins.Y + margins.W;
    }

    private static void Analytics(string name, string action) =>
        _ = new CustomAnalyticsEvent(name, new Dictionary<string, object?> { ["Action"] = action });
}
