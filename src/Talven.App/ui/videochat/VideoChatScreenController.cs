/*
 * Drives the window of one video call as a small state machine: StartCall shows the waiting panel,
 * sends the request through the manager and starts a timer; OnResponse then switches to the video
 * or closes, and StopCall returns to NotInCall from any state. The manager must be handed over
 * with Init before StartCall, or no request goes out and the timer ends the wait. Both headers get
 * the same titles and button layouts, so the windowed and full-screen views stay in step. Outside
 * code follows the call through the events, which carry the user, the state changes and the
 * capture requests.
 */
using System.Collections;
using System.Globalization;
using Modules.RemoteVideoSystem;
using Talven.AppState;
using Talven.Common.Multiplayer;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.PopupSystem;

namespace Talven.Common.VideoChat;

/// <summary>
/// The call window: the users list, a waiting panel while a request is unanswered, then the remote video,
/// windowed or full screen, with a still-frame capture.
/// </summary>
public sealed class VideoChatScreenController : Component, IRemoteVideoWindow
{
    public enum CallState
    {
        NotInCall = 0,
        AwaitingResponse = 1,
        /// <summary>
        /// Set for each answer other than a decline, without looking at the other user's platform.
        /// </summary>
        ActiveIosCall = 2,
    }

    public const float AnswerTimeoutSeconds = 15f;

    public VideoChatHeader? _header;
    public VideoChatHeader? _fullScreenHeader;
    public RawImage? _videoImage;
    public AspectRatioFitter? _aspectRatioFitter;
    public SceneObject? _usersList;
    public SceneObject? _loadingPanel;
    public SceneObject? _content;
    public RemoteVideoUIDragHandler? _dragHandler;

    private RemoteVideoManager? _remoteVideoManager;
    /// <summary>
    /// Set from StartCall until StopCall; CaptureFrame reads its platform to choose the capture
    /// path.
    /// </summary>
    private SessionUser? _sessionUser;
    /// <summary>
    /// Non-null only while a wait for an answer is running; StopAnswerTimer relies on that.
    /// </summary>
    private Routine? _answerTimer;
    private TalvenPopup? _infoPopup;
    private CallState _callState;
    private bool _fullscreen;

    public event Action? OnCallStateUpdated;
    public event Action<SessionUser?>? OnSessionUserChanged;
    public event Action<SessionUser>? OnStartCall;
    public event Action? OnCaptureFramePressed;
    public event Action<Texture2D>? OnCaptureFramePressedIos;
    public event Action? OnCancelCaptureFramePressed;

    public RemoteVideoManager? RemoteVideoManager => _remoteVideoManager;
    public SessionUser? SessionUser => _sessionUser;
    public CallState State => _callState;
    public bool IsFullscreen => _fullscreen;
    /// <summary>
    /// Read from the windowed header alone, which is enough because titles are written to both
    /// headers together.
    /// </summary>
    public string Title => _header?._titleText?.Text ?? "";

    /// <summary>
    /// Moves the window from one manager to another. The old manager's handlers come off first, so
    /// calling this again, even with the same manager, leaves one subscription; null only detaches.
    /// </summary>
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
        foreach (var header in Headers())
        {
            header.OnCloseButtonPressed += () => StopCall(true);
            header.OnFullScreenButtonPressed += ToggleFullscreen;
            header.OnCaptureFrameButtonPressed += CaptureFrame;
            header.OnCancelCaptureFrameButtonPressed += () => OnCancelCaptureFramePressed?.Invoke();
        }
    }

    /// <summary>
    /// Yields the headers that are assigned, so callers can loop without null checks and a window
    /// with one header still works.
    /// </summary>
    private IEnumerable<VideoChatHeader> Headers()
    {
        if (_header is not null) yield return _header;
        if (_fullScreenHeader is not null) yield return _fullScreenHeader;
    }

    private void OnCloseWindow() => StopCall(true);

    private void OnVideoStateUpdated()
    {
        RefreshAspectRatio();
        OnCallStateUpdated?.Invoke();
    }

    public bool IsInRemoteCall() => _remoteVideoManager?.IsInRemoteCall() ?? false;

    public void RefreshAspectRatio()
    {
        // Without a manager the ratio falls back to 16:9, logged as 1.78.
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

    private void SetFullscreenButtonActive(bool active)
    {
        foreach (var header in Headers()) header.SetFullscreenButtonActive(active);
    }

    private bool VideoShown => _videoImage is not null && _videoImage.SceneObject.ActiveSelf;

    private bool LoadingShown => _loadingPanel is not null && _loadingPanel.ActiveSelf;

    public void SetUsersListActive()
    {
        // A running or pending call keeps the window: opening the users list must not cover the
        // video or the waiting panel.
        if (VideoShown || LoadingShown) return;
        SceneObject.SetActive(true);
        _content?.SetActive(true);
        _usersList?.SetActive(true);
        foreach (var header in Headers()) header.SetTitle("Select user");
        SetFullscreenButtonActive(false);
        SetScreenCaptureLayout(VideoChatHeader.ScreenCaptureLayout.Disabled);
    }

    public void ShowRemoteVideoUserDisconnectedPopup(string userId) => _remoteVideoManager?.ShowRemoteVideoUserDisconnectedPopup(userId);

    /// <summary>
    /// Opens the window in its waiting form and asks the user's actor to answer. The user is stored
    /// before OnSessionUserChanged, and the state is AwaitingResponse before OnStartCall, so
    /// listeners that read the properties see the new values.
    /// </summary>
    public void StartCall(SessionUser user)
    {
        SceneObject.SetActive(true);
        _content?.SetActive(true);
        _loadingPanel?.SetActive(true);
        _usersList?.SetActive(false);
        _sessionUser = user;
        OnSessionUserChanged?.Invoke(user);
        foreach (var header in Headers()) header.SetTitle(user.UserName);
        if (_remoteVideoManager is not null)
        {
            // Removing before adding keeps a single subscription over repeated calls; otherwise a
            // second call would handle each answer twice.
            _remoteVideoManager.VideoCallResponseReceived -= OnResponse;
            _remoteVideoManager.VideoCallInformationReceived -= OnInformation;
            _remoteVideoManager.VideoCallResponseReceived += OnResponse;
            _remoteVideoManager.VideoCallInformationReceived += OnInformation;
            _remoteVideoManager.StartVideoCall(user.ActorNumber);
        }
        _callState = CallState.AwaitingResponse;
        // A timer left from an earlier request would otherwise end this one before its full 15
        // seconds.
        StopAnswerTimer();
        _answerTimer = StartRoutine(AnswerTimer());
        OnStartCall?.Invoke(user);
        RefreshAspectRatio();
        OnCallStateUpdated?.Invoke();
    }

    // The window gives up after its own time without telling the manager, which still takes a late answer.
    private IEnumerator AnswerTimer()
    {
        yield return new WaitForSeconds(AnswerTimeoutSeconds);
        // Cleared before StopCall, whose StopAnswerTimer would otherwise try to stop the routine
        // that is running it.
        _answerTimer = null;
        if (_callState == CallState.AwaitingResponse) StopCall(false);
    }

    private void StopAnswerTimer()
    {
        if (_answerTimer is null) return;
        StopRoutine(_answerTimer);
        _answerTimer = null;
    }

    /// <summary>
    /// Any answer but Decline counts as acceptance. A decline closes without notifying, since the
    /// other side ended it, and OnCallStateUpdated is then raised twice: once in StopCall and once
    /// at the end here.
    /// </summary>
    private void OnResponse(RemoteVideoNetworkPackage answer)
    {
        ShowInfo(answer.AdditionalInfo);
        if (answer.Response == RemoteVideoResponse.Decline) StopCall(false);
        else
        {
            StopAnswerTimer();
            SetFullscreenButtonActive(true);
            SetScreenCaptureLayout(VideoChatHeader.ScreenCaptureLayout.TakeCapture);
            _videoImage?.SceneObject.SetActive(true);
            _usersList?.SetActive(false);
            _loadingPanel?.SetActive(false);
            _callState = CallState.ActiveIosCall;
            // Dragging is for the windowed view only, the same rule ToggleFullscreen applies;
            // repeated here because the mode may have been changed before the answer.
            _dragHandler?.SetEnable(!_fullscreen);
        }
        RefreshAspectRatio();
        OnCallStateUpdated?.Invoke();
    }

    private void OnInformation(RemoteVideoNetworkPackage info) => ShowInfo(info.AdditionalInfo);

    /// <summary>
    /// Keeps at most one info popup of this window open by closing the previous one first. Empty
    /// text returns early and leaves an open popup alone; with no popup manager, nothing is shown
    /// and the field becomes null.
    /// </summary>
    private void ShowInfo(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (_infoPopup is not null && !_infoPopup.IsDestroyed) _infoPopup.ClosePopup();
        _infoPopup = PopupManager.ExistingInstance?.CallFadePopup(new PopupSettings { MessageType = PopupManager.MessageType.warning, Message = text, ActiveTime = 4f });
    }

    /// <summary>
    /// Ends the call and hides the window. With notify the manager is told to send the close
    /// request and disconnect, as when the user closes the window; a decline or a timeout passes
    /// false and only resets this side. The timer is stopped first so that it cannot fire into a
    /// closed window.
    /// </summary>
    public void StopCall(bool notify)
    {
        StopAnswerTimer();
        if (notify && _remoteVideoManager is not null)
        {
            _remoteVideoManager.SendCloseRequestPopupCommand();
            _remoteVideoManager.DisconnectRemoteVideo(true);
        }
        // Cleared before the event, so SessionUser already reads null when listeners run.
        _sessionUser = null;
        OnSessionUserChanged?.Invoke(null);
        _callState = CallState.NotInCall;
        _videoImage?.SceneObject.SetActive(false);
        _loadingPanel?.SetActive(false);
        _content?.SetActive(false);
        SceneObject.SetActive(false);
        RefreshAspectRatio();
        OnCallStateUpdated?.Invoke();
    }

    private void ToggleFullscreen()
    {
        _fullscreen = !_fullscreen;
        foreach (var header in Headers()) header.SetMaximizedState(_fullscreen);
        _dragHandler?.SetEnable(!_fullscreen);
    }

    /// <summary>A still of the received video; from a handheld it is mirrored about the vertical axis first.</summary>
    private void CaptureFrame()
    {
        // The mirrored path needs both an iOS user and a Texture2D on the image; in any other case
        // the plain event is raised and its listeners have to supply the frame.
        if (_sessionUser is { Platform: PlatformState.Type.iOS } && _videoImage?.Texture is Texture2D shown)
        {
            OnCaptureFramePressedIos?.Invoke(MirroredCopy(shown));
            return;
        }
        OnCaptureFramePressed?.Invoke();
    }

    /// <summary>
    /// Builds a new texture and leaves the source as it was. Pixels lie row by row at y * w + x,
    /// and each row is read backwards: with a width of 4, target column 0 takes source column 3 and
    /// column 1 takes column 2.
    /// </summary>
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
