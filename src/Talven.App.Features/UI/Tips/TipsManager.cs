using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Backend.Connection;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using FlowState = Talven.AppState.TalvenUserState.FlowState;
using LoginState = Talven.AppState.TalvenUserState.LoginState;

namespace Talven.UI.Tips;

/// <summary>
/// The tips feed: fetched after login (from the offline store in offline mode), incomplete tips dropped, and a few
/// tips of this platform kept ready with their pictures; each space activation publishes the next one in the tip
/// state holder.
/// </summary>
public class TipsManager : Component
{
    /// <summary>How many tips are kept ready with their pictures after each fetch.</summary>
    public const int AmountOfTipsStacked = 3;

    private const float RetrySeconds = 5f;
    private const int MaxPicks = 100;

    /// <summary>A tip whose picture is in hand.</summary>
    public sealed record PreloadedTip(Tip tipData)
    {
        public byte[]? imageData { get; set; }
    }

    private bool _hasRunSetup;
    private bool _subscribedToSpaces;
    private BackendConnection? _backend;
    private readonly Stack<PreloadedTip> _preloadedTipsStack = new();
    private TipState? _tipState;
    private PlatformState? _platformState;
    private TalvenUserState? _userState;
    private bool _didSendErrorToAnalytics;
    private ContentSpaceManager? _spaces;

    /// <summary>Tips ready to be shown next, the top one first.</summary>
    public int PreloadedCount => _preloadedTipsStack.Count;

    /// <summary>Keeps the backend, then follows the login and the flow; the feed is read once the login is past the version check.</summary>
    public async Task Init(BackendConnection? backend)
    {
        _backend = backend;
        try
        {
            _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
            _platformState = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (IsDestroyed || _userState is null) return;
        TalvenStateManager.Subscribe(this, RunTipsSetup, _userState.UserLoginState);
        TalvenStateManager.Subscribe(this, SwapBetweenOfflineAndOnlineTips, _userState.UserFlowState);
    }

    private void RunTipsSetup()
    {
        var login = _userState!.UserLoginState.Value;
        var flow = _userState.UserFlowState.Value;
        if (_hasRunSetup || flow is FlowState.Offline or FlowState.ChangeToOfflineMode || login <= LoginState.BadVersion) return;
        // The backend's addresses come with the login's settings; a setup before them would only fail, so a later
        // login state runs it.
        if (login != LoginState.OfflineMode && !BackendEnvironmentSetup.IsInitialized) return;
        _hasRunSetup = true;
        if (_tipState is null)
        {
            // A holder published before this manager (a test, a demo without the manager) is taken over.
            _tipState = TalvenStateManager.GetSingleton<TipState>(true);
            if (_tipState is null)
            {
                _tipState = new TipState();
                _tipState.Publish(true);
            }
            _spaces = ContentSpaceManager.ExistingInstance;
            if (_spaces is not null)
            {
                _spaces.OnContentSpaceActivatedEvent += PreloadNextTip;
                _subscribedToSpaces = true;
            }
        }
        FetchAndPreload();
    }

    private void FetchAndPreload()
    {
        _tipState!.Tips.Set(new Backend.Records.Tips());
        FetchTips(feed =>
        {
            if (IsDestroyed) return;
            _tipState.Tips.Set(feed);
            for (int i = 0; i < AmountOfTipsStacked; i++) GenerateNewPreloadedTip();
        });
    }

    private void SwapBetweenOfflineAndOnlineTips()
    {
        var flow = _userState!.UserFlowState.Value;
        if (flow == FlowState.Offline && _hasRunSetup) FetchAndPreload();
        else if (flow == FlowState.ChangeToOnlineMode)
        {
            _hasRunSetup = false;
            RunTipsSetup();
        }
    }

    private void FetchTips(Action<Backend.Records.Tips> onTipsReady)
    {
        if (_backend is null) return;
        Log.Info("[TIPS] Fetching tips...");
        bool offline = _userState!.UserLoginState.Value == LoginState.OfflineMode && _userState.UserFlowState.Value != FlowState.ChangeToOnlineMode;
        _backend.GetAllTips(offline, feed =>
        {
            Log.Info("[TIPS] Got " + (feed.tips?.Count ?? 0) + " tips");
            ValidateTips(feed);
            onTipsReady(feed);
        }, error => ErrorGettingTips(error, onTipsReady)).Forget("[TIPS]", "Fetching the tips");
    }

    /// <summary>Drops every tip without a picture, category, title or short description; the rest keep their order.</summary>
    public static void ValidateTips(Backend.Records.Tips feed)
    {
        feed.tips ??= new List<Tip>();
        feed.tips.RemoveAll(tip =>
        {
            bool incomplete = string.IsNullOrEmpty(tip.image) || string.IsNullOrEmpty(tip.category) || string.IsNullOrEmpty(tip.title)
                              || string.IsNullOrEmpty(tip.shortDescription);
            if (incomplete) Log.Error("[TIPS] Discarding tip with title: " + tip.title);
            return incomplete;
        });
    }

    private void ErrorGettingTips(TalvenHttpError error, Action<Backend.Records.Tips> onTipsReady)
    {
        Log.Warning("[TIPS] the tips could not be read: " + error.ErrorText);
        if (!_hasRunSetup || IsDestroyed) return;
        if (!_didSendErrorToAnalytics)
        {
            _didSendErrorToAnalytics = true;
            _ = new CustomAnalyticsEvent("TipManager", new Dictionary<string, object?> { ["Error"] = error.ErrorText });
        }
        StartRoutine(CoroutineRunner.RunAfterSeconds(() =>
        {
            if (_hasRunSetup && !IsDestroyed) FetchTips(onTipsReady);
        }, RetrySeconds));
    }

    /// <summary>
    /// A tip without a platform list counts everywhere, one with an empty list nowhere; "STANDALONE" counts on PC and
    /// Mac, "visionOS" on that headset.
    /// </summary>
    public static bool IsTipIncludedOnPlatform(Tip tip, PlatformState.Type platform, bool visionOS)
    {
        if (tip.platforms is not { } platforms) return true;
        if (platforms.Contains(platform.ToString())) return true;
        if (visionOS && platforms.Contains("visionOS")) return true;
        return platform is PlatformState.Type.PC or PlatformState.Type.Mac && platforms.Contains("STANDALONE");
    }

    private void GenerateNewPreloadedTip()
    {
        var tips = _tipState?.Tips.Value?.tips;
        if (tips is null || tips.Count == 0)
        {
            Log.Error("[TIPS] No tips available");
            return;
        }
        var platform = _platformState?.PlatformType.Value ?? PlatformState.Type.Unknown;
        bool visionOS = _platformState?.IsVisionOS.Value == true;
        for (int i = 0; i < MaxPicks; i++)
        {
            var tip = tips[Random.Shared.Next(tips.Count)];
            if (!IsTipIncludedOnPlatform(tip, platform, visionOS)) continue;
            var preloaded = new PreloadedTip(tip);
            GetTipsImage(tip.image, bytes =>
            {
                if (IsDestroyed) return;
                preloaded.imageData = bytes;
                _preloadedTipsStack.Push(preloaded);
                if (_tipState!.Tip.Value is null) PreloadNextTip();
            }, null);
            return;
        }
        Log.Error("[TIPS] No tip found satisfying platform requirement. This should not happen!");
    }

    /// <summary>Publishes the next ready tip, if any, and readies another.</summary>
    public void PreloadNextTip()
    {
        if (_tipState is null) return;
        if (_preloadedTipsStack.TryPop(out var next))
        {
            _tipState.Tip.Set(next.tipData);
            _tipState.Image.Set(next.imageData);
        }
        GenerateNewPreloadedTip();
    }

    public void GetTipsImage(string? path, Action<byte[]?> onImage, Action<TalvenHttpError>? onError)
    {
        if (_backend is null || string.IsNullOrEmpty(path))
        {
            onError?.Invoke(new TalvenHttpError(TalvenErrorStatus.Other, "no tip picture", false));
            return;
        }
        _backend.GetTipsImage(path, onImage, e => onError?.Invoke(e)).Forget("[TIPS]", "Fetching a tip picture");
    }

    protected override void OnDestroy()
    {
        if (_subscribedToSpaces && _spaces is not null) _spaces.OnContentSpaceActivatedEvent -= PreloadNextTip;
        TalvenStateManager.ClearAllSubscriptions(this);
    }
}
