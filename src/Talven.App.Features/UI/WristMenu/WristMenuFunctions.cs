/*
 * Keeps the wrist menu's buttons in step with the current space, the platform, the procedure
 * player, the voice setting and the video-call provider. Awake records which buttons start out
 * active and waits for the state singletons; Start hooks the space and drawing-group events and
 * runs the first RefreshInteractivity. From then on state subscriptions and events update the
 * procedure, unit and video buttons, while callers set the camera, drawing and microphone visuals
 * through public methods. OnDestroy removes the handlers that Awake and Start added.
 */
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.ContentSystem;
using Talven.ContentSystem.PermissionSystem;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.UI.Tooltips;
using Talven.VRVoiceConnector;
using Talven.XRCore;
using Talven.Xr.Interaction.Buttons;

namespace Talven.UI.WristMenu;

/// <summary>
/// Gives the wrist menu its meaning: every press becomes a named event that other parts of the application
/// bind, and the menu's buttons follow the application state (procedure controls, AR realignment, audio,
/// the 3D-drawing and unit switches, the video-call buttons and the microphone toggle).
/// </summary>
public partial class WristMenuFunctions : Component, ISessionStateMenu, IPointerDownRecorder
{
    /// <summary>The video-call manager's answer: whether video chat is on and a call can be started or stopped.</summary>
    public sealed record RemoteVideoState
    {
        public bool Enabled { get; init; }
        public bool CanStart { get; init; }
        public bool CanStop { get; init; }
    }

    [SerializeField] internal List<WristButton?> _cameraSpeedButtons = new();
    [SerializeField] internal WristButton? _cameraWalkButton;
    [SerializeField] internal WristButton? _cameraFlyButton;
    [SerializeField] internal WristButton? _audioButton;
    [SerializeField] internal bool _showAudioSettingsButton;
    [SerializeField] internal WristButton? _videoMainButton;
    [SerializeField] internal WristButton? _startVideoChatButton;
    [SerializeField] internal WristButton? _stopVideoChatButton;
    [SerializeField] internal WristButton? _global3DDrawerAllowButton;
    [SerializeField] internal WristButton? _global3DDrawerDisallowButton;
    [SerializeField] internal List<PermissionInteractable?> _refreshOnStateChange = new();
    [SerializeField] internal WristMenuGroup? _drawingMenuGroup;
    [SerializeField] internal Toggle? _microphoneToggle;
    [SerializeField] internal TalvenTooltipTrigger? _mutetooltip;
    [SerializeField] internal WristMenuGroup? _procedureShowMenuGroup;
    [SerializeField] internal WristButton? _procedureNextButton;
    [SerializeField] internal WristButton? _procedurePreviousButton;
    [SerializeField] internal WristButton? _repeatSpeakButton;
    [SerializeField] internal SceneObject? _measurementSwapToInch;
    [SerializeField] internal SceneObject? _measurementSwapToCM;
    [SerializeField] internal WristButton? _alignARButton;

    public const string MuteText = "Mute microphone";
    public const string UnmuteText = "Unmute microphone";

    /// <summary>
    /// Filled in Awake with the buttons whose own object was active then; SetWristButtonActive
    /// ignores a button outside this set.
    /// </summary>
    private readonly HashSet<WristButton> _availableButtons = new();
    private XRCore.WristMenu? _wristMenu;
    private bool _initialized;
    private PlatformState? _platformState;
    private bool _isVrPlatform;
    private ProcedureActiveState? _procedureActiveState;
    private LiveProcedureState? _procedureEditorState;
    private AnchorAlignmentState? _alignmentState;
    /// <summary>
    /// The viewer whose runtime state is subscribed to, or null. UpdateProcedureVisibility reads
    /// the play state through it, so it must be replaced before that method runs for a new viewer.
    /// </summary>
    private IProcedureViewer? _oldProcedureState;
    private ContentSpaceManager? _subscribedManager;
    /// <summary>
    /// Holds the very group the handler was added to, so OnDestroy removes it from that one even if
    /// _drawingMenuGroup has been reassigned.
    /// </summary>
    private WristMenuGroup? _subscribedDrawingGroup;

    public PointerEventData? LastPointerDownEventData { get; set; }

    /// <summary>One provider at a time: the video-call manager.</summary>
    public Func<RemoteVideoState?>? RequestRemoteVideoState { get; set; }

    public IReadOnlyCollection<WristButton> AvailableButtons => _availableButtons;

    protected override void Awake()
    {
        // The search includes inactive children, so the ActiveSelf test is what leaves out buttons
        // that were switched off. A button that is on under an inactive parent still counts.
        foreach (var button in GetComponentsInChildren<WristButton>(true))
            if (button.SceneObject.ActiveSelf) _availableButtons.Add(button);

        _wristMenu = GetComponentInParent<XRCore.WristMenu>(true);
        if (_wristMenu) _wristMenu!.OnActiveStateChanged += OnActiveStateChanged;

        // Each wait runs its callback once the singleton exists; until then the matching field is
        // null, and the methods that read it must allow for that.
        TalvenStateManager.WaitForSingleton<PlatformState>(this, () =>
        {
            _platformState = TalvenStateManager.GetSingleton<PlatformState>(true);
            _isVrPlatform = _platformState?.IsVR.Value == true;
        });
        TalvenStateManager.WaitForSingleton<AnchorAlignmentState>(this, () =>
            _alignmentState = TalvenStateManager.GetSingleton<AnchorAlignmentState>(true));
        TalvenStateManager.WaitForSingleton<ProcedureActiveState>(this, () =>
        {
            _procedureActiveState = TalvenStateManager.GetSingleton<ProcedureActiveState>(true);
            // The end of a procedure matters on VR, where OnActiveStateChanged may have opened the
            // procedure group that UpdateProcedureState leaves again.
            if (_isVrPlatform && _procedureActiveState is not null)
                TalvenStateManager.Subscribe(this, UpdateProcedureState, _procedureActiveState.ActiveProcedureInSpace);
        });
        TalvenStateManager.WaitForSingleton<LiveProcedureState>(this, () =>
        {
            _procedureEditorState = TalvenStateManager.GetSingleton<LiveProcedureState>(true);
            if (_procedureEditorState is not null)
                TalvenStateManager.Subscribe(this, UpdateProcedureExistence, _procedureEditorState.CurrentIProcedureViewer);
            // With no viewer yet, UpdateProcedureExistence compares null with null and returns
            // early, so this call is needed to set the procedure buttons.
            UpdateProcedureVisibility();
        });

        _subscribedManager = ContentSpaceManager.ExistingInstance;
        if (_subscribedManager is not null) _subscribedManager.UsingImperialSystem += UpdateMeasurementSystem;
    }

    protected override void Start()
    {
        if (_subscribedManager is not null) _subscribedManager.OnContentSpaceActivatedEvent += OnContentSpaceActivated;
        if (_drawingMenuGroup)
        {
            _subscribedDrawingGroup = _drawingMenuGroup;
            _subscribedDrawingGroup!.OnHideGroup += OnDrawingGroupHidden;
        }
        // The flag is set after this first refresh, so an OnEnable that runs before Start skips
        // its own refresh and only asks the session menus for theirs.
        RefreshInteractivity();
        _initialized = true;
    }

    protected override void OnEnable()
    {
        if (_initialized) RefreshInteractivity();
        SessionStateMenus.AskRefresh();
    }

    protected override void OnDestroy()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        if (_wristMenu is not null) _wristMenu.OnActiveStateChanged -= OnActiveStateChanged;
        // The manager can be gone before this menu is, so it is tested for being alive as well as
        // for null.
        if (_subscribedManager is not null && _subscribedManager)
        {
            _subscribedManager.OnContentSpaceActivatedEvent -= OnContentSpaceActivated;
            _subscribedManager.UsingImperialSystem -= UpdateMeasurementSystem;
        }
        if (_subscribedDrawingGroup is not null) _subscribedDrawingGroup.OnHideGroup -= OnDrawingGroupHidden;
    }

    private static ContentSpace? CurrentSpace()
    {
        // Turns a space that fails the engine's own validity test into a plain null, so callers
        // can rely on "?." and "is { }".
        var space = ContentSpaceManager.SafeInstance?.CurrentContentSpace;
        return space is not null && space ? space : null;
    }

    /// <summary>Re-applies every button state that depends on the current space and the permissions.</summary>
    public void RefreshInteractivity()
    {
        // Without a current space the unit switch, the align button and the drawing pair keep
        // their last state; the steps after this block still run.
        if (CurrentSpace() is { } space)
        {
            UpdateMeasurementSystem(space.UsingInches);
            UpdateARButtonStates(space);
            if (space.IsARSpace)
            {
                // Only the AR case is settled here. Elsewhere the pair depends on the allowed
                // flag, which arrives through UpdateGlobal3DDrawingAllowedState.
                _global3DDrawerAllowButton?.SetButtonActive(false);
                _global3DDrawerDisallowButton?.SetButtonActive(false);
            }
        }
        foreach (var interactable in _refreshOnStateChange)
            if (interactable) interactable!.RefreshCondition();
        if (_audioButton) SetWristButtonActive(_audioButton, _showAudioSettingsButton);
        UpdateProcedureVisibility();
    }

    /// <summary>Shows or hides a button, but never one that was hidden when the menu was made.</summary>
    private void SetWristButtonActive(WristButton? button, bool active)
    {
        if (button is null || !button || !_availableButtons.Contains(button)) return;
        button.SetButtonActive(active);
    }

    /// <summary>
    /// While _platformState is still null, AR counts as unsupported and the button is hidden, even
    /// in an AR space.
    /// </summary>
    public void UpdateARButtonStates(ContentSpace space) =>
        SetWristButtonActive(_alignARButton, space.IsARSpace && _platformState?.IsARSupported.Value == true);

    /// <summary>The switch offers the other unit.</summary>
    public void UpdateMeasurementSystem(bool usingInches)
    {
        // With usingInches true, the swap-to-inch object goes off and the swap-to-centimetre
        // object comes on; false does the reverse.
        if (_measurementSwapToInch) _measurementSwapToInch!.SetActive(!usingInches);
        if (_measurementSwapToCM) _measurementSwapToCM!.SetActive(usingInches);
    }

    private void UpdateProcedureExistence()
    {
        var viewer = _procedureEditorState?.CurrentIProcedureViewer.Value;
        // The same viewer reported again must not subscribe a second time, so the comparison is by
        // reference and ends the method.
        if (ReferenceEquals(viewer, _oldProcedureState)) return;
        // The old viewer's mode, guidance and jump subscriptions go before the new ones are made;
        // otherwise a viewer no longer current would keep triggering updates.
        if (_oldProcedureState is not null) TalvenStateManager.Unsubscribe(this, UpdateProcedureVisibility);
        _oldProcedureState = viewer;
        if (viewer is null)
        {
            // No runtime state is left to subscribe to, so the buttons are updated directly;
            // _oldProcedureState is already null, which hides all three.
            UpdateProcedureVisibility();
            return;
        }
        var runtime = viewer.GetRuntimeState();
        TalvenStateManager.Subscribe(this, UpdateProcedureVisibility, runtime.Mode, runtime.GuidanceEnabled, runtime.JumpEnabled);
    }

    private void UpdateProcedureVisibility()
    {
        var runtime = _oldProcedureState?.GetRuntimeState();
        // False for a missing viewer too, which is why the lines below may use runtime without
        // another null test.
        bool playing = runtime is not null && runtime.Mode.Value == ProcedurePlayerMode.Playing;
        _procedurePreviousButton?.SetButtonActive(playing);
        // For example, while playing with JumpEnabled false and GuidanceEnabled true, previous and
        // repeat show but next does not.
        _procedureNextButton?.SetButtonActive(playing && runtime!.JumpEnabled.Value);
        _repeatSpeakButton?.SetButtonActive(playing && runtime!.GuidanceEnabled.Value);
    }

    /// <summary>The menu was shown or hidden; on a headset a running procedure opens its group unless the user opened another.</summary>
    private void OnActiveStateChanged(bool isActive)
    {
        // Runs before the guards, so the video buttons are asked for anew on hiding as well as on
        // showing, on every platform.
        UpdateRemoteVideoButtons();
        if (!isActive || !_procedureShowMenuGroup || !_isVrPlatform || _wristMenu is null || !_wristMenu) return;
        if (_procedureActiveState?.ActiveProcedureInSpace.Value != true) return;
        // With no group open, the default group is hidden first and the procedure group then takes
        // its place; a group other than the default stays open.
        if (!_wristMenu.activeGroup) _wristMenu.DefaultGroup?.Hide();
        if (!_wristMenu.activeGroup || _wristMenu.activeGroup == _wristMenu.DefaultGroup)
            _wristMenu.SetActiveGroup(_procedureShowMenuGroup);
    }

    private void UpdateProcedureState()
    {
        // Acts only when the procedure has ended. The menu returns to its default group only if
        // the procedure group is the open one, so another group the user chose is kept.
        if (_procedureActiveState is null || _procedureActiveState.ActiveProcedureInSpace.Value) return;
        if (_procedureShowMenuGroup && _wristMenu is not null && _wristMenu && _wristMenu.activeGroup == _procedureShowMenuGroup)
            XRCore.WristMenu.SetDefaultGroupActive();
    }

    private void OnContentSpaceActivated()
    {
        ResetButtonStates();
        // This call cannot open the procedure group: on VR it passes false, and elsewhere the
        // platform guard returns. Its effect is to refresh the video buttons.
        OnActiveStateChanged(!_isVrPlatform);
    }

    private void OnDrawingGroupHidden(WristMenuGroup group) => OnDrawingMenuGroupClosed?.Invoke(group);

    public void UpdateRemoteVideoButtons()
    {
        // With no provider, or a null answer, the empty record has all three flags false and every
        // video button is hidden.
        var state = RequestRemoteVideoState?.Invoke() ?? new RemoteVideoState();
        if (_videoMainButton) _videoMainButton!.SceneObject.SetActive(state.Enabled);
        if (_startVideoChatButton) _startVideoChatButton!.SceneObject.SetActive(state.CanStart);
        if (_stopVideoChatButton) _stopVideoChatButton!.SceneObject.SetActive(state.CanStop);
    }

    /// <summary>Shows the half of the switch that changes the flag; an AR space shows neither.</summary>
    public void UpdateGlobal3DDrawingAllowedState(bool allowed)
    {
        // No current space counts as not AR, so one half still shows: allowed false shows the
        // allow button, allowed true the disallow button.
        bool ar = CurrentSpace()?.IsARSpace == true;
        _global3DDrawerAllowButton?.SetButtonActive(!ar && !allowed);
        _global3DDrawerDisallowButton?.SetButtonActive(!ar && allowed);
    }

    public void ResetButtonStates()
    {
        // The toggle is set from the voice setting itself, so it shows the real state whatever it
        // showed before.
        if (_microphoneToggle) _microphoneToggle!.IsOn = PlayerAudio.GetIsVoiceEnabled();
        SessionStateMenus.AskRefresh();
    }

    /// <summary>
    /// The space is not read; the result is the same for null as for a given space.
    /// </summary>
    public void ResetButtonStates(ContentSpace? space) => ResetButtonStates();

    /// <summary>The button of the current camera mode is the one not pressable.</summary>
    public void SetFlyVisualsToCameraButton(bool fly)
    {
        // With fly true, walk becomes pressable and fly does not. A missing button, or one without
        // an inner Button, is skipped.
        if (_cameraWalkButton?.Button is { } walk) walk.Interactable = fly;
        if (_cameraFlyButton?.Button is { } flyButton) flyButton.Interactable = !fly;
    }

    public void SetSpeedVisualsToCameraSpeed(int speedIndex)
    {
        // speedIndex counts from 1: with three buttons, 2 disables the one at index 1 and enables
        // the others. A value outside 1 to the count, such as 0, leaves them all pressable.
        for (int i = 0; i < _cameraSpeedButtons.Count; i++)
            if (_cameraSpeedButtons[i]?.Button is { } button) button.Interactable = i != speedIndex - 1;
    }

    public void OnMicrophoneToggled()
    {
        // The new state is the opposite of the voice setting, not of the toggle, so a toggle that
        // has drifted is put right by the next press.
        bool on = PlayerAudio.GetIsVoiceEnabled();
        if (_microphoneToggle) _microphoneToggle!.IsOn = !on;
        PlayerAudio.SetIsVoiceEnabled(!on);
        if (!_mutetooltip) return;
        // Read again after the change so the text follows the setting actually in force. It names
        // what the next press does: voice on gives the mute text.
        _mutetooltip!._toolTip = PlayerAudio.GetIsVoiceEnabled() ? MuteText : UnmuteText;
        _mutetooltip.UpdateTooltip();
    }

    public void OnAlignARSpace()
    {
        if (_alignmentState is null) return;
        // Without a current space this is false, so the request falls to manual realignment.
        bool qr = CurrentSpace()?.IsQrSpace == true;
        _alignmentState.AlignmentState.Set(qr ? EAlignmentState.RequestingQrRealignment : EAlignmentState.RequestingManualRealignment);
        _alignmentState.GuidanceFlow.Set(EGuidanceFlow.Realignment);
    }

    public void OnPointerDown(PointerEventData eventData) => LastPointerDownEventData = eventData;
}
