using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;

namespace Talven.App.Login;

/// <summary>The sign-in page's window: a private browser with a fixed start address and a watched end address.</summary>
public class SsoBrowser : CreateCustomWebBrowser
{
    [SerializeField] internal SceneObject? _iphoneBackdropPanel;
    public string InitialUrl = "";
    public string EndUrl = "";

    /// <summary>How long the page waits for <see cref="LoadAfter"/> before it loads all the same.</summary>
    public static readonly TimeSpan LoadAfterBound = TimeSpan.FromSeconds(30);

    /// <summary>Ends before the page may load: an erase of the browser's data asked for before the window opened.</summary>
    public Task LoadAfter { get; set; } = Task.CompletedTask;

    public event Action<string>? OnResult;
    public event Action? OnClose;
    public event Action? OnError;

    private ScreenOrientation _screenOrientationOnEnable;
    private Vector2 _canvasReferenceResolutionOnEnable;
    private bool _didReparentIphoneView;
    private bool _iphoneLayoutApplied;

    protected override async Task SetupStateHolders()
    {
        await base.SetupStateHolders();
        _platformState = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
        if (IsActiveAndEnabled && IsIphone && !_iphoneLayoutApplied) ApplyIphoneLayout();
    }

    private bool IsIphone => _platformState?.IsIphone.Value == true;

    protected override string? GetInitialURL() => InitialUrl;

    protected override async Task BeforeFirstLoad()
    {
        try
        {
            await LoadAfter.WaitAsync(LoadAfterBound);
        }
        catch (TimeoutException)
        {
            Log.Warning($"[SSO] the browser's data was still being erased after {LoadAfterBound.TotalSeconds:0} s; the sign-in page loads all the same");
        }
    }

    protected override void OnUrlChanged(string url)
    {
        base.OnUrlChanged(url);
        if (url.ToLowerInvariant().StartsWith(EndUrl.ToLowerInvariant(), StringComparison.Ordinal) && EndUrl.Length > 0) OnResult?.Invoke(url);
    }

    protected override void OnPageLoadFailed()
    {
        base.OnPageLoadFailed();
        OnError?.Invoke();
    }

    public override void OnCloseBrowser() => OnClose?.Invoke();

    protected override Task OverrideTransform()
    {
        if (!IsIphone) return Task.CompletedTask;
        if (!_didReparentIphoneView)
        {
            _didReparentIphoneView = true;
            if (Transform.Parent?.Parent?.Parent is { } target) Transform.SetParent(target, true);
            _iphoneBackdropPanel?.SetActive(true);
        }
        if (Transform is RectTransform rt)
        {
            rt.OffsetMin = new Vector2(60f, 240f);
            rt.OffsetMax = new Vector2(-60f, -240f);
        }
        return Task.CompletedTask;
    }

    protected override void OnEnable()
    {
        if (IsIphone) ApplyIphoneLayout();
    }

    protected override void OnDisable()
    {
        if (!_iphoneLayoutApplied) return;
        _iphoneLayoutApplied = false;
        Screen.Orientation = _screenOrientationOnEnable;
        if (GetComponentInParent<CanvasScaler>() is { } scaler) scaler.ReferenceResolution = _canvasReferenceResolutionOnEnable;
    }

    private void ApplyIphoneLayout()
    {
        _iphoneLayoutApplied = true;
        _screenOrientationOnEnable = Screen.Orientation;
        Screen.Orientation = ScreenOrientation.Portrait;
        if (GetComponentInParent<CanvasScaler>() is { } scaler)
        {
            _canvasReferenceResolutionOnEnable = scaler.ReferenceResolution;
            scaler.ReferenceResolution = new Vector2(_canvasReferenceResolutionOnEnable.Y, _canvasReferenceResolutionOnEnable.X);
        }
    }
}
