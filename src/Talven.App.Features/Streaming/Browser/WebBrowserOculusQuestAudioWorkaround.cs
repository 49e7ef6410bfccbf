using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Platform.WebView;

namespace Talven.Streaming.Browser;

/// <summary>
/// Keeps a hidden web view alive for the component's lifetime, which serves the sound of web browsers on Quest
/// headsets. Pages may use the camera and microphone only there: the switch is global, and any page could pick it up.
/// </summary>
public class WebBrowserOculusQuestAudioWorkaround : Component
{
    private WebView? _offScreenWebView;

    public WebView? OffScreenWebView => _offScreenWebView;

    /// <summary>Ends when the start-up is done (made or not).</summary>
    public Task Started { get; private set; } = Task.CompletedTask;

    protected override void Start() => Started = StartWorkaround();

    private async Task StartWorkaround()
    {
        var platform = TalvenStateManager.GetSingleton<PlatformState>(silent: true);
        if (platform?.IsOculusQuest.Value != true)
        {
            Log.Info("[Webview] not a Quest headset: no audio workaround browser, and pages keep no camera or microphone");
            return;
        }
        try
        {
            WebView.MediaDevicesAllowed = true;
        }
        catch (Exception e)
        {
            Log.Error("[Webview] Could not enable camera in web browser: " + e.Message);
        }
        try
        {
            var view = await WebView.CreateAsync(100, 100);
            if (IsDestroyed)
            {
                view.Dispose();
                return;
            }
            _offScreenWebView = view;
            Log.Info("[Webview] Started Oculus Audio Workaround Browser");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("[Webview] the audio workaround browser could not start: " + e.Message);
        }
    }

    protected override void OnDestroy() => _offScreenWebView?.Dispose();
}
