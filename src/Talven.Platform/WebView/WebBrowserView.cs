using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.WebView;

/// <summary>
/// The web view as a scene component: makes its <see cref="WebView"/> when first needed, shows it through a
/// <see cref="WebViewCanvas"/> on the same object, and passes its events on. Destroying the object closes the page.
/// </summary>
public sealed class WebBrowserView : Component
{
    private CancellationTokenSource? _closing;
    private Task<WebView>? _creating;
    private string? _pendingUrl;
    private string? _requestedUrl;
    private bool _nativeKeyboard;
    private bool _showsNativeKeyboard;

    /// <summary>The page size in page pixels.</summary>
    public Vector2 Resolution { get; set; } = new(1024, 768);

    /// <summary>A browser context of its own, erased with the view (no history, cookies or cache).</summary>
    public bool Throwaway { get; set; }

    /// <summary>The engines to draw pages with, best first; read when the page is made. None: the default one.</summary>
    public IReadOnlyList<WebEngine> PreferredEngines { get; set; } = [];

    /// <summary>The engine that draws the page, once it exists.</summary>
    public WebEngine? Engine => View?.Engine;

    /// <summary>
    /// When on, the platform's own on-screen keyboard opens while a text field of the page has the focus. Off, typing
    /// comes from elsewhere (the in-world keyboard) and the platform's keyboard stays closed.
    /// </summary>
    public bool NativeOnScreenKeyboard
    {
        get => _nativeKeyboard;
        set
        {
            _nativeKeyboard = value;
            UpdateNativeKeyboard();
        }
    }

    public WebDragMode DragMode
    {
        get => Canvas?.DragMode ?? _dragMode;
        set
        {
            _dragMode = value;
            if (Canvas is { } c) c.DragMode = value;
        }
    }

    public float DragThreshold
    {
        get => Canvas?.DragThreshold ?? _dragThreshold;
        set
        {
            _dragThreshold = value;
            if (Canvas is { } c) c.DragThreshold = value;
        }
    }

    private WebDragMode _dragMode = WebDragMode.DragToScroll;
    private float _dragThreshold = 20f;

    public WebView? View { get; private set; }

    public string Url => View?.Url ?? "about:blank";

    public event Action<string>? UrlChanged;
    /// <summary>A load's stage and how far it is (0 to 1).</summary>
    public event Action<WebProgressChangeType, float>? LoadProgressChanged;
    public event Action<string, string>? LoadFailed;

    private WebViewCanvas? Canvas => GetComponent<WebViewCanvas>();

    /// <summary>Ends once the page exists; fails when the browser cannot be started.</summary>
    public Task WaitUntilReadyAsync() => _creating ??= CreateAsync();

    public void LoadUrl(string url)
    {
        _requestedUrl = url;
        if (View is { } v) WebView.Observe(v.LoadUrlAsync(url), "the page's load");
        else
        {
            _pendingUrl = url;
            WebView.Observe(WaitUntilReadyAsync(), "starting the browser");
        }
    }

    /// <summary>Loads the page again; after a failed load, the address that failed.</summary>
    public void Reload()
    {
        if (View is not { } v) return;
        if (_requestedUrl is { } url && v.Url != url) _ = v.LoadUrlAsync(url);
        else _ = v.ReloadAsync();
    }

    /// <summary>Scrolls the page by a wheel amount in page pixels, at its middle.</summary>
    public void Scroll(Vector2 delta)
    {
        if (View is { } v && delta != Vector2.Zero) v.Scroll(new Vector2(v.Width / 2f, v.Height / 2f), delta);
    }

    public void SendKey(string key) => View?.SendKey(key);

    public void SendChar(char c) => View?.SendChar(c);

    /// <summary>Erases what this view's browser keeps (cookies, storage, caches).</summary>
    public Task ClearDataAsync() => View?.ClearAllDataAsync() ?? Task.CompletedTask;

    /// <summary>Erases what the shared browser keeps of every page, open or closed.</summary>
    public static Task ClearAllBrowsingDataAsync(CancellationToken cancellationToken = default) => WebView.ClearAllBrowsingDataAsync(cancellationToken);

    private async Task<WebView> CreateAsync()
    {
        _closing = new CancellationTokenSource();
        var view = await WebView.CreateAsync(Math.Max(1, (int)Resolution.X), Math.Max(1, (int)Resolution.Y), Throwaway, PreferredEngines, _closing.Token);
        if (IsDestroyed)
        {
            view.Dispose();
            throw new ObjectDisposedException(nameof(WebBrowserView));
        }
        View = view;
        view.UrlChanged += OnUrlChanged;
        view.PageLoadProgressChanged += OnProgress;
        view.PageLoadFailedWithReason += OnFailed;
        view.FocusedFieldChanged += OnFocusedField;
        if (Canvas is { } canvas)
        {
            canvas.View = view;
            canvas.DragMode = _dragMode;
            canvas.DragThreshold = _dragThreshold;
        }
        if (_pendingUrl is { } url)
        {
            _pendingUrl = null;
            WebView.Observe(view.LoadUrlAsync(url), "the page's load");
        }
        return view;
    }

    private void OnUrlChanged(string url) => UrlChanged?.Invoke(url);

    private void OnProgress(WebProgressChangeType kind, float progress) => LoadProgressChanged?.Invoke(kind, progress);

    private void OnFocusedField(WebFocusedField _) => UpdateNativeKeyboard();

    // Closes only a keyboard this view opened: another field elsewhere may own the one showing.
    private void UpdateNativeKeyboard()
    {
        bool wanted = _nativeKeyboard && !IsDestroyed && View is { IsDisposed: false, FocusedField: not WebFocusedField.None };
        if (wanted == _showsNativeKeyboard) return;
        _showsNativeKeyboard = wanted;
        TouchScreenKeyboard.Visible = wanted;
    }

    private void OnFailed(string url, string reason) => LoadFailed?.Invoke(url, reason);

    protected override void OnDestroy()
    {
        _closing?.Cancel();
        if (View is { } v)
        {
            v.UrlChanged -= OnUrlChanged;
            v.PageLoadProgressChanged -= OnProgress;
            v.PageLoadFailedWithReason -= OnFailed;
            v.FocusedFieldChanged -= OnFocusedField;
            v.Dispose();
        }
        View = null;
        UpdateNativeKeyboard();
        UrlChanged = null;
        LoadProgressChanged = null;
        LoadFailed = null;
    }
}
