/*
 * Drives the dialog that starts a session, either in a new space made from an environment file or
 * in a saved space. A setup call clears the dialog, records the entry, fills the fields and begins
 * a platform check in the background. The start click then waits out a connection change and hands
 * file, name, hashed password and user limit to the session state's handler. One cancellation
 * source covers the current showing: setup replaces it, and closing, disabling or destroying
 * cancels it, which stops a start that has not reached the handler yet. RunExistingSpaceDirectly
 * does without the dialog altogether.
 */
using System.Globalization;
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Backend.Records;
using Talven.Common;
using Talven.Backend.Queue;
using Talven.Content.Loading;
using Talven.Content.Spaces;

using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Serialization;
using Talven.Foundation.State;
using static Talven.AppState.TalvenUserState;
using Talven.Foundation.Runtime;

namespace Talven.Launch;

/// <summary>The start menu of a new session in a new or a saved space: name, optional password, start.</summary>
public class StartNewSessionMenu : Component, IUsesServices
{
    /// <summary>Handed in by the composition root.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    /// <summary>
    /// The user limit passed with each start here, from the menu or directly.
    /// </summary>
    public const int MaxUsers = 25;
    public const string FailedLog = "[StartNewSessionMenu] Failed to start session";
    /// <summary>
    /// Longest time in seconds a start click waits for the connection to stop changing; zero or
    /// less would mean a wait without limit.
    /// </summary>
    public const float ConnectionWaitSeconds = 2f;

    [SerializeField] internal Image? _thumbnail;
    [SerializeField] internal SceneObject? _placeholderThumbnail;
    [SerializeField] internal Button? _invisibleCloseButton;
    [SerializeField] internal Button? _closeButton;
    [SerializeField] internal Button? _startButton;
    [SerializeField] internal Label? _spaceTitle;
    [SerializeField] internal Label? _hostName;
    [SerializeField] internal InputField? _sessionNameField;
    [SerializeField] internal InputField? _passwordField;
    [SerializeField] internal SceneObject? _passwordOff;
    [SerializeField] internal SceneObject? _passwordOn;
    [SerializeField] internal SceneObject? _notAvailablePanel;
    [SerializeField] internal Label? _notAvailableText;
    [SerializeField] internal SceneObject? _pleaseWait;

    private NewSpaceDataEntry? _newEntry;
    private ExistingSpaceDataEntry? _existingEntry;
    private TalvenUserState? _userState;
    private TalvenSessionState? _sessionState;
    private PlatformState? _platformState;
    private string _defaultSessionName = "";
    /// <summary>
    /// Tells which of the two entries counts. Both setups set it together with the entries, because
    /// File, the platform check and the start pick their entry by it.
    /// </summary>
    private bool _newSpace;
    /// <summary>
    /// Null once cancelled, since reading the Token of a disposed source throws; OnEnable or the
    /// next setup makes a new one.
    /// </summary>
    private CancellationTokenSource? _cts;
    private Task? _waitTask;
    /// <summary>
    /// True for the length of one start, so that a second click during its awaits is ignored.
    /// </summary>
    private bool _startInProgress;

    /// <summary>The clock of the connection wait; tests put their own in place.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Reads a file's text; by default through the content system's storage at the highest priority.</summary>
    public Func<BackendFileInfo, Task<string>>? ReadText { get; set; }

    /// <summary>
    /// Null before the first setup and for an entry without a file. The platform check also
    /// compares against it to see whether its result is still wanted.
    /// </summary>
    public BackendFileInfo? File => _newSpace ? _newEntry?.FileInfo : _existingEntry?.FileInfo;
    public bool ForExistingSpace => !_newSpace;
    public bool StartInProgress => _startInProgress;

    /// <summary>The platform check of the latest setup, for callers that wait on it.</summary>
    public Task PlatformCheck { get; private set; } = Task.CompletedTask;

    protected override void Awake()
    {
        _closeButton?.OnClick.AddListener(CloseUI);
        _invisibleCloseButton?.OnClick.AddListener(CloseUI);
        _startButton?.OnClick.AddListener(() => _ = OnSessionStartClick());
        _sessionNameField?.OnEndEdit.AddListener(OnSessionNameFieldDeselect);
        _cts = new CancellationTokenSource();
        GetStates().Forget("[StartNewSessionMenu]", "Reading the states");
    }

    protected override void OnEnable()
    {
        // Disabling leaves no source behind, and a start without one counts as cancelled, so a
        // dialog shown again needs a new one. A live source is kept.
        if (_cts is null || _cts.IsCancellationRequested) _cts = new CancellationTokenSource();
    }

    protected override void OnDisable()
    {
        CancelUiCts();
        _startInProgress = false;
    }

    protected override void OnDestroy() => CancelUiCts();

    /// <summary>
    /// Fetches only the states still missing and keeps them. The start click can therefore await it
    /// again, whether or not the run begun in Awake has finished.
    /// </summary>
    private async Task GetStates()
    {
        _sessionState ??= await TalvenStateManager.GetSingletonAsync<TalvenSessionState>(this);
        _platformState ??= await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
        _userState ??= await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
    }

    /// <summary>
    /// Can be called repeatedly: with no source left it only hides the wait notice. The source is
    /// cancelled before it is disposed, so that work holding its token gets to see the
    /// cancellation.
    /// </summary>
    private void CancelUiCts()
    {
        if (_cts is not null)
        {
            try
            {
                if (!_cts.IsCancellationRequested) _cts.Cancel();
            }
            catch (AggregateException)
            {
                // A continuation that throws on cancel must not keep the dialog from closing.
            }
            _cts.Dispose();
            _cts = null;
        }
        _pleaseWait?.SetActive(false);
    }

    private void CreateOrResetCts()
    {
        CancelUiCts();
        _cts = new CancellationTokenSource();
    }

    public void CloseUI()
    {
        CancelUiCts();
        _pleaseWait?.SetActive(false);
        SceneObject.SetActive(false);
    }

    public void SetupNewSpace(NewSpaceDataEntry entry, string defaultSessionName, string userName, Sprite? thumbnail)
    {
        // Reset has to come before Fill: the platform check started there may finish at once, and
        // a later Reset would hide its notice and unlock the start button again.
        Reset();
        _newEntry = entry;
        _existingEntry = null;
        _newSpace = true;
        Fill(entry.FileInfo, defaultSessionName, userName, thumbnail);
    }

    public void SetupExistingSpace(ExistingSpaceDataEntry entry, string defaultSessionName, string userName, Sprite? thumbnail)
    {
        Reset();
        _existingEntry = entry;
        _newEntry = null;
        _newSpace = false;
        Fill(entry.FileInfo, defaultSessionName, userName, thumbnail);
    }

    private void Reset()
    {
        _notAvailablePanel?.SetActive(false);
        if (_startButton is not null) _startButton.Interactable = true;
        _passwordOff?.SetActive(true);
        _passwordOn?.SetActive(false);
        _passwordField?.SetTextWithoutNotify("");
        // Cancels a start still waiting for the previous entry, so that it cannot go on with the
        // entry about to be set.
        CreateOrResetCts();
    }

    private void Fill(BackendFileInfo? file, string defaultSessionName, string userName, Sprite? thumbnail)
    {
        SceneObject.SetActive(true);
        // The check reads the entry as it begins, so setup must have stored it by now. It is not
        // awaited here: the dialog fills at once while the files load.
        PlatformCheck = CheckPlatformAvailability();
        if (_spaceTitle is not null) _spaceTitle.Text = file?.GetDisplayTitle() ?? "";
        _defaultSessionName = defaultSessionName;
        _sessionNameField?.SetTextWithoutNotify(defaultSessionName);
        if (_hostName is not null) _hostName.Text = userName;
        _placeholderThumbnail?.SetActive(thumbnail is null);
        if (_thumbnail is not null)
        {
            _thumbnail.Sprite = thumbnail;
            _thumbnail.SceneObject.SetActive(thumbnail is not null);
        }
    }

    protected override void Update()
    {
        // The two password markers follow the field by polling, and are touched only when they
        // differ. With text typed and the "off" marker still active, ActiveSelf equals typed (both
        // true), so it is switched off; on the next update they differ and nothing is set.
        bool typed = !string.IsNullOrEmpty(_passwordField?.Text);
        if (_passwordOff is not null && _passwordOff.ActiveSelf == typed) _passwordOff.SetActive(!typed);
        if (_passwordOn is not null && _passwordOn.ActiveSelf != typed) _passwordOn.SetActive(typed);
    }

    private void OnSessionNameFieldDeselect(string text)
    {
        // An emptied name falls back to the one given at setup; a name of spaces only is kept.
        if (string.IsNullOrEmpty(text)) _sessionNameField?.SetTextWithoutNotify(_defaultSessionName);
    }

    private Task<string> Read(BackendFileInfo file)
    {
        if (ReadText is { } read) return read(file);
        var storage = Services?.Get<ContentSpaceManager>()?.StorageManager;
        // Missing storage comes back as a failed task, which the platform check catches and treats
        // as available.
        return storage is null ? Task.FromException<string>(new InvalidOperationException("No storage"))
            : storage.ReadFileAsAsciiStringAsync(file, OperationPriority.Immediate);
    }

    /// <summary>
    /// Ends without a notice whenever it cannot tell or need not ask: no file, an AR space, a space
    /// without an environment, or a failed read. In these cases the start button stays enabled, as
    /// Reset left it.
    /// </summary>
    private async Task CheckPlatformAvailability()
    {
        // Kind and file are captured before the first await, because another setup may change both
        // fields while the reads are running.
        bool newSpace = _newSpace;
        var file = File;
        if (file is null) return;
        try
        {
            // For a new space the entry's file is itself the environment. A saved space is read
            // and decoded first to learn which environment it uses, so it takes two reads.
            BackendFileInfo? environment = file;
            if (!newSpace)
            {
                var space = ContentSpaceSetup.DecodeFromJson(await Read(file));
                if (space.IsARSpace()) return;
                environment = space.GetEnvironmentInfo();
                if (environment is null) return;
            }
            var wrapper = (FilePlatformWrapper?)Newtonsoft.Json.JsonConvert.DeserializeObject(await Read(environment), typeof(FilePlatformWrapper), LoadingSystem.PlainData);
            // A newer setup replaced the entry meanwhile: its own check decides.
            if (newSpace != _newSpace || !ReferenceEquals(file, File)) return;
            // An environment without a platform ID for this build has nothing to load here.
            if (string.IsNullOrEmpty(wrapper?.GetVersionedPlatformID())) HandleNoAddressable(newSpace);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // An unreadable environment counts as available.
            Log.Info("[StartNewSessionMenu] Platform check skipped: " + e.Message);
        }
    }

    /// <summary>The notice of an environment without a build for this platform.</summary>
    public static string NotAvailableText(string platform, bool newSpace) =>
        "This environment isn’t available for " + platform + ".\n\n"
        + (newSpace ? "You can not make a new space with this environment on " + platform + "." : "You can load it, but it will appear empty except for content.")
        + "\n\nContact your system administrator to build a version for " + platform + ".";

    private void HandleNoAddressable(bool newSpace)
    {
        string platform = (_platformState ?? TalvenStateManager.GetSingleton<PlatformState>(true))?.UserFormattedPlatformName() ?? "";
        if (_notAvailableText is not null) _notAvailableText.Text = NotAvailableText(platform, newSpace);
        _notAvailablePanel?.SetActive(true);
        // Only a new space is blocked; a saved one can still be started, as the notice says.
        if (_startButton is not null) _startButton.Interactable = !newSpace;
    }

    public async Task OnSessionStartClick()
    {
        if (_startInProgress) return;
        _startInProgress = true;
        _pleaseWait?.SetActive(true);
        // Taken before the first await, so the start stays tied to the showing it was clicked in.
        // Without a source the token is already cancelled, and the start ends at the check before
        // the hand-over.
        var token = _cts?.Token ?? new CancellationToken(true);
        try
        {
            // The states may still be loading if the click comes soon after Awake; the lines below
            // need the user and session states.
            await GetStates();
            string typed = _passwordField?.Text ?? "";
            // Lobby properties are visible to everyone: only the salted hash leaves the menu.
            string password = typed.Length == 0 ? "" : HashGenerator.HashPassword(typed);
            var state = _userState!.ConnectionState.Value;
            // Only these two states are waited out; with any other the start goes on at once.
            if (state is NetworkState.TryingToJoinLobby or NetworkState.Leaving)
            {
                _waitTask = WaitForConnectedAsync(token, ConnectionWaitSeconds);
                await _waitTask;
            }
            // Last point at which closing the dialog or a new setup stops the start; GetStates
            // does not take the token, so a cancellation during it shows up here.
            token.ThrowIfCancellationRequested();
            var sessions = _sessionState!.CallbackHandler ?? throw new InvalidOperationException("No session owner");
            string name = _sessionNameField?.Text ?? "";
            if (_newSpace)
            {
                sessions.StartNewContentSpaceSession(_newEntry!.FileInfo!, name, password, MaxUsers, false, false, new Dictionary<string, string>());
                _ = new CustomAnalyticsEvent("SessionBrowser", new Dictionary<string, object?> { ["Action"] = "CreateSpace" });
            }
            else
            {
                sessions.StartExistingContentSpaceSession(_existingEntry!.FileInfo!, name, password, MaxUsers, false, new Dictionary<string, string>());
                _ = new CustomAnalyticsEvent("SessionBrowser", new Dictionary<string, object?> { ["Action"] = "OpenSavedSpace" });
            }
            _ = new CustomAnalyticsEvent("ContentSpaceCreated", new Dictionary<string, object?>());
            // Reached only after the hand-over. A failure, a time-out or a cancellation skips it
            // and is logged instead of being thrown to the click.
            CloseUI();
        }
        catch (Exception e)
        {
            Log.Error(FailedLog);
            Log.Info("[StartNewSessionMenu] " + e.Message);
        }
        finally
        {
            _waitTask = null;
            _startInProgress = false;
        }
    }

    /// <summary>Waits while the connection changes over; fails on the time-out with the state it was stuck in.</summary>
    public async Task WaitForConnectedAsync(CancellationToken token, float timeoutSeconds)
    {
        var user = _userState ?? TalvenStateManager.GetSingleton<TalvenUserState>(true);
        static bool Changing(TalvenUserState? u) => u?.ConnectionState.Value is NetworkState.TryingToJoinLobby or NetworkState.Leaving;
        // Without a user state there is nothing to wait for, and the method returns at once.
        if (!Changing(user)) return;
        // Time-out and polling delay both run on Clock, so a test clock moves them together. With
        // zero or less there is no time-out, and only the caller's token can end the wait early.
        using var timeout = timeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds), Clock) : null;
        using var linked = timeout is null ? null : CancellationTokenSource.CreateLinkedTokenSource(token, timeout.Token);
        var wait = linked?.Token ?? token;
        try
        {
            // Polls about every 50 ms, so the 2 seconds of a start click allow roughly 40 looks at
            // the state.
            while (Changing(user))
            {
                wait.ThrowIfCancellationRequested();
                Log.Info("[CONNECT] WAIT...");
                await Task.Delay(TimeSpan.FromMilliseconds(50), Clock, wait);
            }
        }
        catch (OperationCanceledException) when (timeout?.IsCancellationRequested == true && !token.IsCancellationRequested)
        {
            // Only the time-out becomes this exception; a cancellation by the caller passes on as
            // it is. With 2 seconds and a state of Leaving the text reads "Still trying to connect
            // after 2s (state=Leaving)."
            throw new TimeoutException(string.Format(CultureInfo.InvariantCulture, "Still trying to connect after {0:0.#}s (state={1}).",
                timeoutSeconds, user!.ConnectionState.Value));
        }
    }

    /// <summary>Starts the saved space at once, as offline mode does without a menu.</summary>
    public static async Task RunExistingSpaceDirectly(ExistingSpaceDataEntry entry)
    {
        var sessions = await TalvenStateManager.GetSingletonAsync<TalvenSessionState>(entry);
        // An entry without a file starts nothing. Name and password go out empty, as there are no
        // fields to take them from.
        if (entry.FileInfo is { } file)
            sessions.CallbackHandler?.StartExistingContentSpaceSession(file, "", "", MaxUsers, false, new Dictionary<string, string>());
        _ = new CustomAnalyticsEvent("SessionBrowser", new Dictionary<string, object?> { ["Action"] = "OpenSavedSpaceOffline" });
    }
}
