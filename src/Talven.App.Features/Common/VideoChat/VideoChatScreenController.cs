using System.Collections;
using System.Globalization;
using System.Numerics;
using Modules.RemoteVideoSystem;
using Talven.AppState;
using Talven.Common.Multiplayer;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.PopupSystem;
using Talven.Platform.InputToolkit;
using Tarnwick.Talven.Shared.UI;

namespace Talven.Common.VideoChat;

/// <summary>
/// The call window: the users list, a waiting panel while a request is unanswered, then the remote video,
/// windowed or full screen, with a still-frame capture. The remote video manager does the calling; the window
/// drives it and shows its state.
/// </summary>
public sealed class VideoChatScreenController : Component, IRemoteVideoWindow
{
    public enum CallState
    {
        NotInCall = 0,
        AwaitingResponse = 1,
        ActiveIosCall = 2,
    }

    public const float AnswerTimeoutSeconds = 15f;
    public const float InfoPopupSeconds = 4f;
    public const string TimedOutText = "Video call request has timed out.";

    [SerializeField] internal SceneObject? _content;
    [SerializeField] internal VideoChatHeader? _header;
    [SerializeField] internal VideoChatHeader? _fullScreenHeader;
    [SerializeField] internal RawImage? _videoImage;
    [SerializeField] internal SceneObject? _usersList;
    [SerializeField] internal Transform? _videoWindow;
    [SerializeField] internal SceneObject? _fullScreenContainer;
    [SerializeField] internal AspectRatioFitter? _aspectRatioFitter;
    [SerializeField] internal SceneObject? _fullScreenBackground;
    [SerializeField] internal LoadingPanel? _loadingPanel;
    [SerializeField] internal string _usersListTitle = "Select user";
    [SerializeField] internal RemoteVideoUIDragHandler? _dragHandler;

    private RemoteVideoManager? _remoteVideoManager;
    private SessionUser? _sessionUser;
    private Vector2 _windowOffsetMax, _windowOffsetMin;
    private Vector2 _imageOffsetMax, _imageOffsetMin;
    private bool _imageOffsetsSaved;
    private bool _fullscreen;
    private TalvenPopup? _infoPopup;
    private Routine? _answerTimer;
    private CallState _callState;

    public event Action<SessionUser?>? OnSessionUserChanged;

    // For subscribers that capture on their own; the window itself raises only the handheld capture.
#pragma warning disable CS0067
    public event Action? OnCaptureFramePressed;
#pragma warning restore CS0067
    public event Action<Texture2D>? OnCaptureFramePressedIos;
    public event Action? OnCancelCaptureFramePressed;
    public event Action<SessionUser>? OnStartCall;
    public event Action? OnCallStateUpdated;

    public RemoteVideoManager? RemoteVideoManager => _remoteVideoManager;
    public SessionUser? SessionUser => _sessionUser;
    public bool IsFullscreen => _fullscreen;
    public string Title => _header?._titleText?.Text ?? "";
    public TalvenPopup? InfoPopup => _infoPopup;

    /// <summary>What the window shows: the video means a call, the waiting panel a pending request.</summary>
    public CallState LocalCallState
    {
        get
        {
            _callState = VideoShown ? CallState.ActiveIosCall : LoadingShown ? CallState.AwaitingResponse : CallState.NotInCall;
            return _callState;
        }
    }

    private bool VideoShown => _videoImage is not null && _videoImage.SceneObject.ActiveSelf;

    private bool LoadingShown => _loadingPanel is not null && _loadingPanel.SceneObject.ActiveSelf;

    public void Init(RemoteVideoManager? remoteVideoManager)
    {
        if (_remoteVideoManager is not null)
        {
            _remoteVideoManager.CloseRemoteVideoWindow -= OnCloseWindow;
            _remoteVideoManager.OnVideoStateUpdated -= OnVideoStateUpdated;
        }
        _remoteVideoManager = remoteVideoManager;
        if (remoteVideoManager is null) return;
        remoteVideoManager._videoChatScreenController = this;
        remoteVideoManager.CloseRemoteVideoWindow += OnCloseWindow;
        remoteVideoManager.OnVideoStateUpdated += OnVideoStateUpdated;
    }

    protected override void Start()
    {
        if (_header is not null)
        {
            _header.OnCloseButtonPressed += CloseFromWindow;
            _header.OnFullScreenButtonPressed += ToggleFullscreen;
            _header.OnCaptureFrameButtonPressed += CaptureFrame;
            _header.OnCancelCaptureFrameButtonPressed += CancelCapture;
            _header.SetMaximizedState(false);
        }
        if (_fullScreenHeader is not null)
        {
            _fullScreenHeader.OnCloseButtonPressed += () => StopCall(true);
            _fullScreenHeader.OnFullScreenButtonPressed += RestoreWindowLayout;
            _fullScreenHeader.OnCaptureFrameButtonPressed += CaptureFrame;
            _fullScreenHeader.OnCancelCaptureFrameButtonPressed += CancelCapture;
        }
        _dragHandler?.SetEnable(true);
        if (GetComponent<BoundsControl>() is { } bounds) bounds.OnRigUpdated += () => PutRigOnWindowLayer(bounds);
    }

    // The rebuilt handles must render with the window, which may sit on a layer of its own.
    private void PutRigOnWindowLayer(BoundsControl bounds)
    {
        if (bounds.RigRoot is not { } rig) return;
        int layer = SceneObject.Layer;
        for (int i = 0; i < rig.ChildCount; i++) rig.GetChild(i).SceneObject.Layer = layer;
    }

    private IEnumerable<VideoChatHeader> Headers()
    {
        if (_header is not null) yield return _header;
        if (_fullScreenHeader is not null) yield return _fullScreenHeader;
    }

    private void CloseFromWindow()
    {
        if (_fullscreen) ToggleFullscreen();
        StopCall(true);
    }

    private void CancelCapture() => OnCancelCaptureFramePressed?.Invoke();

    private void OnCloseWindow() => StopCall(true);

    private void OnVideoStateUpdated() => RaiseStateUpdated();

    private void RaiseStateUpdated()
    {
        RefreshAspectRatio();
        _ = LocalCallState;
        OnCallStateUpdated?.Invoke();
    }

    public bool IsInRemoteCall() => _remoteVideoManager?.IsInRemoteCall() ?? false;

    public void RefreshAspectRatio()
    {
        float ratio = _remoteVideoManager?.GetRemoteVideoAspectRatio() ?? 16f / 9f;
        if (_aspectRatioFitter is not null)
        {
            _aspectRatioFitter.Mode = AspectRatioFitter.AspectMode.FitInParent;
            _aspectRatioFitter.AspectRatio = ratio;
        }
        Log.Info("[Video] Aspect ratio: " + ratio.ToString("F2", CultureInfo.InvariantCulture));
    }

    public void SetScreenCaptureLayout(VideoChatHeader.ScreenCaptureLayout layout)
    {
        foreach (var header in Headers()) header.SetScreenCaptureLayout(layout);
    }

    public void SetUsersListActive()
    {
        if (LocalCallState != CallState.NotInCall) return;
        ShowWindow();
        _header?.SetTitle(_usersListTitle);
        _header?.SetFullscreenButtonActive(false);
        SetScreenCaptureLayout(VideoChatHeader.ScreenCaptureLayout.Disabled);
        _usersList?.SetActive(true);
        _videoImage?.SceneObject.SetActive(false);
        _fullScreenContainer?.SetActive(false);
        _loadingPanel?.Hide();
    }

    /// <summary>The windowed layout before any video arrives.</summary>
    public void SetVideoWindowActive() => ShowCallLayout(false);

    private void ShowCallLayout(bool withVideo)
    {
        _header?.SetFullscreenButtonActive(true);
        SetScreenCaptureLayout(VideoChatHeader.ScreenCaptureLayout.TakeCapture);
        _videoImage?.SceneObject.SetActive(withVideo);
        _fullScreenContainer?.SetActive(false);
        _usersList?.SetActive(false);
        _loadingPanel?.Hide();
    }

    public void OnVideoChatDeclined() => StopCall(false);

    public void ShowRemoteVideoUserDisconnectedPopup(string userId) => _remoteVideoManager?.ShowRemoteVideoUserDisconnectedPopup(userId);

    private void ShowWindow()
    {
        SceneObject.SetActive(true);
        _content?.SetActive(true);
        _dragHandler?.KeepOnCanvas();
    }

    public void StartCall(SessionUser user)
    {
        ShowWindow();
        _usersList?.SetActive(false);
        _loadingPanel?.Show();
        _sessionUser = user;
        OnSessionUserChanged?.Invoke(user);
        foreach (var header in Headers()) header.SetTitle(user.UserName);
        if (_remoteVideoManager is not null)
        {
            _remoteVideoManager.VideoCallResponseReceived -= OnResponse;
            _remoteVideoManager.VideoCallInformationReceived -= OnInformation;
            _remoteVideoManager.VideoCallResponseReceived += OnResponse;
            _remoteVideoManager.VideoCallInformationReceived += OnInformation;
            _remoteVideoManager.StartVideoCall(user.ActorNumber);
        }
        StopAnswerTimer();
        _answerTimer = StartRoutine(AnswerTimer());
        OnStartCall?.Invoke(user);
        RaiseStateUpdated();
    }

    // The peer's request popup would stay open after the caller gave up, so it is told to close it.
    private IEnumerator AnswerTimer()
    {
        // Real seconds, as the callee's own time-out counts them.
        yield return new WaitForSecondsRealtime(AnswerTimeoutSeconds);
        _answerTimer = null;
        _remoteVideoManager?.SendCloseRequestPopupCommand();
        StopCall(false);
        ShowInfo(TimedOutText);
    }

    private void StopAnswerTimer()
    {
        if (_answerTimer is null) return;
        StopRoutine(_answerTimer);
        _answerTimer = null;
    }

    private void OnResponse(RemoteVideoNetworkPackage answer)
    {
        if (answer.Response != RemoteVideoResponse.Accept) StopCall(false);
        else
        {
            StopAnswerTimer();
            ShowCallLayout(true);
        }
        ShowInfo(answer.AdditionalInfo);
        RaiseStateUpdated();
    }

    private void OnInformation(RemoteVideoNetworkPackage info)
    {
        ShowInfo(info.AdditionalInfo);
        RaiseStateUpdated();
    }

    private void ShowInfo(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (_infoPopup is not null && !_infoPopup.IsDestroyed) _infoPopup.ClosePopup();
        _infoPopup = PopupManager.ExistingInstance?.CallFadePopup(new PopupSettings { MessageType = PopupManager.MessageType.warning, Message = text, ActiveTime = InfoPopupSeconds });
    }

    public void StopCall(bool notify)
    {
        StopAnswerTimer();
        if (notify && _remoteVideoManager is not null)
        {
            // The close command goes to the requested peer, which the disconnect forgets, so it goes first.
            _remoteVideoManager.SendCloseRequestPopupCommand();
            _remoteVideoManager.DisconnectRemoteVideo(true);
        }
        _sessionUser = null;
        OnSessionUserChanged?.Invoke(null);
        _videoImage?.SceneObject.SetActive(false);
        _loadingPanel?.Hide();
        _content?.SetActive(false);
        SceneObject.SetActive(false);
        RaiseStateUpdated();
    }

    private void ToggleFullscreen()
    {
        if (!_fullscreen) EnterFullscreen();
        else
        {
            RestoreWindowLayout();
            _fullScreenBackground?.SetActive(false);
            _fullscreen = false;
            _dragHandler?.SetEnable(true);
            RefreshAspectRatio();
        }
    }

    private void EnterFullscreen()
    {
        if (_videoWindow is RectTransform window)
        {
            _windowOffsetMax = window.OffsetMax;
            _windowOffsetMin = window.OffsetMin;
            window.AnchorMin = Vector2.Zero;
            window.AnchorMax = Vector2.One;
            window.OffsetMax = Vector2.Zero;
            window.OffsetMin = Vector2.Zero;
        }
        _fullscreen = true;
        _dragHandler?.SetEnable(false);
        if (_sessionUser is { Platform: PlatformState.Type.iOS } && _videoImage?.Transform is RectTransform image)
        {
            _imageOffsetMax = image.OffsetMax;
            _imageOffsetMin = image.OffsetMin;
            _imageOffsetsSaved = true;
        }
        _header?.SetMaximizedState(true);
        _fullScreenBackground?.SetActive(true);
        RefreshAspectRatio();
    }

    private void RestoreWindowLayout()
    {
        if (_videoWindow is RectTransform window)
        {
            window.AnchorMin = Vector2.One;
            window.AnchorMax = Vector2.One;
            window.OffsetMax = _windowOffsetMax;
            window.OffsetMin = _windowOffsetMin;
        }
        // Offsets never saved (not a handheld call) would collapse the image to nothing.
        if (_imageOffsetsSaved && _videoImage?.Transform is RectTransform image)
        {
            image.AnchorMin = new Vector2(0.5f, 0.5f);
            image.AnchorMax = new Vector2(0.5f, 0.5f);
            image.OffsetMax = _imageOffsetMax;
            image.OffsetMin = _imageOffsetMin;
        }
        _header?.SetMaximizedState(false);
    }

    /// <summary>A still of the received video from a handheld, mirrored about the vertical axis; other callers give nothing.</summary>
    private void CaptureFrame()
    {
        if (_sessionUser is not { Platform: PlatformState.Type.iOS } || _videoImage?.Texture is not Texture2D shown) return;
        OnCaptureFramePressedIos?.Invoke(CaptureMirrored(shown));
    }

    /// <summary>Copies the video texture, mirrors the copy into a second texture and frees the first.</summary>
    public static Texture2D CaptureMirrored(Texture2D video)
    {
        var grabbed = new Texture2D(video.Width, video.Height, video.Format, false) { Name = "Video chat grab" };
        grabbed.LoadRawTextureData(video.GetRawTextureData());
        grabbed.Apply();
        var mirrored = MirroredCopy(grabbed);
        Destroy(grabbed);
        return mirrored;
    }

    public static Texture2D MirroredCopy(Texture2D source)
    {
        int w = source.Width, h = source.Height;
        var copy = new Texture2D(w, h, source.Format, false) { Name = "Video chat capture" };
        var pixels = source.GetPixels32();
        var mirrored = new Color32[pixels.Length];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                mirrored[y * w + x] = pixels[y * w + (w - 1 - x)];
        copy.SetPixels32(mirrored);
        copy.Apply();
        return copy;
    }
}
