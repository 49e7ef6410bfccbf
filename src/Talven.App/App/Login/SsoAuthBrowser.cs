using System.Globalization;
using System.Net;
using System.Text;
using System.Web;
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Platform.WebView;

namespace Talven.App.Login;

/// <summary>
/// Sends the second route's token requests through the backend's relay page in a fresh, throwaway web view and
/// reads the outcome from the address the page ends on. One request at a time; the web view lives for one request.
/// </summary>
public class SsoAuthBrowser : MonoSingleton<SsoAuthBrowser>
{
    public sealed record SsoAuthResult
    {
        public bool Success { get; init; }
        public int StatusCode { get; init; } = 500;
        public string? Result { get; init; }
    }

    /// <summary>The web view made for each request; none makes a plain one.</summary>
    [SerializeField] internal SceneObject? _webBrowserTemplate;

    private WebBrowserView? _webBrowser;
    private readonly SemaphoreSlim _postLock = new(1, 1);
    private TaskCompletionSource<SsoAuthResult>? _postCompletionTask;
    private TaskCompletionSource<bool>? _cleanupCompletionTask;
    private Action? _postAction;
    private Action? _cleanupAction;
    private SsoAuthBrowserState? _ssoAuthBrowserState;

    /// <summary>How long a request waits for the relay's outcome.</summary>
    public TimeSpan OutcomeTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>How long a request waits for the one running before it.</summary>
    public TimeSpan SlotTimeout { get; set; } = TimeSpan.FromSeconds(30);

    public SsoAuthBrowserState State => _ssoAuthBrowserState!;

    protected override void Awake()
    {
        _ssoAuthBrowserState = new SsoAuthBrowserState();
        _ssoAuthBrowserState.Publish(true);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _postCompletionTask?.TrySetResult(Failed("The sign-in relay was closed."));
        _cleanupCompletionTask?.TrySetResult(true);
        if (_webBrowser is not null && !_webBrowser.IsDestroyed) Destroy(_webBrowser.SceneObject);
        _ssoAuthBrowserState?.UnPublish();
    }

    public async Task<SsoAuthResult> PostAsync(string action, IReadOnlyList<KeyValuePair<string, string>> formFields, CancellationToken cancellationToken)
    {
        if (!await _postLock.WaitAsync(SlotTimeout, cancellationToken))
        {
            Log.Error("[SSO] A token request is still running after " + SlotTimeout.TotalSeconds + " s");
            return Failed("Another sign-in request is still running. Please try again.");
        }
        SsoAuthResult result;
        try
        {
            CancellationTokenRegistration registration = default;
            try
            {
                _ssoAuthBrowserState!.IsRequestActive.Set(true);
                var completion = new TaskCompletionSource<SsoAuthResult>();
                _postCompletionTask = completion;
                registration = cancellationToken.Register(() => completion.TrySetCanceled(cancellationToken));
                _postAction = () => _ = PerformPostAsync(action, formFields);
                result = await completion.Task.WaitAsync(OutcomeTimeout, CancellationToken.None).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                Log.Error("[SSO] The token relay gave no answer within " + OutcomeTimeout.TotalSeconds + " s");
                result = Failed("The sign-in service did not answer in time.");
            }
            catch (Exception e)
            {
                Log.Exception(e);
                result = Failed(e.Message);
            }
            finally
            {
                registration.Dispose();
            }
            var cleanup = new TaskCompletionSource<bool>();
            _cleanupCompletionTask = cleanup;
            _cleanupAction = CleanUp;
            // Completed on the main thread, which then carries on here.
            await cleanup.Task;
        }
        finally
        {
            if (EngineLoop.IsMainThread) FreeSlot();
            else EngineLoop.Post(FreeSlot);
        }
        return result;
    }

    private void FreeSlot()
    {
        _ssoAuthBrowserState?.IsRequestActive.Set(false);
        _postLock.Release();
    }

    private static SsoAuthResult Failed(string? message) => new() { Success = false, StatusCode = 500, Result = message };

    protected override void Update()
    {
        // Requests hand their actions over from pool threads (the outcome wait resumes off the main thread):
        // take and clear in one step, or one handed over between the read and the clear is lost and the request hangs.
        var post = Interlocked.Exchange(ref _postAction, null);
        try { post?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
        var cleanup = Interlocked.Exchange(ref _cleanupAction, null);
        try { cleanup?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }

    private async Task PerformPostAsync(string action, IReadOnlyList<KeyValuePair<string, string>> formFields)
    {
        var completion = _postCompletionTask;
        try
        {
            await InitializeWebBrowser();
            _webBrowser!.LoadUrl(GetUrl(action, formFields));
        }
        catch (Exception e)
        {
            Log.Error("[SSO] The token relay could not be opened: " + e.Message);
            completion?.TrySetResult(Failed(e.Message));
        }
    }

    private async Task InitializeWebBrowser()
    {
        var made = _webBrowserTemplate is not null
            ? Instantiate(_webBrowserTemplate, SceneObject.Transform, false)
            : new SceneObject("Token Relay Web View");
        if (_webBrowserTemplate is null) made.Transform.SetParent(SceneObject.Transform, false);
        var view = made.GetComponent<WebBrowserView>() ?? made.AddComponent<WebBrowserView>();
        // The relay's address carries codes and tokens: nothing of it may outlive the request.
        view.Throwaway = true;
        view.Resolution = new System.Numerics.Vector2(320, 240);
        _webBrowser = view;
        await view.WaitUntilReadyAsync();
        view.LoadProgressChanged += OnLoadProgressChanged;
        view.UrlChanged += OnUrlChanged;
    }

    /// <summary>The relay address: the token URL, the action, then the fields in their order, values encoded.</summary>
    public static string GetUrl(string action, IReadOnlyList<KeyValuePair<string, string>> formFields)
    {
        var url = new StringBuilder(BackendEnvironmentSetup.GetEntraIdTokenUrl()).Append("?action=").Append(action);
        foreach (var (key, value) in formFields) url.Append('&').Append(key).Append('=').Append(WebUtility.UrlEncode(value ?? ""));
        return url.ToString();
    }

    public void OnUrlChanged(string url)
    {
        if (!url.Contains("action=result", StringComparison.Ordinal)) return;
        SsoAuthResult outcome;
        try
        {
            int q = url.IndexOf('?');
            var query = HttpUtility.ParseQueryString(q < 0 ? "" : url[(q + 1)..].Replace('#', '?'));
            var code = query["code"];
            if (string.IsNullOrEmpty(code) || !int.TryParse(code, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int status))
                throw new FormatException("Could not parse result code: " + code);
            var result = query["result"];
            outcome = new SsoAuthResult { Success = status == 200, StatusCode = status, Result = string.IsNullOrEmpty(result) ? null : result };
        }
        catch (Exception e)
        {
            Log.Error("[SSO] " + e.Message);
            outcome = new SsoAuthResult { Success = false, StatusCode = 500 };
        }
        _postCompletionTask?.TrySetResult(outcome);
    }

    public void OnLoadProgressChanged(WebProgressChangeType kind, float progress)
    {
        if (kind == WebProgressChangeType.Failed) _postCompletionTask?.TrySetResult(new SsoAuthResult { Success = false, StatusCode = 500 });
    }

    private void CleanUp()
    {
        try
        {
            if (_webBrowser is { } view)
            {
                _webBrowser = null;
                view.LoadProgressChanged -= OnLoadProgressChanged;
                view.UrlChanged -= OnUrlChanged;
                if (!view.IsDestroyed) Destroy(view.SceneObject);
            }
        }
        finally
        {
            _cleanupCompletionTask?.TrySetResult(true);
        }
    }
}
