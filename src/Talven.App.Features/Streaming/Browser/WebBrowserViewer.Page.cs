using Talven.Foundation.Runtime;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.WebView;
using Talven.Streaming.Browser.Shared;

namespace Talven.Streaming.Browser;

// The page side: the web view, its events, the error page, the page keyboard and the bookmarks.
public partial class WebBrowserViewer
{
    public const string ErrorPageResource = "Webbrowser/ErrorPage";

    private CancellationTokenSource? _webViewCreation;

    /// <summary>The page's address, trimmed, kept and loaded when the web view exists.</summary>
    public void LoadUrl(string url)
    {
        _url = (url ?? "").Trim();
        if (GetWebView()?.View is { IsDisposed: false } view) Open(view, _url);
    }

    /// <summary>Why the shared browser does not open an address (this computer, the local network, the own server), or null.</summary>
    public static string? AddressRefusal(string? url) => SharedBrowserAddress.Refusal(url, AllowedLocalPages(), OwnServers());

    /// <summary>As <see cref="AddressRefusal"/>, with a host name looked up: one that leads to a refused address is refused too.</summary>
    public Task<string?> AddressRefusalAsync(string? url, CancellationToken token) =>
        SharedBrowserAddress.RefusalAsync(url, AllowedLocalPages(), OwnServers(), HostLookup, token);

    /// <summary>How this browser looks up host names for its address check; the system's name service unless a test gives another.</summary>
    public HostAddressLookup HostLookup { get; set; } = new();

    private static string[] AllowedLocalPages() => WebBrowserSettings.Current.AllowedLocalPages.ToArray();

    private static List<string> OwnServers()
    {
        var own = new List<string>();
        if (Talven.Backend.Http.BackendEnvironmentSetup.IsInitialized)
        {
            own.Add(Talven.Backend.Http.BackendEnvironmentSetup.GetStorageUrl());
            own.Add(Talven.Backend.Http.BackendEnvironmentSetup.GetIdentityServerUrl());
        }
        return own;
    }

    private int _opening;

    // Every load of the shared page passes here, whoever asked for it and whichever member holds the role. A host
    // given by name is looked up first; the page's own requests (links, redirects, resources) meet the same check
    // in the view before they leave.
    private void Open(WebView view, string url)
    {
        int opening = ++_opening;
        if (AddressRefusal(url) is { } refusal)
        {
            ShowRefusal(view, refusal);
            return;
        }
        if (SharedBrowserAddress.NamedHost(url, AllowedLocalPages()) is null)
        {
            view.LoadUrlAsync(url).Forget("[Browser]", "WebBrowserViewer.LoadUrlAsync");
            return;
        }
        OpenNamedAsync(view, url, opening).Forget("[Browser]", "WebBrowserViewer.OpenNamedAsync");
    }

    private async Task OpenNamedAsync(WebView view, string url, int opening)
    {
        string? refusal = await AddressRefusalAsync(url, CancellationToken.None);
        // A newer load, or a view that went meanwhile, takes over.
        if (opening != _opening || view.IsDisposed || IsDestroyed) return;
        if (refusal is not null) ShowRefusal(view, refusal);
        else await view.LoadUrlAsync(url);
    }

    private void OnWebViewRequestRefused(string url, string refusal, bool pageNavigation)
    {
        if (!pageNavigation)
        {
            Log.Info("[Webview] a request of the page was refused: " + refusal);
            return;
        }
        // The view answers the navigation with the refusal page itself.
        Log.Warning("[Webview] " + refusal);
        LastRefusal = refusal;
        _refusedByView = url;
    }

    private string? _refusedByView;

    private void ShowRefusal(WebView view, string refusal)
    {
        Log.Warning("[Webview] " + refusal);
        LastRefusal = refusal;
        view.LoadHtmlAsync(WebView.RefusalPage(refusal)).Forget("[Browser]", "WebBrowserViewer.LoadHtmlAsync");
    }

    /// <summary>The sentence of the last address this browser refused, or null.</summary>
    public string? LastRefusal { get; private set; }

    /// <summary>The active user's address and title, as they reached this copy.</summary>
    public void SetBrowserData(string url, string title)
    {
        Log.Info("[Webview] Received browser data...");
        _url = url;
        _pageTitle = title;
        SetBrowserUiInfo(url, title);
    }

    private async Task InitializeWebViewInstance()
    {
        if (GetWebView() is not null) return;
        IReadOnlyList<WebEngine> preferred = [WebEngine.AndroidSystemWebView];
        foreach (var engine in preferred) Log.Info("[Webview] Plugin: " + engine);
        var holder = UIObject.Create("Web View", (_activeState ?? SceneObject).Transform);
        holder.Rect().Stretch();
        holder.Rect().LocalScale = System.Numerics.Vector3.One;
        holder.Rect().LocalRotation = System.Numerics.Quaternion.Identity;
        holder.AddComponent<RawImage>();
        var canvas = holder.AddComponent<WebViewCanvas>();
        canvas.DragMode = WebDragMode.DragToScroll;
        canvas.DragThreshold = _vrDragThreshold;
        _webView = canvas;
        canvas.IdlePressed += OnPagePressedWhileActive;
        if (_webBrowserUI is { } ui && ui) ui.ParseWebviewReference(canvas);
        ReparentBrowserPrefab();
        _webViewCreation?.Cancel();
        var creation = _webViewCreation = new CancellationTokenSource();
        Log.Info("[Webview] before initialize");
        WebView? view = null;
        try
        {
            view = await WebView.CreateAsync((int)_width, (int)_height, false, preferred, creation.Token);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("[Webview] the web view could not start: " + e.Message);
        }
        Log.Info("[Webview] after initialize");
        // The role may have moved on meanwhile: a view nobody holds any longer goes at once.
        if (IsDestroyed || !canvas || !ReferenceEquals(_webView, canvas) || creation.IsCancellationRequested)
        {
            view?.Dispose();
            return;
        }
        if (view is null)
        {
            Log.Error("[Webview] WebView is not initialized correctly. It is null.");
            return;
        }
        canvas.View = view;
        view.RequestFilter = AddressRefusalAsync;
        view.RequestRefused += OnWebViewRequestRefused;
        view.UrlChanged += OnWebViewUrlChanged;
        view.PageLoadFailed += OnWebViewPageLoadFailed;
        view.TitleChanged += OnWebViewTitleChanged;
        view.PageLoadProgressChanged += OnWebViewLoadProgressChanged;
        view.FocusedFieldChanged += OnFocusedInputFieldChanged;
        Open(view, _url);
    }

    /// <summary>The web view's load stages: spinner, secure icon, and the buttons that wait for the page.</summary>
    public void OnWebViewLoadProgressChanged(WebProgressChangeType kind, float progress)
    {
        Log.Info("[Webview] OnWebViewLoadProgressChanged");
        if (_webBrowserUI is not { } ui || !ui) return;
        Log.Info("[Webview] Progress changed " + kind + " prog " + progress);
        ui.SetSecureConnectionIconState(kind == WebProgressChangeType.Finished);
        if (kind == WebProgressChangeType.Started)
        {
            ui.SetSpinnerEnable(true);
            StopRoutine(_spinnerRoutine);
            _spinnerRoutine = StartSafe(DeactivateLoadingSpinnerOnTimeout());
            ui.SetBookmarkBtnInteractableState(false);
            ui.SetForwardBtnInteractable(false);
            ui.SetBackwardBtnInteractable(false);
        }
        else if (kind == WebProgressChangeType.Finished)
        {
            ui.SetSpinnerEnable(false);
            StopRoutine(_spinnerRoutine);
            _spinnerRoutine = null;
        }
        SimulateProgress(progress).Forget("[Browser]", "WebBrowserViewer.SimulateProgress");
    }

    /// <summary>Above half way the bookmark buttons work, and forward and back follow the page's history.</summary>
    public async Task SimulateProgress(float progress)
    {
        if (progress <= 0.5f || _webBrowserUI is not { } ui || !ui) return;
        ui.SetBookmarkBtnInteractableState(true);
        if (GetWebView()?.View is not { IsDisposed: false } view) return;
        try
        {
            bool forward = await view.CanGoForwardAsync();
            if (ui) ui.SetForwardBtnInteractable(forward);
            bool back = await view.CanGoBackAsync();
            if (ui) ui.SetBackwardBtnInteractable(back);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("[Webview] the page's history could not be read: " + e.Message);
        }
    }

    private System.Collections.IEnumerator DeactivateLoadingSpinnerOnTimeout()
    {
        float waited = 0f;
        while (waited < _loadingSpinnerTimeoutTimeInSeconds)
        {
            waited += Time.DeltaTime;
            yield return null;
        }
        if (!IsDestroyed && _webBrowserUI is { } ui && ui) ui.SetSpinnerEnable(false);
        _spinnerRoutine = null;
    }

    private void OnWebViewUrlChanged(string url)
    {
        Log.Info("[Webview] OnWebViewUrlChanged");
        Log.Info("[Webview] OnWebViewUrlChanged " + url);
        if (url == "about:blank") return;
        // A page that sends the browser on to a refused address by a redirect or a script is taken off it at once.
        if (url != _refusedByView && AddressRefusal(url) is { } refusal && GetWebView()?.View is { IsDisposed: false } shown)
        {
            ShowRefusal(shown, refusal);
            return;
        }
        string current = GetWebView()?.View?.Url ?? url;
        bool bookmarked = _userData?.BookMarks.Value?.Any(b => b.Url == current) ?? false;
        if (_webBrowserUI is { } ui && ui) ui.SetBookmarkBtnState(bookmarked);
        SimulateProgress(0.75f).Forget("[Browser]", "WebBrowserViewer.SimulateProgress");
    }

    private void OnWebViewTitleChanged(string title)
    {
        string? url = GetWebView()?.View?.Url;
        if (url is not null) _url = url;
        Log.Info("[Webview] OnWebViewTitleChanged" + (url ?? "NULL"));
        _pageTitle = title;
        SetBrowserUiInfo(_url, _pageTitle);
        if (_internetBrowserManager is { } manager && manager && viewerRoot is not null) manager.SynchronizeBrowserData(viewerRoot, _url, _pageTitle);
        UpdateFormattedDisplayName();
    }

    private void SetBrowserUiInfo(string url, string title)
    {
        if (_webBrowserUI is { } ui && ui)
        {
            if (url != "about:blank") ui.SetUrl(url);
            ui.SetTitle(title);
        }
        UpdateFormattedDisplayName();
    }

    private void UpdateFormattedDisplayName()
    {
        if (viewerRoot is null) return;
        viewerRoot.FormattedDisplayState.FormattedDisplayName.Set("WebBrowser (" + Talven.Content.Viewers.ViewerRoot.SanitizeDisplayName(_pageTitle, 40) + ")", false);
    }

    private void OnWebViewPageLoadFailed(string failedUrl)
    {
        if (!WebAddressCompare(failedUrl, _url)) return;
        Log.Info("[Webview] OnWebViewPageLoadFailed");
        Analytics("WebBrowserPageLoadFailed");
        ShowErrorPage();
    }

    private void ShowErrorPage()
    {
        if (Resources.Load<string>(ErrorPageResource) is not { } html) return;
        if (GetWebView()?.View is { IsDisposed: false } view) view.LoadHtmlAsync(html).Forget("[Browser]", "WebBrowserViewer.LoadHtmlAsync");
    }

    /// <summary>Whether a failed load concerns the address last loaded (scheme, user info and case aside; unparsable counts as the same).</summary>
    public static bool WebAddressCompare(string? newUrl, string? oldUrl) => Talven.Streaming.Browser.Shared.WebAddress.Compare(newUrl, oldUrl);

    /// <summary>The names of an object and its ancestors from the root down, joined by "/".</summary>
    public static string GetHierarchyPath(Transform? transform)
    {
        if (transform is null || !transform) return "<null>";
        var names = new List<string>();
        for (var t = transform; t is not null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    // ---- page keyboard ----

    public void ShowKeyboard(bool show)
    {
        if (_keyboardManager is null || !_keyboardManager) return;
        if (!show || _role != WebBrowserRole.ActiveBrowsing)
        {
            CloseKeyboard();
            return;
        }
        _activeKeyboard = _keyboardPrefab is null ? null : _keyboardManager.OpenKeyboard(_keyboardPrefab, null, OnKeyboardInputUpdated, OnKeyboardKeyPressed, OnKeyboardSubmit, false, null, OnKeyboardBackspace, false, false);
        if (_activeKeyboard is null) return;
        _activeKeyboard.OnLeftArrowPressed += OnKeyboardLeftArrow;
        _activeKeyboard.OnRightArrowPressed += OnKeyboardRightArrow;
        if (!(_platformState?.IsVisionOS.Value ?? false) && _keyboardPrefab is not null) _activeKeyboard.Transform.LocalScale = _keyboardPrefab.Transform.LocalScale;
    }

    private void CloseKeyboard()
    {
        if (_activeKeyboard is null) return;
        _keyboardManager?.CloseKeyboard(_activeKeyboard);
        _activeKeyboard = null;
    }

    private void OnFocusedInputFieldChanged(WebFocusedField field) => ShowKeyboard(field is WebFocusedField.Text or WebFocusedField.IFrame);

    private void SendToPage(string key, bool character = false)
    {
        if (_role != WebBrowserRole.ActiveBrowsing || GetWebView()?.View is not { IsDisposed: false } view) return;
        if (character) view.SendChar(key[0]);
        else view.SendKey(key);
    }

    private void OnKeyboardInputUpdated(string text)
    {
    }

    private void OnKeyboardKeyPressed(char c) => SendToPage(c.ToString(), character: true);

    private void OnKeyboardSubmit(string text) => SendToPage("Enter");

    private void OnKeyboardBackspace() => SendToPage("Backspace");

    private void OnKeyboardLeftArrow() => SendToPage("ArrowLeft");

    private void OnKeyboardRightArrow() => SendToPage("ArrowRight");

    // ---- bookmarks ----

    private void OnBookmarksChanged()
    {
        if (_webBrowserUI is { } ui && ui) ui.BuildBookmarkListFromPlayerPrefs(_userData?.BookMarks.Value ?? []);
    }

    private void OnBookmarkAdded(string url, string title)
    {
        _userData?.CallbackHandler?.AddBookmarkToPlayerSettings(new Bookmark(url, title));
        if (_webBrowserUI is { } ui && ui) ui.SetBookmarkBtnState(true);
        Analytics("WebBrowserBookmarkAdded");
    }

    private void OnBookmarkDeleted(Bookmark bookmark)
    {
        Bookmark? candidate = null;
        foreach (var stored in _userData?.BookMarks.Value ?? [])
        {
            if (stored.Url != bookmark.Url) continue;
            if (_webBrowserUI is { } ui && ui) ui.SetBookmarkBtnState(false);
            candidate = stored;
        }
        if (candidate is not null) _userData?.CallbackHandler?.RemoveBookmarksFromPlayerSettings(candidate);
        Analytics("WebBrowserBookmarkDeleted");
    }
}
