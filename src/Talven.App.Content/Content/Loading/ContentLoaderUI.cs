/*
 * Runs the loading panel from two state holders: the loading system's progress moves both bars,
 * and the download clock's rate fills the rate text. Awake fetches the platform and clock states
 * asynchronously, while the loading system is attached in Start or once the content system reports
 * that it is initialised. ShowAtLocation, PresentAnimated and Show begin a showing with empty
 * bars, and UpdateProgress does so itself if none of them has run yet. Until the first bytes
 * arrive Update owns the rate text and counts seconds there; afterwards OnDownloadRateChanged
 * writes it. OnEnable and OnDisable handle the tip, the ActiveState event and a memory cleanup.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;

namespace Talven.Content.Loading;

/// <summary>
/// The loading panel: a download bar and a loading bar with percent texts, the download rate, a tip with its
/// picture (not on headsets) and a cancel button. The content-system loader presents and hides it.
/// </summary>
public class ContentLoaderUI : Component
{
    public const float VersionTextVRPos = 125f;
    public const float VersionTextVRSize = 30f;
    public const float LoadingBarVROffset = 175f;
    public const string DownloadingText = "Downloading";
    public const string LoadingText = "Loading";
    public const string WaitingText = "Waiting for the server...";
    private const string NoTipMessage = "We have no tip ready to display! :-(";

    [SerializeField] private LoadingBar? _downloadingTotal;
    [SerializeField] private LoadingBar? _loadingTotal;
    [SerializeField] private RectTransform? _loadingBarRect;
    [SerializeField] private Label? _currentDownloadRate;
    [SerializeField] private Label? _versionText;
    [SerializeField] private Button? _cancelButton;
    [SerializeField] private SceneObject? _tipSectionHolder;
    [SerializeField] private RawImage? _tipImage;
    [SerializeField] private Label? _tipShortDescription;
    [SerializeField] private float _panelYPosInVr = 1.75f;
    private PlatformState? _platformState;
    private DownloadClockState? _downloadClockState;
    private LoadingSystemState? _loadingSystemState;
    private ContentSystemManager? _contentSystemManager;
    private bool _activeAndShowing;
    private bool _cancelHooked;
    /// <summary>
    /// NaN differs from every number, so the first progress, even 0, gets its text formatted.
    /// </summary>
    private float _lastProgress = float.NaN;
    private string _lastProgressText = "";
    /// <summary>
    /// Real time at which the current showing began; the waiting seconds are counted from here.
    /// </summary>
    private float _shownSince;
    /// <summary>
    /// The second last written to the rate text. -1 matches no counted second, so the next wait
    /// writes its text at once.
    /// </summary>
    private int _waitedSecondsShown = -1;

    /// <summary>Raised with true when the panel is enabled and with false when it is disabled.</summary>
    public static event Action<bool>? ActiveState;

    /// <summary>
    /// The event is static and outlives a panel, so its handlers are dropped through the registered
    /// reset.
    /// </summary>
    static ContentLoaderUI() => StaticResets.Register("Content.Loading.ContentLoaderUI", () => ActiveState = null);

    public LoadingBar? DownloadingTotal { get => _downloadingTotal; set => _downloadingTotal = value; }
    public LoadingBar? LoadingTotal { get => _loadingTotal; set => _loadingTotal = value; }
    public RectTransform? LoadingBarRect { get => _loadingBarRect; set => _loadingBarRect = value; }
    public Label? CurrentDownloadRate { get => _currentDownloadRate; set => _currentDownloadRate = value; }
    public Label? VersionText { get => _versionText; set => _versionText = value; }
    public Button? CancelButton { get => _cancelButton; set => _cancelButton = value; }
    public SceneObject? TipSectionHolder { get => _tipSectionHolder; set => _tipSectionHolder = value; }
    public RawImage? TipImage { get => _tipImage; set => _tipImage = value; }
    public Label? TipShortDescription { get => _tipShortDescription; set => _tipShortDescription = value; }
    public float PanelYPosInVr { get => _panelYPosInVr; set => _panelYPosInVr = value; }

    /// <summary>The bars have been reset for the current showing.</summary>
    public bool IsShowing => _activeAndShowing;

    /// <summary>
    /// False as well while the platform state has not arrived: until then the panel behaves as it
    /// does off a headset.
    /// </summary>
    private bool OnHeadset => _platformState?.IsVR.Value == true;

    protected override void Awake()
    {
        HookCancelButton();
        // Awake does not wait for this, so the other methods have to cope with states that are
        // still null.
        WaitForHoldersAsync().Forget("[Loading]", "Waiting for the loading screen's state holders");
    }

    private async Task WaitForHoldersAsync()
    {
        _platformState = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
        _downloadClockState = await TalvenStateManager.GetSingletonAsync<DownloadClockState>(this);
        // The panel may have been destroyed during the waits above. OnDestroy has then already
        // cleared the subscriptions, and one made now would stay behind.
        if (IsDestroyed) return;
        TalvenStateManager.Subscribe(this, OnDownloadRateChanged, _downloadClockState.CurrentDownloadRate);
        // Done here because the platform is not known earlier; the panel may already have been
        // shown with the ordinary layout.
        if (OnHeadset) AdjustForVR();
    }

    // Tests and the panel's builder wire the button after the panel is created.
    public void HookCancelButton()
    {
        // Awake and Start both call this, and so may others, hence the flag: a second listener
        // would run the cancel twice for one press. Without a button the flag stays unset, so a
        // later call can still hook it.
        if (_cancelHooked || _cancelButton is null) return;
        _cancelButton.OnClick.AddListener(OnBtnCancel);
        _cancelHooked = true;
    }

    protected override void Start()
    {
        HookCancelButton();
        _contentSystemManager = ContentSystemManager.Instance;
        if (_contentSystemManager is not null) _contentSystemManager.ContentSystemInitialized += OnContentSystemInitialized;
        AttachLoadingSystem(ContentSpaceManager.ExistingInstance?.Loader);
    }

    /// <summary>Follows a loading system's progress and fills the bars when it completes.</summary>
    public void AttachLoadingSystem(LoadingSystem? loader)
    {
        var state = loader?.State;
        // Start and the initialised event may both bring the same loading system; without this
        // check its state would be subscribed to and its completion callback registered twice.
        if (state is null || ReferenceEquals(state, _loadingSystemState)) return;
        // The panel follows one loading state at a time: the old subscription goes before the new
        // one is made.
        if (_loadingSystemState is not null) TalvenStateManager.Unsubscribe(this, OnLoadingStateChanged);
        _loadingSystemState = state;
        TalvenStateManager.Subscribe(this, OnLoadingStateChanged, state.IsLoading, state.Progress);
        loader!.RegisterLoadingCompleteCallback(LoadingComplete, true);
    }

    /// <summary>
    /// Used purely as a signal that things are ready; neither argument is read.
    /// </summary>
    private void OnContentSystemInitialized(StorageManager storageManager, IContentSaver? saver)
    {
        var manager = ContentSpaceManager.ExistingInstance;
        if (manager is null)
        {
            Log.Error("[ContentLoaderUI] ContentSpaceManager instance is not set at this time.");
            return;
        }
        // Tries again, since the tip may not have been there when the panel was enabled.
        UpdateTip();
        // The loading system gets its state once the storage manager reaches it.
        AttachLoadingSystem(manager.Loader);
    }

    protected override void OnEnable()
    {
        SetBarsActive(true);
        // OnBtnCancel switches the button off, so it has to be switched on again for the next
        // showing.
        if (_cancelButton is not null) _cancelButton.Interactable = true;
        ActiveState?.Invoke(true);
        UpdateTip();
        StartRoutine(CleanupMemory());
    }

    protected override void OnDisable()
    {
        SetBarsActive(false);
        // Releases the tip's texture before the cleanup below is started.
        ClearTipImage();
        ActiveState?.Invoke(false);
        // The panel's own routines stop with it.
        if (CoroutineRunner.SafeInstance is not null) CoroutineRunner.StartCoroutine(CleanupMemory());
    }

    protected override void OnDestroy()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        if (_contentSystemManager is not null) _contentSystemManager.ContentSystemInitialized -= OnContentSystemInitialized;
    }

    private void SetBarsActive(bool active)
    {
        _downloadingTotal?.SceneObject.SetActive(active);
        _loadingTotal?.SceneObject.SetActive(active);
    }

    // ---- presentation ----

    public void ShowAtLocation(Vector3 position, Vector3 forward)
    {
        // Normalising a zero vector gives NaN, which would spoil the position. A direction that is
        // too short counts as none, and the panel is placed exactly at the given x and z.
        var d = forward.Length() > 1e-5f ? Vector3.Normalize(forward) : Vector3.Zero;
        // The height of the given position is not used. On a headset it is the fixed panel height,
        // 1.75 by default; otherwise the main camera's height, or 0 without a camera.
        float y = OnHeadset ? _panelYPosInVr : Camera.Main?.Transform.Position.Y ?? 0f;
        // Moves the panel 0.3 along the direction: from x = 2, z = 1 with forward (0, 0, 1) it
        // goes to x = 2, z = 1.3. With a tilted direction the step is shorter, because its
        // vertical part is dropped.
        Transform.Position = new Vector3(position.X + 0.3f * d.X, y, position.Z + 0.3f * d.Z);
        Transform.Rotation = Mathx.LookRotation(-forward, Vector3.UnitY);
        // Activation comes before the reset: if the panel was off, OnEnable first switches the
        // bars on, and then they are emptied.
        SceneObject.SetActive(true);
        ResetProgressBars();
        _activeAndShowing = true;
        _shownSince = Time.RealtimeSinceStartup;
    }

    public void PresentAnimated(float startTime)
    {
        SceneObject.SetActive(true);
        _activeAndShowing = true;
        _shownSince = Time.RealtimeSinceStartup;
        ResetProgressBars();
        // Has to follow ResetProgressBars, which resets this same bar.
        _loadingTotal?.StartAnimatedProgress(startTime);
    }

    /// <summary>
    /// Starts a showing without activating the scene object or moving it; the caller has to see to
    /// both.
    /// </summary>
    public void Show()
    {
        _activeAndShowing = true;
        _shownSince = Time.RealtimeSinceStartup;
        ResetProgressBars();
    }

    public void UnPresent()
    {
        // Deactivating runs OnDisable. The bars are then left full, and the methods that begin a
        // showing empty them again.
        SceneObject.SetActive(false);
        LoadingComplete();
    }

    /// <summary>
    /// Serves UnPresent and is also the callback the loading system runs on completion.
    /// </summary>
    public void LoadingComplete()
    {
        string full = LoadingBar.PercentText(1f);
        _downloadingTotal?.UpdateProgress(1f, DownloadingText, "", full);
        _loadingTotal?.UpdateProgress(1f, LoadingText, "", full);
    }

    public void UpdateProgress(float progress)
    {
        // Progress can arrive before a method has begun a showing; the bars are then reset here,
        // so that they do not start from old values.
        if (!_activeAndShowing)
        {
            _activeAndShowing = true;
            _shownSince = Time.RealtimeSinceStartup;
            ResetProgressBars();
        }
        // Must be read before the bars change, since the answer depends on the download bar's last
        // percentage.
        bool waited = IsWaitingForFirstBytes;
        // The progress changes every few frames; its text only when the value does.
        if (progress != _lastProgress)
        {
            _lastProgress = progress;
            _lastProgressText = LoadingBar.PercentText(progress);
        }
        _downloadingTotal?.UpdateProgress(progress, DownloadingText, "", _lastProgressText);
        _loadingTotal?.UpdateProgress(progress, LoadingText, "", _lastProgressText);
        // The first progress ends the wait: the rate text shows the rate again.
        if (waited && !IsWaitingForFirstBytes) OnDownloadRateChanged();
    }

    public void ResetProgressBars()
    {
        string zero = LoadingBar.PercentText(0f);
        // Besides emptying the bar, this lets the wait for the first bytes begin again while the
        // rate is 0.
        _downloadingTotal?.UpdateProgress(0f, DownloadingText, "", zero);
        if (_loadingTotal is not null)
        {
            // The loading bar is the one PresentAnimated animates, so it gets a reset of its own
            // before its values are set.
            _loadingTotal.Reset();
            _loadingTotal.UpdateProgress(0f, LoadingText, "", zero);
        }
    }

    // ---- cancel ----

    public void OnBtnCancel()
    {
        // Blocks a second press while the load is being cancelled; OnEnable allows presses again.
        if (_cancelButton is not null) _cancelButton.Interactable = false;
        // The cancel runs at the end of the frame, after the event below has been made from the
        // clock's present values. The manager is looked up at that moment, and without one nothing
        // is cancelled.
        StartRoutine(CoroutineRunner.RunAtEndOfFrame(() => ContentSpaceManager.ExistingInstance?.CancelLoad()));
        // Both numbers are cut to whole ones, so 812.9 becomes 812, and they are 0 if the clock
        // state has not arrived.
        var entries = new Dictionary<string, object?>
        {
            ["AverageDownloadSpeedInKBs"] = (int)(_downloadClockState?.TotalAverageDownloadRate.Value ?? 0.0),
            ["LoadingTimeInSeconds"] = (int)(_downloadClockState?.DownloadClockStopwatch.Value ?? 0.0),
        };
        _ = new CustomAnalyticsEvent("PressedCancelBtnDuringLoad", entries);
    }

    // ---- tip ----

    public void UpdateTip()
    {
        // On a headset the tip section is hidden, so no texture is made for it.
        if (OnHeadset || _tipImage is null || _tipShortDescription is null) return;
        // The old picture and text go first: repeated calls leave no texture behind, and if no tip
        // is found the section stays empty.
        ClearTipImage();
        _tipShortDescription.Text = "";
        var tips = TalvenStateManager.GetSingleton<TipState>(silent: true);
        var tip = tips?.Tip.Value;
        if (tips is null || tip is null)
        {
            Log.Error("[ContentLoaderUI] " + NoTipMessage);
            return;
        }
        // If the tip has no image bytes, this 2 by 2 texture is shown as it is.
        var texture = new Texture2D(2, 2, TextureFormat.RGBA32, false);
        if (tips.Image.Value is { } bytes) texture.LoadImage(bytes, markNonReadable: true);
        _tipImage.Texture = texture;
        _tipImage.Enabled = true;
        _tipShortDescription.Text = tip.shortDescription ?? "";
        var shown = new Dictionary<string, object?> { ["Id"] = tip.id, ["Tip"] = tip.title };
        _ = new CustomAnalyticsEvent("LoadingTip", new Dictionary<string, object?> { ["TipShown"] = shown });
    }

    private void ClearTipImage()
    {
        if (_tipImage is null) return;
        // The panel owns the texture and destroys whatever the image holds, so a texture shared
        // with others must not be put there.
        if (_tipImage.Texture is { } texture) EngineObject.Destroy(texture);
        _tipImage.Texture = null;
        _tipImage.Enabled = false;
    }

    // ---- state ----

    private void OnDownloadRateChanged()
    {
        if (_currentDownloadRate is null || _downloadClockState is null) return;
        if (IsWaitingForFirstBytes) return; // the wait's own text, kept by Update
        // Forgets the counted second, so that a later wait writes its text from its first frame.
        _waitedSecondsShown = -1;
        _currentDownloadRate.Text = FormatDownloadRate(_downloadClockState.CurrentDownloadRate.Value);
    }

    // Nothing has arrived yet: "Unpacking..." would claim work that has not begun.
    private bool IsWaitingForFirstBytes =>
        _activeAndShowing && (_downloadClockState?.CurrentDownloadRate.Value ?? 0.0) == 0.0 && (_downloadingTotal?.LastPercent ?? 0f) <= 0f;

    // While the first bytes are awaited, the rate text counts the seconds, so a slow server still shows a sign of life.
    protected override void Update()
    {
        if (_currentDownloadRate is null || !IsWaitingForFirstBytes) return;
        // Cutting to whole seconds lets the text change once a second and not in each frame. At
        // 0.9 s it is the plain waiting text, at 2.7 s it ends in "2 s".
        int waited = (int)(Time.RealtimeSinceStartup - _shownSince);
        if (waited == _waitedSecondsShown) return;
        _waitedSecondsShown = waited;
        _currentDownloadRate.Text = waited < 1 ? WaitingText : string.Format(CultureInfo.CurrentCulture, "{0} {1} s", WaitingText, waited);
    }

    /// <summary>The rate text for a rate in KB/s; the unit switch looks at the rate before rounding.</summary>
    public static string FormatDownloadRate(double rateInKBs)
    {
        // Exactly 0 is taken as the download being done and the content being unpacked; a tiny
        // rate such as 0.01 still shows as a rate.
        if (rateInKBs == 0) return "Unpacking...";
        // So 999.96 gives "1000.0 KB/s" and 1000 gives "1.0 MB/s"; the decimal sign follows the
        // current culture.
        return rateInKBs < 1000
            ? string.Format(CultureInfo.CurrentCulture, "{0:0.0} KB/s", rateInKBs)
            : string.Format(CultureInfo.CurrentCulture, "{0:0.0} MB/s", rateInKBs * 0.001);
    }

    /// <summary>
    /// Runs when either the loading flag or the progress changes. The end of loading is just logged
    /// here: the bars are filled by the completion callback.
    /// </summary>
    private void OnLoadingStateChanged()
    {
        if (_loadingSystemState is null) return;
        if (_loadingSystemState.IsLoading.Value) UpdateProgress(_loadingSystemState.Progress.Value);
        else Log.Info("[ContentLoaderUI] Loading complete");
    }

    public void AdjustForVR()
    {
        if (_versionText is not null)
        {
            _versionText.FontSize = VersionTextVRSize;
            var rt = _versionText.SceneObject.Rect();
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, VersionTextVRPos);
        }
        if (_loadingBarRect is not null)
        {
            // Insets the bar by 175 on both sides. The right offset is negative because it is
            // measured from the right anchor; the vertical offsets are kept.
            _loadingBarRect.OffsetMin = new Vector2(LoadingBarVROffset, _loadingBarRect.OffsetMin.Y);
            _loadingBarRect.OffsetMax = new Vector2(-LoadingBarVROffset, _loadingBarRect.OffsetMax.Y);
        }
        _tipSectionHolder?.SetActive(false);
    }

    /// <summary>
    /// Started on both opening and closing the panel. The steps are spread over frames: after a
    /// first frame has passed, unused assets are unloaded, and a frame later the managed heap is
    /// collected.
    /// </summary>
    private static IEnumerator CleanupMemory()
    {
        yield return null;
        Resources.UnloadUnusedAssets();
        yield return null;
        // A full, blocking and compacting collection: it halts the program while it runs, which a
        // loading panel can hide better than normal use.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, true, true);
        yield return null;
    }
}
