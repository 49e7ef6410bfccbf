using System.Numerics;
using System.Text.Json;
using PuppeteerSharp;
using PuppeteerSharp.Input;
using Talven.Engine;

namespace Talven.Platform.WebView;

/// <summary>
/// One page of the shared headless browser, drawn into a texture from its screencast and driven by
/// pointer and key input. Create it with <see cref="CreateAsync"/>; events arrive on the main thread.
/// Every call into the browser runs on the pool: its client blocks on its own connection now and then,
/// which on the main thread cost whole frames.
/// </summary>
public sealed class WebView : IDisposable
{
    private static readonly List<WebView> Live = new();
    private static readonly HashSet<string> VisitedOrigins = new(StringComparer.Ordinal);
    private static bool _hooked;

    private readonly HashSet<string> _origins = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _closed = new();
    private readonly bool _throwaway;
    private readonly WebLoadProgress _progress = new();
    private string? _mainNavigationId;
    // Loads asked through this view, counted: an abort or failure reported for one that a newer load replaced is not the view's to end.
    private int _navigations, _mainNavigationLoad, _asking;
    private IPage? _page;
    private IBrowserContext? _context;
    private IBrowser? _browser;
    private WebPopupSweeper? _popupSweeper;
    private CDPSession? _session;
    private Task _inputChain = Task.CompletedTask;
    private readonly NewestFrame<DecodedFrame> _newestFrame = new();
    private long _framesArrived;
    private TaskCompletionSource _crashed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _dialogs;
    private string _dialogPage = "";
    private int _width, _height;
    private bool _disposed;

    static WebView() => StaticResets.Register("Platform.WebView", () =>
    {
        foreach (var v in Live.ToArray()) v.Dispose();
        Live.Clear();
        lock (VisitedOrigins) VisitedOrigins.Clear();
        _hooked = false;
        MediaDevicesAllowed = false;
    });

    private WebView(int width, int height, bool throwaway, WebEngine engine)
    {
        _throwaway = throwaway;
        Engine = engine;
        _progress.Changed += (kind, value) => PageLoadProgressChanged?.Invoke(kind, value);
        _width = width;
        _height = height;
        Texture = new Texture2D(width, height, TextureFormat.RGBA32, false) { Name = "Web view" };
    }

    /// <summary>When on, pages may use the camera and microphone (off by default).</summary>
    public static bool MediaDevicesAllowed { get; set; }

    /// <summary>The engines a web view can be made with here, the default first.</summary>
    public static IReadOnlyList<WebEngine> AvailableEngines { get; } = [WebEngine.HeadlessShell];

    /// <summary>The engine that draws this view's pages.</summary>
    public WebEngine Engine { get; }

    /// <summary>The page's picture, updated on the main thread as frames arrive.</summary>
    public Texture2D Texture { get; }

    public int Width => _width;

    public int Height => _height;

    public string Url { get; private set; } = "about:blank";

    public string Title { get; private set; } = "";

    public WebFocusedField FocusedField { get; private set; }

    public bool IsDisposed => _disposed;

    /// <summary>How many pictures have reached the texture.</summary>
    public int FramesShown { get; private set; }

    public event Action<string>? UrlChanged;
    public event Action<string>? TitleChanged;
    /// <summary>A load's stages, each with how far it is (0 to 1); Updated values only rise.</summary>
    public event Action<WebProgressChangeType, float>? PageLoadProgressChanged;

    /// <summary>A page or a resource of it could not be loaded (a local file a page links to, among them).</summary>
    public event Action<string>? PageLoadFailed;

    /// <summary>A load that failed, with the address and the reason.</summary>
    public event Action<string, string>? PageLoadFailedWithReason;

    /// <summary>
    /// Asked on the pool before each http(s) request of the page leaves (its navigations, their redirects, its
    /// resources): the reason the request is refused, or null. The view's owner sets it; none lets everything pass.
    /// </summary>
    public Func<string, CancellationToken, Task<string?>>? RequestFilter { get; set; }

    /// <summary>The page shown in place of an address that is refused, with the sentence that says why.</summary>
    /// <remarks>Its text is large: a shared page is read from some distance, where a browser's default size shows tiny.</remarks>
    public static string RefusalPage(string refusal) =>
        "<!doctype html><html><head><meta charset=\"utf-8\"><title>Address refused</title></head>"
        + "<body style=\"font-family:sans-serif;font-size:40px;margin:1em\"><h1>Address refused</h1><p>" + System.Net.WebUtility.HtmlEncode(refusal) + "</p></body></html>";

    /// <summary>
    /// A request the filter refused: the address, the reason, and whether it was the page's own navigation (which then
    /// shows <see cref="RefusalPage"/>).
    /// </summary>
    public event Action<string, string, bool>? RequestRefused;

    public event Action<WebFocusedField>? FocusedFieldChanged;

    /// <summary>Starts the browser if needed and opens a page of the given size (in page pixels).</summary>
    public static Task<WebView> CreateAsync(int width, int height, CancellationToken cancellationToken = default) =>
        CreateAsync(width, height, false, cancellationToken);

    /// <summary>
    /// As <see cref="CreateAsync(int,int,CancellationToken)"/>; a throwaway view has a browser context of its own
    /// that keeps no history, cookies or cache beyond the view and is erased with it.
    /// </summary>
    public static Task<WebView> CreateAsync(int width, int height, bool throwaway, CancellationToken cancellationToken = default) =>
        CreateAsync(width, height, throwaway, null, cancellationToken);

    /// <summary>As above, drawn by the first of the preferred engines that exists here, else by the default one.</summary>
    public static async Task<WebView> CreateAsync(int width, int height, bool throwaway, IReadOnlyList<WebEngine>? preferredEngines,
        CancellationToken cancellationToken = default)
    {
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096)
            throw new ArgumentOutOfRangeException(nameof(width), $"A web view needs sides from 1 to 4096 pixels, not {width}x{height}.");
        WebBrowserProcess.HookQuit();
        var view = new WebView(width, height, throwaway, ChooseEngine(preferredEngines));
        Register(view);
        try
        {
            await Task.Run(async () =>
            {
                // From here the view's disposal gives the browser back, a failed open included.
                view._browser = await WebBrowserProcess.AcquireAsync(cancellationToken);
                await view.OpenPageAsync(view._browser, cancellationToken);
            }, CancellationToken.None);
        }
        catch
        {
            view.Dispose();
            throw;
        }
        return view;
    }

    // ---- navigation ----

    /// <summary>Goes to an http(s) address or about:blank; anything else fails through <see cref="PageLoadFailed"/>.</summary>
    public Task LoadUrlAsync(string url) => AskedAsync(NavigateAsync(url, p => p.GoToAsync(url, NavigationOptions())));

    // Loads asked of the view, and those under way: a pop-up of the page being left does not take the view back.
    private int _asked, _askedUnderWay;

    private async Task AskedAsync(Task load)
    {
        Interlocked.Increment(ref _asked);
        Interlocked.Increment(ref _askedUnderWay);
        try { await load; }
        finally { Interlocked.Decrement(ref _askedUnderWay); }
    }

    /// <summary>Shows HTML the application made (never HTML from elsewhere).</summary>
    public Task LoadHtmlAsync(string html) => AskedAsync(NavigateAsync("about:blank", async p =>
    {
        await p.GoToAsync("about:blank");
        await p.SetContentAsync(html, new SetContentOptions { Timeout = 30000, WaitUntil = [WaitUntilNavigation.Load] });
        return null;
    }));

    public Task ReloadAsync() => AskedAsync(NavigateAsync(Url, p => p.ReloadAsync(30000, [WaitUntilNavigation.Load])));

    public Task GoBackAsync() => NavigateAsync(null, p => p.GoBackAsync(NavigationOptions()));

    public Task GoForwardAsync() => NavigateAsync(null, p => p.GoForwardAsync(NavigationOptions()));

    public async Task<bool> CanGoBackAsync() => await HistoryOffsetAsync(-1);

    public async Task<bool> CanGoForwardAsync() => await HistoryOffsetAsync(1);

    // ---- size and picture ----

    public async Task ResizeAsync(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096) throw new ArgumentOutOfRangeException(nameof(width));
        if (_page is null || _disposed) return;
        _width = width;
        _height = height;
        var page = _page;
        await Task.Run(async () =>
        {
            await page.SetViewportAsync(new ViewPortOptions { Width = width, Height = height });
            await StartScreencastAsync();
        });
    }

    /// <summary>A copy of the newest picture's RGBA bytes (rows bottom-up).</summary>
    public Task<byte[]> GetRawTextureDataAsync() => Task.FromResult(Texture.GetRawTextureData());

    /// <summary>The newest picture's RGBA bytes (rows bottom-up) copied into a buffer of width x height x 4 bytes.</summary>
    public Task CopyRawTextureDataAsync(byte[] destination)
    {
        Texture.CopyRawTextureData(destination);
        return Task.CompletedTask;
    }

    // ---- input (in page pixels, y down from the top) ----

    public void PointerMove(Vector2 point) => Input(p => p.Mouse.MoveAsync((decimal)point.X, (decimal)point.Y));

    public void PointerDown(Vector2 point) => Input(async p =>
    {
        await p.Mouse.MoveAsync((decimal)point.X, (decimal)point.Y);
        await p.Mouse.DownAsync();
    });

    public void PointerUp(Vector2 point) => Input(async p =>
    {
        await p.Mouse.MoveAsync((decimal)point.X, (decimal)point.Y);
        await p.Mouse.UpAsync();
    });

    public void Click(Vector2 point) => Input(p => p.Mouse.ClickAsync((decimal)point.X, (decimal)point.Y));

    /// <summary>Scrolls the page under the point by a wheel delta in page pixels.</summary>
    public void Scroll(Vector2 point, Vector2 delta) => Input(async p =>
    {
        await p.Mouse.MoveAsync((decimal)point.X, (decimal)point.Y);
        await p.Mouse.WheelAsync((decimal)delta.X, (decimal)delta.Y);
    });

    /// <summary>Presses a key by its name ("Enter", "Backspace", "ArrowLeft", "a"...).</summary>
    public void SendKey(string key) => Input(p => p.Keyboard.PressAsync(key));

    /// <summary>Types one character into the focused field.</summary>
    public void SendChar(char c) => Input(p => p.Keyboard.SendCharacterAsync(c.ToString()));

    public void SendText(string text) => Input(p => p.Keyboard.TypeAsync(text));

    /// <summary>Ends when every input sent so far has reached the page.</summary>
    public Task FlushInputAsync() => _inputChain;

    /// <summary>Erases cookies, cache and the stored data of every site this view visited.</summary>
    public Task ClearAllDataAsync()
    {
        if (_session is not { } session) return Task.CompletedTask;
        var origins = _origins.ToArray();
        return Task.Run(() => EraseAsync(session, origins));
    }

    private static async Task EraseAsync(CDPSession session, string[] origins)
    {
        await session.SendAsync("Network.clearBrowserCookies");
        await session.SendAsync("Network.clearBrowserCache");
        foreach (var origin in origins)
        {
            try { await session.SendAsync("Storage.clearDataForOrigin", new Dictionary<string, object> { ["origin"] = origin, ["storageTypes"] = "all" }); }
            catch (PuppeteerException e) { Log.Warning($"[WebView] could not erase the data of {origin}: {e.Message}"); }
        }
    }

    /// <summary>
    /// Erases what the shared browser keeps of every page: cookies, cache and the stored data of the sites visited in
    /// this run. Starts the browser for it when none runs, since its profile outlives the program.
    /// </summary>
    public static Task ClearAllBrowsingDataAsync(CancellationToken cancellationToken = default)
    {
        string[] origins;
        lock (VisitedOrigins) origins = VisitedOrigins.ToArray();
        return Task.Run(async () =>
        {
            var browser = await WebBrowserProcess.AcquireAsync(cancellationToken);
            IPage? page = null;
            try
            {
                page = await browser.NewPageAsync().WaitAsync(cancellationToken);
                await EraseAsync((CDPSession)page.Client, origins);
            }
            finally
            {
                if (page is not null)
                    try { await page.CloseAsync().WaitAsync(TimeSpan.FromSeconds(5)); } catch (Exception) { }
                await WebBrowserProcess.ReleaseAsync(browser);
            }
        }, CancellationToken.None);
    }

    /// <summary>The first preferred engine that exists here; the default when none does (or none is named).</summary>
    public static WebEngine ChooseEngine(IReadOnlyList<WebEngine>? preferred)
    {
        if (preferred is null || preferred.Count == 0) return AvailableEngines[0];
        foreach (var engine in preferred)
            if (AvailableEngines.Contains(engine)) return engine;
        Log.Info($"[WebView] none of the preferred engines ({string.Join(", ", preferred)}) exists here; pages are drawn by {AvailableEngines[0]}");
        return AvailableEngines[0];
    }

    /// <summary>Runs script in the page and gives its result as JSON text (for the application's own pages and tests).</summary>
    public async Task<string> EvaluateAsync(string script)
    {
        if (_page is not { } page) throw new ObjectDisposedException(nameof(WebView));
        JsonElement result;
        try { result = await Task.Run(() => page.EvaluateExpressionAsync<JsonElement>(script)); }
        // A page closed under the view (or its browser gone) has no main frame left, and the client
        // then fails on a bare null reference.
        catch (NullReferenceException e) when (page.IsClosed || page.Client.Detached)
        {
            throw new InvalidOperationException("The view's page was closed (its browser went away), so no script can run in it.", e);
        }
        return result.ValueKind == JsonValueKind.Undefined ? "null" : result.GetRawText();
    }

    public void Dispose()
    {
        if (_disposed) return;
        ReportDialogs();
        _disposed = true;
        _closed.Cancel();
        lock (Live) Live.Remove(this);
        var page = _page;
        var context = _context;
        var browser = _browser;
        if (browser is not null) browser.TargetCreated -= OnTargetCreated;
        _popupSweeper?.Stop();
        _page = null;
        _context = null;
        _browser = null;
        if (browser is not null)
            _ = Task.Run(async () =>
            {
                if (page is not null)
                    try { await page.CloseAsync().WaitAsync(TimeSpan.FromSeconds(5)); } catch (Exception) { }
                if (context is not null)
                    try { await context.CloseAsync().WaitAsync(TimeSpan.FromSeconds(5)); } catch (Exception) { }
                await WebBrowserProcess.ReleaseAsync(browser);
            });
        if (!Texture.IsDestroyed) EngineObject.Destroy(Texture);
    }

    // ---- internals ----

    private static void Register(WebView view)
    {
        lock (Live) Live.Add(view);
        if (_hooked) return;
        _hooked = true;
        EngineLoop.RegisterHook(FramePhase.PostLateUpdate, "WebView.Upload", UploadAll, 50);
    }

    private static void UploadAll()
    {
        WebView[] views;
        lock (Live) views = Live.ToArray();
        foreach (var v in views) v.UploadNewest();
    }

    private void UploadNewest()
    {
        if (_newestFrame.Take() is not { } f || Texture.IsDestroyed) return;
        if (f.Width != Texture.Width || f.Height != Texture.Height) Texture.Reinitialize(f.Width, f.Height);
        Texture.LoadRawTextureData(f.Rgba.AsSpan());
        Texture.Apply(false);
        FramesShown++;
    }

    private async Task OpenPageAsync(IBrowser browser, CancellationToken token)
    {
        IPage page;
        if (_throwaway)
        {
            _context = await browser.CreateBrowserContextAsync().WaitAsync(token);
            page = await _context.NewPageAsync().WaitAsync(token);
        }
        else page = await browser.NewPageAsync().WaitAsync(token);
        _page = page;
        _session = (CDPSession)page.Client;
        await page.SetViewportAsync(new ViewPortOptions { Width = _width, Height = _height });
        await page.ExposeFunctionAsync<string, bool>(WebFocusScript.BindingName, OnFocusReported);
        await page.EvaluateExpressionOnNewDocumentAsync(WebFocusScript.Source);
        await page.SetRequestInterceptionAsync(true);
        page.Request += OnRequest;
        page.RequestFinished += (_, e) => OnRequestEnded(e.Request, null);
        page.RequestFailed += (_, e) => OnRequestEnded(e.Request, e.Request.FailureText ?? "the request failed");
        page.Dialog += OnDialog;
        page.Popup += OnPopup;
        _popupSweeper = new WebPopupSweeper(browser, () => PageId(_page), LivePageIds, ownContext: _throwaway);
        browser.TargetCreated += OnTargetCreated;
        page.Error += (_, e) => OnCrash(e.Error);
        // Every address the main frame shows, a new document's and a script's history change alike; a new document
        // is told apart by the protocol's own message (OnDocumentCommitted).
        page.FrameNavigated += (_, e) =>
        {
            if (e.Frame == page.MainFrame) OfferUrl(e.Frame.Url);
        };
        page.DOMContentLoaded += (_, _) => OnMain(_progress.DocumentReady);
        page.Load += (_, _) => OnMain(() => _ = AfterLoadAsync());
        _session.MessageReceived += OnSessionMessage;
        try { await _session.SendAsync("Browser.setDownloadBehavior", new Dictionary<string, object> { ["behavior"] = "deny" }); }
        catch (PuppeteerException) { await _session.SendAsync("Page.setDownloadBehavior", new Dictionary<string, object> { ["behavior"] = "deny" }); }
        await StartScreencastAsync();
    }

    private async Task StartScreencastAsync()
    {
        if (_session is null) return;
        try { await _session.SendAsync("Page.stopScreencast"); } catch (PuppeteerException) { }
        await _session.SendAsync("Page.startScreencast", new Dictionary<string, object>
        {
            ["format"] = "jpeg",
            ["quality"] = 85,
            ["maxWidth"] = _width,
            ["maxHeight"] = _height,
            ["everyNthFrame"] = 1,
        });
    }

    private void OnSessionMessage(object? sender, MessageEventArgs e)
    {
        if (e.MessageID == "Log.entryAdded")
        {
            OnLogEntry(e.MessageData);
            return;
        }
        if (e.MessageID == "Page.frameNavigated")
        {
            if (!(e.MessageData.TryGetProperty("frame", out var frame) && frame.TryGetProperty("parentId", out _))) OnDocumentCommitted();
            return;
        }
        if (e.MessageID != "Page.screencastFrame" || _disposed) return;
        var data = e.MessageData;
        string? b64 = data.TryGetProperty("data", out var d) ? d.GetString() : null;
        int session = data.TryGetProperty("sessionId", out var s) ? s.GetInt32() : 0;
        long number = Interlocked.Increment(ref _framesArrived);
        var cdp = _session;
        _ = Task.Run(async () =>
        {
            try { if (cdp is not null) await cdp.SendAsync("Page.screencastFrameAck", new Dictionary<string, object> { ["sessionId"] = session }); }
            catch (Exception) { }
            if (b64 is null || _disposed) return;
            try
            {
                var (w, h, rgba, _) = ImageCodec.Decode(Convert.FromBase64String(b64));
                _newestFrame.Offer(number, new DecodedFrame(w, h, rgba));
            }
            catch (Exception ex) when (ex is FormatException or ArgumentException) { Log.Warning("[WebView] a frame could not be decoded: " + ex.Message); }
        });
    }

    private void OnRequest(object? sender, RequestEventArgs e) => Observe(HandleRequestAsync(e.Request), "a request of the page");

    private async Task HandleRequestAsync(IRequest request)
    {
        bool main = IsMainNavigation(request);
        string url = request.Url, id = request.Id;
        try
        {
            if (request.IsNavigationRequest && !WebUrlPolicy.IsAllowed(url))
            {
                await request.AbortAsync(RequestAbortErrorCode.AccessDenied);
                OnMain(() =>
                {
                    if (main) _mainNavigationId = null;
                    Fail(url, WebUrlPolicy.Refusal(url));
                });
                return;
            }
            if (RequestFilter is { } filter && IsWeb(url) && await FilteredAsync(filter, url) is { } refusal)
            {
                // A followed pop-up's page refused is the pop-up's refusal: the view stays on the page it shows.
                if (main && PopupUnderWay)
                {
                    Volatile.Write(ref _popupRefused, Volatile.Read(ref _popupLoad));
                    OnMain(() => RequestRefused?.Invoke(url, refusal, false));
                    await request.AbortAsync(RequestAbortErrorCode.AccessDenied);
                    return;
                }
                OnMain(() =>
                {
                    if (main) BeginMainNavigation(id);
                    RequestRefused?.Invoke(url, refusal, main);
                });
                // The page's own navigation gets the refusal as its answer: nothing leaves, and no second load races it.
                if (main)
                    await request.RespondAsync(new ResponseData
                    {
                        Status = System.Net.HttpStatusCode.Forbidden,
                        ContentType = "text/html; charset=utf-8",
                        Body = RefusalPage(refusal),
                    });
                else await request.AbortAsync(RequestAbortErrorCode.AccessDenied);
                return;
            }
            // Loads the page starts itself (links, forms, scripts) report their stages as loads asked for here do.
            OnMain(() =>
            {
                if (main) BeginMainNavigation(id);
                else _progress.ResourceRequested();
            });
            await request.ContinueAsync();
        }
        catch (Exception ex) when (ex is PuppeteerException or TimeoutException or ObjectDisposedException) { }
    }

    private void BeginMainNavigation(string id)
    {
        _mainNavigationId = id;
        _mainNavigationLoad = Volatile.Read(ref _navigations);
        _progress.Begin();
    }

    private void OnRequestEnded(IRequest request, string? failure)
    {
        bool main = IsMainNavigation(request);
        string url = request.Url, id = request.Id;
        OnMain(() =>
        {
            if (!main) _progress.ResourceEnded();
            // While a load asked of the view is under way, its own answer ends it: an abort reported meanwhile is the older
            // navigation it replaced, however late that navigation's events arrived.
            else if (failure is not null && id == _mainNavigationId && !Replaced(_mainNavigationLoad)
                && !(IsAbort(failure) && Volatile.Read(ref _asking) > 0)) EndLoad(url, failure);
        });
    }

    private bool Replaced(int load) => Volatile.Read(ref _navigations) != load;

    // A filter that fails refuses: the request waits on its answer and must get one.
    private async Task<string?> FilteredAsync(Func<string, CancellationToken, Task<string?>> filter, string url)
    {
        try { return await filter(url, _closed.Token); }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Warning("[WebView] a request could not be checked: " + e.Message);
            return "the address could not be checked";
        }
    }

    private static bool IsWeb(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    private bool IsMainNavigation(IRequest request) => request.IsNavigationRequest && _page is { } p && request.Frame == p.MainFrame;

    // The browser itself blocks pages from reaching local files (links, scripts, images): those become load failures.
    private void OnLogEntry(JsonElement data)
    {
        if (!data.TryGetProperty("entry", out var entry) || !entry.TryGetProperty("text", out var t) || t.GetString() is not { } text) return;
        const string blocked = "Not allowed to load local resource: ";
        if (!text.StartsWith(blocked, StringComparison.Ordinal)) return;
        string url = text[blocked.Length..].Trim();
        OnMain(() => FailWithoutLoad(url, "pages may not open local files"));
    }

    /// <summary>Dialogs one page may open before the script that opens them is stopped.</summary>
    private const int DialogFlood = 20;

    // Dialogs are answered at once: a "leave this page?" question with yes, since the view has nobody to ask and
    // the navigation was asked for; the others with their cancel. A page is logged once, with a count when it goes.
    private void OnDialog(object? sender, DialogEventArgs e) => Observe(AnswerDialogAsync(e.Dialog), "answering a page dialog");

    private async Task AnswerDialogAsync(Dialog dialog)
    {
        int n = Interlocked.Increment(ref _dialogs);
        if (n == 1)
        {
            _dialogPage = WithoutQuery(Url);
            Log.Info($"[WebView] answered a page {dialog.DialogType} dialog: {Shorten(dialog.Message)}");
        }
        try
        {
            // A page that opens dialog after dialog is stopped, so that it cannot hold the view. The stop is also
            // asked before the answer (not awaited: the page answers nothing while its dialog is open), so a script
            // held in the dialog takes it as the dialog returns to it.
            var session = n >= DialogFlood ? _session : null;
            if (session is not null) _ = session.SendAsync("Runtime.terminateExecution").ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
            if (dialog.DialogType == DialogType.BeforeUnload) await dialog.Accept();
            else await dialog.Dismiss();
            if (session is not null) await session.SendAsync("Runtime.terminateExecution");
        }
        catch (PuppeteerException) { }
        // An event handler: anything escaping it would end the process, and a busy page may answer too late.
        catch (Exception ex) when (ex is TimeoutException or ObjectDisposedException)
        {
            Log.Info("[WebView] a page dialog was not answered in time: " + ex.Message);
        }
    }

    /// <summary>
    /// Stops the page's running script and waits, bounded, until the page answers: a stop that lands while a
    /// dialog is open can come to nothing, and a navigation sent to a page still in its loop waits out its time.
    /// </summary>
    private static async Task StopPageScriptAsync(ICDPSession session, IPage page)
    {
        for (int attempt = 0; attempt < 10; attempt++)
        {
            try { await session.SendAsync("Runtime.terminateExecution"); }
            catch (PuppeteerException) { }
            var probe = Task.Run(() => page.EvaluateExpressionAsync<int>("1"));
            if (await Task.WhenAny(probe, Task.Delay(500)) == probe)
            {
                // Any answer, even the probe's own stop, means the page's script no longer runs.
                _ = probe.Exception;
                return;
            }
            _ = probe.ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
        }
        Log.Info("[WebView] the page's script did not stop; leaving it anyway");
    }

    private static async Task SetScriptsAsync(ICDPSession session, bool enabled)
    {
        await session.SendAsync("Emulation.setScriptExecutionDisabled", new Dictionary<string, object> { ["value"] = !enabled });
        if (!enabled) await session.SendAsync("Runtime.terminateExecution");
    }

    // The stopped page is left for a blank one before its scripts are allowed again, so they never run on it again.
    private static async Task LeaveFloodingPageAsync(ICDPSession session, IPage page)
    {
        try
        {
            await SetScriptsAsync(session, enabled: false);
            await page.GoToAsync("about:blank", new NavigationOptions { Timeout = 10000, WaitUntil = [WaitUntilNavigation.Load] });
        }
        catch (Exception e) when (e is PuppeteerException or TimeoutException) { Log.Info("[WebView] the page was not left for a blank one: " + e.Message); }
        finally
        {
            try { await SetScriptsAsync(session, enabled: true); }
            catch (PuppeteerException) { }
        }
    }

    private void ReportDialogs()
    {
        int n = Interlocked.Exchange(ref _dialogs, 0);
        if (n > 1) Log.Info($"[WebView] answered {n} dialogs of {Shorten(_dialogPage)}");
    }

    // A page's pop-up opens in the view itself (an http(s) address), never as a page of its own.
    private void OnPopup(object? sender, PopupEventArgs e) => Observe(ClosePopupAsync(e.PopupPage), "closing a pop-up");

    private async Task ClosePopupAsync(IPage? popup)
    {
        int asked = Volatile.Read(ref _asked);
        _popupSweeper?.Request();
        string url = "";
        string? id = null;
        // A pop-up that closed itself at once has no frame left to name its address.
        try
        {
            url = popup?.Url ?? "";
            id = PageId(popup);
        }
        catch (NullReferenceException) { }
        // The browser library may report one pop-up twice: following it twice, the second load would abort the first.
        if (id is not null)
            lock (_popupsSeen)
            {
                if (_popupsSeen.Count > 1000) _popupsSeen.Clear();
                if (!_popupsSeen.Add(id)) return;
            }
        // The browser names the view's page as the opener of a pop-up's pop-up whose own opener went: only one the
        // page's own frame opened is the page's.
        bool own = id is not null && _popupSweeper is { } sweeper && await sweeper.OpenedByOwnPageAsync(id);
        if (popup is not null)
            try { await popup.CloseAsync(); } catch (Exception ex) when (ex is PuppeteerException or InvalidOperationException or NullReferenceException or TimeoutException) { }
        OnMain(() =>
        {
            if (own && url.Length > 0 && url != "about:blank" && WebUrlPolicy.IsAllowed(url))
            {
                if (asked != Volatile.Read(ref _asked) || Volatile.Read(ref _askedUnderWay) > 0)
                {
                    Log.Info("[WebView] closed a pop-up of a page the view left");
                    return;
                }
                Log.Info($"[WebView] a pop-up of the page opens in the view: {Shorten(WithoutQuery(url))}");
                Observe(FollowPopupAsync(url, asked), "the pop-up's load");
            }
            else Log.Info("[WebView] closed a pop-up of the page");
        });
    }

    private readonly HashSet<string> _popupsSeen = new(StringComparer.Ordinal);

    private Task FollowPopupAsync(string url, int asked)
    {
        bool skipped = false;
        return NavigateAsync(url, p =>
        {
            // Checked again as the navigation starts: a load asked of the view since comes after it and wins.
            if (asked == Volatile.Read(ref _asked)) return p.GoToAsync(url, NavigationOptions());
            skipped = true;
            return Task.FromResult<IResponse?>(null);
        }, () => skipped, popup: true);
    }

    // Any new page may be a pop-up of the view's page or of one of its pop-ups: the sweep closes those.
    private void OnTargetCreated(object? sender, TargetChangedArgs e)
    {
        if (!_disposed && e.Target.Type == TargetType.Page) _popupSweeper?.Request();
    }

    private static string? PageId(IPage? page)
    {
        // A page's target id is its main frame's; a closed page may have no frame left.
        try { return page is { IsClosed: false } p ? p.MainFrame?.Id : null; }
        catch (Exception e) when (e is NullReferenceException or PuppeteerException) { return null; }
    }

    /// <summary>Logs the failure of work nothing waits on; a view or browser view that went away meanwhile is none.</summary>
    internal static void Observe(Task task, string what) =>
        task.ContinueWith(t =>
        {
            var e = t.Exception!.InnerException ?? t.Exception;
            if (e is not (OperationCanceledException or ObjectDisposedException)) Log.Error($"[WebView] {what} failed: {e.Message}");
        }, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);

    private static HashSet<string> LivePageIds()
    {
        WebView[] views;
        lock (Live) views = Live.ToArray();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var v in views)
            if (PageId(v._page) is { } id) ids.Add(id);
        return ids;
    }

    private void OnCrash(string reason)
    {
        string why = "the page crashed" + (string.IsNullOrEmpty(reason) ? "" : ": " + reason);
        _crashed.TrySetResult();
        OnMain(() =>
        {
            _mainNavigationId = null;
            Fail(Url, why);
        });
    }

    private bool OnFocusReported(string kind)
    {
        var field = kind switch { "Text" => WebFocusedField.Text, "IFrame" => WebFocusedField.IFrame, _ => WebFocusedField.None };
        OnMain(() =>
        {
            if (field == FocusedField) return;
            FocusedField = field;
            FocusedFieldChanged?.Invoke(field);
        });
        return true;
    }

    private async Task NavigateAsync(string? url, Func<IPage, Task<IResponse?>> go, Func<bool>? abandoned = null, bool popup = false)
    {
        Interlocked.Increment(ref _asking);
        try { await AskNavigationAsync(url, go, abandoned, popup); }
        finally { Interlocked.Decrement(ref _asking); }
    }

    // The load a followed pop-up took, and the one whose page the filter refused: while that is the newest, the refusal
    // is the pop-up's and not the view's load to fail (the view stays on its page), and it is logged.
    private int _popupLoad, _popupRefused;

    private bool PopupUnderWay => Volatile.Read(ref _popupLoad) == Volatile.Read(ref _navigations);

    private static bool IsAbort(string reason) => reason.Contains("net::ERR_ABORTED", StringComparison.Ordinal);

    private async Task AskNavigationAsync(string? url, Func<IPage, Task<IResponse?>> go, Func<bool>? abandoned, bool popup)
    {
        if (_page is not { } page || _disposed) return;
        if (url is not null && !WebUrlPolicy.IsAllowed(url))
        {
            Fail(url, WebUrlPolicy.Refusal(url));
            return;
        }
        int load = Interlocked.Increment(ref _navigations);
        Volatile.Write(ref _popupLoad, popup ? load : 0);
        var sent = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var sentBefore = Interlocked.Exchange(ref _sentBefore, sent.Task);
        try { await GoAsync(url, load, page, go, sentBefore, sent, abandoned); }
        finally { sent.TrySetResult(); }
    }

    // Loads go to the browser in the order they were asked: sent the other way round, the older load would replace the
    // newer one, and the view would end on the page the user left (or lose the newer load's failure).
    private Task _sentBefore = Task.CompletedTask;

    private const string ClosedUnderTheLoad = "the page closed under the load";

    // How long a load waits for the one asked before it to be sent; one that stays unsent does not hold the rest.
    private static readonly TimeSpan SendOrderBound = TimeSpan.FromSeconds(5);

    private async Task GoAsync(string? url, int load, IPage page, Func<IPage, Task<IResponse?>> go, Task sentBefore, TaskCompletionSource sent,
        Func<bool>? abandoned)
    {
        _progress.Begin();
        var crashed = _crashed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // A page whose main frame is being swapped or closed has no address to name; reading it would throw.
        string before = page.MainFrame?.Url ?? "";
        if (url is not null && Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme is "http" or "https")
        {
            var origin = u.GetLeftPart(UriPartial.Authority);
            Remember(origin);
            if (MediaDevicesAllowed && _session is not null)
            {
                var session = _session;
                try { await Task.Run(() => session.SendAsync("Browser.grantPermissions", new Dictionary<string, object> { ["origin"] = origin, ["permissions"] = new[] { "videoCapture", "audioCapture" } })); }
                catch (PuppeteerException e) { Log.Warning("[WebView] camera and microphone could not be granted: " + e.Message); }
            }
        }
        IResponse? response;
        try
        {
            // A page that keeps opening dialogs or rewriting its address holds its renderer: its script is stopped before the view leaves it.
            if (Volatile.Read(ref _dialogs) > 0 && _session is { } session) await StopPageScriptAsync(session, page);
            // A page rewriting its address in a loop starts again at its next timer, and floods the browser's own queue:
            // its scripts are turned off while the view leaves it for a blank page, so the load asked is sent to a quiet one.
            if (_addressFlood && _session is { } flooded) await LeaveFloodingPageAsync(flooded, page);
            var going = Task.Run(async () =>
            {
                try { await sentBefore.WaitAsync(SendOrderBound).ConfigureAwait(false); }
                catch (TimeoutException) { }
                var navigation = go(page);
                sent.TrySetResult();
                return await navigation.ConfigureAwait(false);
            });
            // A page that crashes under the load ends it at once; the crash was reported already.
            if (await Task.WhenAny(going, crashed.Task) != going)
            {
                _ = going.ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
                return;
            }
            response = await going;
            if (abandoned?.Invoke() == true) return;
        }
        catch (Exception e) when (e is NavigationException or PuppeteerException or TimeoutException)
        {
            if (_disposed || Replaced(load)) return;
            EndLoad(url ?? Url, e.Message);
            return;
        }
        // The browser library throws so when the page's main frame went (a page closed or swapped under the load).
        catch (NullReferenceException) when (page.MainFrame is null)
        {
            if (_disposed || Replaced(load)) return;
            EndLoad(url ?? Url, ClosedUnderTheLoad);
            return;
        }
        if (_disposed || crashed.Task.IsCompleted || Replaced(load)) return;
        if (page.MainFrame is not { } frame)
        {
            EndLoad(url ?? Url, ClosedUnderTheLoad);
            return;
        }
        // A load that left the page where it was (a page that would not let go) is no success.
        if (response is null && url is not null && url != before && frame.Url == before)
        {
            EndLoad(url, "the page did not let the view leave it");
            return;
        }
        SetUrl(frame.Url);
        await AfterLoadAsync();
    }

    private async Task AfterLoadAsync()
    {
        if (_page is not { } page || _disposed) return;
        // The title read may answer late (a loaded renderer, its bound): a load asked meanwhile is not this one to end.
        int load = Volatile.Read(ref _navigations);
        string title;
        try
        {
            // A crashed page never answers.
            var asking = Task.Run(page.GetTitleAsync);
            if (await Task.WhenAny(asking, _crashed.Task) != asking) return;
            title = await asking;
        }
        catch (PuppeteerException) { return; }
        // A renderer held by other pages of its site (a page's flood of pop-ups, a busy script) may not answer within
        // the browser's command bound: the page is loaded all the same, only its title is not known.
        catch (TimeoutException e)
        {
            Log.Info("[WebView] the page's title could not be read: " + e.Message);
            title = "";
        }
        if (_disposed || Replaced(load)) return;
        if (title != Title)
        {
            Title = title;
            TitleChanged?.Invoke(title);
        }
        _progress.Finish();
    }

    /// <summary>
    /// The least time between two address changes passed on: a page may rewrite its address thousands of times a
    /// second (a script replacing its history entry in a loop), and each change costs the view's owner work.
    /// </summary>
    internal static readonly TimeSpan UrlInterval = TimeSpan.FromMilliseconds(100);

    /// <summary>Address changes within one interval past which the page's script is stopped before the view leaves it.</summary>
    private const int AddressFlood = 200;

    private string? _latestUrl;
    private int _urlFlushPending, _addressChanges;
    private long _lastUrlFlush;
    private volatile bool _addressFlood;

    // Only the newest address of an interval is passed on, at its end (at once after a quiet interval).
    private void OfferUrl(string url)
    {
        Interlocked.Increment(ref _addressChanges);
        Volatile.Write(ref _latestUrl, url);
        if (Interlocked.Exchange(ref _urlFlushPending, 1) == 1) return;
        var wait = UrlInterval - System.Diagnostics.Stopwatch.GetElapsedTime(Volatile.Read(ref _lastUrlFlush));
        if (wait <= TimeSpan.Zero) OnMain(FlushUrl);
        else _ = Task.Delay(wait, _closed.Token).ContinueWith(_ => OnMain(FlushUrl), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
    }

    // The main frame shows a new document: its address is passed on at once, and the page's count of changes starts again.
    private void OnDocumentCommitted()
    {
        ReportDialogs();
        Interlocked.Exchange(ref _addressChanges, 0);
        // The stopped page is gone (left some other way than a load of the view's): the next one runs its scripts.
        if (_addressFlood && _session is { } session) Observe(Task.Run(() => SetScriptsAsync(session, enabled: true)), "allowing the page's scripts again");
        _addressFlood = false;
        OnMain(() =>
        {
            FlushUrl();
            _progress.Committed();
        });
    }

    private void FlushUrl()
    {
        Volatile.Write(ref _lastUrlFlush, System.Diagnostics.Stopwatch.GetTimestamp());
        Volatile.Write(ref _urlFlushPending, 0);
        if (Interlocked.Exchange(ref _addressChanges, 0) > AddressFlood && !_addressFlood && _session is { } session)
        {
            // Each change is a message the browser library must read before any answer behind it: the page is stopped
            // at once, or leaving it later waits behind its backlog.
            _addressFlood = true;
            Log.Info($"[WebView] {Shorten(WithoutQuery(Url))} rewrites its address in a loop; its scripts are stopped");
            Observe(Task.Run(() => SetScriptsAsync(session, enabled: false)), "stopping the page's scripts");
        }
        if (Interlocked.Exchange(ref _latestUrl, null) is { } url) SetUrl(url);
    }

    private void SetUrl(string url)
    {
        if (url == Url || _disposed) return;
        Url = url;
        if (Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme is "http" or "https") Remember(u.GetLeftPart(UriPartial.Authority));
        UrlChanged?.Invoke(url);
    }

    private void Remember(string origin)
    {
        _origins.Add(origin);
        if (!_throwaway) lock (VisitedOrigins) VisitedOrigins.Add(origin);
    }

    // The navigation and its request both report a failure; the first ends the load, the second finds none.
    // An aborted load (a download refused, a newer load in its place) leaves the page as it was, so it ends without a failure.
    private void EndLoad(string url, string reason)
    {
        if (!_progress.Loading) return;
        _mainNavigationId = null;
        if (Volatile.Read(ref _popupRefused) == Volatile.Read(ref _navigations))
        {
            Log.Info($"[WebView] the page's pop-up to {Shorten(WithoutQuery(url))} was refused; the view stays on its page");
            _progress.Finish();
        }
        else if (IsAbort(reason)) _progress.Finish();
        else Fail(url, reason);
    }

    private void Fail(string url, string reason)
    {
        _progress.Fail();
        FailWithoutLoad(url, reason);
    }

    private void FailWithoutLoad(string url, string reason)
    {
        // An address's query can hold secrets (codes, tokens): the log names the page only.
        var page = WithoutQuery(url);
        Log.Warning($"[WebView] {Shorten(page)} could not be loaded: {Shorten(url.Length > 0 ? reason.Replace(url, page) : reason)}");
        PageLoadFailed?.Invoke(url);
        PageLoadFailedWithReason?.Invoke(url, reason);
    }

    private async Task<bool> HistoryOffsetAsync(int offset)
    {
        if (_session is not { } session || _disposed) return false;
        var history = await Task.Run(() => session.SendAsync("Page.getNavigationHistory"));
        if (history is not { } h) return false;
        int current = h.GetProperty("currentIndex").GetInt32();
        int count = h.GetProperty("entries").GetArrayLength();
        int target = current + offset;
        return target >= 0 && target < count;
    }

    private void Input(Func<IPage, Task> op)
    {
        if (_page is not { } page || _disposed) return;
        _inputChain = _inputChain.ContinueWith(async _ =>
        {
            if (_disposed) return;
            try { await op(page); }
            catch (Exception e) when (e is PuppeteerException or InvalidOperationException) { Log.Warning("[WebView] input was not delivered: " + e.Message); }
        }, TaskScheduler.Default).Unwrap();
    }

    private void OnMain(Action action)
    {
        if (_disposed) return;
        EngineLoop.Post(() => { if (!_disposed) action(); });
    }

    private sealed record DecodedFrame(int Width, int Height, byte[] Rgba);

    private static NavigationOptions NavigationOptions() => new() { Timeout = 30000, WaitUntil = [WaitUntilNavigation.Load] };

    private static string WithoutQuery(string url)
    {
        int cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut] + "?…";
    }

    private static string Shorten(string text) => text.Length > 200 ? text[..200] + "…" : text;
}
