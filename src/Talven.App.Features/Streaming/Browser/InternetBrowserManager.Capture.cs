using Talven.Foundation.Runtime;
using System.Collections;
using Talven.Content.Loading;
using Talven.Engine;
using Talven.Platform.WebView;
using Role = Talven.Streaming.Browser.WebBrowserViewer.WebBrowserRole;

namespace Talven.Streaming.Browser;

// The active user's side: the capture loop that feeds the page's pixels to the stream, and the memory guard.
public partial class InternetBrowserManager
{
    private WebViewCanvas? _streamingInstance;
    private Routine? _browserStreamCoroutine;
    private Routine? _activeBrowserMemoryWatcherCoroutine;
    private byte[] _pixelBuffer = [];
    private bool _memoryLimitReachedOnce;
    private bool _fetching;
    private readonly BrowserRenderTextureRoute _renderTextureRoute = new();

    /// <summary>How many pushes reached the streaming engine (for diagnostics and tests).</summary>
    public int PushCount { get; private set; }

    public bool IsCapturing => _browserStreamCoroutine is { IsRunning: true };

    public bool IsWatchingMemory => _activeBrowserMemoryWatcherCoroutine is { IsRunning: true };

    public bool MemoryLimitReachedOnce => _memoryLimitReachedOnce;

    private void StartCaptureLoop()
    {
        StopRoutine(_browserStreamCoroutine);
        _browserStreamCoroutine = StartRoutine(BuildPixelBuffer(() => StartRoutine(StreamPixelBufferCoroutine())));
    }

    private void StopCaptureAndWatcher()
    {
        StopRoutine(_browserStreamCoroutine);
        _browserStreamCoroutine = null;
        StopRoutine(_activeBrowserMemoryWatcherCoroutine);
        _activeBrowserMemoryWatcherCoroutine = null;
    }

    private bool GetStreamingInstance()
    {
        _streamingInstance = ActiveBrowser?.GetWebView();
        return _streamingInstance is { View: { IsDisposed: false } };
    }

    /// <summary>Waits for the active web view, then fetches its pixels and pushes them once every six frames.</summary>
    private IEnumerator BuildPixelBuffer(Action onBuildBufferSuccess)
    {
        while (!GetStreamingInstance()) yield return null;
        WritePixelBufferInVr().Forget("[Browser]", "InternetBrowserManager.WritePixelBufferInVr");
        yield return null;
        while (true)
        {
            onBuildBufferSuccess();
            for (int counter = 0; counter <= 4; counter++) yield return null;
            WritePixelBufferInVr().Forget("[Browser]", "InternetBrowserManager.WritePixelBufferInVr");
            yield return null;
        }
    }

    // The page's newest picture, taken on the main thread into the one reused buffer; a fetch still running is not doubled.
    private async Task WritePixelBufferInVr()
    {
        if (_fetching || _streamingInstance?.View is not { IsDisposed: false } view) return;
        _fetching = true;
        try
        {
            var texture = view.Texture;
            int length = texture.Width * texture.Height * 4;
            if (_pixelBuffer.Length != length) _pixelBuffer = new byte[length];
            await view.CopyRawTextureDataAsync(_pixelBuffer);
        }
        catch (Exception e)
        {
            Log.Warning("[Webbrowser] the page's pixels could not be read: " + e.Message);
        }
        finally
        {
            _fetching = false;
        }
    }

    private IEnumerator StreamPixelBufferCoroutine()
    {
        if (_browserStreamCoroutine is null) yield break;
        yield return WaitForEndOfFrame.Instance;
        if (_browserStreamCoroutine is null || _pixelBuffer.Length == 0 || _streamingInstance?.View is not { IsDisposed: false } view) yield break;
        var texture = view.Texture;
        if (_pixelBuffer.Length < texture.Width * texture.Height * 4) yield break;
        _streamingEngine?.StreamPixelBuffer(_pixelBuffer, texture.Width, texture.Height);
        PushCount++;
    }

    /// <summary>The render texture the page is copied into for a banded read; none before the first copy.</summary>
    public RenderTexture? StreamingTexture => _renderTextureRoute.StreamingTexture;

    /// <summary>Copies the active page's texture into the stream render texture; false when no page is showing.</summary>
    public bool CopyBrowserTexToRenderTex() =>
        _renderTextureRoute.CopyBrowserTexToRenderTex(_streamingInstance?.View is { IsDisposed: false } view ? view.Texture : null);

    /// <summary>Reads one band of the stream render texture through the helper texture into the buffer.</summary>
    public bool ReadPixelsFromRenderTexture(int currentSection, byte[] miniBuffer, ref Texture2D helperTex) =>
        _renderTextureRoute.ReadPixelsFromRenderTexture(currentSection, miniBuffer, ref helperTex);

    private IEnumerator ActiveBrowserMemoryWatcher()
    {
        long bytes = (long)MemoryUtil.ConvertMegabytesToBytes(RequiredMemoryOverheadInMb);
        while (MemoryManager.CanUseSafely(bytes)) yield return new WaitForSeconds(1f);
        _activeBrowserMemoryWatcherCoroutine = null;
        StartRoutine(_memoryLimitReachedOnce ? TerminateBrowserOnMemLimitReached() : ResetBrowserOnMemLimitReached());
    }

    private IEnumerator ResetBrowserOnMemLimitReached()
    {
        _memoryLimitReachedOnce = true;
        StopCaptureAndWatcher();
        var browser = ActiveBrowser;
        browser?.ChangeWebBrowserState(Role.Inactive);
        yield return WaitForEndOfFrame.Instance;
        browser = ActiveBrowser;
        browser?.ChangeWebBrowserState(Role.ActiveBrowsing);
        StartCaptureLoop();
        _activeBrowserMemoryWatcherCoroutine = StartRoutine(ActiveBrowserMemoryWatcher());
    }

    private IEnumerator TerminateBrowserOnMemLimitReached()
    {
        _memoryLimitReachedOnce = false;
        StopCaptureAndWatcher();
        ActiveBrowser?.ChangeWebBrowserState(Role.Terminated);
        yield return WaitForEndOfFrame.Instance;
        ResetActiveBrowserInfo();
        SetupStreamingEngineConnection();
        if (_multiplayerStateManager is { } hub && hub) hub.SetActiveBrowserIdle();
    }
}
