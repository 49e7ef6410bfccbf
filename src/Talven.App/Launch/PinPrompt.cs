/*
 * Shows the state of a training code and passes the user's input on. A full code goes from the
 * input handler through SendPinForm to the PinStateHolder's handler, and the answer comes back as
 * changes of the holder's status and response, each with its own callback here. A refused code
 * starts the error sequence, which Update plays out; an accepted one looks up the space and shows
 * its card, from which JoinPreviewSpace asks the handler to join. Closing the window resets the
 * holder, so that an old answer does not live on.
 */
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.UI.PopupSystem;

namespace Talven.Launch;

/// <summary>
/// The lobby window for a training code: six cells, an instruction and an error line, a spinner while the
/// backend answers, and the training space's card with Start once the code is accepted.
/// </summary>
public class PinPrompt : SpacePreview
{
    public const string DefaultTrainingTitle = "Training Space";
    public const string WrongWorkspaceMessage = "Could not find training program. \nEnsure you're in the correct workspace and try again.";
    public const int ExpiredStatus = 410;
    public const int TooManyGuessesStatus = 429;
    /// <summary>
    /// Searched for in the server's error text character by character, so other wording there makes
    /// the prompt fall back to _pinTooManyMsg.
    /// </summary>
    private const string TooManyGuessesPrefix = "Too many PIN attempts - try again in ";
    /// <summary>
    /// Has to match a clip of _inputFormAnimation. Without one the shake is skipped and the error
    /// text still shows.
    /// </summary>
    public const string WrongPinClip = "WrongPinAnimation";

    /// <summary>
    /// Seconds for the whole error sequence, shared by the cells' outline fade and the text
    /// timeline in Update.
    /// </summary>
    [SerializeField] internal float _errorFadeDuration = 5f;
    [SerializeField] internal string _pinNotFoundMsg = "Invalid - Please double-check your entry code";
    [SerializeField] internal string _pinGoneMsg = "Expired - You need a fresh code";
    [SerializeField] internal string _pinTooManyMsg = "Too many PIN attempts - try again later.";
    [SerializeField] internal Button? _mainCloseButton;
    [SerializeField] internal Button? _closeImmediateButton;
    [SerializeField] internal Button? _closePreviewImmediateButton;
    [SerializeField] internal PinInputFieldHandler? _inputFieldHandler;
    [SerializeField] internal Label? _instructionText;
    [SerializeField] internal Label? _wrongPinText;
    [SerializeField] internal CanvasGroup? _inputFormCanvasGroup;
    [SerializeField] internal Animation? _inputFormAnimation;
    [SerializeField] internal float _errorShakeAnimationSpeed = 1.5f;
    [SerializeField] internal SceneObject? _loadingSpinner;
    [SerializeField] internal float _iphoneOffsetY = 450f;
    [SerializeField] internal float _ipadPromptOffsetY = 650f;
    [SerializeField] internal float _ipadPreviewOffsetY = 150f;
    [SerializeField] internal VrKeyboardState? _keyboardState;
    [SerializeField] internal PinStateHolder? _pinState;
    [SerializeField] internal TalvenPopup? _wrongWorkspacePopup;
    // Seconds into the wrong-code text timeline; below zero while none runs.
    private float _errorTimeline = -1f;

    public event Action? PinPromptClosed;

    public bool CanBeClosed { get; private set; }

    /// <summary>The last lookup of an accepted code's space, for tests and scripted runs.</summary>
    public Task? LastPreview { get; private set; }

    protected override async Task StartUp()
    {
        if (_inputFieldHandler) _inputFieldHandler!.OnLastCharEntered += SendPinForm;
        _loadingSpinner?.SetActive(false);
        // Wired before the awaits below, so the buttons already respond while the state holders
        // are still on their way.
        SetButtonCallbacks();
        await base.StartUp();
        _pinState = await TalvenStateManager.GetSingletonAsync<PinStateHolder>(this);
        // The window may be gone by the time the holder arrives; it must not subscribe then.
        if (!this) return;
        TalvenStateManager.Subscribe(this, OnPinResponseStatusChanged, _pinState.PinResponseStatus);
        TalvenStateManager.Subscribe(this, OnPinResponseChanged, _pinState.PinResponse);
        var platform = await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
        if (platform.IsVR.Value) _keyboardState = await TalvenStateManager.GetSingletonAsync<VrKeyboardState>(this);
        if (this) ApplyVerticalOffset(platform);
    }

    // Phones and tablets place the form where their keyboard leaves it in view.
    public void ApplyVerticalOffset(PlatformState platform)
    {
        var form = _inputFormCanvasGroup?.Transform as RectTransform;
        if (platform.IsIphone.Value && form is not null) form.AnchoredPosition = form.AnchoredPosition with { Y = _iphoneOffsetY };
        else if (platform.IsIpad.Value)
        {
            if (form is not null) form.AnchoredPosition = form.AnchoredPosition with { Y = _ipadPromptOffsetY };
            if (_previewParent?.Transform is RectTransform card) card.AnchoredPosition = card.AnchoredPosition with { Y = _ipadPreviewOffsetY };
        }
    }

    public void HideVrKeyboard() => _keyboardState?.CurrentFocus.Set(null);

    protected override void OnDisable() => HideVrKeyboard();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_inputFieldHandler) _inputFieldHandler!.OnLastCharEntered -= SendPinForm;
        RemoveButtonCallbacks();
    }

    public override void SetButtonCallbacks()
    {
        base.SetButtonCallbacks();
        _mainCloseButton?.OnClick.AddListener(() => SetClosePopupActive(true));
        _closeImmediateButton?.OnClick.AddListener(() => CloseWithoutLaunch("User"));
        _closePreviewImmediateButton?.OnClick.AddListener(() => CloseWithoutLaunch("Portal"));
    }

    public override void RemoveButtonCallbacks()
    {
        base.RemoveButtonCallbacks();
        // The handlers are lambdas that nothing keeps a reference to, so they cannot be removed
        // singly. This takes other listeners off the button as well.
        _mainCloseButton?.OnClick.RemoveAllListeners();
        _closeImmediateButton?.OnClick.RemoveAllListeners();
        _closePreviewImmediateButton?.OnClick.RemoveAllListeners();
    }

    private void CloseWithoutLaunch(string caller)
    {
        OnCloseButtonPressed();
        SendAnalytics("ClosedLMSPromptWithoutLaunch", caller);
    }

    private static void SendAnalytics(string name, string caller) => _ = new CustomAnalyticsEvent(name,
        new Dictionary<string, object?> { ["CallMode"] = new Dictionary<string, object?> { ["InitializedBy"] = caller } });

    public void ShownPinPrompt(bool canBeClosed, bool showClosePanel)
    {
        CanBeClosed = canBeClosed;
        SendAnalytics("CalledLMSPrompt", showClosePanel ? "Portal" : "User");
        // Two pairs of buttons, one button of each pair for the form and one for the card. If
        // closing is allowed, showClosePanel picks the pair: true shows the main and preview close
        // buttons, false the two immediate ones. If it is not allowed, all four are hidden.
        _mainCloseButton?.SceneObject.SetActive(canBeClosed && showClosePanel);
        _previewCloseButton?.SceneObject.SetActive(canBeClosed && showClosePanel);
        _closeImmediateButton?.SceneObject.SetActive(canBeClosed && !showClosePanel);
        _closePreviewImmediateButton?.SceneObject.SetActive(canBeClosed && !showClosePanel);
        _inputFieldHandler?.SelectPinChar(0);
        _inputFieldHandler?._hiddenInputField?.ActivateInputField();
    }

    /// <summary>Closes the prompt when the caller allows it.</summary>
    public void Close()
    {
        // Closing is refused until ShownPinPrompt has allowed it. The button handlers do not ask,
        // which is why that method hides them.
        if (CanBeClosed) OnCloseButtonPressed();
    }

    private void SendPinForm()
    {
        // The code is sent with its hyphen, as in "AB-1234".
        if (_inputFieldHandler is { } input) _pinState?.CallbackHandler?.SendPin(input.GetPin(true));
    }

    private void OnPinResponseStatusChanged()
    {
        var status = _pinState!.PinResponseStatus.Value;
        bool waiting = status == PinResponseStatus.WaitingForResponse;
        _loadingSpinner?.SetActive(waiting);
        // The form is dimmed, not deactivated: deactivating the input handler would make its
        // OnEnable clear the typed code on return.
        SetCanvasGroupAlpha(waiting ? 0.05f : 1f);
        if (status == PinResponseStatus.ReceivedInvalidResponse)
        {
            StartWrongPinAnimation();
            return;
        }
        // A new code on its way freezes the last one's fades; the answer decides what follows.
        _errorTimeline = -1f;
        _inputFieldHandler?.StopOutlineFades();
        // While waiting, the frozen colours stay as they are. Only Idle or an accepted code goes
        // on to wipe the traces of the last error.
        if (waiting) return;
        ResetTextColor();
        _inputFieldHandler?.ResetPinInputCharOutlineColors();
    }

    private void SetCanvasGroupAlpha(float alpha)
    {
        if (_inputFormCanvasGroup is { } group && group.Alpha != alpha) group.Alpha = alpha;
    }

    private void StartWrongPinAnimation()
    {
        // Without an animation or its clip the rest of the error sequence still runs.
        if (_inputFormAnimation?[WrongPinClip] is { } shake)
        {
            shake.Speed = _errorShakeAnimationSpeed;
            _inputFormAnimation.Play(WrongPinClip);
        }
        // With no error held, the label keeps its last text. For a 429 the text is cut from where
        // the prefix starts: "Busy: Too many PIN attempts - try again in 30 s" loses its first six
        // characters.
        if (_pinState!.PinResponseError.Value is { } error && _wrongPinText)
            _wrongPinText!.Text = (int)error.StatusCode switch
            {
                ExpiredStatus => _pinGoneMsg,
                // The server holds back further guesses for a while: another code typed now would fail the same way.
                // The server's own refusal (after the reason phrase) says when it takes the next code; any other 429 gets the plain text.
                TooManyGuessesStatus => error.ErrorText.IndexOf(TooManyGuessesPrefix, StringComparison.Ordinal) is var at and >= 0 ? error.ErrorText[at..] : _pinTooManyMsg,
                _ => _pinNotFoundMsg,
            };
        // Empties the cells for the next try and takes the input back, which a full code had
        // released. ClearPin leaves the outlines alone, so the fade is started separately.
        _inputFieldHandler?.ClearPin(true);
        _inputFieldHandler?.SelectPinChar(0);
        _inputFieldHandler?.ActivateInputFieldOutline(_errorFadeDuration);
        SetAlpha(_instructionText, 0f);
        SetAlpha(_wrongPinText, 1f);
        // Zero starts the text timeline; Update does nothing while it is negative.
        _errorTimeline = 0f;
    }

    // The error line stays for 60 % of the duration, fades over 30 %, then the instruction comes back over 10 %.
    protected override void Update()
    {
        if (_errorTimeline < 0f) return;
        _errorTimeline += Time.DeltaTime;
        float d = _errorFadeDuration;
        float t = _errorTimeline;
        // With a duration of 5 s the error line is full until 3 s, at half alpha at 3.75 s and
        // gone at 4.5 s. The instruction then returns, half visible at 4.75 s.
        if (t >= 0.6f * d) SetAlpha(_wrongPinText, Math.Clamp(1f - (t - 0.6f * d) / (0.3f * d), 0f, 1f));
        if (t >= 0.9f * d) SetAlpha(_instructionText, Math.Clamp((t - 0.9f * d) / (0.1f * d), 0f, 1f));
        // Ends the run only after both alphas are set. The clamps bring them to exactly 0 and 1
        // even if a long frame jumps past the end.
        if (t >= d) _errorTimeline = -1f;
    }

    private static void SetAlpha(Label? label, float alpha)
    {
        if (!label) return;
        var c = label!.Color;
        label.Color = new Color(c.R, c.G, c.B, alpha);
    }

    private void ResetTextColor()
    {
        // Needed when the timeline was cut short, which can leave either line half faded.
        if (_instructionText is { } instruction && instruction.Color.A < 1f) SetAlpha(instruction, 1f);
        if (_wrongPinText is { } wrong && wrong.Color.A > 0f) SetAlpha(wrong, 0f);
    }

    private void OnPinResponseChanged()
    {
        var answer = _pinState!.PinResponse.Value;
        // A null response comes from a reset or a refused code, and either way the card must go.
        if (answer is null)
        {
            HideSpacePreview();
            return;
        }
        // The status is checked as well, so a response alone does not open the card.
        if (_pinState.PinResponseStatus.Value == PinResponseStatus.ReceivedValidResponse) LastPreview = HandleValidPinResponseReceived(answer);
    }

    private async Task HandleValidPinResponseReceived(Talven.Backend.Records.PinResponse answer)
    {
        SpacePreviewInfo? preview = null;
        try
        {
            // A failed lookup is only logged and leaves the preview null, which leads to the
            // wrong-workspace popup below instead of the card.
            preview = await GetSpacePreviewInfo(answer.SpaceId ?? "", "");
        }
        catch (Exception e) when (e is SpacePreviewUnavailableException or HttpRequestException or InvalidOperationException)
        {
            Log.Warning("[PinPrompt] No preview of the training space: " + e.Message);
        }
        if (!this) return;
        if (preview is not null)
            ShowSpacePreview(preview.Sprite ?? _fallbackThumbnail, string.IsNullOrEmpty(preview.Title) ? DefaultTrainingTitle : preview.Title!);
        else
            CallWrongWorkspacePopup();
        // Clears the code after either outcome, but without activating the input again, so the
        // keyboard does not come back over the card or popup.
        _inputFieldHandler?.ClearPin(false);
        HideVrKeyboard();
    }

    private void CallWrongWorkspacePopup()
    {
        // The last popup is closed first, so repeated failures do not stack up. With no popup
        // manager the field becomes null and nothing is shown.
        if (_wrongWorkspacePopup is not null && !_wrongWorkspacePopup.IsDestroyed) _wrongWorkspacePopup.ClosePopup();
        _wrongWorkspacePopup = PopupManager.ExistingInstance?.CallFadePopup(new PopupSettings
        {
            Message = WrongWorkspaceMessage, MessageType = PopupManager.MessageType.error, ActiveTime = 10f,
        });
    }

    public override async Task<bool> JoinPreviewSpace()
    {
        bool started = await base.JoinPreviewSpace();
        // Runs whatever the base call returned. The result is that of the base call alone; the
        // join goes on by itself and does not report back here.
        _pinState?.CallbackHandler?.JoinSpaceFromPinResponse();
        return started;
    }

    public override void OnCloseButtonPressed()
    {
        base.OnCloseButtonPressed();
        ResetPinStates();
    }

    private void ResetPinStates()
    {
        if (_pinState is not { } state) return;
        // The response goes first, which hides the card, then Idle restores the form. The error is
        // left in place: this class reads it only on a refused code, when PinManager has set it
        // anew.
        state.PinResponse.Set(null);
        state.PinResponseStatus.Set(PinResponseStatus.Idle);
    }

    public override void ClosePreview()
    {
        base.ClosePreview();
        // Raised after the base has closed the preview, so listeners find that work done.
        PinPromptClosed?.Invoke();
    }
}
