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

    /// <summary>The page size in page pixels.</summary>
    public Vector2 Resolution { get; set; } = new(1024, 768);

    /// <summary>A browser context of its own, erased with the view (no history, cookies or cache).</summary>
    public bool Throwaway { get; set; }

    /// <summary>Only one engine exists here; the name is kept for callers that prefer one.</summary>
    public string? PreferredEngine { get; set; }

    /// <summary>There is no system on-screen keyboard here; the flag is kept for the window that asks for one.</summary>
    public bool NativeOnScreenKeyboard { get; set; }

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
    public event Action<WebProgressChangeType>? LoadProgressChanged;
    public event Action<string, string>? LoadFailed;

    private WebViewCanvas? Canvas => GetComponent<WebViewCanvas>();

    /// <summary>Ends once the page exists; fails when the browser cannot be started.</summary>
    public Task WaitUntilReadyAsync() => _creating ??= CreateAsync();

    public void LoadUrl(string url)
    {
        _requestedUrl = url;
        if (View is { } v) _ = v.LoadUrlAsync(url);
        else
        {
            _pendingUrl = url;
            _ = WaitUntilReadyAsync();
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
        var view = await WebView.CreateAsync(Math.Max(1, (int)Resolution.X), Math.Max(1, (int)Resolution.Y), Throwaway, _closing.Token);
        if (IsDestroyed)
        {
            view.Dispose();
            throw new ObjectDisposedException(nameof(WebBrowserView));
        }
        View = view;
        view.UrlChanged += OnUrlChanged;
        view.PageLoadProgressChanged += OnProgress;
        view.PageLoadFailedWithReason += OnFailed;
        if (Canvas is { } canvas)
        {
            canvas.View = view;
            canvas.DragMode = _dragMode;
            canvas.DragThreshold = _dragThreshold;
        }
        if (_pendingUrl is { } url)
        {
            _pendingUrl = null;
            _ = view.LoadUrlAsync(url);
        }
        return view;
    }

    private void OnUrlChanged(string url) => UrlChanged?.Invoke(url);

    private void OnProgress(WebProgressChangeType kind, float _) => LoadProgressChanged?.Invoke(kind);

    private void OnFailed(string url, string reason) => LoadFailed?.Invoke(url, reason);

    protected override void OnDestroy()
    {
        _closing?.Cancel();
        if (View is { } v)
        {
            v.UrlChanged -= OnUrlChanged;
            v.PageLoadProgressChanged -= OnProgress;
            v.PageLoadFailedWithReason -= OnFailed;
            v.Dispose();
        }
        View = null;
        UrlChanged = null;
        LoadProgressChanged = null;
        LoadFailed = null;
    }
}
