using System.Numerics;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Procedures.Files;
using Talven.UI.DUZ;
using DuzColor = Talven.UI.DUZ.StylableComponent.DuzColor;

namespace Talven.Procedures.Player;

/// <summary>
/// One row of the question window: a selectable answer (single or multiple choice) or a feedback row (correct,
/// wrong or missed). A click only asks the quiz for the change; the master's state sets the shown value.
/// </summary>
public class AnswerUI : Component, IPointerEnterHandler, IPointerExitHandler
{
    public enum AnswerMode
    {
        Single = 0,
        Multi = 1,
        Correct = 2,
        Wrong = 3,
        Missing = 4,
    }

    [SerializeField] internal Label? _answerText;
    [SerializeField] internal Toggle? _singleToggle;
    [SerializeField] internal Toggle? _multiToggle;
    [SerializeField] internal SceneObject? _correctAnswer;
    [SerializeField] internal SceneObject? _wrongAnswer;
    [SerializeField] internal SceneObject? _missingAnswer;
    [SerializeField] internal Button? _backgroundButton;
    [SerializeField] internal Button? _playAudioButton;
    [SerializeField] internal SceneObject? _speakOnGoing;
    [SerializeField] internal Image? _hoverMark;
    [SerializeField] internal Label? _feedbackLine;
    [SerializeField] internal DuzColor _defaultTextColor = DuzColor.LightGray;
    [SerializeField] internal DuzColor _selectedTextColor = DuzColor.Gray;
    [SerializeField] internal DuzColor _defaultIconColor = DuzColor.Gray;
    [SerializeField] internal DuzColor _selectedIconColor = DuzColor.Blue;
    [SerializeField] internal DuzColor _hoverColor = DuzColor.Black;

    private QuizAnswer? _answer;
    private LocalizedLoader? _localizedLoader;
    private AnswerMode _mode;
    private Toggle? _activeToggle;
    private QuestionWindow? _window;
    private bool _hovered;
    private CancellationTokenSource? _mySource;
    private bool _isIos;

    public QuizAnswer? Answer => _answer;

    public AnswerMode Mode => _mode;

    public Toggle? ActiveToggle => _activeToggle;

    protected override void Awake()
    {
        _singleToggle?.OnValueChanged.AddListener(OnToggleChanged);
        _multiToggle?.OnValueChanged.AddListener(OnToggleChanged);
        _playAudioButton?.OnClick.AddListener(OnPlayAudioClicked);
        _backgroundButton?.OnClick.AddListener(OnBackgroundClicked);
        if (_playAudioButton) _playAudioButton!.SceneObject.SetActive(false);
        _isIos = TalvenStateManager.GetSingleton<PlatformState>(silent: true)?.PlatformType.Value == PlatformState.Type.iOS;
        if (!_isIos) return;
        if (_singleToggle) _singleToggle!.Interactable = false;
        if (_playAudioButton) _playAudioButton!.SceneObject.SetActive(true);
    }

    public void Setup(QuizAnswer answer, AnswerMode mode, QuestionWindow window, LocalizedLoader? loader)
    {
        _answer = answer;
        _mode = mode;
        _window = window;
        _localizedLoader = loader;
        UpdateTexts();
        SceneObject.SetActive(true);
    }

    public void UpdateTexts()
    {
        if (_answerText) _answerText!.Text = _localizedLoader?.GetTextForPrefixedID(_answer?.AnswerID) ?? "";
        foreach (var mark in new[] { _singleToggle?.SceneObject, _multiToggle?.SceneObject, _correctAnswer, _wrongAnswer, _missingAnswer })
            if (mark) mark!.SetActive(false);
        _activeToggle = null;
        switch (_mode)
        {
            case AnswerMode.Single:
                _activeToggle = _singleToggle;
                break;
            case AnswerMode.Multi:
                _activeToggle = _multiToggle;
                break;
            case AnswerMode.Correct:
                _correctAnswer?.SetActive(true);
                break;
            case AnswerMode.Wrong:
                _wrongAnswer?.SetActive(true);
                break;
            case AnswerMode.Missing:
                _missingAnswer?.SetActive(true);
                break;
        }
        if (_activeToggle)
        {
            _activeToggle!.SetIsOnWithoutNotify(false);
            _activeToggle.SceneObject.SetActive(true);
        }
        if (_feedbackLine)
        {
            bool feedbackRow = _mode is AnswerMode.Correct or AnswerMode.Wrong or AnswerMode.Missing;
            _feedbackLine!.SceneObject.SetActive(feedbackRow);
            if (feedbackRow) _feedbackLine.Text = _localizedLoader?.GetTextForPrefixedID(_answer?.FeedbackID) ?? "";
        }
        UpdateColor();
    }

    public void UpdateState(bool selected)
    {
        _activeToggle?.SetIsOnWithoutNotify(selected);
        UpdateColor();
    }

    private void UpdateColor()
    {
        if (!_activeToggle) return;
        bool on = _activeToggle!.IsOn;
        var icon = StylableComponent.GetDuzColor(on ? _selectedIconColor : _defaultIconColor);
        foreach (var image in _activeToggle.GetComponentsInChildren<Image>(true)) image.Color = icon;
        if (_answerText) _answerText!.Color = StylableComponent.GetDuzColor(_hovered ? _hoverColor : on ? _selectedTextColor : _defaultTextColor);
        if (_isIos || !_hoverMark) return;
        bool show = !on && _hovered;
        _hoverMark!.SceneObject.SetActive(show);
        if (show && _activeToggle.Graphic is Image graphic) _hoverMark.Sprite = graphic.Sprite;
    }

    public void OnPointerEnter(PointerEventData eventData) => SetHovered(true);

    public void OnPointerExit(PointerEventData eventData) => SetHovered(false);

    private void SetHovered(bool hovered)
    {
        if (!_isIos && _playAudioButton) _playAudioButton!.SceneObject.SetActive(hovered);
        _hovered = hovered;
        UpdateColor();
    }

    private void OnBackgroundClicked()
    {
        if (!_isIos) SwitchToggle();
    }

    /// <summary>Flips the row's toggle, which asks the quiz for the change.</summary>
    public void SwitchToggle()
    {
        if (!_window || !_activeToggle || _mode is not (AnswerMode.Single or AnswerMode.Multi)) return;
        _activeToggle!.IsOn = !_activeToggle.IsOn;
    }

    private void OnToggleChanged(bool value)
    {
        UpdateColor();
        if (_answer is not null && _window) _window!.RequestAnswerToggle(_answer, value);
    }

    protected override void Update()
    {
        if (!_isIos || !Input.GetMouseButtonDown(0)) return;
        var point = new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        var camera = Camera.Main is { } main ? CameraUIAdapter.For(main) : null;
        if (_backgroundButton && RectTransformUtility.RectangleContainsScreenPoint(_backgroundButton!.Rect(), point, camera)) SwitchToggle();
        else if (_playAudioButton && RectTransformUtility.RectangleContainsScreenPoint(_playAudioButton!.Rect(), point, camera)) { }
        else SetHovered(false);
    }

    private void OnPlayAudioClicked()
    {
        if (_mySource is not null)
        {
            _window?.StopAudio();
            return;
        }
        var source = new CancellationTokenSource();
        _mySource = source;
        source.Token.Register(() =>
        {
            if (ReferenceEquals(_mySource, source)) _mySource = null;
            if (_speakOnGoing) _speakOnGoing!.SetActive(false);
            if (_playAudioButton && _playAudioButton!.TargetGraphic) _playAudioButton.TargetGraphic!.Enabled = true;
        });
        string? key = _answer?.AnswerID;
        if (_feedbackLine && _feedbackLine!.SceneObject.ActiveSelf && !string.IsNullOrWhiteSpace(_answer?.FeedbackID)) key = _answer!.FeedbackID;
        if (_window) _window!.PlayAudioWithId(key, source).Forget("[Quiz]", "Playing the answer's audio", userStarted: true);
        ShowSpeaking(source).Forget("[Quiz]", "Showing the answer's voice");
    }

    private async Task ShowSpeaking(CancellationTokenSource source)
    {
        while (!IsSourceCancelled(source) && this)
        {
            if (_speakOnGoing) _speakOnGoing!.SetActive(true);
            if (_playAudioButton && _playAudioButton!.TargetGraphic) _playAudioButton.TargetGraphic!.Enabled = false;
            await StartRoutine(QuestionWindow.Wait(0.01f));
        }
    }

    private static bool IsSourceCancelled(CancellationTokenSource source)
    {
        try { return source.IsCancellationRequested; }
        catch (ObjectDisposedException) { return true; }
    }
}
