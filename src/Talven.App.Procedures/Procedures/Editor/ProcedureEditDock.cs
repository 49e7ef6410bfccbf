/*
 * Keeps the toolbar in step with the editor session, the current viewer and the loading state.
 * Init runs on each switch to editing: it waits for two shared state holders, hooks the editor's
 * events and subscribes to the holders. From then on changes lead to Refresh, which decides on the
 * whole dock and ends in QuickRefresh for undo, redo, upgrade, title and groups. Button handlers
 * pass their work to the editor or a manager. Listeners on the controls live from OnEnable to
 * OnDisable, while the state subscriptions last until the editor closes, the dock is destroyed or
 * Init runs again.
 */
using Common.Audio.Scripts;
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Foundation.Util;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;
using Talven.UI.PopupSystem;
using Talven.UI.Tooltips;

namespace Talven.Procedures.Editor;

/// <summary>
/// The builder's toolbar: the procedure's title and the buttons of a session (test play, undo and redo, publish,
/// upgrade, help, close and leave, spawn point, environment sound, user menu), following the holders by itself.
/// </summary>
public class ProcedureEditDock : Component, IProcedureEditDock
{
    /// <summary>The build setting that holds the address of the builder's help page.</summary>
    public const string ProcedureBuilderKnowledgeBaseUrl = "ProcedureBuilderKnowledgeBaseUrl";

    [SerializeField] internal Label? _generalText;
    [SerializeField] internal SceneObject? _inSessionGroup;
    [SerializeField] internal Label? _procedureNameText;
    [SerializeField] internal Label? _saveStateText;
    [SerializeField] internal SceneObject? _menuGroupOccluder;
    [SerializeField] internal SceneObject? _menuGroup;
    [SerializeField] internal SceneObject? _leftGroup;
    [SerializeField] internal RuntimeInfoBar? _runtimeInfoBar;
    [SerializeField] internal ProcedureSharedWindowBar? _windowBar;
    [SerializeField] internal Button? _playButton;
    [SerializeField] internal Button? _stopButton;
    [SerializeField] internal Button? _undoButton;
    [SerializeField] internal Button? _redoButton;
    [SerializeField] internal Toggle? _environmentSoundToggle;
    [SerializeField] internal SceneObject? _environmentSoundOnGraphic;
    [SerializeField] internal Button? _menuButton;
    [SerializeField] internal Button? _buttonPlayFromStart;
    [SerializeField] internal Button? _buttonSaveToWorkspace;
    [SerializeField] internal Button? _buttonUpgradeProcedure;
    [SerializeField] internal Button? _buttonOpenHelp;
    [SerializeField] internal Button? _buttonCloseAndExit;
    [SerializeField] internal SceneObject? _playmodeGroup;
    [SerializeField] internal Button? _buttonResetToSpawn;
    [SerializeField] internal RectTransform? _userMenu;
    [SerializeField] internal JsonSearchField? _searchField;
    [SerializeField] internal LanguageChooser? _languageChooser;
    [SerializeField] internal ProcedurePlayStopGroup? _playStopGroup;
    [SerializeField] internal Image? _reportWarningIcon;
    [SerializeField] internal Image? _reportErrorIcon;
    [SerializeField] internal Button? _editCloseButton;
    [SerializeField] internal Button? _editSaveButton;
    [SerializeField] internal Button? _editCompareButton;

    private ProcedureEditor? _editor;
    private ProcedureManagerState? _managerState;
    private TalvenUserState? _userState;
    private string? _loadedProcedureName;
    private ContentSpaceManagerState? _contentSpaceState;
    /// <summary>
    /// False from the start of InitAsync until the editor raises OnEditorLoaded. Until then Refresh
    /// shows the play button but keeps it disabled.
    /// </summary>
    private bool _editorLoaded;
    private string? _shownSaveState;
    /// <summary>
    /// The viewer whose states ViewerProcedureChanged is subscribed to. It must be cleared together
    /// with the subscriptions, or SceneProcedureChanged would take the viewer for already followed
    /// and not subscribe again.
    /// </summary>
    private ProcedureViewer? _lastSubscribedViewer;
    private RectTransform? _dockRect;
    /// <summary>
    /// True while the listeners are attached, so that they are neither added twice nor removed
    /// twice.
    /// </summary>
    private bool _bound;

    public ProcedureSharedWindowBar? WindowBar => _windowBar;

    public ProcedurePlayStopGroup? PlayStopGroup => _playStopGroup;

    public JsonSearchField? SearchField => _searchField;

    public RectTransform DockRect => _dockRect ??= this.Rect();

    /// <summary>
    /// Only the window bar counts towards the height; without one the result is 0.
    /// </summary>
    public float TotalHeight => _windowBar is { } bar && bar ? bar.BarRect.Rect.Height : 0f;

    public bool EditorLoaded => _editorLoaded;

    /// <summary>Set up on every switch to editing; the dock then follows the holders by itself.</summary>
    public void Init(ProcedureEditor editor, ProcedureManagerState managerState) => InitAsync(editor, managerState).Forget(ProcedureEditor.Topic, "Setting up the dock");

    /// <summary>
    /// Does the part that needs no holders first, with the dock hidden, then awaits the holders and
    /// only then hooks events and shows the dock through Refresh. A cancelled wait ends quietly;
    /// other exceptions go on to the Forget call in Init.
    /// </summary>
    private async Task InitAsync(ProcedureEditor editor, ProcedureManagerState managerState)
    {
        try
        {
            _editorLoaded = false;
            _editor = editor;
            SceneObject.SetActive(false);
            _dockRect = this.Rect();
            if (_windowBar && editor is IProcedureWindowModes modes) _windowBar!.Init(modes, _playStopGroup);
            if (_playStopGroup) _playStopGroup!.Init(this, _windowBar);
            if (_runtimeInfoBar) _runtimeInfoBar!.Init(editor);
            if (_searchField) _searchField!.Init();
            // Init runs again on every switch to editing, so the subscriptions of the earlier run
            // have to go first or each change would be handled twice.
            TalvenStateManager.ClearAllSubscriptions(this);
            _lastSubscribedViewer = null;
            _managerState = managerState;
            managerState.BlockMenuUI.Set(false);
            _contentSpaceState = await TalvenStateManager.GetSingletonAsync<ContentSpaceManagerState>(this);
            _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
            // Much can happen during the two waits. If the dock was destroyed, or Init was called
            // for another editor in the meantime, this run stops here and leaves the hooking to
            // the newer one.
            if (IsDestroyed || _editor != editor) return;
            // Removing a handler that is not attached does nothing in C#, so this is harmless on a
            // first run and keeps a second Init with the same editor from doubling the handlers.
            Unhook(editor);
            editor.OnEditorClosed += OnEditorClosed;
            editor.OnEditorLoaded += OnEditorLoaded;
            editor.CloseDockMenus += CloseMenus;
            editor.DockRefreshRequested += QuickRefresh;
            Refresh();
            // The current viewer feeds two callbacks: this one follows the viewer's own states and
            // title, the next one only repeats the visibility pass.
            TalvenStateManager.Subscribe(this, SceneProcedureChanged, managerState.CurrentIProcedureViewer);
            TalvenStateManager.Subscribe(this, OnMenuStateChanged, managerState.CurrentIProcedureViewer, _contentSpaceState.LoadState,
                _userState.UserLoadingBoxState, managerState.BlockMenuUI);
        }
        catch (TaskCanceledException)
        {
            // The dock went before the holders came.
        }
    }

    /// <summary>The full visibility and interactivity pass.</summary>
    public void Refresh()
    {
        var state = _managerState;
        var viewer = state?.CurrentProcedureViewer;
        // The dock needs a space that is at least Loaded, a user outside the loading box and a
        // live viewer. A missing space state makes it unusable, while a missing user state passes,
        // since null differs from InsideLoadingBox.
        bool usable = _contentSpaceState is { } space && space.LoadState.Value >= ContentSpaceManagerState.SpaceLoadState.Loaded
            && _userState?.UserLoadingBoxState.Value != TalvenUserState.LoadingBoxState.InsideLoadingBox
            && viewer is not null && viewer;
        if (!usable)
        {
            SceneObject.SetActive(false);
            if (_generalText)
            {
                _generalText!.SceneObject.SetActive(true);
                _generalText.Text = "";
            }
            _inSessionGroup?.SetActive(false);
            _leftGroup?.SetActive(false);
            // This writes shared state and not just the look of the dock. This class sets no other
            // mode, so play stays disabled after the dock returns until EditOnly is set from
            // elsewhere.
            state?.ProcedureEditMode.Set(ProcedureManagerState.EditMode.None);
            SetButtonInteractable(_playButton, false);
            SetButtonInteractable(_stopButton, false);
            SetButtonInteractable(_buttonCloseAndExit, false);
            return;
        }
        SceneObject.SetActive(true);
        _generalText?.SceneObject.SetActive(false);
        _inSessionGroup?.SetActive(true);
        _leftGroup?.SetActive(true);
        bool menus = !state!.BlockMenuUI.Value;
        _menuGroup?.SetActive(menus);
        SetButtonInteractable(_menuButton, menus);
        if (_menuButton && _menuButton!.SceneObject.GetComponent<TalvenTooltipTrigger>() is { } tooltip) tooltip.Enabled = menus;
        // Emptied first so that no old title stays when the viewer has no procedure yet;
        // QuickRefresh below fills it in when there is one.
        if (_procedureNameText) _procedureNameText!.Text = "";
        bool ghosted = viewer!.State.Ghosted.Value;
        bool playable = !ghosted && state.ProcedureEditMode.Value == ProcedureManagerState.EditMode.EditOnly;
        bool present = !ghosted;
        // Exactly one of play and stop is shown. Before the editor has loaded it is play,
        // disabled. After that, EditOnly without ghosting gives an enabled play button, test play
        // gives an enabled stop button, and a ghosted viewer gives a disabled stop button.
        bool showPlay = !_editorLoaded || playable;
        ShowButton(_playButton, showPlay);
        ShowButton(_stopButton, !showPlay);
        SetButtonInteractable(_playButton, _editorLoaded && playable);
        SetButtonInteractable(_stopButton, _editorLoaded && present);
        SetButtonInteractable(_buttonCloseAndExit, true);
        // Has to come last: it fills the title emptied above and narrows the left group, switched
        // on above, to EditOnly mode.
        QuickRefresh();
    }

    /// <summary>The light pass: undo, redo, upgrade, title and groups.</summary>
    public void QuickRefresh()
    {
        // Without a live viewer and a procedure nothing is touched, so the controls keep what
        // Refresh last gave them.
        if (_managerState?.CurrentProcedureViewer is not { } viewer || !viewer || viewer.GetProcedure() is not { } procedure) return;
        var mode = _managerState.ProcedureEditMode.Value;
        if (_editor?.UndoStack is { } stack)
        {
            // During test play both buttons are locked, whatever the stack holds.
            SetButtonInteractable(_undoButton, mode != ProcedureManagerState.EditMode.TestPlay && stack.CanUndo);
            SetButtonInteractable(_redoButton, mode != ProcedureManagerState.EditMode.TestPlay && stack.CanRedo);
        }
        ShowButton(_buttonUpgradeProcedure, _editor is not null && _editor.IsProcedureRuntimeVersionUpgradable());
        if (_procedureNameText)
        {
            _procedureNameText!.Text = procedure.Title ?? "";
            // The new title can change the width of its row, so the layout two levels up is
            // rebuilt at once. If that ancestor is no RectTransform, the step is skipped.
            if (_procedureNameText.Transform.Parent?.Parent is RectTransform row) LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        }
        _playmodeGroup?.SetActive(mode == ProcedureManagerState.EditMode.TestPlay);
        _leftGroup?.SetActive(mode == ProcedureManagerState.EditMode.EditOnly);
    }

    public void CloseMenus()
    {
        if (_userMenu) _userMenu!.SceneObject.SetActive(false);
    }

    public void OpenMenu()
    {
        if (_userMenu) _userMenu!.SceneObject.SetActive(true);
    }

    /// <summary>
    /// The argument plays no part: whichever menu is passed, the user menu closes.
    /// </summary>
    public void CloseMenu(SceneObject? menu) => CloseMenus();

    /// <summary>
    /// At most one icon shows, and errors win: with both warnings and errors only the error icon is
    /// on.
    /// </summary>
    public void SetReportTabState(bool hasWarnings, bool hasErrors)
    {
        _reportWarningIcon?.SceneObject.SetActive(hasWarnings && !hasErrors);
        _reportErrorIcon?.SceneObject.SetActive(hasErrors);
    }

    public void SetCompareButtonState(bool on) => ShowButton(_editCompareButton, on);

    /// <summary>
    /// A missing button is skipped, so callers need no check of their own; SetButtonInteractable
    /// keeps the same rule.
    /// </summary>
    public static void ShowButton(Button? button, bool show)
    {
        if (button) button!.SceneObject.SetActive(show);
    }

    public static void SetButtonInteractable(Button? button, bool interactable)
    {
        if (button) button!.Interactable = interactable;
    }

    // The texts are the editor's constants: a changed reference is a changed state, and nothing is built per frame.
    protected override void Update()
    {
        if (!_saveStateText || _editor is not { } editor) return;
        string state = editor.SaveStateText;
        if (ReferenceEquals(state, _shownSaveState)) return;
        // Stored by reference and not compared by content, so it has to be the very string that
        // was shown last.
        _shownSaveState = state;
        _saveStateText!.Text = state;
    }

    private void OnEditorLoaded()
    {
        _editorLoaded = true;
        Refresh();
    }

    /// <summary>
    /// Takes down what InitAsync set up. After this the dock no longer follows the holders or the
    /// editor until Init runs again.
    /// </summary>
    private void OnEditorClosed()
    {
        if (_editor is { } editor) Unhook(editor);
        TalvenStateManager.ClearAllSubscriptions(this);
        _lastSubscribedViewer = null;
        if (_windowBar) _windowBar!.SceneObject.SetActive(false);
        if (_playStopGroup) _playStopGroup!.SceneObject.SetActive(false);
        CloseMenus();
        // Lifts a menu block that may still be set, as InitAsync does at the start, so that it
        // does not carry over into the next session.
        _managerState?.BlockMenuUI.Set(false);
    }

    /// <summary>
    /// Must name the same four events that InitAsync hooks; one added there and not here would pile
    /// up with each Init and outlive the closing of the editor.
    /// </summary>
    private void Unhook(ProcedureEditor editor)
    {
        editor.OnEditorClosed -= OnEditorClosed;
        editor.OnEditorLoaded -= OnEditorLoaded;
        editor.CloseDockMenus -= CloseMenus;
        editor.DockRefreshRequested -= QuickRefresh;
    }

    private void OnMenuStateChanged() => Refresh();

    private void SceneProcedureChanged()
    {
        Log.Info("[ProcedureEditDock] Scene Procedure Changed ");
        var viewer = _managerState?.CurrentProcedureViewer;
        // A viewer can be non-null and still test false. Turning it into null here lets the checks
        // below rely on null alone.
        if (viewer is not null && !viewer) viewer = null;
        if (viewer != _lastSubscribedViewer)
        {
            // Drops the states of the previous viewer only; the subscription that calls
            // SceneProcedureChanged for a new current viewer stays.
            if (_lastSubscribedViewer is not null) TalvenStateManager.Unsubscribe(this, ViewerProcedureChanged);
            _lastSubscribedViewer = viewer;
            if (viewer is not null)
            {
                var s = viewer.State;
                // The edit mode is in this list too, so a switch between editing and test play
                // also ends in Refresh and swaps the play and stop buttons.
                TalvenStateManager.Subscribe(this, ViewerProcedureChanged, s.EditorProcedureFilePath, s.ProcedureShortName, s.BackendReference, s.Ghosted,
                    _managerState!.ProcedureEditMode);
                if (_languageChooser && viewer.procedurePlayer is { } player && player) _languageChooser!.Init(player);
            }
        }
        if (viewer is not null)
        {
            string shortName = viewer.State.ProcedureShortName.Value;
            // The remembered name limits the warning to once per procedure, as this method also
            // runs for mode and ghost changes. When the viewer goes the name is cleared, so
            // loading the same procedure again can warn again.
            if (shortName != _loadedProcedureName)
            {
                _loadedProcedureName = shortName;
                // An empty folder is taken as the sign that the procedure does not come from disk.
                if (string.IsNullOrEmpty(viewer.State.EditorProcedureFolder.Value))
                    PopupManager.ExistingInstance?.CallFadePopup(new RequestPopupSettings
                    {
                        Header = "Loaded procedure not on disk", MessageType = PopupManager.MessageType.warning, Message = shortName + " not on disk",
                    });
            }
        }
        else _loadedProcedureName = null;
        Refresh();
    }

    /// <summary>
    /// Kept as a method of its own so that it can be unsubscribed without ending the subscription
    /// of SceneProcedureChanged.
    /// </summary>
    private void ViewerProcedureChanged() => SceneProcedureChanged();

    // ---- controls ----

    protected override void OnEnable()
    {
        if (_bound) return;
        _bound = true;
        // Each listener added here needs its counterpart in OnDisable with the same method, or it
        // would be attached once more on the next enable. Buttons that are not assigned are
        // skipped.
        _buttonSaveToWorkspace?.OnClick.AddListener(OnPublishButtonClicked);
        _buttonPlayFromStart?.OnClick.AddListener(OnPlayProcedureButtonPressed);
        _playButton?.OnClick.AddListener(OnPlayProcedureButtonPressed);
        _buttonUpgradeProcedure?.OnClick.AddListener(OnUpgradeProcedureButtonClicked);
        _buttonOpenHelp?.OnClick.AddListener(OnOpenHelpClicked);
        _stopButton?.OnClick.AddListener(OnStopPlayingButtonPressed);
        _buttonCloseAndExit?.OnClick.AddListener(OnCloseAndExit);
        _buttonResetToSpawn?.OnClick.AddListener(OnResetToSpawnPosition);
        _menuButton?.OnClick.AddListener(OpenMenu);
        _environmentSoundToggle?.OnValueChanged.AddListener(OnEnvironmentSoundToggled);
        _undoButton?.OnClick.AddListener(OnUndo);
        _redoButton?.OnClick.AddListener(OnRedo);
        _editCloseButton?.OnClick.AddListener(EditCloseClicked);
        _editSaveButton?.OnClick.AddListener(EditSaveClicked);
        _editCompareButton?.OnClick.AddListener(EditCompareClicked);
        if (EnvironmentSettingsManager.ExistingInstance is { } environment) environment.OnSettingsChanged += OnEnvironmentSettingsChanged;
        // Settings may have changed while the dock was disabled and not listening, so the toggle
        // is read afresh.
        UpdateOnEnvironmentSoundToggle();
    }

    /// <summary>
    /// Leaves the state subscriptions in place on purpose of Refresh: it can hide this very object,
    /// and a later state change has to reach it to show the dock again.
    /// </summary>
    protected override void OnDisable()
    {
        if (!_bound) return;
        _bound = false;
        _buttonSaveToWorkspace?.OnClick.RemoveListener(OnPublishButtonClicked);
        _buttonPlayFromStart?.OnClick.RemoveListener(OnPlayProcedureButtonPressed);
        _playButton?.OnClick.RemoveListener(OnPlayProcedureButtonPressed);
        _buttonUpgradeProcedure?.OnClick.RemoveListener(OnUpgradeProcedureButtonClicked);
        _buttonOpenHelp?.OnClick.RemoveListener(OnOpenHelpClicked);
        _stopButton?.OnClick.RemoveListener(OnStopPlayingButtonPressed);
        _buttonCloseAndExit?.OnClick.RemoveListener(OnCloseAndExit);
        _buttonResetToSpawn?.OnClick.RemoveListener(OnResetToSpawnPosition);
        _menuButton?.OnClick.RemoveListener(OpenMenu);
        _environmentSoundToggle?.OnValueChanged.RemoveListener(OnEnvironmentSoundToggled);
        _undoButton?.OnClick.RemoveListener(OnUndo);
        _redoButton?.OnClick.RemoveListener(OnRedo);
        _editCloseButton?.OnClick.RemoveListener(EditCloseClicked);
        _editSaveButton?.OnClick.RemoveListener(EditSaveClicked);
        _editCompareButton?.OnClick.RemoveListener(EditCompareClicked);
        if (EnvironmentSettingsManager.ExistingInstance is { } environment) environment.OnSettingsChanged -= OnEnvironmentSettingsChanged;
    }

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);

    private void OnPublishButtonClicked()
    {
        CloseMenus();
        _editor?.PublishFunction();
    }

    private void OnPlayProcedureButtonPressed() => _editor?.SaveAndTestPlay(null).Forget(ProcedureEditor.Topic, "Starting the test play", userStarted: true);

    private void OnUpgradeProcedureButtonClicked()
    {
        CloseMenus();
        if (_editor is { } editor) editor.UpgradeProcedureRuntimeVersion(true).Forget(ProcedureEditor.Topic, "Upgrading the procedure", userStarted: true);
    }

    private void OnOpenHelpClicked()
    {
        Log.Info("[ProcedureEditDock] Button Open Help Clicked");
        // Opens the page only for an address that is neither null nor empty; otherwise the log
        // names the missing setting.
        if (BuildSettings.Get(ProcedureBuilderKnowledgeBaseUrl) is { Length: > 0 } url) OpenUrlHelper.OpenUrl(url);
        else Log.Warning("[ProcedureEditDock] No help address is set (" + ProcedureBuilderKnowledgeBaseUrl + ")");
    }

    private void OnStopPlayingButtonPressed() => _editor?.FunctionStopPlaying().Forget(ProcedureEditor.Topic, "Stopping the test play", userStarted: true);

    private void OnCloseAndExit() => _editor?.FunctionCloseAndExit().Forget(ProcedureEditor.Topic, "Closing the procedure", userStarted: true);

    /// <summary>
    /// Does nothing when no manager is found for the current state.
    /// </summary>
    private void OnResetToSpawnPosition() => ProcedureManager.Of(_managerState)?.RestoreSpawnPose();

    /// <summary>
    /// The toggle being on means muted, not audible. The new value goes to the settings manager,
    /// which is where UpdateOnEnvironmentSoundToggle reads it back.
    /// </summary>
    private void OnEnvironmentSoundToggled(bool muted)
    {
        if (EnvironmentSettingsManager.ExistingInstance is { } environment) environment.EnvironmentAudioMuted = muted;
    }

    private void OnEnvironmentSettingsChanged(EnvironmentSettings settings) => UpdateOnEnvironmentSoundToggle();

    public void UpdateOnEnvironmentSoundToggle()
    {
        // Without a settings manager the sound counts as not muted.
        bool muted = EnvironmentSettingsManager.ExistingInstance?.EnvironmentAudioMuted ?? false;
        // Set silently, because a notifying change would run OnEnvironmentSoundToggled and write
        // the value just read back into the manager.
        _environmentSoundToggle?.SetIsOnWithoutNotify(muted);
        // By the code this graphic shows while the sound is muted, in step with the toggle.
        _environmentSoundOnGraphic?.SetActive(muted);
    }

    private void OnUndo() => _editor?.UndoStack?.UserUndo();

    private void OnRedo() => _editor?.UndoStack?.UserRedo();

    private const string ContentConfigurationWindowId = "CONTENTCONFIGURATION";

    /// <summary>
    /// Looked up on each use, so a window opened, closed or replaced in between is respected. The
    /// result is null without an editor, a window manager or such a window.
    /// </summary>
    private JsonWindow? ContentConfigurationWindow => _editor?.WindowManager?.GetWindowFromId(ContentConfigurationWindowId);

    /// <summary>
    /// This and the two commands below reach the window through IContentConfigurationCommands; a
    /// click does nothing if the window is missing or does not implement it.
    /// </summary>
    private void EditCloseClicked() => (ContentConfigurationWindow as IContentConfigurationCommands)?.OnCloseClicked();

    private void EditSaveClicked() => (ContentConfigurationWindow as IContentConfigurationCommands)?.SaveClicked();

    private void EditCompareClicked() => (ContentConfigurationWindow as IContentConfigurationCommands)?.OnShowReportClicked();
}
