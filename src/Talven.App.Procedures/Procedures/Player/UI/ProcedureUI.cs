using Talven.Foundation.Runtime;
using System.Globalization;
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Common.Procedures;
using Talven.ContentSystem.PermissionSystem;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Runtime;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;
using Talven.UI.Tooltips;

namespace Talven.Procedures.Player;

/// <summary>
/// The floating panel beside a running procedure: where it stands (group, progress, guidance text) and the player's
/// controls. It owns no procedure state: it shows the player's state and sends every wish as a request.
/// </summary>
public partial class ProcedureUI : Component, IPanelPlacement
{
    public const int formatLength = 32;
    public const string RichTextArrow = " <sprite name=\"arrow\" tint=1>";
    public const string ResetHeader = "Reset procedure";
    public const string ResetMessage = "This will reset the procedure, allowing to start over";
    public const string UnlockHeader = "Unlock procedure";
    public const string UnlockMessage = "This will allow the procedure to be moved\nbut will reset it to start";
    public const string LockToPlayText = "Lock the procedure to play it";

    [SerializeField] internal SceneObject? _lockedUI, _unlockedUI, _optionsMenu, _canvasObject, _speakingMark, _speechIndicator, _dropdownArrow, _dropdownBackground;
    [SerializeField] internal Button? _playProcedureBtn, _prevOperationBtn, _nextOperationBtn, _repeatSpeakBtn;
    /// <summary>Shown while unlocked: locks the procedure as its menu's lock does, so that it can be played.</summary>
    [SerializeField] internal Button? _lockProcedureBtn;
    [SerializeField] internal Button? _openOptionsBtn, _closeOptionsBtn, _closeOptionsBtnSmall, _optionsGuidanceBtn, _optionsJumpStepBtn, _optionsResetBtn, _OptionsUnlockBtn;
    [SerializeField] internal Toggle? _OptionsGuidanceToggle, _OptionsJumpStepToggle;
    [SerializeField] internal Label? _guidanceText, _stepDropdownCurrentNr, _volumeTxt;
    [SerializeField] internal Dropdown? _languageSelectDropdown;
    [SerializeField] internal ProcedureStepDropdownList? _goToStepDropdown;
    [SerializeField] internal ScrollRect? _scrollRect;
    /// <summary>The group header's hover highlight (a UI-layer component, so held by its base).</summary>
    [SerializeField] internal Component? _groupTextHover;
    [SerializeField] internal Color _dropdownShownColor = new(0.85f, 0.9f, 1f), _dropdownHiddenColor = Color.White;
    [SerializeField] internal TalvenTooltipTrigger? _nextOperationTooltip;
    [SerializeField] internal Slider? _stepProgressBar, _volumeSlider;
    [SerializeField] internal Image? _volumeSliderOpenIcon;
    [SerializeField] internal Sprite? _mutedIcon, _lowVolumeIcon, _fullVolumeIcon;
    [SerializeField] internal GraphicRaycaster? _canvasRaycaster;

    private ProcedureViewer? _viewer;
    private ProcedurePlayerState? _playerState;
    private ProcedureNetworkSync? _networkSync;
    private ProcedurePlayer? _procedurePlayer;
    private ProcedureManagerState? _managerState;
    private AnchorAlignmentState? _alignmentState;
    private CanvasGroup? _canvasGroup;
    private TalvenPopup? _unlockPopup;
    private string _latestSpeech = "";
    private int _currentStepIndex;
    private int _totalOperationGroupCount;
    private readonly Dictionary<string, int> _groupedOperationIndexDictionary = new(StringComparer.Ordinal);
    private List<string> _languageCodes = new();

    public int CurrentStepIndex => _currentStepIndex;

    public int TotalStepCount => _totalOperationGroupCount;

    /// <summary>The last confirmation popup's settings, as it was asked for.</summary>
    public RequestPopupSettings? LastPopupSettings { get; private set; }

    private Procedure? Procedure => _playerState?.Procedure.Value;

    private ProcedurePlayerState.ICallbackHandler? Requests => _playerState?.CallbackHandler;

    public void Init(ProcedureViewer viewer, ProcedurePlayerState playerState, ProcedureNetworkSync? networkSync)
    {
        _viewer = viewer;
        _playerState = playerState;
        _networkSync = networkSync;
        _canvasGroup = _canvasObject ? _canvasObject!.GetComponent<CanvasGroup>() : null;
        _optionsMenu?.SetActive(false);
        TalvenStateManager.WaitForSingleton<ProcedureManagerState>(this, () =>
        {
            _managerState = TalvenStateManager.GetSingleton<ProcedureManagerState>(true);
            if (_managerState is null) return;
            // Parts of the panel that show or hide by the player's state, without code of their own.
            AutoStateReactor.InitAutoReactors(SceneObject, new StateHolderBase[] { playerState });
            TalvenStateManager.Subscribe(this, OnEditorStateChanged, _managerState.ProcedureMode, _managerState.ProcedureEditRootPath,
                _managerState.CurrentIProcedureViewer, _managerState.ProcedureEditMode);
            TalvenStateManager.Subscribe(this, OnJumpUpdated, _managerState.ProcedureEditMode);
            TalvenStateManager.Subscribe(this, OnEditModeForDesktop, _managerState.ProcedureMode, _managerState.ProcedureEditMode);
        });
        TalvenStateManager.WaitForSingleton<AnchorAlignmentState>(this, () =>
        {
            _alignmentState = TalvenStateManager.GetSingleton<AnchorAlignmentState>(true);
            if (_alignmentState is not null) TalvenStateManager.Subscribe(this, StateChangePanelActivation, _alignmentState.AlignmentState);
        });
        _canvasObject?.SetActive(true);
        if (_canvasObject) (_defaultPosition, _defaultRotation) = (_canvasObject!.Transform.LocalPosition, _canvasObject.Transform.LocalEulerAngles);
        viewer.LockChanged += OnLockChanged;
        OnLockChanged(viewer.IsLocked);
        AddListeners();
        bool author = PermissionManager.AuthorOrHigher();
        if (_OptionsJumpStepToggle) _OptionsJumpStepToggle!.Interactable = author;
        if (_optionsJumpStepBtn) _optionsJumpStepBtn!.Interactable = author;
        _procedurePlayer = viewer.procedurePlayer;
        // The panel's indicators light for this procedure's guidance, not another's in the same space.
        foreach (var indicator in GetComponentsInChildren<VoiceGuidanceVisual>(true)) indicator.Guidance = _procedurePlayer ? _procedurePlayer!.VoiceGuidancePlayer : null;
        if (_procedurePlayer)
        {
            if (_procedurePlayer!.VoiceGuidancePlayer) _procedurePlayer.VoiceGuidancePlayer!.VoiceGuidanceSpeechUpdated += OnVoiceGuidanceSpeechUpdated;
            _procedurePlayer.SupportedLanguagesSetup += OnSupportedLanguagesSetup;
            if (_procedurePlayer.LanguageDictionary.Count > 0)
                OnSupportedLanguagesSetup(_procedurePlayer.LanguageDictionary, _procedurePlayer.SupportedLanguages, playerState.ActiveLanguage.Value);
        }
        SetStepGroupDropdownValue(0);
        TalvenStateManager.Subscribe(this, OnGuidanceUpdated, playerState.GuidanceEnabled);
        TalvenStateManager.Subscribe(this, OnJumpUpdated, playerState.JumpEnabled);
        TalvenStateManager.Subscribe(this, UpdateDropdownValue, playerState.ActiveLanguage);
        TalvenStateManager.Subscribe(this, UpdatePanelState, playerState.PanelVisible);
        TalvenStateManager.Subscribe(this, OnGroupedOperationIndexUpdated, playerState.StepGroupIndex, playerState.StepIndex, playerState.IsCompleted);
        TalvenStateManager.Subscribe(this, SetVolumeSliderValue, playerState.Volume);
        TalvenStateManager.Subscribe(this, OnGuidanceSpeakPlayingUpdated, playerState.GuidanceSpeakPlaying);
        TalvenStateManager.Subscribe(this, OnProcedureModeUpdated, playerState.Mode);
    }

    private System.Numerics.Vector3 _defaultPosition, _defaultRotation;

    private void AddListeners()
    {
        _playProcedureBtn?.OnClick.AddListener(OnPlay);
        _nextOperationBtn?.OnClick.AddListener(OnNext);
        _prevOperationBtn?.OnClick.AddListener(OnPrevious);
        _repeatSpeakBtn?.OnClick.AddListener(OnRepeat);
        _openOptionsBtn?.OnClick.AddListener(OpenOptions);
        _closeOptionsBtn?.OnClick.AddListener(CloseOptions);
        _closeOptionsBtnSmall?.OnClick.AddListener(CloseOptions);
        _optionsGuidanceBtn?.OnClick.AddListener(FlipGuidance);
        _optionsJumpStepBtn?.OnClick.AddListener(FlipJump);
        _optionsResetBtn?.OnClick.AddListener(OnReset);
        _OptionsUnlockBtn?.OnClick.AddListener(OnUnlock);
        _lockProcedureBtn?.OnClick.AddListener(OnLock);
        _OptionsGuidanceToggle?.OnValueChanged.AddListener(OnGuidanceToggle);
        _OptionsJumpStepToggle?.OnValueChanged.AddListener(OnJumpToggle);
        _volumeSlider?.OnValueChanged.AddListener(OnVolumeSlider);
        _languageSelectDropdown?.OnValueChanged.AddListener(OnLanguageChosen);
        if (_stepDropdownCurrentNr) _stepDropdownCurrentNr!.PreRender += EnsureDropdownArrow;
    }

    private void RemoveListeners()
    {
        _playProcedureBtn?.OnClick.RemoveListener(OnPlay);
        _nextOperationBtn?.OnClick.RemoveListener(OnNext);
        _prevOperationBtn?.OnClick.RemoveListener(OnPrevious);
        _repeatSpeakBtn?.OnClick.RemoveListener(OnRepeat);
        _openOptionsBtn?.OnClick.RemoveListener(OpenOptions);
        _closeOptionsBtn?.OnClick.RemoveListener(CloseOptions);
        _closeOptionsBtnSmall?.OnClick.RemoveListener(CloseOptions);
        _optionsGuidanceBtn?.OnClick.RemoveListener(FlipGuidance);
        _optionsJumpStepBtn?.OnClick.RemoveListener(FlipJump);
        _optionsResetBtn?.OnClick.RemoveListener(OnReset);
        _OptionsUnlockBtn?.OnClick.RemoveListener(OnUnlock);
        _lockProcedureBtn?.OnClick.RemoveListener(OnLock);
        _OptionsGuidanceToggle?.OnValueChanged.RemoveListener(OnGuidanceToggle);
        _OptionsJumpStepToggle?.OnValueChanged.RemoveListener(OnJumpToggle);
        _volumeSlider?.OnValueChanged.RemoveListener(OnVolumeSlider);
        _languageSelectDropdown?.OnValueChanged.RemoveListener(OnLanguageChosen);
        _goToStepDropdown?.OnValueChanged?.RemoveListener(OnStepGroupDropdownSelected);
        if (_stepDropdownCurrentNr) _stepDropdownCurrentNr!.PreRender -= EnsureDropdownArrow;
    }

    private void OnPlay() => Requests?.UserPlayProcedure();

    private void OnNext() => Requests?.UserNextStep();

    private void OnPrevious() => Requests?.UserPreviousStep().Forget("[ProcedureUI]", "Going to the previous step", userStarted: true);

    private void OnRepeat() => _networkSync?.RequestAllRepeatSpeak();

    private void OpenOptions() => _optionsMenu?.SetActive(true);

    private void CloseOptions() => _optionsMenu?.SetActive(false);

    private void FlipGuidance()
    {
        Log.Info("[Toggle] UI toggle guidance");
        if (_OptionsGuidanceToggle) _OptionsGuidanceToggle!.IsOn = !_OptionsGuidanceToggle.IsOn;
    }

    private void FlipJump()
    {
        if (_OptionsJumpStepToggle) _OptionsJumpStepToggle!.IsOn = !_OptionsJumpStepToggle.IsOn;
    }

    private void OnGuidanceToggle(bool on) => _networkSync?.RequestAllChangeGuidanceMode(on);

    private void OnJumpToggle(bool on) => _networkSync?.RequestAllChangeJumpMode(on);

    private void OnVolumeSlider(float value)
    {
        if (_volumeTxt) _volumeTxt!.Text = VolumeText(value);
        _networkSync?.RequestAllChangeVolume(value);
    }

    private void OnLanguageChosen(int index)
    {
        _dropdownBackground?.SetActive(false);
        if (index >= 0 && index < _languageCodes.Count) _procedurePlayer?.LanguageSelected(_languageCodes[index]);
    }

    /// <summary>A volume as whole percent; a half goes to the even neighbour.</summary>
    public static string VolumeText(float volume) =>
        ((int)Math.Round((double)(decimal)volume * 100d, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>The step-group chooser's entry: the first restarts, any other jumps to its group's first step.</summary>
    public void OnStepGroupDropdownSelected(int index)
    {
        if (index == 0)
        {
            CloseOptions();
            Requests?.UserRestartKeepPlaying().Forget("[ProcedureUI]", "Restarting the procedure", userStarted: true);
            return;
        }
        _ = new CustomAnalyticsEvent("SkipToStep", new Dictionary<string, object?>
        {
            ["Destination"] = new Dictionary<string, object?>
            {
                ["From"] = _currentStepIndex.ToString(CultureInfo.InvariantCulture),
                ["To"] = index.ToString(CultureInfo.InvariantCulture),
            },
        });
        JumpToStepGroup(index);
    }

    public void JumpToStepGroup(int index)
    {
        var groups = Procedure?.StepGroups;
        if (groups is null || index < 0 || index >= groups.Count || groups[index] is not { } group || group.Steps.Count == 0) return;
        Requests?.UserSetAbsoluteStep(group.Steps[0]);
    }

    private void OnReset()
    {
        CloseOptions();
        SetupPopup("Reset", ResetHeader, ResetMessage, () => Requests?.UserResetProcedure(), null);
    }

    private void OnLock()
    {
        if (_viewer) _viewer!.RequestSetToggleLock(true);
    }

    private void OnUnlock()
    {
        CloseOptions();
        SetupPopup("Unlock", UnlockHeader, UnlockMessage, () =>
        {
            var root = _viewer ? _viewer!.GetComponentInParent<Talven.Content.Viewers.ViewerRoot>() : null;
            if (root is null) return;
            _networkSync?.RequestSetToggleLock(false);
            // The user can move the procedure at once; the release of this very click does not drop it.
            TalvenStateManager.GetSingleton<ObjectInteractionState>(true)?.CallbackHandler?.SetActiveGameObject(root.SceneObject, true);
        }, null);
    }

    private void SetupPopup(string confirmText, string title, string message, Action confirmPressed, Action? cancelPressed)
    {
        if (_unlockPopup) _unlockPopup!.ClosePopup();
        _unlockPopup = null;
        LastPopupSettings = new RequestPopupSettings
        {
            Header = title,
            Message = message,
            MessageType = PopupManager.MessageType.request,
            Buttons = new List<PopupButton>
            {
                new("Cancel", cancelPressed, StylableButton.ColorTheme.Standard),
                new(confirmText, confirmPressed, StylableButton.ColorTheme.Standard),
            },
        };
        _unlockPopup = PopupManager.ExistingInstance?.CallRequestPopup(LastPopupSettings);
    }

    private void GetAllGroupedOperations()
    {
        var procedure = Procedure;
        if (procedure is null) return;
        _totalOperationGroupCount = 0;
        for (int g = 0; g < procedure.StepGroups.Count; g++)
        {
            var group = procedure.StepGroups[g];
            if (group is null) continue;
            for (int s = 0; s < group.Steps.Count; s++)
                _groupedOperationIndexDictionary[Key(g, s)] = ++_totalOperationGroupCount;
        }
    }

    private static string Key(int group, int step) => string.Format(CultureInfo.InvariantCulture, "{0}_{1}", group, step);

    public void UpdatePanels(bool force)
    {
        if (_playerState is null) return;
        if (force) _groupedOperationIndexDictionary.Clear();
        if (_groupedOperationIndexDictionary.Count == 0) GetAllGroupedOperations();
        int group = _playerState.StepGroupIndex.Value;
        if (_groupedOperationIndexDictionary.TryGetValue(Key(group, _playerState.StepIndex.Value), out int number)) _currentStepIndex = number;
        else if (force || group < 0) _currentStepIndex = 0;
        else return;
        UpdateTextPanel();
    }

    public void UpdateProgressBar()
    {
        if (!_stepProgressBar || _playerState is null) return;
        _stepProgressBar!.MaxValue = _totalOperationGroupCount;
        _stepProgressBar.SetValueWithoutNotify(_playerState.IsCompleted.Value ? _totalOperationGroupCount : _currentStepIndex - 1);
    }

    public void RefreshPanels()
    {
        UpdatePanels(true);
        UpdateProgressBar();
    }

    private void OnGroupedOperationIndexUpdated()
    {
        UpdatePanels(false);
        UpdateProgressBar();
    }

    private void UpdateTextPanel()
    {
        RefreshJumpDropDown();
        SetStepGroupDropdownValue(_playerState?.StepGroupIndex.Value ?? 0);
        if (_guidanceText) _guidanceText!.Text = _latestSpeech;
        if (_scrollRect && SceneObject.ActiveInHierarchy) StartRoutine(ScrollGuidanceToTop());
        LogShownStep();
    }

    private string? _loggedStep;

    // What the panel shows, once each time it changes: a run driven by hand can be read back from the log.
    private void LogShownStep()
    {
        var groups = Procedure?.StepGroups;
        int group = _playerState?.StepGroupIndex.Value ?? -1;
        string name = groups is not null && group >= 0 && group < groups.Count ? groups[group]?.ID ?? "" : "";
        string shown = name + ", step " + _currentStepIndex + " of " + _totalOperationGroupCount + ": " + _latestSpeech;
        if (shown == _loggedStep) return;
        _loggedStep = shown;
        Log.Info("[ProcedureUI] the panel shows " + shown);
    }

    // After the frame's layout: the guidance scrolls only when it is taller than its view, and starts at its top.
    private System.Collections.IEnumerator ScrollGuidanceToTop()
    {
        yield return new WaitForEndOfFrame();
        if (!_scrollRect || _scrollRect!.Content is not { } content || _scrollRect.Viewport is not { } viewport) yield break;
        _scrollRect.Vertical = content.Rect.Height > viewport.Rect.Height;
        _scrollRect.VerticalScrollbar?.SceneObject.SetActive(_scrollRect.Vertical);
        _scrollRect.VerticalNormalizedPosition = 1f;
    }

    /// <summary>The language list opened (true) or closed: the chooser shows its open look while it is interactable.</summary>
    public void UpdateDropdownDisplay(bool show)
    {
        if (_languageSelectDropdown is not { Interactable: true } chooser) return;
        _dropdownBackground?.SetActive(show);
        var colors = chooser.Colors;
        colors.NormalColor = show ? _dropdownShownColor : _dropdownHiddenColor;
        chooser.Colors = colors;
    }

    private void OnVoiceGuidanceSpeechUpdated(string visualSpeech)
    {
        _latestSpeech = ProcedureLanguageData.RemoveMarkupFromVoiceText(visualSpeech);
        UpdateTextPanel();
    }

    public void ClearLatestSpeech() => _latestSpeech = "";

    private bool JumpEnabled => _playerState?.JumpEnabled.Value ?? false;

    private void RefreshJumpDropDown()
    {
        if (_playerState is null) return;
        _OptionsJumpStepToggle?.SetIsOnWithoutNotify(JumpEnabled);
        bool allowed = _managerState is null || _managerState.ProcedureMode.Value == ProcedureManagerState.Mode.Normal
            || _managerState.ProcedureEditMode.Value == ProcedureManagerState.EditMode.TestPlay;
        var at = _playerState.IndexTarget;
        bool notAtStart = at.StepGroup != 0 || at.Step != 0;
        if (_nextOperationBtn) _nextOperationBtn!.Interactable = allowed && JumpEnabled && !_playerState.IsCompleted.Value;
        if (_prevOperationBtn) _prevOperationBtn!.Interactable = allowed && JumpEnabled && notAtStart;
        if (_goToStepDropdown) _goToStepDropdown!.Interactable = allowed && JumpEnabled;
        _nextOperationTooltip?.SetTooltip(JumpEnabled ? "Next" : "Skipping disabled");
        PopulateStepGroupDropdown();
        if (_optionsMenu is { ActiveSelf: true } && _OptionsJumpStepToggle)
        {
            _OptionsJumpStepToggle!.SceneObject.SetActive(false);
            _OptionsJumpStepToggle.SceneObject.SetActive(true);
        }
    }

    private void PopulateStepGroupDropdown()
    {
        if (!_goToStepDropdown) return;
        _goToStepDropdown!.ClearOptions();
        if (Procedure is { } procedure) _goToStepDropdown.AddOptions(procedure.StepGroups.Select(g => g?.ID ?? ""));
    }

    public void SetStepGroupDropdownValue(int index)
    {
        if (_goToStepDropdown)
        {
            _goToStepDropdown!.OnValueChanged?.RemoveAllListeners();
            _goToStepDropdown.SetValueNoRebuild(index);
        }
        var groups = Procedure?.StepGroups;
        if (groups is not null && index >= 0 && index < groups.Count && _stepDropdownCurrentNr)
        {
            _stepDropdownCurrentNr!.Text = groups[index]?.ID ?? "";
            if (JumpEnabled) FormatStepGroupHeader();
        }
        _goToStepDropdown?.OnValueChanged?.AddListener(OnStepGroupDropdownSelected);
    }

    // Before the header is drawn: the arrow shows exactly while jumping is allowed.
    private void EnsureDropdownArrow(Label header)
    {
        if (JumpEnabled && !header.Text.EndsWith(RichTextArrow, StringComparison.Ordinal)) FormatStepGroupHeader();
    }

    private void FormatStepGroupHeader()
    {
        if (!_stepDropdownCurrentNr) return;
        _stepDropdownCurrentNr!.Text = FormatHeader(_stepDropdownCurrentNr.Text);
    }

    /// <summary>A group name cut to its first 32 characters and "...", then the arrow.</summary>
    public static string FormatHeader(string header) => (header.Length > formatLength ? header[..formatLength] + "..." : header) + RichTextArrow;

    private void OnSupportedLanguagesSetup(IReadOnlyDictionary<string, string> names, List<string> locales, string? chosen)
    {
        var dropdown = _languageSelectDropdown;
        if (!dropdown) return;
        dropdown!.Interactable = true;
        if (names.Count > 0)
        {
            dropdown.ClearOptions();
            dropdown.AddOptions(locales.Select(l => new DropdownOption(names[l], Flag(l))));
            _languageCodes = new List<string>(locales);
            if (locales.Count > 1)
            {
                UpdateDropdownValue();
                return;
            }
            dropdown.Interactable = false;
        }
        else
        {
            dropdown.Interactable = false;
            dropdown.ClearOptions();
            dropdown.AddOptions(new[] { new DropdownOption(LanguageChooser.FallbackOption, Flag("_us")) });
        }
        _dropdownArrow?.SetActive(false);
        UpdateDropdownValue();
    }

    private Sprite? Flag(string locale) => _procedurePlayer?.GetFlagForLanguage(locale) is { } flag ? Sprite.Create(flag) : null;

    private void UpdateDropdownValue()
    {
        if (!_languageSelectDropdown) return;
        string? active = _playerState?.ActiveLanguage.Value;
        int index = string.IsNullOrEmpty(active) ? 0 : Math.Max(0, _languageCodes.IndexOf(active));
        _languageSelectDropdown!.SetValueWithoutNotify(index);
    }

    private void SetVolumeSliderValue()
    {
        float volume = _playerState?.Volume.Value ?? 1f;
        _volumeSlider?.SetValueWithoutNotify(volume);
        if (_volumeTxt) _volumeTxt!.Text = VolumeText(volume);
        if (_volumeSliderOpenIcon) _volumeSliderOpenIcon!.Sprite = VolumeIcon(volume);
    }

    private Sprite? VolumeIcon(float volume) => volume == 0f ? _mutedIcon : volume < 0.5f ? _lowVolumeIcon : _fullVolumeIcon;

    private void OnGuidanceUpdated()
    {
        Log.Info("[Toggle] Guidance updated");
        bool on = _playerState?.GuidanceEnabled.Value ?? false;
        _OptionsGuidanceToggle?.SetIsOnWithoutNotify(on);
        _repeatSpeakBtn?.SceneObject.SetActive(on);
        _speechIndicator?.SetActive(on);
        if (_optionsMenu is { ActiveSelf: true } && _OptionsGuidanceToggle)
        {
            _OptionsGuidanceToggle!.SceneObject.SetActive(false);
            _OptionsGuidanceToggle.SceneObject.SetActive(true);
        }
    }

    private void OnGuidanceSpeakPlayingUpdated()
    {
        if (_playerState is not { GuidanceEnabled.Value: true }) return;
        bool playing = _playerState.GuidanceSpeakPlaying.Value;
        _repeatSpeakBtn?.SceneObject.SetActive(!playing);
        _speakingMark?.SetActive(playing);
    }

    private void OnJumpUpdated()
    {
        RefreshJumpDropDown();
        SetStepGroupDropdownValue(_playerState?.StepGroupIndex.Value ?? 0);
        if (_groupTextHover) _groupTextHover!.Enabled = JumpEnabled;
    }

    private void OnEditorStateChanged()
    {
        var current = _managerState?.CurrentIProcedureViewer;
        Log.Info("[Toggle] ProcedureMode Valid " + (current?.Valid ?? false) + " Value " + (current?.Value is ProcedureViewer viewer && viewer ? viewer.GetFileName() : " NULL"));
        StateChangePanelActivation();
    }

    /// <summary>Whether the panel takes input: not while aligning, and only in test play when the builder edits this procedure.</summary>
    public void StateChangePanelActivation()
    {
        if (_canvasRaycaster) _canvasRaycaster!.Enabled = true;
        bool showUnlock = true, editable = true;
        if (_managerState?.ProcedureMode.Value == ProcedureManagerState.Mode.Edit && _managerState.CurrentProcedureViewer == _viewer)
        {
            showUnlock = false;
            editable = _managerState.ProcedureEditMode.Value != ProcedureManagerState.EditMode.EditOnly;
        }
        bool notAligning = true;
        if (_alignmentState is not null)
        {
            notAligning = _alignmentState.AlignmentState.Value != EAlignmentState.Aligning;
            if (_canvasRaycaster) _canvasRaycaster!.Enabled = notAligning;
        }
        if (_canvasGroup) _canvasGroup!.Interactable = notAligning && editable;
        _OptionsUnlockBtn?.Transform.Parent?.SceneObject.SetActive(showUnlock);
    }

    public bool IsInteractable => !_canvasGroup || _canvasGroup!.Interactable;

    private void OnLockChanged(bool locked)
    {
        _lockedUI?.SetActive(locked);
        _unlockedUI?.SetActive(!locked);
        // An unlocked procedure has nothing to unlock.
        if (_OptionsUnlockBtn) _OptionsUnlockBtn!.Interactable = locked;
    }

    private void UpdatePanelState() => _canvasObject?.SetActive(_playerState?.PanelVisible.Value ?? true);

    private void OnProcedureModeUpdated()
    {
        // The master refuses a lock until the procedure has loaded: a press before then would look taken and do nothing.
        if (_lockProcedureBtn) _lockProcedureBtn!.Interactable = _playerState?.Mode.Value >= ProcedurePlayerMode.ReadyToPlay;
        if (_playerState is { Mode.Value: ProcedurePlayerMode.ReadyToPlay, PanelVisible.Value: false }) _playerState.PanelVisible.Set(true);
        if (_playerState is { Mode.Value: ProcedurePlayerMode.ReadyToPlay }) PlaceBeforeDesktopUser();
    }

    /// <summary>The wrist menu's panel switch: only while playing, and for this participant only.</summary>
    public void ProcedurePanelUpdatePressed()
    {
        if (_playerState is { Mode.Value: ProcedurePlayerMode.Playing }) _playerState.PanelVisible.Set(!_playerState.PanelVisible.Value);
    }

    public Transform? GetPanelTransform() => _canvasObject?.Transform;

    public void UpdatePosition(System.Numerics.Vector3? localPosition, System.Numerics.Vector3? localEulerAngles)
    {
        if (!_canvasObject) return;
        // The procedure's own spot holds the panel at its built size.
        if (localPosition is not null && _designScale is not null) ScalePanel(1f);
        if (localPosition is { } p) _canvasObject!.Transform.LocalPosition = p;
        if (localEulerAngles is { } r) _canvasObject!.Transform.LocalEulerAngles = r;
    }

    public void RefreshPosition(Procedure procedure)
    {
        if (!_canvasObject) return;
        // A panel moved before a desktop user's eyes stays there: the procedure's own spot was out of their sight.
        bool own = !_placedForDesktop;
        _canvasObject!.Transform.LocalPosition = own ? procedure.PanelPosition ?? _defaultPosition : _defaultPosition;
        _canvasObject.Transform.LocalEulerAngles = own ? procedure.PanelRotation ?? _defaultRotation : _defaultRotation;
        if (_designScale is not null) ScalePanel(own ? 1f : _desktopStandOff);
        KeepAsideInTestPlay();
    }

    protected override void OnDestroy()
    {
        if (_unlockPopup) _unlockPopup!.ClosePopup();
        _unlockPopup = null;
        if (_procedurePlayer)
        {
            if (_procedurePlayer!.VoiceGuidancePlayer) _procedurePlayer.VoiceGuidancePlayer!.VoiceGuidanceSpeechUpdated -= OnVoiceGuidanceSpeechUpdated;
            _procedurePlayer.SupportedLanguagesSetup -= OnSupportedLanguagesSetup;
        }
        if (_viewer) _viewer!.LockChanged -= OnLockChanged;
        RemoveListeners();
        TalvenStateManager.ClearAllSubscriptions(this);
    }
}
