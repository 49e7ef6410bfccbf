using System.Globalization;
using Talven.AppState;
using Talven.Backend.Connection;
using Talven.Backend.Records;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.Desktop;

/// <summary>
/// The desktop's helpers around the loading screen that the space loader presents: fills the tip holder with
/// the first tip of the server's feed (until the tips feature rotates them) and logs when the panel shows,
/// moves and hides, so a picture can be taken mid-load.
/// </summary>
public sealed class DesktopLoadingScreen : Component
{
    private ContentSpaceManager? _spaces;
    private LoadingSystemState? _followed;
    private bool _showing;
    private int _loggedPercent = -1;

    /// <summary>Frames drawn so far while the panel showed a load between 10 and 99 % (below 10 the bars hold a few pixels).</summary>
    public static int FramesMidLoad { get; private set; }

    /// <summary>Whether the loading panel is up.</summary>
    public static bool Showing { get; private set; }

    /// <summary>How often the panel came up or its load moved on: a load still moving is not stuck.</summary>
    public static int Moves { get; private set; }

    protected override void Awake()
    {
        FramesMidLoad = 0;
        Showing = false;
        Moves = 0;
    }

    protected override void Update()
    {
        if (_showing && _loggedPercent is >= 10 and <= 99) FramesMidLoad++;
    }

    public void Follow(ContentSpaceManager spaces)
    {
        _spaces = spaces;
        ContentLoaderUI.ActiveState += OnPanelActive;
    }

    protected override void OnDestroy()
    {
        ContentLoaderUI.ActiveState -= OnPanelActive;
        TalvenStateManager.ClearAllSubscriptions(this);
    }

    private void OnPanelActive(bool active)
    {
        if (active == _showing) return;
        _showing = active;
        Showing = active;
        // The program's end takes the panel down too; that is no end of the load.
        string what = active ? "shown" : Application.IsQuitting ? "closed with the program" : "hidden";
        Log.Info("[Desktop] loading screen " + what + " at frame " + Time.FrameCount + ", " + Seconds());
        if (!active) return;
        Moves++;
        FollowProgress(_spaces?.Loader?.State);
    }

    private void FollowProgress(LoadingSystemState? state)
    {
        if (state is null || ReferenceEquals(state, _followed)) return;
        _followed = state;
        TalvenStateManager.Subscribe(this, () =>
        {
            int percent = (int)(state.Progress.Value * 100f);
            if (percent == _loggedPercent || !_showing) return;
            _loggedPercent = percent;
            Moves++;
            Log.Info("[Desktop] loading progress " + percent + " % at " + Seconds());
        }, state.Progress);
    }

    private static string Seconds() => Time.RealtimeSinceStartup.ToString("0.0", CultureInfo.InvariantCulture) + " s";

    /// <summary>
    /// Puts the feed's first tip and its picture into the holder; a feed without tips or an unreadable one leaves it
    /// empty and the panel shows no tip.
    /// </summary>
    public static async Task PublishFirstTipAsync(BackendConnection backend, TipState holder, CancellationToken ct)
    {
        var tips = new TaskCompletionSource<Tips?>(TaskCreationOptions.RunContinuationsAsynchronously);
        await backend.GetAllTips(false, t => tips.TrySetResult(t), e =>
        {
            Log.Warning("[Desktop] the tips could not be read: " + e.ErrorText);
            tips.TrySetResult(null);
        });
        var feed = await tips.Task.WaitAsync(ct);
        // The first tip meant for this platform: a headset's tip on a desktop names controls it does not have.
        var platform = TalvenStateManager.GetSingleton<PlatformState>(true);
        var type = platform?.PlatformType.Value ?? PlatformState.Type.PC;
        bool visionOS = platform?.IsVisionOS.Value == true;
        if (feed?.tips.FirstOrDefault(t => Talven.UI.Tips.TipsManager.IsTipIncludedOnPlatform(t, type, visionOS)) is not { } tip) return;
        var image = new TaskCompletionSource<byte[]?>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (string.IsNullOrEmpty(tip.image)) image.TrySetResult(null);
        else await backend.GetTipsImage(tip.image, b => image.TrySetResult(b), _ => image.TrySetResult(null));
        var bytes = await image.Task.WaitAsync(ct);
        holder.Tips.Set(feed);
        holder.Image.Set(bytes);
        holder.Tip.Set(tip);
    }
}
