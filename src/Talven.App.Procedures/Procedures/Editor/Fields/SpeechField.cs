/*
 * Binds one speech key to a text input, language flags and an audio preview inside an inspector
 * row. SetTracker rebinds the row, dropping the former binding's subscriptions before it takes the
 * new tracker, viewer and player. Committed text passes through OnGuidanceSubmitted to the
 * window's undo stack, while a change of locale or active language comes back through
 * UpdateGuidanceDisplay. Audio requests go through RefreshAudioFile, where a newer request cancels
 * the older one by way of the shared _lastPlayTokenSource. SetupCallbacks attaches the widget
 * listeners and OnDestroy removes them.
 */
using System.Collections;
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Foundation.UILayout;
using Talven.Lobby;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;
using Talven.UI.PopupSystem;

namespace Talven.Procedures.Editor;

/// <summary>
/// Edits the guidance text of one speech key in the language being edited, marks the languages that have it,
/// previews its speech audio and regenerates that audio by text-to-speech on demand.
/// </summary>
public class SpeechField : Component
{
    private const int MaxSpeechLenght = 1200;
    private const string MiscTabFrameID = "PROCEDURE";

    [SerializeField] internal InputField? _voiceText;
    [SerializeField] internal MicroAudioPlayer? _audioPlayer;
    [SerializeField] internal FlagTabHolder? _flagTabHolder;
    [SerializeField] internal Button? _languagePlusButton;
    [SerializeField] internal Button? _refreshButton;

    /// <summary>
    /// Belongs to the newest refresh. It is cancelled when another refresh starts or the component
    /// is destroyed, and compared by reference to tell whether a finishing refresh is still the
    /// newest.
    /// </summary>
    private CancellationTokenSource? _lastPlayTokenSource;
    private ProcedurePlayer? _player;
    private ProcedureViewer? _viewer;
    private TypeInstanceTracker? _tracker;
    private string? _speechKey;
    private int _languageCount;
    private int _translatedCount;
    private JsonWindow? _procedureWindow;
    private CanvasGroup? _audioCanvasGroup;
    private Routine? _refreshAnimRoutine;
    /// <summary>
    /// Degrees per second of the spinning refresh icon.
    /// </summary>
    private float _updateSpeed = 360f;

    public InputField? VoiceText => _voiceText;

    public MicroAudioPlayer? AudioPlayer => _audioPlayer;

    public string? SpeechKey
    {
        get => _speechKey;
        set => _speechKey = value;
    }

    /// <summary>The refresh running now, for callers that wait for it.</summary>
    public Task LastRefresh { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// Nothing here removes earlier listeners, so call it once per instance.
    /// </summary>
    public void SetupCallbacks()
    {
        if (_voiceText is not null)
        {
            _voiceText.CharacterLimit = MaxSpeechLenght;
            // Ending the edit and losing the focus share one handler; its comparison with the
            // stored text keeps the second event of the same edit from recording again.
            _voiceText.OnEndEdit.AddListener(OnGuidanceSubmitted);
            _voiceText.OnDeselected.AddListener(OnGuidanceSubmitted);
        }
        _languagePlusButton?.OnClick.AddListener(OnAddNewLanguageClicked);
        _refreshButton?.OnClick.AddListener(OnRefreshPressed);
    }

    protected override void OnDestroy()
    {
        _voiceText?.OnEndEdit.RemoveListener(OnGuidanceSubmitted);
        _voiceText?.OnDeselected.RemoveListener(OnGuidanceSubmitted);
        _languagePlusButton?.OnClick.RemoveListener(OnAddNewLanguageClicked);
        _refreshButton?.OnClick.RemoveListener(OnRefreshPressed);
        TalvenStateManager.ClearAllSubscriptions(this);
        if (_flagTabHolder is not null) _flagTabHolder.OnLocaleChanged -= OnLocaleChanged;
        // A refresh still awaiting its audio finds its source cancelled, so it neither opens an
        // error popup nor sets a path on the player.
        _lastPlayTokenSource?.Cancel();
    }

    protected override void OnDisable() => _voiceText?.MoveTextStartTalven();

    public void ConnectToAudioPlayer()
    {
        if (_audioPlayer is null) return;
        // Removing before adding leaves one subscription however often this is called.
        _audioPlayer.OnRefreshFileSource -= RefreshAudioFile;
        _audioPlayer.OnRefreshFileSource += RefreshAudioFile;
    }

    public void DisConnectFromAudioPlayer()
    {
        if (_audioPlayer is not null) _audioPlayer.OnRefreshFileSource -= RefreshAudioFile;
    }

    /// <summary>
    /// Viewer and player are read from DropdownContext at this moment, so the context must be in
    /// place before the call.
    /// </summary>
    public void SetTracker(TypeInstanceTracker tracker, string? speechKey)
    {
        // A reused row would otherwise still react to the active language of the player it was
        // bound to before.
        TalvenStateManager.ClearAllSubscriptions(this);
        _tracker = tracker;
        _procedureWindow = tracker.Window;
        _viewer = DropdownContext.Viewer;
        _player = DropdownContext.Player;
        _speechKey = speechKey;
        var attributes = tracker.CustomAttributes;
        if (_audioPlayer is not null)
        {
            _audioPlayer.SceneObject.SetActive(!attributes.HidePlayback);
            _audioCanvasGroup = _audioPlayer.GetComponent<CanvasGroup>();
        }
        if (_voiceText?.Placeholder is Label placeholder && attributes.InputPlaceHolderText is { } text) placeholder.Text = text;
        if (_flagTabHolder is not null && _player is not null)
        {
            // The handler is off while Setup runs, so a locale change raised there cannot redraw a
            // half-bound row, and a rebind does not subscribe twice.
            _flagTabHolder.OnLocaleChanged -= OnLocaleChanged;
            _flagTabHolder.Setup(_player, false);
            var bundles = _player.LocalizedLoader?.AllBundles ?? new List<LocalizedBundle>();
            // One bundle is left out of the count: four bundles give three languages.
            _languageCount = bundles.Count - 1;
            var translated = new HashSet<string>(StringComparer.Ordinal);
            // A null or empty key leaves the set empty, so the translated count is 0 and no
            // language is marked.
            if (!string.IsNullOrEmpty(speechKey))
                foreach (var bundle in bundles)
                    if (bundle.LanguageData?.HasTextForKey(speechKey) == true) translated.Add(bundle.Name);
            _translatedCount = translated.Count;
            _translatedLanguages = translated;
            _flagTabHolder.UpdateVariantIndicators(translated);
            _flagTabHolder.OnLocaleChanged += OnLocaleChanged;
        }
        if (_player is not null) TalvenStateManager.Subscribe(this, OnActiveLanguageChanged, _player.State.ActiveLanguage);
        // Binding only previews a file that is already on disk; generating one is left to
        // RefreshAudioFile.
        if (TryToGetExistingAudioPath() is { } existing) PreviewAudioPath(existing);
        // Runs last because it reads the locale from the flag tabs set up above.
        UpdateGuidanceDisplay();
    }

    /// <summary>A row about to be reused commits the text still being typed.</summary>
    public void PreSetUnused()
    {
        // Has to run before SetTracker binds the next key, because the submit handler writes to
        // whatever key, locale and tracker are bound now.
        if (_voiceText is { IsFocused: true }) OnGuidanceSubmitted(_voiceText.Text);
    }

    public (int Translated, int Languages) GetTranslatedCount() => (_translatedCount, _languageCount);

    private HashSet<string> _translatedLanguages = new(StringComparer.Ordinal);

    /// <summary>The languages that have the bound key's text.</summary>
    internal IReadOnlySet<string> TranslatedLanguages => _translatedLanguages;

    /// <summary>The player whose languages the field shows, once bound.</summary>
    internal ProcedurePlayer? Player => _player;

    /// <summary>
    /// The flag tabs win over the player's active language, which counts only when there is no tab
    /// holder. A holder whose locale is null therefore gives null and does not fall back.
    /// </summary>
    public string? GetLocale() => _flagTabHolder is not null ? _flagTabHolder.Locale : _player?.State.ActiveLanguage.Value;

    /// <summary>
    /// Looked up again on each access, so it follows the selected locale. Code that awaits must
    /// hold the result in a local to stay with one language.
    /// </summary>
    private ProcedureLanguageData? LanguageData => _viewer?.State.GetLanguageDataFromLocale(GetLocale());

    public string? TryToGetExistingAudioPath()
    {
        // The language data can name a path for a key before any audio exists there, hence the
        // check on disk below.
        if (string.IsNullOrEmpty(_speechKey) || LanguageData is not { } data) return null;
        string path = data.GetVoicePathForKey(_speechKey);
        return File.Exists(path) ? path : null;
    }

    /// <summary>
    /// The false takes the place where a refresh reports whether the audio changed.
    /// </summary>
    public void PreviewAudioPath(string? path) => _audioPlayer?.SetAudioToPath(path, false);

    /// <summary>The visible text of a key in a language (the active one by default); null without a player or language data.</summary>
    public static string? GetTextForKey(ProcedurePlayer? player, string key, string? language = null)
    {
        if (player is null)
        {
            Log.Error("[Editor] NULL PLayer");
            return null;
        }
        language ??= player.State.ActiveLanguage.Value;
        if (language is null) return null;
        var viewer = DropdownContext.Viewer;
        if (viewer?.State.GetLanguageDataFromLocale(language) is not { } data) return null;
        // Texts are stored as markup; callers get the visible form, which is also what
        // OnGuidanceSubmitted compares.
        return ProcedureLanguageData.XMLToVisualText(data.GetXMLTextForKey(key));
    }

    public VoiceGuidancePlayer? GetVoiceGuidance() => _player?.VoiceGuidancePlayer;

    public void OnActiveLanguageChanged() => UpdateGuidanceDisplay();

    public void OnLocaleChanged(string? language) => UpdateGuidanceDisplay();

    /// <summary>
    /// The key decides the state: null hides the input, an empty key or a missing language shows it
    /// blank and locked, and any other key shows its text for editing.
    /// </summary>
    public void UpdateGuidanceDisplay()
    {
        if (_voiceText is null) return;
        if (_speechKey is null)
        {
            _voiceText.SceneObject.SetActive(false);
            Show(false, "");
            return;
        }
        _voiceText.SceneObject.SetActive(true);
        string? language = _speechKey.Length == 0 ? null : GetLocale();
        if (language is null)
        {
            Show(false, "");
            return;
        }
        // Backslashes are escaped for display and unescaped again on submit and refresh. The two
        // steps must stay paired, or text nobody touched would look like an edit.
        Show(true, InputLimiter.EscapeAllBackslashes(GetTextForKey(_player, _speechKey, language)) ?? "");
    }

    /// <summary>
    /// Callers must have checked _voiceText for null.
    /// </summary>
    private void Show(bool interactable, string text)
    {
        _voiceText!.Interactable = interactable;
        // Text being typed is not overwritten by a language change or a redraw; only the
        // interactable flag changes while the input has focus.
        if (!_voiceText.IsFocused) _voiceText.SetTextWithoutNotify(text);
    }

    public void OnGuidanceSubmitted(string text)
    {
        if (string.IsNullOrEmpty(_speechKey) || GetLocale() is not { } language) return;
        string newText = InputLimiter.UnescapeBackslashes(text) ?? "";
        if (LanguageData is not { } data) return;
        string oldText = ProcedureLanguageData.XMLToVisualText(data.GetXMLTextForKey(_speechKey));
        // Comparing the visible forms keeps an edit without effect out of the undo history.
        if (newText == oldText) return;
        // The record outlives this binding. The local keeps its lookup on the viewer used now,
        // even after the row has been rebound to another tracker.
        var viewer = _viewer;
        var record = new ChangeGuidanceRecord(_tracker, language, _speechKey, oldText, newText, code => viewer?.State.GetLanguageDataFromLocale(code));
        _procedureWindow?.UndoStack?.RecordAndPerformAction(record, false);
    }

    /// <summary>
    /// Adds no language itself: it opens the frame that holds the language list and selects that
    /// list there.
    /// </summary>
    public void OnAddNewLanguageClicked()
    {
        if (_procedureWindow?.ActivateFrameByName(MiscTabFrameID) is not { } frame) return;
        frame.RootTracker?.CalcDisplayHeightRecursive();
        if (frame.TryGetTrackerFromAddress(new[] { "Languages" }, out var languages, out _, true, false) && languages is not null)
            _procedureWindow.Manager.CurrentlySelectedItem = languages;
    }

    /// <summary>
    /// Storing the task before returning it lets a caller wait on LastRefresh even when the audio
    /// player's event started the refresh.
    /// </summary>
    public Task RefreshAudioFile(bool force) => LastRefresh = DoRefreshAudioFile(force);

    private async Task DoRefreshAudioFile(bool force)
    {
        // Comes before the key check, so even a call that returns early stops the running refresh.
        // That one then still counts as the latest and ends its own spin.
        _lastPlayTokenSource?.Cancel();
        if (string.IsNullOrEmpty(_speechKey) || LanguageData is not { } data) return;
        var source = new CancellationTokenSource();
        _lastPlayTokenSource = source;
        // Voices what the input shows now, including typing not yet submitted, and reads it before
        // the first await so later edits do not mix in.
        string markup = data.VisualTextToXML(InputLimiter.UnescapeBackslashes(_voiceText?.Text));
        StartRefresh();
        (string? Path, bool Changed, string? Error) result;
        try
        {
            result = await data.UpdateAndGetAudioPath(_speechKey, markup, source, force);
        }
        catch (Exception e)
        {
            // A failure becomes a result without a path, so the code below still runs and frees
            // the button.
            Log.Exception(e);
            result = (null, false, e.Message);
        }
        // Only the latest refresh ends the spin: an older one's end must not free the button while a newer one runs.
        if (ReferenceEquals(_lastPlayTokenSource, source)) StopRefresh();
        // A cancelled refresh stays silent: the missing path is then expected, and a newer refresh
        // may already own the player.
        if (result.Path is null && !source.IsCancellationRequested) ShowGenerationError(result.Error);
        if (!source.IsCancellationRequested) _audioPlayer?.SetAudioToPath(result.Path, result.Changed);
    }

    public void OnRefreshPressed() => RefreshAndPlay().Forget("[SpeechField]", "Refreshing the speech audio", userStarted: true);

    private async Task RefreshAndPlay()
    {
        // Playback waits for the forced regeneration, so it does not start on the audio being
        // replaced.
        await RefreshAudioFile(true);
        if (_audioPlayer is not null) await _audioPlayer.DoPlay();
    }

    public static string GenerationErrorText(string? error)
    {
        string reason = error ?? "Unknown";
        // Only the joined word counts, in any case: "Request Timeout" gives the first message,
        // "timed out" the second with the reason quoted. A null error is quoted as "Unknown".
        return reason.ToLowerInvariant().Contains("timeout", StringComparison.Ordinal)
            ? "The speech audio took too long to generate.\nMaybe make the text shorter, or use another voice."
            : "Could not generate the speech audio for reason:\"" + reason + "\"\nTry using a different voice.";
    }

    private static void ShowGenerationError(string? error) =>
        PopupManager.ExistingInstance?.CallRequestPopup(new RequestPopupSettings
        {
            Header = "Could not generate audio",
            Message = GenerationErrorText(error),
            MessageType = PopupManager.MessageType.error,
            Buttons = new List<PopupButton> { new("Ok") },
        });

    /// <summary>
    /// Follows the icon's animation, so it stays false during a refresh when there is no refresh
    /// button.
    /// </summary>
    public bool IsRefreshing => _refreshAnimRoutine is not null;

    private void StartRefresh()
    {
        if (_audioCanvasGroup is not null)
        {
            _audioCanvasGroup.Interactable = false;
            _audioCanvasGroup.Alpha = 0.5f;
        }
        if (_refreshButton is null) return;
        _refreshButton.Interactable = false;
        // When one refresh overtakes another, the former spin is still running; two routines would
        // both turn the icon.
        StopRoutine(_refreshAnimRoutine);
        _refreshAnimRoutine = StartRoutine(AnimateRefresh());
    }

    private void StopRefresh()
    {
        StopRoutine(_refreshAnimRoutine);
        _refreshAnimRoutine = null;
        // The spin can stop at any angle, so the icon is turned upright again.
        if (_refreshButton?.TargetGraphic is { } graphic) graphic.Transform.LocalRotation = Quaternion.Identity;
        if (_refreshButton is not null) _refreshButton.Interactable = true;
        if (_audioCanvasGroup is not null)
        {
            _audioCanvasGroup.Interactable = true;
            _audioCanvasGroup.Alpha = 1f;
        }
    }

    /// <summary>
    /// Has no end of its own; StopRefresh or the next StartRefresh stops it.
    /// </summary>
    private IEnumerator AnimateRefresh()
    {
        float elapsed = 0f;
        while (true)
        {
            yield return null;
            // Summing frame times makes the speed independent of the frame rate. After 1.25 s, 360
            // * 1.25 = 450, which wraps to 90 and is applied as -90 degrees, or about -1.57
            // radians.
            elapsed += Time.DeltaTime;
            if (_refreshButton?.TargetGraphic is { } graphic)
                graphic.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -(_updateSpeed * elapsed % 360f) * (MathF.PI / 180f));
        }
    }
}
