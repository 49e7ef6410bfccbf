/*
 * Connects the browser's buttons, fields and labels to the page and keeps the panel of the current
 * role on screen. Setup attaches the handlers and finds the viewer, and ParseWebviewReference
 * hands over the canvas, without which the navigation handlers do nothing. Addresses are loaded
 * through the viewer, while back, forward and reload go straight to the web view. Role and
 * bookmark buttons only raise events; the outcome comes back through the Set methods, the bookmark
 * list rebuild and ChangeWebBrowserUIState, which swaps panels by _role. LateUpdate refits the
 * video surface and the spinner.
 */
using Talven.Foundation.Runtime;
using System.Numerics;
using System.Text.RegularExpressions;
using Talven.AppState;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.VideoChannels;
using Talven.Platform.WebView;
using Role = Talven.Streaming.Browser.WebBrowserViewer.WebBrowserRole;

namespace Talven.Streaming.Browser;

/// <summary>
/// The shared browser's controls: address bar with web-search fallback, navigation, title, the "In use by" line,
/// bookmarks, the request, take and release buttons, the watchers' video surface, the thumbnail, one panel per role.
/// </summary>
public partial class WebBrowserUI : Component, IContentUI
{
    /// <summary>
    /// Needs a dot inside the host part and at least one more character after the first one that
    /// follows it: "example.com" and "3.14" match, while "a.b", "localhost:8080" and anything with
    /// a space inside do not and end up as searches. The scheme is optional, and one other than
    /// http or https does not match. The time limit stops the nested repeats from backtracking for
    /// long on awkward input.
    /// </summary>
    private static readonly Regex UrlPattern = new(@"^(?:http(s)?:\/\/)?[\w.-]+(?:\.[\w\.-]+)+[\w\-\._~:/?#[\]@!\$&'\(\)\*\+,;=.]+$",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(100));

    [SerializeField] internal VideoSurface? _recievingVideoSurface;
    [SerializeField] internal Animator? _loadingSpinnerAnimatorActive;
    [SerializeField] internal string _animReachingTrigger = "Reaching";
    [SerializeField] internal string _animLoadingTrigger = "Loading";
    [SerializeField] internal float _animationSpinnerOffset = 45f;
    [SerializeField] internal WebBrowserStateUI? _activeState, _activeBrowsing, _viewerState, _inactiveState, _terminatedState, _offlineState, _streamingErrorState;
    [SerializeField] internal Button? _btnGoBack, _btnGoForward, _btnRefresh, _btnGoTo, _btnClearUrl;
    [SerializeField] internal Image? _secureConnectionIcon;
    [SerializeField] internal InputField? _activeBrowsingAdressField;
    [SerializeField] internal Label? _activeNotBrowsingAdressField;
    [SerializeField] internal Label? _viewerAddressField;
    [SerializeField] internal Button? _btnBookmark, _btnIsBookmarked;
    [SerializeField] internal Button? _btnOpenBookmarks, _closeBookmarksBtn;
    [SerializeField] internal SceneObject? _bookmarkListParent;
    [SerializeField] internal RectTransform? _bookmarkList;
    [SerializeField] internal SceneObject? _bookmarkBtnPrefab;
    [SerializeField] internal SceneObject? _titleBarGo;
    [SerializeField] internal Label? _titleText, _titleTextActiveBrowsing;
    [SerializeField] internal InputField? _titleTextViewer;
    [SerializeField] internal Button? _btnRequestActiveBrowser, _btnRequestActiveBrowserFromViewer, _btnRequestActiveBrowserUrlActiveState,
        _btnRequestActiveBrowserUrlInactiveState, _btnRequestActiveBrowserUrlViewerState, _btnRequestActiveBrowserTitleViewerState;
    [SerializeField] internal Button? _btnTakeControl, _btnReleaseActiveBrowser;
    [SerializeField] internal Image? _inactiveThumbnailGameObject;
    [SerializeField] internal Texture2D? _defaultInactiveThumbnail;

    /// <summary>
    /// The role whose panel is on, and the one being left during a change. The starting value
    /// shares its panel with Inactive, see PopulateUIStateDict.
    /// </summary>
    private Role _role = Role.Unassigned;
    private ViewerRoot? _viewerRoot;
    private ContentEditMenu? _contentMenu;
    private RectTransform? _uiRoot;
    private WebBrowserViewer? _webViewer;
    private WebViewCanvas? _webView;
    [SerializeField] internal Transform? _receivingSurfaceTransform;

    /// <summary>What the receiving surface leaves free of the UI root (the bands of the bars), in UI units.</summary>
    [SerializeField] internal Vector2 _receivingSurfaceMargin = Vector2.Zero;
    private Vector3 _newVideoSurfaceScale = Vector3.One;
    /// <summary>
    /// Picture for the inactive panel, handed in from outside. It reaches the image only when a
    /// role with a page or a stream is left.
    /// </summary>
    private Texture2D? _generatedInactiveThumbnail;
    private Dictionary<Role, WebBrowserStateUI?>? _uiStateDict;

    public event Action<Bookmark>? BookmarkDeletedEvent;
    public event Action<string, string>? BookmarkAddedEvent;
    public event Action? RequestActiveBrowserEvent;
    public event Action? TakeControlOfActiveBrowserEvent;
    public event Action? ReleaseControlOfActiveBrowserEvent;

    public Role ShownRole => _role;

    /// <summary>
    /// Any rotation but the identity counts; the code here sets only the identity or the half turn
    /// given on leaving the Viewer role.
    /// </summary>
    public bool IsThumbnailTurned => _inactiveThumbnailGameObject is { } image && image.Transform.LocalRotation != Quaternion.Identity;

    /// <summary>
    /// Meant to run once per instance: nothing here removes earlier listeners, and a second call
    /// would subscribe to the bounds event twice while OnDestroy unsubscribes once.
    /// </summary>
    public void Setup(IContentViewer rootViewer, SceneObject viewerRootObject, IViewer? viewer)
    {
        Bind(_btnGoBack, OnBtnGoBack);
        Bind(_btnGoForward, OnBtnGoForward);
        Bind(_btnRefresh, OnBtnGoRefresh);
        Bind(_btnClearUrl, OnBtnClearUrl);
        Bind(_btnGoTo, OnBtnGoTo);
        Bind(_btnBookmark, OnBtnBookmark);
        Bind(_btnIsBookmarked, OnBtnIsBookmarked);
        Bind(_btnOpenBookmarks, OnBtnOpenBookmark);
        // The close button shares the open button's handler because that handler toggles the list.
        Bind(_closeBookmarksBtn, OnBtnOpenBookmark);
        Bind(_btnRequestActiveBrowser, OnBtnRequestActiveBrowser);
        Bind(_btnRequestActiveBrowserFromViewer, OnBtnRequestActiveBrowser);
        Bind(_btnRequestActiveBrowserUrlActiveState, BtnRequestActiveBrowserUrlActiveState);
        Bind(_btnRequestActiveBrowserUrlInactiveState, BtnRequestActiveBrowserUrlInactiveState);
        Bind(_btnRequestActiveBrowserUrlViewerState, BtnRequestActiveBrowserUrlViewerState);
        Bind(_btnRequestActiveBrowserTitleViewerState, OnBtnRequestActiveBrowserTitle);
        Bind(_btnTakeControl, OnBtnTakeControl);
        Bind(_btnReleaseActiveBrowser, OnBtnReleaseControl);
        // The one submit handler: a submit changes the page once.
        _activeBrowsingAdressField?.OnSubmit.AddListener(OnTextSubmit);
        // With another kind of root viewer the cast gives null: there is then no hover signal, no
        // UI root to size the video by, and no viewer to load pages through.
        _viewerRoot = rootViewer as ViewerRoot;
        if (_viewerRoot is not null)
        {
            _uiRoot = _viewerRoot.UIRoot;
            _contentMenu = _uiRoot?.SceneObject.GetComponentInChildren<ContentEditMenu>(true);
            _viewerRoot.BoundsVisibilityChanged += OnBoundsVisibilityChanged;
            _webViewer = viewer as WebBrowserViewer;
        }
        if (_inactiveThumbnailGameObject is not null && _defaultInactiveThumbnail is not null)
        {
            _inactiveThumbnailGameObject.Sprite = Sprite.Create(_defaultInactiveThumbnail);
            _inactiveThumbnailGameObject.Transform.LocalRotation = Quaternion.Identity;
        }
    }

    /// <summary>
    /// A template may leave a button out; a missing one is simply skipped.
    /// </summary>
    private static void Bind(Button? button, Action handler) => button?.OnClick.AddListener(handler);

    protected override void Start()
    {
        // A transform assigned in the scene wins; the video surface's own is only the fallback.
        if (_receivingSurfaceTransform is null && _recievingVideoSurface is not null) _receivingSurfaceTransform = _recievingVideoSurface.Transform;
    }

    protected override void OnDestroy()
    {
        if (_viewerRoot is not null) _viewerRoot.BoundsVisibilityChanged -= OnBoundsVisibilityChanged;
    }

    // ---- what the viewer calls ----

    public void ChangeWebBrowserUIState(Role role)
    {
        // The order matters: PanelOf needs the dictionary, and the thumbnail step needs the role
        // being left, so both come before _role changes. The old panel goes off before the new one
        // comes on, because the two can be the same. From Unassigned to Inactive, for example, the
        // shared panel is switched off and on again; the other way round it would end up hidden.
        PopulateUIStateDict();
        if (role != Role.ActiveBrowsing && _bookmarkListParent is { } list && list.ActiveSelf) list.SetActive(false);
        SetThumbnailForInactiveState(_role);
        PanelOf(_role)?.SetInactiveOnDisable();
        _role = role;
        PanelOf(role)?.SetActiveOnStart();
        // Comes after the panel is switched on, so that the address field is already showing when
        // it takes the focus.
        if (role == Role.ActiveBrowsing) _activeBrowsingAdressField?.ActivateInputField();
    }

    /// <summary>
    /// Call PopulateUIStateDict first, since the dictionary is null until then. The second test on
    /// the panel rejects one that is set but no longer alive in the engine.
    /// </summary>
    private WebBrowserStateUI? PanelOf(Role role) => _uiStateDict!.TryGetValue(role, out var panel) && panel is not null && panel ? panel : null;

    /// <summary>
    /// Built once, from the panel fields as they are at first use; a panel assigned later is not
    /// picked up.
    /// </summary>
    private void PopulateUIStateDict() => _uiStateDict ??= new Dictionary<Role, WebBrowserStateUI?>
    {
        [Role.Active] = _activeState,
        [Role.Viewer] = _viewerState,
        [Role.Inactive] = _inactiveState,
        [Role.Unassigned] = _inactiveState,
        [Role.ActiveBrowsing] = _activeBrowsing,
        [Role.Terminated] = _terminatedState,
        [Role.Offline] = _offlineState,
        [Role.StreamingError] = _streamingErrorState,
    };

    private void SetThumbnailForInactiveState(Role leaving)
    {
        // Only these three roles had a page or a stream to picture. Leaving Inactive, Offline or
        // another role keeps the last image and its rotation, as does a missing or destroyed
        // texture.
        if (leaving is not (Role.Active or Role.Viewer or Role.ActiveBrowsing) || _generatedInactiveThumbnail is not { } texture || !texture
            || _inactiveThumbnailGameObject is not { } image) return;
        image.Sprite = Sprite.Create(texture);
        // The stream's picture comes in turned about the vertical axis.
        image.Transform.LocalRotation = leaving == Role.Viewer ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
    }

    public void SetUrl(string url)
    {
        // Replaces whatever the field holds, including text being typed, without raising its
        // change event.
        _activeBrowsingAdressField?.SetTextWithoutNotify(url);
        if (_activeNotBrowsingAdressField is not null) _activeNotBrowsingAdressField.Text = url;
    }

    public void SetTitle(string title)
    {
        // The spinner's placement reads these labels too: an empty _titleText centres it, so the
        // title must reach _titleText even while another label is the visible one.
        if (_titleText is not null) _titleText.Text = title;
        if (_titleTextActiveBrowsing is not null) _titleTextActiveBrowsing.Text = title;
        _titleTextViewer?.SetTextWithoutNotify(title);
    }

    public void SetActiveUserName(string name)
    {
        if (_viewerAddressField is not null) _viewerAddressField.Text = "In use by '" + name + "'";
    }

    public void SetBookmarkBtnState(bool isBookmarked)
    {
        // The two buttons are one switch: one shows exactly when the other is hidden.
        _btnIsBookmarked?.SceneObject.SetActive(isBookmarked);
        _btnBookmark?.SceneObject.SetActive(!isBookmarked);
    }

    public void SetBookmarkBtnInteractableState(bool state)
    {
        if (_btnBookmark is not null) _btnBookmark.Interactable = state;
        if (_btnIsBookmarked is not null) _btnIsBookmarked.Interactable = state;
    }

    public void SetSecureConnectionIconState(bool state) => _secureConnectionIcon?.SceneObject.SetActive(state);

    public void SetSpinnerEnable(bool enable) => _loadingSpinnerAnimatorActive?.SceneObject.SetActive(enable);

    public void SetForwardBtnInteractable(bool state)
    {
        if (_btnGoForward is not null) _btnGoForward.Interactable = state;
    }

    public void SetBackwardBtnInteractable(bool state)
    {
        if (_btnGoBack is not null) _btnGoBack.Interactable = state;
    }

    public VideoSurface? GetReceivingVideoSurface() => _recievingVideoSurface;

    public Texture2D? GetGeneratedInactiveThumbnail() => _generatedInactiveThumbnail;

    /// <summary>
    /// Only stores the texture. To be seen in the inactive panel it must be set before
    /// ChangeWebBrowserUIState leaves the role it pictures.
    /// </summary>
    public void SetGeneratedInactiveThumbnail(Texture2D? texture) => _generatedInactiveThumbnail = texture;

    public void ParseWebviewReference(WebViewCanvas? webView) => _webView = webView;

    public InputField? GetAddressField() => _activeBrowsingAdressField;

    /// <summary>The spinner's animation triggers; the template may bind them.</summary>
    public void ActivateSpinnerReaching() => _loadingSpinnerAnimatorActive?.SetTrigger(_animReachingTrigger);

    public void ActivateSpinnerLoading() => _loadingSpinnerAnimatorActive?.SetTrigger(_animLoadingTrigger);

    /// <summary>
    /// Null when the canvas is missing or destroyed, and also while a live canvas has no view.
    /// </summary>
    private WebView? View => _webView is { IsDestroyed: false } canvas ? canvas.View : null;

    /// <summary>
    /// Weaker than View: the canvas is there, though its view may not be. That is enough for
    /// loading an address, which goes through the viewer.
    /// </summary>
    private bool HasWebView => _webView is { IsDestroyed: false };

    // ---- page changes ----

    /// <summary>Loads the input when it is an address, else searches for it.</summary>
    public void ChangePage(string userInput)
    {
        // An address is passed on as typed, so "example.com" gets no scheme here. "Red Shoes" is
        // no address and becomes the search address followed by "?q=red+shoes&start=0".
        var target = IsValidURL(userInput) ? userInput : BuildGoogleSearch(userInput);
        LoadUrl(target);
        // The event carries no data, so neither the address nor the search text goes into it.
        _ = new Talven.Backend.Analytics.CustomAnalyticsEvent("WebBrowserGoToUrl", new Dictionary<string, object?>());
    }

    private void LoadUrl(string url) => _webViewer?.LoadUrl(url);

    public static bool IsValidURL(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        // A match that runs out of time counts as no address, so ChangePage searches for the text
        // instead of failing.
        try { return UrlPattern.IsMatch(text); }
        catch (RegexMatchTimeoutException) { return false; }
    }

    /// <summary>The web search for the input: lower-cased, form-encoded, first page.</summary>
    public static string BuildGoogleSearch(string input) =>
        WebBrowserSettings.Current.WebSearchAddress + "?q=" + System.Net.WebUtility.UrlEncode((input ?? "").ToLowerInvariant()) + "&start=" + "0";

    private void OnTextSubmit(string text)
    {
        // The field's current text is preferred to the submitted one, so a submit and the go
        // button load the same thing.
        if (HasWebView) ChangePage(_activeBrowsingAdressField?.Text ?? text);
    }

    private void OnBtnGoBack()
    {
        // History is not checked here; whether the button can be pressed is set through
        // SetBackwardBtnInteractable.
        if (View is { } view) view.GoBackAsync().Forget("[Browser]", "Going back", userStarted: true);
    }

    private void OnBtnGoForward()
    {
        if (View is { } view) view.GoForwardAsync().Forget("[Browser]", "Going forward", userStarted: true);
    }

    private void OnBtnGoRefresh()
    {
        if (!HasWebView) return;
        string typed = _activeBrowsingAdressField?.Text ?? "";
        // Reloading a blank page would show nothing new, so a valid address waiting in the field
        // is loaded instead. A view that does not exist yet counts as blank. Search text such as
        // "red shoes" is not taken up here: an existing view just reloads.
        if ((View?.Url ?? "about:blank") == "about:blank" && IsValidURL(typed)) LoadUrl(typed);
        else if (View is { } view) view.ReloadAsync().Forget("[Browser]", "Reloading the page", userStarted: true);
    }

    private void OnBtnClearUrl()
    {
        if (_activeBrowsingAdressField is not { } field) return;
        // Only the field is emptied; the page stays loaded. Leaving and re-entering the field lets
        // the user type the next address at once.
        field.Text = "";
        field.DeactivateInputField();
        field.ActivateInputField();
    }

    private void OnBtnGoTo()
    {
        if (HasWebView) ChangePage(_activeBrowsingAdressField?.Text ?? "");
    }

    private void OnBtnBookmark()
    {
        // Address and title come from the page, not from the address field, so half-typed text is
        // never bookmarked.
        if (View is { } view) BookmarkAddedEvent?.Invoke(view.Url, view.Title);
    }

    private void OnBtnIsBookmarked()
    {
        // The listener gets a new Bookmark made from the page's present address and title, not the
        // stored entry, so it has to match by content.
        if (View is { } view) BookmarkDeletedEvent?.Invoke(new Bookmark(view.Url, view.Title));
    }

    private void OnBtnOpenBookmark()
    {
        if (!HasWebView || _bookmarkListParent is not { } list) return;
        list.SetActive(!list.ActiveSelf);
    }

    private void OnBtnRequestActiveBrowser() => RequestActiveBrowserEvent?.Invoke();

    private void BtnRequestActiveBrowserUrlActiveState() => RequestActiveBrowserEvent?.Invoke();

    private void BtnRequestActiveBrowserUrlInactiveState() => RequestActiveBrowserEvent?.Invoke();

    private void BtnRequestActiveBrowserUrlViewerState() => RequestActiveBrowserEvent?.Invoke();

    private void OnBtnRequestActiveBrowserTitle() => RequestActiveBrowserEvent?.Invoke();

    /// <summary>
    /// Asks only: the role and panel stay as they are until ChangeWebBrowserUIState is called.
    /// </summary>
    private void OnBtnTakeControl() => TakeControlOfActiveBrowserEvent?.Invoke();

    private void OnBtnReleaseControl() => ReleaseControlOfActiveBrowserEvent?.Invoke();

    // ---- hover ----

    private void OnBoundsVisibilityChanged(bool visible)
    {
        // The bounds signal can arrive before any role was set, when the dictionary does not exist
        // yet. On false, the panel hides its hover objects after its own delay.
        PopulateUIStateDict();
        PanelOf(_role)?.ChangeUiStateOnHover(visible);
    }

    // ---- bookmarks ----

    public void BuildBookmarkListFromPlayerPrefs(List<Bookmark> bookmarks)
    {
        // The list is rebuilt whole; without clearing first, each call would add all entries
        // again.
        ClearBookmarkList();
        foreach (var b in bookmarks) AddNewBookmarkBtnToList(b.Title ?? "", b.Url ?? "");
    }

    private void ClearBookmarkList()
    {
        if (_bookmarkList is null) return;
        // Works on a copy of the children, so that destroying them cannot disturb the loop.
        foreach (var child in _bookmarkList.Children.ToArray()) Destroy(child.SceneObject);
    }

    private void AddNewBookmarkBtnToList(string title, string url)
    {
        if (_bookmarkBtnPrefab is null || _bookmarkList is null) return;
        var entry = Instantiate(_bookmarkBtnPrefab, _bookmarkList, false).GetComponent<BookmarkButton>();
        // Deleting raises the event and leaves the row in place; it goes when the list is next
        // rebuilt. An entry without a bookmark raises nothing.
        entry?.SetupButton(title, url, OnBookmarkButtonSelected, b => { if (b.Bookmark is { } bookmark) BookmarkDeletedEvent?.Invoke(bookmark); });
    }

    private void OnBookmarkButtonSelected(BookmarkButton entry)
    {
        if (View is null) return;
        _bookmarkListParent?.SetActive(false);
        // Skips ChangePage, so a stored address is loaded as it is and never turned into a search.
        _webViewer?.LoadUrl(entry.Url);
        _ = new Talven.Backend.Analytics.CustomAnalyticsEvent("WebBrowserBookmarkClicked", new Dictionary<string, object?>());
    }

    /// <summary>The entries of the bookmark list, in order.</summary>
    public IReadOnlyList<BookmarkButton> BookmarkEntries =>
        _bookmarkList is null ? [] : _bookmarkList.Children.Where(c => !c.SceneObject.IsDestroyed).Select(c => c.SceneObject.GetComponent<BookmarkButton>()).OfType<BookmarkButton>().ToList();

    // ---- per frame ----

    protected override void LateUpdate()
    {
        // Both are worked out anew each frame, because the root's size, the title and the title
        // bar's visibility can change without telling this class.
        ScaleReceivingSurfaceWithUiRoot();
        OffsetLoadingSpinner();
    }

    private void ScaleReceivingSurfaceWithUiRoot()
    {
        if (_role != Role.Viewer || _receivingSurfaceTransform is null || _uiRoot is null) return;
        // The surface's width follows X and its height follows Z; Y keeps its starting 1. A root
        // of 1010 by 560 with a margin of 10 by 60 leaves 1000 by 500 and gives a scale of (100,
        // 1, 50).
        var size = _uiRoot.Rect.Size - _receivingSurfaceMargin;
        _newVideoSurfaceScale = new Vector3(size.X / 10f, _newVideoSurfaceScale.Y, size.Y / 10f);
        _receivingSurfaceTransform.LocalScale = _newVideoSurfaceScale;
    }

    private void OffsetLoadingSpinner()
    {
        if (_loadingSpinnerAnimatorActive is not { } spinner) return;
        var at = spinner.Transform.LocalPosition;
        // With no title there is no text to stand beside, so the spinner sits in the middle; its
        // height is kept in both cases.
        if (_titleText is null || string.IsNullOrEmpty(_titleText.Text))
        {
            spinner.Transform.LocalPosition = new Vector3(0f, at.Y, 0f);
            return;
        }
        // Follows the title label in use: _titleText while the title bar shows, otherwise the
        // active-browsing label if there is one.
        var followed = _titleBarGo is { } bar && bar.ActiveInHierarchy ? _titleText : _titleTextActiveBrowsing ?? _titleText;
        // Half the text's width to the left of centre, plus the offset: a title 200 wide with the
        // default 45 puts the spinner at -145.
        spinner.Transform.LocalPosition = new Vector3(-followed.PreferredWidth / 2f - _animationSpinnerOffset, at.Y, 0f);
    }
}
