using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.Tooltips;

namespace Talven.Common.VideoChat;

/// <summary>The video window's header bar: title, close, maximise or minimise, and the capture buttons.</summary>
public sealed class VideoChatHeader : Component
{
    public enum ScreenCaptureLayout
    {
        Disabled = 0,
        TakeCapture = 1,
        CancelCaptureProcess = 2,
        Capturing = 3,
    }

    public const string MaximizeTooltipText = "Maximize";
    public const string MinimizeTooltipText = "Minimize";

    [SerializeField] internal Label? _titleText;
    [SerializeField] internal Button? _closeButton;
    [SerializeField] internal Button? _fullScreenButton;
    [SerializeField] internal Image? _fullScreenButtonImage;
    [SerializeField] internal TalvenTooltipTrigger? _fullSreenButtonTooltip;
    [SerializeField] internal Button? _captureFrameButton;
    [SerializeField] internal SceneObject? _cancelCaptureFrameContainer;
    [SerializeField] internal SceneObject? _captureInProgressFrameContainer;
    [SerializeField] internal Button? _cancelCaptureFrameButton;
    [SerializeField] internal Sprite? _minimizeWindowSprite;
    [SerializeField] internal Sprite? _maximizeWindowSprite;
    [SerializeField] internal RectTransform? _buttons;

    private bool _fullscreen;
    private float _orgBtnPosition;
    private float _orgHeaderPosition;

    public event Action? OnCloseButtonPressed;
    public event Action? OnFullScreenButtonPressed;
    public event Action? OnCaptureFrameButtonPressed;
    public event Action? OnCancelCaptureFrameButtonPressed;

    public bool IsFullscreen => _fullscreen;

    protected override void Start()
    {
        _closeButton?.OnClick.AddListener(() => OnCloseButtonPressed?.Invoke());
        _fullScreenButton?.OnClick.AddListener(OnFullScreenClicked);
        _captureFrameButton?.OnClick.AddListener(() => OnCaptureFrameButtonPressed?.Invoke());
        _cancelCaptureFrameButton?.OnClick.AddListener(() => OnCancelCaptureFrameButtonPressed?.Invoke());
        SetMaximizedState(false);
        _orgBtnPosition = _buttons?.AnchoredPosition.X ?? 0f;
        _orgHeaderPosition = (_titleText?.Transform as RectTransform)?.AnchoredPosition.X ?? 0f;
    }

    private void OnFullScreenClicked()
    {
        SetInset(!_fullscreen);
        OnFullScreenButtonPressed?.Invoke();
    }

    // Full screen moves the buttons and title clear of the screen's safe-area inset; leaving puts them back.
    private void SetInset(bool fullscreen)
    {
        if (fullscreen == _fullscreen) return;
        _fullscreen = fullscreen;
        var title = _titleText?.Transform as RectTransform;
        if (_fullscreen)
        {
            float inset = Screen.SafeArea.X;
            if (_buttons is not null) _buttons.AnchoredPosition = new Vector2(_buttons.AnchoredPosition.X - inset, _buttons.AnchoredPosition.Y);
            if (title is not null) title.AnchoredPosition = new Vector2(title.AnchoredPosition.X + inset, title.AnchoredPosition.Y);
        }
        else
        {
            if (_buttons is not null) _buttons.AnchoredPosition = new Vector2(_orgBtnPosition, 0f);
            if (title is not null) title.AnchoredPosition = new Vector2(_orgHeaderPosition, 0f);
        }
    }

    /// <summary>Shows the maximised or windowed state; a window that left full screen by other means is followed.</summary>
    public void SetMaximizedState(bool maximized)
    {
        if (_fullScreenButtonImage is not null) _fullScreenButtonImage.Sprite = maximized ? _minimizeWindowSprite : _maximizeWindowSprite;
        _fullSreenButtonTooltip?.SetTooltip(maximized ? MinimizeTooltipText : MaximizeTooltipText);
        if (!maximized) SetInset(false);
    }

    public void SetTitle(string text)
    {
        if (_titleText is not null) _titleText.Text = text;
    }

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);

    public void SetScreenCaptureLayout(ScreenCaptureLayout layout)
    {
        _captureFrameButton?.SceneObject.SetActive(layout == ScreenCaptureLayout.TakeCapture);
        _cancelCaptureFrameContainer?.SetActive(layout == ScreenCaptureLayout.CancelCaptureProcess);
        _captureInProgressFrameContainer?.SetActive(layout == ScreenCaptureLayout.Capturing);
    }

    public void SetFullscreenButtonActive(bool active) => _fullScreenButton?.SceneObject.SetActive(active);
}
