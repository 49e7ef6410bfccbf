/*
 * Drives one popup's view from setup to destruction. A Call method stores the caller's close
 * handler, clears and fills the template through SetupPopup, wires buttons where the kind has
 * them, and starts an animation or progress polling. Update then applies text posted from other
 * threads and answers Return and Escape. Button presses, those keys and the end of a fade-out lead
 * to ClosePopup, which only raises OnPopupClose, so the handler decides what closing does.
 * Disabling the component destroys its object, and OnDestroy unhooks listeners and raises Gone.
 */
using System.Collections;
using System.Numerics;
using Talven.Content.Loading;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.UI.DUZ;

namespace Talven.UI.PopupSystem;

/// <summary>
/// The view of one popup: fills the template's texts, field, buttons, spinner and progress bar, scales the
/// backdrop in and out, grows with its message, turns Return into the last button (input popups), skins
/// itself bright or dark, and raises <see cref="OnPopupClose"/> when it closes.
/// </summary>
public class TalvenPopup : Component
{
    public enum TalvenPopupType
    {
        Fade = 0,
        Input = 1,
        Request = 2,
        Progress = 3,
        Custom = 4,
        Graphics = 5,
    }

    public enum ColorTheme
    {
        Bright = 0,
        Dark = 1,
    }

    public delegate void ClosePopupFunction(TalvenPopup popup);

    // Set in the template.
    public Label? HeaderText;
    public Label? MessageText;
    public Image? GraphicImage;
    public InputField? InputField;
    public List<Button> ButtonSlots = new();
    public SceneObject? Spinner;
    public SceneObject? ProgressBarHolder;
    public TalvenPopupType PopupType;
    public StylablePanel? Panel;
    public Transform? Backdrop;
    public Button? CloseButton;

    /// <summary>
    /// SetClose and CallCustomPopup assign this rather than add to it, so a handler subscribed
    /// before a Call method runs is lost; subscribe afterwards.
    /// </summary>
    public event ClosePopupFunction? OnPopupClose;

    /// <summary>Raised once when the popup's object goes, however it was closed.</summary>
    internal event Action<TalvenPopup>? Gone;

    public PopupSettings? PopupSettings { get; private set; }

    /// <summary>When true, the text field keeps only 7-bit characters.</summary>
    public bool RestrictValidCharacters;

    /// <summary>
    /// Consulted only while _returnActs is true; SetupPopupButtons fills it with the last shown
    /// button of an input popup.
    /// </summary>
    private Action? _enterAction;
    private Action? _escapeAction;
    private Action<string>? _textCallback;
    private Routine? _animation;
    /// <summary>
    /// Start size and per-frame step from SetupPopup, kept so that ClosePopupFadeAway can later
    /// shrink the popup at the pace it was set up with.
    /// </summary>
    private float _startSize;
    private float _fadeSpeed;
    private float _baseSize = 1f;
    /// <summary>
    /// Heights measured once in Awake, before a message has stretched anything; Grow computes from
    /// them, so repeated text changes do not add up.
    /// </summary>
    private float _templateHeight;
    private float _messageTemplateHeight;
    private LoadingBar? _loadingBar;
    private Action? _updateProgress;
    /// <summary>
    /// Mailbox between threads: null means nothing is waiting, and a newer text replaces one not
    /// yet shown.
    /// </summary>
    private string? _pendingMessage;
    private bool _returnActs;
    private bool _gone;
    private readonly Action<string> _onFieldChanged;
    private readonly Action _onCloseClicked;

    public TalvenPopup()
    {
        _onFieldChanged = OnFieldChanged;
        _onCloseClicked = ClosePopup;
    }

    public float GetOriginalSize => _baseSize;

    /// <summary>The icon the service resolved for this popup (not drawn).</summary>
    public Sprite? Icon { get; private set; }

    /// <summary>The backdrop's current uniform scale (what the animations change).</summary>
    public float BackdropScale => Backdrop?.LocalScale.X ?? 1f;

    public TalvenPopupType GetPopupType() => PopupType;

    public bool ReturnKeyActs => _returnActs;

    protected override void Awake()
    {
        InputField?.OnValueChanged.AddListener(_onFieldChanged);
        _templateHeight = (Transform as RectTransform)?.Rect.Height ?? 0f;
        _messageTemplateHeight = MessageText?.RectTransform?.Rect.Height ?? 0f;
        if (ProgressBarHolder is not null) _loadingBar = ProgressBarHolder.GetComponentInChildren<LoadingBar>(true);
        CloseButton?.OnClick.AddListener(_onCloseClicked);
    }

    protected override void Update()
    {
        // Taking and clearing the text in one atomic step means a message posted at the same
        // moment is either taken now or left for the next frame, not lost. An empty string still
        // counts as a message.
        var pending = Interlocked.Exchange(ref _pendingMessage, null);
        if (pending is not null) SetText(pending);
        if (_returnActs && Input.GetKeyDown(KeyCode.Return) && _enterAction is { } enter) enter();
        // Escape answers the newest popup only, as a desktop dialog's cancel does.
        if (_escapeAction is { } escape && Input.GetKeyDown(KeyCode.Escape) && PopupManager.ExistingInstance is { } popups && popups.TakesEscape(this)) escape();
    }

    /// <summary>What Escape does here: the first of two or more buttons (the cancel), a request's only button, or none.</summary>
    internal bool AnswersEscape => _escapeAction is not null && !IsDestroyed && IsActiveAndEnabled;

    /// <summary>
    /// Deactivating a popup ends it: the object is destroyed along with its blocking background, so
    /// a popup cannot be hidden this way and shown again. The check on _gone and IsDestroyed keeps
    /// a popup already being torn down from asking for destruction twice.
    /// </summary>
    protected override void OnDisable()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        if (_gone || IsDestroyed) return;
        PopupManager.ExistingInstance?.ClearBlockingBackground(this);
        Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
        InputField?.OnValueChanged.RemoveListener(_onFieldChanged);
        CloseButton?.OnClick.RemoveListener(_onCloseClicked);
        // Drops keyboard focus only if this popup's own field holds it, so the event system does
        // not keep a destroyed object selected and another field's focus is left alone.
        if (InputField is not null && EventSystem.Current is { } events && ReferenceEquals(events.CurrentSelected, InputField.SceneObject))
            events.SetSelected(null);
        _gone = true;
        Gone?.Invoke(this);
        Gone = null;
    }

    // ---- setups the service calls ----

    public void CallFadePopup(PopupSettings settings, Sprite? icon, float startSize, float fadeSpeed, ClosePopupFunction close)
    {
        PopupSettings = settings;
        Icon = icon;
        bool hasButtons = settings.Buttons is { Count: > 0 };
        // Buttons force left alignment, whatever the settings ask for. SetupPopup must come before
        // the buttons are wired, because it strips listeners and hides the slots.
        SetupPopup(startSize, fadeSpeed, hasButtons ? TextAlignment.Left : settings.TextAlignment, settings.ColorTheme, settings.Message);
        SetClose(close);
        ScaleFadePopupWithText();
        if (hasButtons) SetupPopupButtons(settings.Buttons);
        // The fade runs on its timer even when there are buttons, so the popup closes by itself if
        // none is pressed.
        StartFadeLoopRoutine(startSize, settings.ActiveTime, fadeSpeed);
    }

    public void CallRequestPopup(RequestPopupSettings settings, Sprite? icon, float startSize, float fadeSpeed, ClosePopupFunction close) =>
        SetupRequest(settings, settings.Header, null, icon, startSize, fadeSpeed, close);

    public void CallGraphicsPopup(GraphicPopupSettings settings, Sprite? icon, float startSize, float fadeSpeed, ClosePopupFunction close) =>
        SetupRequest(settings, settings.Header, settings.Graphic, icon, startSize, fadeSpeed, close);

    private void SetupRequest(PopupSettings settings, string header, Sprite? graphic, Sprite? icon, float startSize, float fadeSpeed, ClosePopupFunction close)
    {
        PopupSettings = settings;
        Icon = icon;
        SetupPopup(startSize, fadeSpeed, settings.TextAlignment, settings.ColorTheme, settings.Message);
        SetClose(close);
        if (HeaderText is not null) HeaderText.Text = header;
        if (graphic is not null && GraphicImage is not null) GraphicImage.Sprite = graphic;
        SetupPopupButtons(settings.Buttons);
        // Measured after header, picture and buttons are in place, since the layout rebuild inside
        // works from what is active at that moment.
        ScalePopupWithText();
        StartFadeInRoutine(startSize, fadeSpeed);
    }

    public void CallInputPopup(string header, string defaultMsg, Sprite? icon, float startSize, float fadeSpeed, ColorTheme colorTheme,
        List<PopupButton>? buttons, Action<string>? textCallback, ClosePopupFunction close)
    {
        Icon = icon;
        SetupPopup(startSize, fadeSpeed, TextAlignment.Center, colorTheme, null);
        // Must follow SetupPopup, which resets the flag, and precede SetupPopupButtons, which
        // reads it to bind Return and to choose what Escape does.
        _returnActs = true;
        if (HeaderText is not null) HeaderText.Text = header;
        if (InputField is not null)
        {
            InputField.Text = defaultMsg;
            EventSystem.Current?.SetSelected(InputField.SceneObject);
            InputField.ActivateInputField();
        }
        _textCallback = textCallback;
        // Reports the default text once by hand, so the caller knows the current value even if the
        // user never types.
        textCallback?.Invoke(defaultMsg);
        SetClose(close);
        SetupPopupButtons(buttons);
        StartFadeInRoutine(startSize, fadeSpeed);
    }

    /// <summary>
    /// With a countDownFrom of 1 or more the popup stays one second per number and time is not
    /// used; with 0 it stays for time seconds and shows no number.
    /// </summary>
    public void CallCountdownPopup(string message, int countDownFrom, Sprite? icon, float startSize, float time, float fadeSpeed, ColorTheme colorTheme,
        ClosePopupFunction close, bool scaleWithText = true)
    {
        Icon = icon;
        SetupPopup(startSize, fadeSpeed, TextAlignment.Center, colorTheme, message);
        SetClose(close);
        if (scaleWithText) ScaleFadePopupWithText();
        StartFadeLoopRoutine(startSize, time, fadeSpeed, countDownFrom, message);
    }

    /// <summary>
    /// Shows either a bar or a spinner: a given updateProgress callback selects the bar and is
    /// polled each frame, while null selects the spinner. No scale animation or timer starts here,
    /// so the popup stays until something closes it.
    /// </summary>
    public void CallProgressPopup(string message, float startSize, float fadeSpeed, ColorTheme colorTheme, ClosePopupFunction close,
        Action? updateProgress = null, bool scaleWithText = true)
    {
        ClearPopup();
        SetupPopup(startSize, fadeSpeed, TextAlignment.Center, colorTheme, message);
        SetClose(close);
        _updateProgress = updateProgress;
        bool bar = updateProgress is not null;
        ProgressBarHolder?.SetActive(bar);
        Spinner?.SetActive(!bar);
        if (bar) _loadingBar?.Reset();
        if (scaleWithText) ScalePopupWithText();
        // Started outside Run, so _animation does not track it: a later fade or StopFadeRoutine
        // leaves the polling running.
        if (bar) StartRoutine(ProgressRoutine());
    }

    /// <summary>
    /// Skips SetupPopup, so texts, colours and slot visibility stay as the template has them.
    /// Callbacks pair with slots by index; a slot whose callback is null or missing just closes the
    /// popup, and callbacks beyond the last slot are ignored.
    /// </summary>
    public virtual void CallCustomPopup(List<Action?> callbacks, PopupSettings? settings = null)
    {
        OnPopupClose = p => Destroy(p.SceneObject);
        for (int i = 0; i < ButtonSlots.Count; i++)
        {
            var slot = ButtonSlots[i];
            // Declared inside the loop so that each listener captures its own callback; one
            // variable shared by the loop would give every slot the last one.
            var callback = i < callbacks.Count ? callbacks[i] : null;
            slot.OnClick.AddListener(() =>
            {
                callback?.Invoke();
                ClosePopup();
            });
        }
        StartScalePopupOverTimeRoutine(0.15f);
    }

    // ---- operations ----

    public virtual void ClosePopup() => OnPopupClose?.Invoke(this);

    /// <summary>
    /// Closes later, not at once: OnPopupClose is raised one frame after the backdrop has shrunk to
    /// zero. It replaces a running animation, so a pending timed close is dropped in favour of this
    /// one.
    /// </summary>
    public void ClosePopupFadeAway() => StartFadeOutRoutine(_startSize, _fadeSpeed);

    /// <summary>
    /// Null keeps the current text but still refits the height. The refit needs a header label;
    /// without one the text changes and the size stays.
    /// </summary>
    public void SetText(string? message)
    {
        if (message is not null && MessageText is not null) MessageText.Text = message;
        ScalePopupWithText();
    }

    /// <summary>Hands the text to the main thread; the next frame shows it. Any thread may call it.</summary>
    public void ThreadSafeSetText(string message) => Interlocked.Exchange(ref _pendingMessage, message);

    public void SetProgress(float progress, string progressMessage) =>
        _loadingBar?.UpdateProgress(progress, null, progressMessage, null);

    public void RemoveTranslucency()
    {
        if (Panel is null)
        {
            Log.Warning("[Popup] Cannot remove translucency. No stylable component set on popup.");
            return;
        }
        Panel.EnableTranslucency = false;
    }

    public void StopFadeRoutine()
    {
        _animation?.Stop();
        _animation = null;
    }

    // ---- building blocks ----

    private void SetClose(ClosePopupFunction close) => OnPopupClose = close;

    protected void SetupPopup(float startSize, float fadeSpeed, TextAlignment textAlignment, ColorTheme colorTheme, string? messageText)
    {
        Log.Info("[Popup] SetupPopup " + (messageText ?? "NULL"));
        _startSize = startSize;
        _fadeSpeed = fadeSpeed;
        // Reads the popup's own scale, which the animations leave alone because they change only
        // the backdrop.
        _baseSize = Transform.LocalScale.X;
        // Clearing has to come before the message is written, or it would wipe the new text. A
        // null message therefore leaves the label empty.
        ClearPopup();
        if (messageText is not null && MessageText is not null)
        {
            MessageText.Alignment = Align(MessageText.Alignment, textAlignment);
            MessageText.Text = messageText;
        }
        SkinPopup(colorTheme);
    }

    /// <summary>Keeps the text's vertical placement and sets its horizontal one; unknown values centre.</summary>
    internal static TextAnchor Align(TextAnchor current, TextAlignment alignment)
    {
        // Anchors are numbered row by row, three to a row, so dividing by 3 gives the row. Value 5
        // is row 1; with Left the result is 1 * 3 + 0 = 3, the same row's first column.
        int row = (int)current / 3;
        int column = alignment switch { TextAlignment.Left => 0, TextAlignment.Right => 2, _ => 1 };
        return (TextAnchor)(row * 3 + column);
    }

    /// <summary>
    /// Resets the state one setup could leave to the next. RestrictValidCharacters goes back to
    /// false here, so a caller who wants it must set it after the Call method.
    /// </summary>
    protected void ClearPopup()
    {
        if (MessageText is not null) MessageText.Text = "";
        Backdrop?.SceneObject.SetActive(true);
        foreach (var slot in ButtonSlots)
        {
            slot.OnClick.RemoveAllListeners();
            slot.SceneObject.SetActive(false);
        }
        RestrictValidCharacters = false;
        _returnActs = false;
    }

    protected void SkinPopup(ColorTheme colorTheme)
    {
        // Bright changes nothing and keeps the template's own colours; it does not undo an earlier
        // dark skin.
        if (colorTheme != ColorTheme.Dark) return;
        foreach (var text in GetComponentsInChildren<StylableText>()) text.TextColor = StylableComponent.DuzColor.Gray;
        foreach (var image in GetComponentsInChildren<StylableImage>()) image.Color = StylableComponent.DuzColor.Gray;
        // Grey text reads on a dark body alone: on the template's pale one, or through a see-through one, it does not.
        if (Panel is { } panel)
        {
            panel.PanelColor = StylableComponent.DuzColor.Black;
            panel.EnableTranslucency = false;
            panel.EnableGradient = false;
        }
    }

    protected void SetupPopupButtons(List<PopupButton>? buttons)
    {
        foreach (var slot in ButtonSlots) slot.SceneObject.SetActive(false);
        // Cleared before the early return, so a popup set up without buttons does not keep an old
        // Escape answer.
        _escapeAction = null;
        if (buttons is null || Transform is not RectTransform) return;
        // Judged on the full list, including buttons that will not fit in a slot.
        bool defaults = ShouldUseDefaultButtonColors(buttons);
        int count = buttons.Count;
        if (count > ButtonSlots.Count)
        {
            // Extra buttons have nowhere to go; they are left out rather than failing the popup.
            Log.Error($"[Popup] {count} buttons for {ButtonSlots.Count} button slots; the last {count - ButtonSlots.Count} are left out.");
            count = ButtonSlots.Count;
        }
        for (int i = 0; i < count; i++)
        {
            var button = buttons[i];
            // The second test matters when buttons were cut off: with 3 buttons and 2 slots, index
            // 1 is the last one shown, and it gets the call-to-action colour and the Return key.
            bool last = i == buttons.Count - 1 || i == count - 1;
            var theme = defaults ? (last ? StylableButton.ColorTheme.CallToAction : StylableButton.ColorTheme.Standard) : button.Color;
            SetupOnePopupButton(button, ButtonSlots[i], theme);
            if (last && _returnActs) SetEnterAction(button);
        }
        // A lone button of an input popup would send the text: Escape there closes without an answer.
        if (count >= 2 || count == 1 && !_returnActs)
        {
            var dismiss = buttons[0];
            _escapeAction = () => CallButtonClosePopup(dismiss);
        }
        else if (count == 1) _escapeAction = ClosePopup;
        if (_escapeAction is not null) PopupManager.ExistingInstance?.OfferEscape(this);
    }

    protected void SetupOnePopupButton(PopupButton? button, Button slot, StylableButton.ColorTheme theme)
    {
        if (button is null) return;
        slot.SceneObject.SetActive(true);
        if (slot.GetComponentInChildren<Label>(true) is { } label) label.Text = button.Text;
        if (slot.GetComponent<StylableButton>() is { } styled) styled.ButtonColorTheme = theme;
        // Adds to the listeners already on the slot, which relies on ClearPopup having removed
        // those of an earlier setup.
        slot.OnClick.AddListener(() => CallButtonClosePopup(button));
    }

    protected void SetEnterAction(PopupButton button) => _enterAction = () => CallButtonClosePopup(button);

    protected void CallButtonClosePopup(PopupButton button)
    {
        if (button.OnClick is { } action)
        {
            // A failing button action is logged and swallowed here, so the popup still closes
            // instead of staying on screen.
            try { action(); }
            catch (Exception e) { Log.Exception(e); }
        }
        ClosePopup();
    }

    /// <summary>
    /// One button with a colour other than Standard turns the defaults off for the whole popup, and
    /// each button then uses its own. Two Standard buttons come out as Standard and CallToAction.
    /// </summary>
    protected static bool ShouldUseDefaultButtonColors(List<PopupButton>? buttons) =>
        buttons is null || buttons.TrueForAll(b => b.Color == StylableButton.ColorTheme.Standard);

    protected void ScalePopupWithText()
    {
        if (Transform is not RectTransform rt || MessageText is null || HeaderText is null) return;
        // Grow wraps the message to its current width, so pending layout has to be applied first
        // or the height would be measured against an old width.
        LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
        Grow(rt, MessageText);
    }

    protected void ScaleFadePopupWithText()
    {
        if (Transform is not RectTransform rt || MessageText is null) return;
        Grow(rt, MessageText);
    }

    private void Grow(RectTransform rt, Label message)
    {
        float width = message.RectTransform?.Rect.Width ?? 0f;
        float preferred = message.GetPreferredHeight(width);
        message.RectTransform?.SetSizeWithCurrentAnchors(Axis.Vertical, preferred);
        // Adds only what the message needs beyond its template space and never goes below the
        // template. With a popup of 200 and a message space of 40, a text of 100 gives 200 + 100 -
        // 40 = 260, while a text of 20 gives 180 and stays at 200.
        float height = MathF.Max(_templateHeight, _templateHeight + preferred - _messageTemplateHeight);
        rt.SetSizeWithCurrentAnchors(Axis.Vertical, height);
    }

    // ---- animations ----

    private void SetScale(float s)
    {
        if (Backdrop is not null) Backdrop.LocalScale = new Vector3(s, s, s);
    }

    /// <summary>
    /// Keeps one scale animation at a time; two running together would both write the backdrop's
    /// scale each frame. Stopping a fade loop also cancels the close at its end.
    /// </summary>
    private Routine Run(IEnumerator routine)
    {
        StopFadeRoutine();
        return _animation = StartRoutine(routine);
    }

    protected void StartFadeInRoutine(float startSize, float fadeSpeed) => Run(FadeIn(startSize, fadeSpeed));

    protected void StartFadeOutRoutine(float startSize, float fadeSpeed) => Run(FadeOut(startSize, fadeSpeed));

    protected void StartFadeLoopRoutine(float startSize, float stayTime, float fadeSpeed, int countDown = 0, string message = "") =>
        Run(FadeLoop(startSize, stayTime, fadeSpeed, countDown, message));

    protected void StartScalePopupOverTimeRoutine(float duration) => Run(ScaleOverTime(duration));

    /// <summary>
    /// fadeSpeed is scale per frame, not per second, and must be above zero or a start below 1
    /// never finishes. Start 0.5 with speed 0.2 goes 0.7, 0.9, then exactly 1, since 1.1 would
    /// overshoot.
    /// </summary>
    private IEnumerator FadeIn(float startSize, float fadeSpeed)
    {
        float scale = startSize;
        SetScale(scale);
        while (true)
        {
            if (scale + fadeSpeed < 1f)
            {
                scale += fadeSpeed;
                SetScale(scale);
                yield return WaitForEndOfFrame.Instance;
            }
            else
            {
                SetScale(1f);
                yield break;
            }
        }
    }

    /// <summary>
    /// Runs from full size towards startSize, then jumps to zero. Start 0.5 with speed 0.2 goes
    /// 0.8, 0.6, then 0, because 0.4 would pass the start size. As in FadeIn, a step of zero would
    /// loop without end.
    /// </summary>
    private IEnumerator FadeOut(float startSize, float fadeSpeed)
    {
        float scale = 1f;
        SetScale(scale);
        while (true)
        {
            if (startSize < scale - fadeSpeed)
            {
                scale -= fadeSpeed;
                SetScale(scale);
                yield return WaitForEndOfFrame.Instance;
            }
            else
            {
                SetScale(0f);
                // Lets the zero size be shown for a frame before the close handler runs.
                yield return WaitForEndOfFrame.Instance;
                ClosePopup();
                yield break;
            }
        }
    }

    private IEnumerator FadeLoop(float startSize, float stayTime, float fadeSpeed, int countDown, string message)
    {
        // The inner enumerator is stepped by hand, so fade-in, wait and fade-out stay one routine
        // that StopFadeRoutine can stop as a whole.
        var fadeIn = FadeIn(startSize, fadeSpeed);
        while (fadeIn.MoveNext()) yield return fadeIn.Current;
        if (countDown == 0) yield return new WaitForSecondsRealtime(stayTime);
        // A countDown of 3 shows the message followed by 3, 2 and 1, a second each in real time.
        // The number is appended directly, so any space between belongs in the message.
        for (int i = countDown; i >= 1; i--)
        {
            if (MessageText is not null) MessageText.Text = message + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            yield return new WaitForSecondsRealtime(1f);
        }
        var fadeOut = FadeOut(startSize, fadeSpeed);
        while (fadeOut.MoveNext()) yield return fadeOut.Current;
    }

    /// <summary>
    /// Timed in unscaled seconds, so it also runs while the game is paused. A duration of zero
    /// skips the loop and goes straight to full size.
    /// </summary>
    private IEnumerator ScaleOverTime(float duration)
    {
        float elapsed = 0f;
        SetScale(0f);
        while (elapsed < duration)
        {
            SetScale(Math.Clamp(elapsed / duration, 0f, 1f));
            elapsed += Time.UnscaledDeltaTime;
            yield return null;
        }
        SetScale(1f);
    }

    private IEnumerator ProgressRoutine()
    {
        while (true)
        {
            // Waiting first puts the first callback a frame after the setup, when the caller has
            // its popup in hand.
            yield return null;
            _updateProgress?.Invoke();
        }
    }

    // ---- text field ----

    private void OnFieldChanged(string text)
    {
        if (RestrictValidCharacters && InputField is not null)
        {
            var cleaned = new string(text.Where(c => c <= 127).ToArray());
            if (cleaned != text)
            {
                // Written back without a notification, since a normal assignment could call this
                // handler again. Typing "café" leaves "caf" in the field, and the callback
                // receives that cleaned text too.
                InputField.SetTextWithoutNotify(cleaned);
                text = cleaned;
            }
        }
        _textCallback?.Invoke(text);
    }
}
