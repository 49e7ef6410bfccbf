/*
 * Shows a SessionDataEntry as a lobby card and carries the user from click to join request.
 * AssignValues binds the entry; a click then either joins at once or opens the prompt, whose
 * submit leads to the same JoinSession. The join reports failure through OnLaunchFailed, which
 * puts a protected card back at its prompt. Cards share one static reference to the card holding
 * the prompt, so opening or joining on one can close another's. Closing, joining and disabling all
 * hand back the hover script that the prompt took over.
 */
using System.Collections;
using System.Globalization;
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.ContentSystem.GenericBrowser;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Serialization;
using Talven.Foundation.State;
using Talven.Multiplayer.Matchmaking;
using Talven.UI;

namespace Talven.Common;

/// <summary>
/// A live-session card: title, host, participants and join. A protected session first asks for its password,
/// which is checked against the room's stored hash before the join request goes out. At most one card in the
/// lobby has its prompt open.
/// </summary>
public class SessionEntryUI : BaseEntryUI
{
    public const string WrongPasswordTrigger = "pwtrigger";

    /// <summary>
    /// Set when a card opens its prompt and cleared only by that card's own close or by the
    /// registered static reset.
    /// </summary>
    private static SessionEntryUI? _currentInputFocus;

    [SerializeField] internal Label? _sessionName;
    [SerializeField] internal Label? _creatorName;
    [SerializeField] internal Label? _playerAmount;
    [SerializeField] internal Button? _startSessionBtn;
    [SerializeField] internal SceneObject? _loadingOverlay;
    [SerializeField] internal SceneObject? _hoverOverlay;
    [SerializeField] internal Animator? _passwordAnimator;
    [SerializeField] internal Button? _passwordSubmitBtn;
    [SerializeField] internal InputField? _passwordInputField;
    [SerializeField] internal SceneObject? _passwordProtectedUI;
    [SerializeField] internal SceneObject? _openSessionUI;
    [SerializeField] internal SceneObject? _passwordSessionUI;
    // The card's sign, before any click, that the session asks for a password.
    [SerializeField] internal SceneObject? _passwordSign;

    /// <summary>
    /// Decided on the first bind of an entry; later refreshes leave it as it was.
    /// </summary>
    private bool _passwordProtected;
    private SessionDataEntry? _dataEntry;
    private TalvenSessionState? _sessionState;
    /// <summary>
    /// Held only while the prompt has changed the button's hover behaviour; null means there is
    /// nothing to undo.
    /// </summary>
    private OnHoverElement? _hoverScript;
    /// <summary>
    /// Not null while the opening routine is under way, which keeps a second one from starting.
    /// </summary>
    private Routine? _openingPasswordUI;

    static SessionEntryUI() => StaticResets.Register("Common.SessionEntryUI", () => _currentInputFocus = null);

    public static SessionEntryUI? CurrentInputFocus => _currentInputFocus;
    public SessionDataEntry? Entry => _dataEntry;
    public bool PasswordPromptOpen => _passwordProtectedUI?.ActiveSelf == true;

    protected override void Start()
    {
        OnStartup();
        _sessionState = TalvenStateManager.GetSingleton<TalvenSessionState>(true);
        _startSessionBtn?.OnClick.AddListener(OnSessionClick);
        _passwordInputField?.OnSubmit.AddListener(_ => SubmitPassword());
        _passwordSubmitBtn?.OnClick.AddListener(SubmitPassword);
    }

    /// <summary>
    /// A card can be disabled in the middle of a prompt or join, so the shared focus, the hover
    /// script and the overlay are all given up here.
    /// </summary>
    protected override void OnDisable()
    {
        ClosePasswordPrompt();
        ReleaseHoverScript();
        SetLoadingOverlay(false);
    }

    /// <summary>
    /// With first true the card is bound afresh: typed text, prompt and protection state are reset.
    /// With first false only the entry and the texts change, so a list refresh does not wipe a
    /// password that is being typed.
    /// </summary>
    public void AssignValues(SessionDataEntry entry, bool first)
    {
        _dataEntry = entry;
        if (first)
        {
            _passwordInputField?.SetTextWithoutNotify("");
            ClosePasswordPrompt();
            _passwordProtected = !string.IsNullOrEmpty(entry.RoomEntry?.Password);
            _openSessionUI?.SetActive(!_passwordProtected);
            _passwordSign?.SetActive(_passwordProtected);
            SetPasswordUI(_passwordProtected);
        }
        if (_sessionName is not null) _sessionName.Text = entry.Title ?? "";
        if (_creatorName is not null) _creatorName.Text = entry.Creator ?? "";
        if (_playerAmount is not null) _playerAmount.Text = (entry.RoomEntry?.CurrentPlayers ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Switching on works through a routine, and is skipped if one is running or the card is
    /// inactive in the hierarchy. Switching off stops a pending routine, so that it cannot show the
    /// field again afterwards.
    /// </summary>
    public void SetPasswordUI(bool on)
    {
        if (!on)
        {
            if (_openingPasswordUI is not null) StopRoutine(_openingPasswordUI);
            _openingPasswordUI = null;
            _passwordSessionUI?.SetActive(false);
            return;
        }
        if (_openingPasswordUI is null && SceneObject.ActiveInHierarchy) _openingPasswordUI = StartRoutine(OpenPasswordUI());
    }

    private IEnumerator OpenPasswordUI()
    {
        _passwordSessionUI?.SetActive(_passwordProtected);
        yield return null;
        yield return null;
        // The flag is read again after the two yields, so a card rebound in the meantime shows its
        // present state. Only then is the input field activated.
        _passwordSessionUI?.SetActive(_passwordProtected);
        _passwordInputField?.ActivateInputField();
        _openingPasswordUI = null;
    }

    public void OnSessionClick()
    {
        if (_passwordProtected) OpenPasswordPrompt();
        else
        {
            // JoinSession closes only this card's prompt, so one open on another card has to be
            // closed here.
            if (_currentInputFocus is not null && _currentInputFocus != this) _currentInputFocus.ClosePasswordPrompt();
            JoinSession();
        }
        _ = new CustomAnalyticsEvent("SessionBrowser", new Dictionary<string, object?> { ["Action"] = "JoinSession" });
    }

    private void OpenPasswordPrompt()
    {
        // The other card must be closed before the shared reference is overwritten, or nothing
        // would lead back to its open prompt.
        if (_currentInputFocus is not null && _currentInputFocus != this) _currentInputFocus.ClosePasswordPrompt();
        _currentInputFocus = this;
        _passwordProtectedUI?.SetActive(true);
        SetPasswordUI(true);
        _hoverScript = _startSessionBtn?.GetComponent<OnHoverElement>();
        if (_hoverScript is not null)
        {
            // On iOS the hover script keeps running and its focus release closes the prompt;
            // elsewhere it is switched off until ReleaseHoverScript turns it on again.
            if (TalvenStateManager.GetSingleton<PlatformState>(true)?.IsIOS.Value == true) _hoverScript.OnFocusReleased += ClosePasswordPrompt;
            else _hoverScript.Enabled = false;
        }
        _hoverOverlay?.SetActive(false);
    }

    public void JoinSession()
    {
        // Closing hides the prompt but leaves the typed text in the field, which the join call
        // below still reads.
        ClosePasswordPrompt();
        ReleaseHoverScript();
        // Stays on once the request is out; OnLaunchFailed or OnDisable takes it down.
        SetLoadingOverlay(true);
        var room = _dataEntry?.RoomEntry;
        // Looked up again in case Start has not run or found no state.
        var session = _sessionState ??= TalvenStateManager.GetSingleton<TalvenSessionState>(true);
        if (room is null || session?.CallbackHandler is null)
        {
            SetLoadingOverlay(false);
            return;
        }
        // The join is the moment the user is taken in; a click that only opens the prompt is not.
        _ = new CustomAnalyticsEvent("SessionJoined", new Dictionary<string, object?>());
        // The lobby properties go out as a new dictionary, so changes to it do not reach the room
        // entry. An unprotected room sends an empty password.
        session.CallbackHandler.JoinLiveContentSpaceSession(room.Name, room.MaxPlayers, room.CurrentPlayers, room.Refreshed,
            _passwordProtected ? _passwordInputField?.Text ?? "" : "", new Dictionary<string, string>(room.LobbyProperties),
            OnLaunchFailed);
    }

    private void OnLaunchFailed()
    {
        SetLoadingOverlay(false);
        // A protected room whose password the server refused asks again, as a wrong local match does.
        if (!_passwordProtected) return;
        // JoinSession closed the prompt before sending, so it is opened again before the refusal
        // is shown in it.
        OpenPasswordPrompt();
        RefusePassword();
    }

    public void SubmitPassword()
    {
        var typed = _passwordInputField?.Text ?? "";
        var stored = _dataEntry?.RoomEntry?.Password;
        // With the hidden marker there is no hash to check against, so any non-empty text goes on
        // to the server and a wrong one comes back through OnLaunchFailed. Otherwise the typed
        // text must verify against the stored hash before anything is sent.
        if (stored == NetworkMatchMaker.HiddenPassword ? typed.Length > 0 : HashGenerator.VerifyPassword(typed, stored))
        {
            JoinSession();
            return;
        }
        RefusePassword();
    }

    private void RefusePassword()
    {
        _passwordInputField?.SetTextWithoutNotify("");
        _passwordAnimator?.SetTrigger(WrongPasswordTrigger);
        _passwordInputField?.ActivateInputField();
    }

    public void ClosePasswordPrompt()
    {
        // The shared reference is dropped only if this card holds it, so closing an idle card
        // leaves another card's prompt registered.
        if (_currentInputFocus == this) _currentInputFocus = null;
        ReleaseHoverScript();
        _passwordProtectedUI?.SetActive(false);
    }

    public void ReleaseHoverScript()
    {
        if (_hoverScript is null) return;
        // Undoes both platform branches without asking which one ran: removing a handler that was
        // never added does nothing, and enabling an enabled script changes nothing.
        _hoverScript.OnFocusReleased -= ClosePasswordPrompt;
        _hoverScript.Enabled = true;
        _hoverScript = null;
    }

    public void SetLoadingOverlay(bool on) => _loadingOverlay?.SetActive(on);

    public override void HighlightSearchTerms(string[] searchWords)
    {
        base.HighlightSearchTerms(searchWords);
        HighlightWordsInTextComponent(_sessionName, searchWords);
        HighlightWordsInTextComponent(_creatorName, searchWords);
    }
}
