/*
 * Runs a browser window from start-up to teardown. Start shows the loading screen,
 * SetupStateHolders fetches the platform state, and InitializeWebBrowser finds or replaces the web
 * view, waits until it is ready, attaches the event handlers and loads the first address. After
 * that the view's events drive the spinner, the loading screen and the virtual hooks, while
 * keyboard callbacks and the mouse wheel are passed on to the view. Subclasses change the start
 * address, the waiting and the reactions by overriding the hooks; DestroyBrowserInstance ends it
 * all.
 */
using System.Collections;
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Foundation.Util;
using Talven.Platform.WebView;
using Talven.Streaming.Browser.Shared;

namespace Talven.App.Login;

/// <summary>
/// The base of the application's private browser windows: a web view with a close button, a loading screen and a
/// spinner, for mouse, touch, headset pointers and the in-world keyboard. Loads one start address and reports the
/// page's events to subclasses.
/// </summary>
public class CreateCustomWebBrowser : Component, VRKeyboardUserState.ICallbackHandler
{
    [SerializeField] internal Button? _closeBrowserButton;
    [SerializeField] internal SceneObject? _loadingSpinner;
    [SerializeField] internal SceneObject? _loadingScreen;
    [SerializeField] internal SceneObject? _movementControlInfoText;
    [SerializeField] internal bool _adjustsTransform = true;
    [SerializeField] internal float _browserDepthOffset = -150f;
    [SerializeField] internal float _browserVerticalOffset = -180f;
    [SerializeField] internal float _loadingSpinnerTimeoutTimeInSeconds = 25f;
    [SerializeField] internal string _defaultInitialURL = "";
    [SerializeField] internal bool _logUrlToConsole;
    [SerializeField] internal bool _loadEditorUrl;
    [SerializeField] internal string _editorUrl = "";

    protected WebBrowserView? _webBrowser;
    private WebBrowserMouseWheelScrollHandler? _scrollHandler;
    protected PlatformState? _platformState;
    private VrKeyboardState? _vrKeyboardState;
    private VRKeyboardUserState? _vrKeyboardUserState;
    private Routine? _spinnerTimeout;
    private bool _initialized;
    /// <summary>
    /// The trimmed address of the latest LoadUrl call, not the page now shown: links followed
    /// inside the page leave it alone. OnLoadFailed compares failures with it.
    /// </summary>
    private string _lastLoadedUrl = "";

    public WebBrowserView? WebBrowser => _webBrowser;

    public bool IsInitialized => _initialized;

    public string LastLoadedUrl => _lastLoadedUrl;

    protected override void Start() => _ = StartAsync();

    private async Task StartAsync()
    {
        // Start drops the task, so an exception not caught here would go unnoticed.
        try
        {
            if (_loadingScreen is not null && !_loadingScreen.ActiveSelf) _loadingScreen.SetActive(true);
            _scrollHandler = GetComponent<WebBrowserMouseWheelScrollHandler>();
            await SetupStateHolders();
            if (IsDestroyed) return;
            // Without a platform state the hint is shown; otherwise only on PC, Mac, iPhone and
            // iPad.
            if (_movementControlInfoText is not null)
                _movementControlInfoText.SetActive(_platformState is not { } p || p.IsPC.Value || p.IsIphone.Value || p.IsIpad.Value || p.IsMac.Value);
            await InitializeWebBrowser();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>
    /// Vision Pro counts as VR but is left out: it gets the web view's native on-screen keyboard in
    /// InitializeWebBrowser instead.
    /// </summary>
    private bool IsHeadsetKeyboard => _platformState is { } p && p.IsVR.Value && !p.IsVisionOS.Value;

    protected virtual async Task SetupStateHolders()
    {
        // Must come first, because IsHeadsetKeyboard reads _platformState and is false while that
        // is null. An override that skips the base has to set _platformState itself, or the
        // platform settings are passed over.
        _platformState = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
        if (IsHeadsetKeyboard) _vrKeyboardState = await TalvenStateManager.GetSingletonAsync<VrKeyboardState>(this);
    }

    protected virtual Task OverrideTransform() => Task.CompletedTask;

    protected virtual string? GetInitialURL() => _defaultInitialURL;

    /// <summary>Ends when the start address may load; the loading screen shows meanwhile.</summary>
    protected virtual Task BeforeFirstLoad() => Task.CompletedTask;

    protected virtual void OnUrlChanged(string url) { }

    protected virtual void OnPageLoadStarted() { }

    protected virtual void OnPageLoadFailed() { }

    protected virtual void OnPageLoadFailed(object sender, string failedUrl, string description) { }

    protected virtual void OnPageLoadFinished() { }

    public virtual void OnCloseBrowser()
    {
        Log.Info("[CreateCustomWebBrowser] OnCloseBrowser");
        DestroyBrowserInstance();
    }

    private async Task InitializeWebBrowser()
    {
        if (_initialized) return;
        if (_webBrowser is null)
        {
            Transform.LocalPosition = new Vector3(0f, _browserVerticalOffset, _browserDepthOffset);
            _webBrowser = GetComponentInChildren<WebBrowserView>(true);
            // Swapped before any handler is attached or setting applied, so that these go to the
            // new view.
            if (_platformState is { } p && p.IsPicoHeadset.Value && _webBrowser is { } old) _webBrowser = ReplaceForPico(old);
            _closeBrowserButton?.OnClick.AddListener(OnCloseBrowser);
        }
        await OverrideTransform();
        if (_webBrowser is not { } view || IsDestroyed) return;
        await view.WaitUntilReadyAsync();
        await BeforeFirstLoad();
        // Both waits can outlast the window, so it is checked again before handlers are attached
        // to a view that may be gone.
        if (IsDestroyed || view.IsDestroyed) return;
        _loadingSpinner?.SetActive(false);
        // The handlers go on before LoadUrl below, so the first load's own events reach them.
        view.LoadProgressChanged += OnLoadProgressChanged;
        view.LoadFailed += OnLoadFailed;
        if (_platformState is { } platform)
        {
            if (IsHeadsetKeyboard) SetupVrKeyboard();
            bool touch = platform.IsIphone.Value || platform.IsIpad.Value || platform.IsVisionOS.Value;
            view.NativeOnScreenKeyboard = touch;
            view.DragThreshold = 25f;
            // Headsets and touch devices scroll by dragging; on the others dragging is off and
            // LateUpdate feeds the mouse wheel on PC and Mac.
            view.DragMode = platform.IsVR.Value || touch ? WebDragMode.DragToScroll : WebDragMode.Disabled;
        }
        view.UrlChanged += OnWebUrlChanged;
        var start = _loadEditorUrl && Application.IsEditor ? _editorUrl : GetInitialURL();
        // A null start address loads nothing but still completes the set-up, so a subclass can
        // call LoadUrl later.
        if (start is not null) LoadUrl(start);
        _initialized = true;
    }

    // The headset's own engine is preferred there: a new web view in the old one's place and settings.
    private WebBrowserView ReplaceForPico(WebBrowserView old)
    {
        // Parent, resolution and drag mode are read before the old object is destroyed and then
        // carried over to the new view.
        var parent = old.Transform.Parent;
        var resolution = old.Resolution;
        var drag = old.DragMode;
        Destroy(old.SceneObject);
        var made = new SceneObject("Web View", typeof(RectTransform));
        made.Transform.SetParent(parent, false);
        var view = made.AddComponent<WebBrowserView>();
        view.PreferredEngines = [WebEngine.AndroidSystemWebView];
        if (_adjustsTransform && made.Transform is RectTransform rt)
        {
            rt.AnchoredPosition = Vector2.Zero;
            rt.OffsetMin = Vector2.Zero;
            rt.OffsetMax = Vector2.Zero;
        }
        made.Transform.LocalScale = Vector3.One;
        made.Transform.LocalRotation = Quaternion.Identity;
        view.NativeOnScreenKeyboard = false;
        view.Resolution = resolution;
        view.DragMode = drag;
        return view;
    }

    public void LoadUrl(string url)
    {
        // Stored before the load starts, so a failure reported at once is already compared with
        // the new address. Null becomes an empty text.
        _lastLoadedUrl = (url ?? "").Trim();
        _webBrowser?.LoadUrl(_lastLoadedUrl);
    }

    private void OnWebUrlChanged(string url)
    {
        if (Application.IsEditor && _logUrlToConsole) Log.Info("[CreateCustomWebBrowser] URL CHANGED TO " + url);
        OnUrlChanged(url);
    }

    private void OnLoadProgressChanged(WebProgressChangeType kind, float progress)
    {
        Log.Info("[CreateCustomWebBrowser] OnLoadProgressChanged " + kind + " " + progress.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        switch (kind)
        {
            case WebProgressChangeType.Started:
                OnPageLoadStarted();
                _loadingSpinner?.SetActive(true);
                // Each start restarts the timeout. With 25 seconds, a load starting at 0 and
                // another at 10 keep the spinner until 35 at the latest, not 25.
                StopRoutine(_spinnerTimeout);
                _spinnerTimeout = StartRoutine(SpinnerTimeout());
                break;
            case WebProgressChangeType.Finished:
            case WebProgressChangeType.Failed:
                // A failed load also takes the loading screen away; it is not switched on again
                // here, so later loads show only the spinner.
                if (_loadingScreen is { ActiveSelf: true }) _loadingScreen.SetActive(false);
                _loadingSpinner?.SetActive(false);
                StopRoutine(_spinnerTimeout);
                _spinnerTimeout = null;
                // This overload has no details and runs for any Failed progress event. The one
                // with the address comes from OnLoadFailed, so a subclass may get both for one
                // failure.
                if (kind == WebProgressChangeType.Failed) OnPageLoadFailed();
                else OnPageLoadFinished();
                break;
        }
    }

    private IEnumerator SpinnerTimeout()
    {
        yield return new WaitForSeconds(_loadingSpinnerTimeoutTimeInSeconds);
        _loadingSpinner?.SetActive(false);
        // Forgets the finished routine, so the next start has nothing old to stop.
        _spinnerTimeout = null;
    }

    private void OnLoadFailed(string failedUrl, string description)
    {
        // Addresses are logged without their query: a sign-in page's carries its codes.
        Log.Info("[CreateCustomWebBrowser] OnPageLoadFailedParams " + AddressText.WithoutQuery(failedUrl) + " " + description);
        // Only a failure of the address last given to LoadUrl reaches the subclass; a failed link
        // or other address is just logged.
        if (WebAddress.Compare(failedUrl, _lastLoadedUrl)) OnPageLoadFailed(this, failedUrl, description);
        else
            Log.Info("[CreateCustomWebBrowser] Ignored failed load of " + AddressText.WithoutQuery(failedUrl) + " since it is not our requested url "
                + AddressText.WithoutQuery(_lastLoadedUrl));
    }

    private void SetupVrKeyboard()
    {
        var user = new VRKeyboardUserState { CallbackHandler = this };
        // There is no input field to fill, so the keys arrive through the callback handler, this
        // object, and are sent to the page one by one.
        user.Behaviour.Set(new KeyboardBehaviour { InputField = null, KeyboardType = KeyboardType.NoInputField, CloseKeyboardOnSubmit = false });
        user.CurrentTextInput.Set("");
        user.Publish(false);
        _vrKeyboardUserState = user;
        _vrKeyboardState?.CallbackHandler?.GiveMeFocus(user);
    }

    protected override void LateUpdate()
    {
        // The wheel is ignored until the first load has been requested, and on objects without a
        // scroll handler component.
        if (!_initialized || _webBrowser is not { } view || view.IsDestroyed || _scrollHandler is null) return;
        if (_platformState is { } p && (p.IsPC.Value || p.IsMac.Value))
        {
            float delta = _scrollHandler.Delta;
            if (delta != 0f) view.Scroll(new Vector2(0f, delta));
        }
    }

    /// <summary>
    /// Empty because the page gets its text through CharInvoked, BackSpace and Submit; a whole text
    /// has no field to go to.
    /// </summary>
    public virtual void SetInput(string text) { }

    public virtual void CharInvoked(char character) => _webBrowser?.SendChar(character);

    public virtual void BackSpace() => _webBrowser?.SendKey("Backspace");

    public virtual void Submit() => _webBrowser?.SendKey("Enter");

    /// <summary>Closes the window for good: releases the keyboard, drops the page's handlers, blanks it and destroys the window.</summary>
    public void DestroyBrowserInstance()
    {
        Log.Info("[CreateCustomWebBrowser] DestroyBrowserInstance");
        if (IsHeadsetKeyboard) _vrKeyboardState?.CallbackHandler?.ReleaseFocus();
        // Comes before the blank page is loaded, so that load raises no progress, failure or
        // address hooks in a window being closed.
        DropWebViewHandlers();
        _webBrowser?.LoadUrl("about:blank");
        // Makes later key presses, LoadUrl calls and the second DropWebViewHandlers in OnDestroy
        // do nothing.
        _webBrowser = null;
        _closeBrowserButton = null;
        Destroy(SceneObject);
    }

    private void DropWebViewHandlers()
    {
        if (_webBrowser is not { } view) return;
        view.LoadProgressChanged -= OnLoadProgressChanged;
        view.LoadFailed -= OnLoadFailed;
        view.UrlChanged -= OnWebUrlChanged;
    }

    protected override void OnDestroy()
    {
        // Covers an object destroyed without DestroyBrowserInstance. Removing a handler that was
        // never attached is harmless, so an unfinished set-up needs no special case.
        DropWebViewHandlers();
        _vrKeyboardUserState?.UnPublish();
        TalvenStateManager.ClearAllSubscriptions(this);
    }
}
