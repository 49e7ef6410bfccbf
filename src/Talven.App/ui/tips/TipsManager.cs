using Talven.AppState;
using Talven.Backend.Connection;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.UI.Tips;

/// <summary>
/// The tips feed of the backend: fetches it into the tip state holder and serves the tips' pictures. Which tips
/// count on a platform is decided here.
/// </summary>
public class TipsManager : Component
{
    private BackendConnection? _backend;
    private TalvenUserState.LoginState? _login;

    /// <summary>
    /// Keeps the backend and reads the feed again each time a login has its workspace's settings in hand; at
    /// start-up the root calls this before the backend's addresses are known, so it reads now only when they are.
    /// </summary>
    public Task Init(BackendConnection? backend)
    {
        _backend = backend;
        TalvenStateManager.WaitForSingleton<TalvenUserState>(this, () =>
        {
            var user = TalvenStateManager.GetSingleton<TalvenUserState>()!;
            TalvenStateManager.Subscribe(this, () => OnLoginState(user.UserLoginState.Value), user.UserLoginState);
        });
        return BackendEnvironmentSetup.IsInitialized ? FetchTips() : Task.CompletedTask;
    }

    private void OnLoginState(TalvenUserState.LoginState state)
    {
        var before = _login;
        _login = state;
        // The first call is the subscription's own: Init reads the feed then if it can.
        if (before is null || before == state || state != TalvenUserState.LoginState.HasAppSettings || IsDestroyed) return;
        _ = FetchTips();
    }

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);

    /// <summary>Reads the feed and publishes it; a failure leaves the published feed as it was.</summary>
    public async Task FetchTips()
    {
        if (_backend is null) return;
        var done = new TaskCompletionSource<Talven.Backend.Records.Tips?>(TaskCreationOptions.RunContinuationsAsynchronously);
        await _backend.GetAllTips(false, t => done.TrySetResult(t), e =>
        {
            Log.Warning("[Tips] the tips could not be read: " + e.ErrorText);
            done.TrySetResult(null);
        });
        var feed = await done.Task;
        if (feed is null || IsDestroyed) return;
        var holder = TalvenStateManager.GetSingleton<TipState>(true);
        holder?.Tips.Set(feed);
    }

    /// <summary>A tip without a platform list counts everywhere, one with an empty list nowhere; "STANDALONE" counts on PC and Mac.</summary>
    public static bool IsTipIncludedOnPlatform(Tip tip, PlatformState.Type platform)
    {
        if (tip.platforms is not { } platforms) return true;
        if (platforms.Contains(platform.ToString())) return true;
        return platform is PlatformState.Type.PC or PlatformState.Type.Mac && platforms.Contains("STANDALONE");
    }

    public void GetTipsImage(string? path, Action<byte[]?> onImage, Action<TalvenHttpError>? onError)
    {
        if (_backend is null || string.IsNullOrEmpty(path))
        {
            onError?.Invoke(new TalvenHttpError(TalvenErrorStatus.Other, "no tip picture", false));
            return;
        }
        _ = _backend.GetTipsImage(path, onImage, e => onError?.Invoke(e));
    }
}
