using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Connection;
using Talven.Backend.Records;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.Desktop;

/// <summary>
/// Drives the loading panel for the desktop program until the content-system loader does: presents it and
/// starts the download clock when a space starts loading, hides it and stops the clock once the space is
/// loaded or failed. Publishes the first tip of the server's feed with its picture meanwhile.
/// </summary>
public sealed class DesktopLoadingScreen : Component
{
    private ContentSpaceManager? _spaces;
    private ContentLoaderUI? _panel;
    private DownloadClock? _clock;
    private LoadingSystemState? _followed;
    private int _loggedPercent = -1;

    public ContentLoaderUI? Panel => _panel;

    public DownloadClock? Clock => _clock;

    /// <summary>Builds the panel and the clock and follows the space manager's loads.</summary>
    public void Attach(ContentSpaceManager spaces, string? versionText)
    {
        _spaces = spaces;
        _panel = LoadingScreenAssets.Create(versionText);
        var clockObject = new SceneObject("DownloadClock");
        DontDestroyOnLoad(clockObject);
        _clock = clockObject.AddComponent<DownloadClock>();
        TalvenStateManager.Subscribe(this, OnLoadStateChanged, spaces.State.LoadState);
        spaces.ContentSpaceLoadFailed += OnFailed;
    }

    protected override void OnDestroy()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        if (_spaces is not null) _spaces.ContentSpaceLoadFailed -= OnFailed;
    }

    private void OnLoadStateChanged()
    {
        switch (_spaces?.State.LoadState.Value)
        {
            case ContentSpaceManagerState.SpaceLoadState.Loading:
                if (_panel is null || _panel.SceneObject.ActiveSelf) return;
                _panel.AttachLoadingSystem(_spaces.Loader);
                _panel.PresentAnimated(Time.CurrentTime);
                _clock?.StartDownloadClock();
                FollowProgress(_spaces.Loader?.State);
                Log.Info("[Desktop] loading screen shown at frame " + Time.FrameCount + ", " + Seconds());
                break;
            case ContentSpaceManagerState.SpaceLoadState.Loaded:
            case ContentSpaceManagerState.SpaceLoadState.AnchorsSnapped:
            case ContentSpaceManagerState.SpaceLoadState.Unloaded:
                Finish();
                break;
        }
    }

    private void OnFailed(ContentSpaceManager.ContentSpaceLoadFailedReason reason, string title, string message) => Finish();

    private void Finish()
    {
        _clock?.StopDownloadClock();
        if (_panel is null || !_panel.SceneObject.ActiveSelf) return;
        _panel.UnPresent();
        Log.Info("[Desktop] loading screen hidden at frame " + Time.FrameCount + ", " + Seconds());
    }

    // The log tells when the load moved, for a picture taken mid-load.
    private void FollowProgress(LoadingSystemState? state)
    {
        if (state is null || ReferenceEquals(state, _followed)) return;
        _followed = state;
        TalvenStateManager.Subscribe(this, () =>
        {
            int percent = (int)(state.Progress.Value * 100f);
            if (percent == _loggedPercent || _panel is null || !_panel.SceneObject.ActiveSelf) return;
            _loggedPercent = percent;
            Log.Info("[Desktop] loading progress " + percent + " % at " + Seconds());
        }, state.Progress);
    }

    private static string Seconds() => Time.RealtimeSinceStartup.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s";

    /// <summary>
    /// Publishes the feed's first tip and its picture (a stand-in until the tips feature rotates them); a feed
    /// without tips or an unreadable one publishes nothing and the panel shows no tip.
    /// </summary>
    public static async Task PublishFirstTipAsync(BackendConnection backend, CancellationToken ct)
    {
        var tips = new TaskCompletionSource<Tips?>(TaskCreationOptions.RunContinuationsAsynchronously);
        await backend.GetAllTips(false, t => tips.TrySetResult(t), e =>
        {
            Log.Warning("[Desktop] the tips could not be read: " + e.ErrorText);
            tips.TrySetResult(null);
        });
        var feed = await tips.Task.WaitAsync(ct);
        if (feed?.tips.FirstOrDefault() is not { } tip) return;
        var image = new TaskCompletionSource<byte[]?>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (string.IsNullOrEmpty(tip.image)) image.TrySetResult(null);
        else await backend.GetTipsImage(tip.image, b => image.TrySetResult(b), _ => image.TrySetResult(null));
        var bytes = await image.Task.WaitAsync(ct);
        var state = new TipState();
        state.Tips.Set(feed);
        state.Tip.Set(tip);
        state.Image.Set(bytes);
        state.Publish(true);
    }
}
