/*
 * Shows an event group or a single event as a row and lets the user switch it on or off or move a
 * running event to its next step. Init binds the row and marks its texts as outdated; LateUpdate
 * then polls the shared CurrentEventState each frame, brings the toggle in line with it and calls
 * UpdateInfo when something changed. User actions travel the other way: they start calls on the
 * editor's live player, and the row picks up their result from the state in a later frame.
 */
using System.Globalization;
using System.Numerics;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Engine.UI;
using Talven.Procedures.Editor;
using Talven.Procedures.Runtime;
using Talven.UI.DUZ;

namespace Talven.Procedures.Inspector;

/// <summary>One row of the info bar's events list: an event group, or one of its events, with its on/off toggle and skip button.</summary>
public class RuntimeInfoBarEventsEntry : Component
{
    public const float ToggleOffDelay = 0.5f;

    [SerializeField] internal RectTransform? _rectTransform;
    [SerializeField] internal SceneObject? _eventGroupContainer;
    [SerializeField] internal SceneObject? _eventContainer;
    [SerializeField] internal Label? _eventNumberText;
    [SerializeField] internal Label? _eventTitleText;
    [SerializeField] internal Label? _stepTitleText;
    [SerializeField] internal Label? _eventGroupTitleText;
    [SerializeField] internal Toggle? _foldoutToggle;
    [SerializeField] internal SceneObject? _foldoutOn;
    [SerializeField] internal SceneObject? _foldoutOff;
    [SerializeField] internal Toggle? _onToggle;
    [SerializeField] internal CanvasGroup? _onCanvasGroup;
    [SerializeField] internal Button? _gotoNextStepButton;
    private Action<RuntimeInfoBarEventsEntry, bool>? _onFoldoutToggled;
    private ProcedureEditor? _procedureEditor;
    private CurrentEventState? _currentEventState;
    private int _eventIndex;
    /// <summary>
    /// Index of the running step as last seen by LateUpdate; -1 means the state has no step for
    /// this event.
    /// </summary>
    private int _currentStepIndex = -1;
    /// <summary>
    /// Cleared by Init and set by UpdateInfo once there is a state to read, so the first LateUpdate
    /// fills the texts even if the toggle already agrees.
    /// </summary>
    private bool _hasUpdatedInfo;
    private float _lastOnTime;

    public EventGroup? EventGroup { get; private set; }

    public EventConfiguration? EventConfiguration { get; private set; }

    public int EventIndex => _eventIndex;

    public RectTransform? RectTransform => _rectTransform;

    /// <summary>
    /// The kind of row rests on the configuration alone: with a null configuration it behaves as a
    /// group, even when the group is null too.
    /// </summary>
    public bool IsEventGroup => EventConfiguration is null;

    public bool IsEvent => EventConfiguration is not null;

    protected override void Awake()
    {
        _foldoutToggle?.OnValueChanged.AddListener(OnFoldoutChanged);
        _onToggle?.OnValueChanged.AddListener(OnOnToggled);
        _gotoNextStepButton?.OnClick.AddListener(OnGotoNextStep);
    }

    public void Init(EventGroup? eventGroup, EventConfiguration? eventConfiguration, int eventIndex, bool isFoldedOut, CurrentEventState? currentEventState,
        Action<RuntimeInfoBarEventsEntry, bool>? onFoldoutToggled, ProcedureEditor? procedureEditor)
    {
        (EventGroup, EventConfiguration, _eventIndex, _currentEventState, _onFoldoutToggled, _procedureEditor) =
            (eventGroup, eventConfiguration, eventIndex, currentEventState, onFoldoutToggled, procedureEditor);
        // The values tracked between frames are reset, so a row that is initialised again does not
        // compare against its former event.
        _currentStepIndex = -1;
        // Zero lies far enough back that, once the clock has passed half a second, a row which is
        // off starts fully faded instead of fading out.
        _lastOnTime = 0f;
        _hasUpdatedInfo = false;
        _foldoutToggle?.SceneObject.SetActive(IsEventGroup);
        _eventGroupContainer?.SetActive(IsEventGroup);
        _eventContainer?.SetActive(IsEvent);
        _foldoutToggle?.SetIsOnWithoutNotify(isFoldedOut);
        if (IsEventGroup && _onToggle?.SceneObject.GetComponent<RectTransform>() is { } onRect)
            onRect.AnchoredPosition = new Vector2(80f, onRect.AnchoredPosition.Y);
        RefreshFoldout();
        SceneObject.SetActive(true);
    }

    public float GetHeight() => IsEventGroup ? 160f : 220f;

    /// <summary>
    /// An event is on when its UID is a key in EnabledEventStates, and a group is on as soon as one
    /// of its events is. Events without a UID count as off, and so does an empty group.
    /// </summary>
    public bool IsEnabled()
    {
        if (_currentEventState is null) return false;
        if (EventConfiguration is { } configuration) return configuration.UID is { } uid && _currentEventState.EnabledEventStates.ContainsKey(uid);
        if (EventGroup is null) return false;
        foreach (var e in EventGroup.Events)
            if (e.UID is { } uid && _currentEventState.EnabledEventStates.ContainsKey(uid)) return true;
        return false;
    }

    protected override void LateUpdate()
    {
        if (!_hasUpdatedInfo) UpdateInfo();
        if (_currentEventState is null) return;
        bool enabled = IsEnabled();
        bool toggleOn = _onToggle is not null && _onToggle.IsOn;
        if (EventConfiguration is { } configuration)
        {
            int stepIndex = configuration.UID is { } uid && _currentEventState.EventStepIndices.TryGetValue(uid, out int index) ? index : -1;
            bool stepChanged = stepIndex != _currentStepIndex;
            // Stored before UpdateInfo is called below, because that method reads the field to
            // choose the step title.
            _currentStepIndex = stepIndex;
            _gotoNextStepButton?.SceneObject.SetActive(enabled && RuntimeInfoPointer.IsOver(_rectTransform));
            // An event row is also redrawn when only the step moved, for instance from 1 to 2
            // while the event stays on; a group row shows no step and needs just the on/off test.
            if (enabled != toggleOn || stepChanged)
            {
                // Setting the toggle with notification would run OnOnToggled and send the state
                // just read back to the player as a user command.
                _onToggle?.SetIsOnWithoutNotify(enabled);
                UpdateInfo();
            }
        }
        else if (enabled != toggleOn)
        {
            _onToggle?.SetIsOnWithoutNotify(enabled);
            UpdateInfo();
        }
        UpdateOnState(enabled);
    }

    private void UpdateOnState(bool enabled)
    {
        float now = Time.CurrentTime;
        if (enabled) _lastOnTime = now;
        // The group stays opaque while the row is on and fades out over half a second afterwards:
        // 0.2 s after the last enabled frame alpha is 1 - 0.4 = 0.6, and from 0.5 s on it is 0.
        if (_onCanvasGroup is not null) _onCanvasGroup.Alpha = 1f - Math.Clamp(2f * (now - _lastOnTime), 0f, 1f);
    }

    public void UpdateInfo()
    {
        // Returns before the flag is set, so LateUpdate keeps trying until a state is present.
        if (_currentEventState is null) return;
        _hasUpdatedInfo = true;
        bool enabled = IsEnabled();
        if (EventConfiguration is { } configuration)
        {
            if (_eventNumberText is not null) _eventNumberText.Text = _eventIndex.ToString(CultureInfo.InvariantCulture);
            if (_eventTitleText is not null) _eventTitleText.Text = configuration.ID ?? "Event";
            // The step title needs an enabled event and an index inside Steps; an index of -1 or
            // one equal to Steps.Count gives "-".
            if (_stepTitleText is not null)
                _stepTitleText.Text = enabled && _currentStepIndex >= 0 && _currentStepIndex < configuration.Steps.Count
                    ? RuntimeInfoBar.GetEventStepTitle(configuration.Steps[_currentStepIndex]) : "-";
        }
        else if (_eventGroupTitleText is not null) _eventGroupTitleText.Text = EventGroup?.ID ?? "Event group";
        foreach (var text in SceneObject.GetComponentsInChildren<StylableText>(true))
            text.TextColor = enabled ? StylableComponent.DuzColor.Black : StylableComponent.DuzColor.Gray;
        // Has to follow the loop above, which would otherwise paint the number black or gray again
        // if its text is among the row's children.
        if (_eventNumberText?.SceneObject.GetComponent<StylableText>() is { } number)
            number.TextColor = enabled ? StylableComponent.DuzColor.Blue : StylableComponent.DuzColor.Gray;
    }

    /// <summary>
    /// Runs for changes that notify, as the updates in LateUpdate do not. A group passes the new
    /// value on to each of its events. The player calls are not awaited, so until the state has
    /// followed, LateUpdate sets the toggle back to what the state says.
    /// </summary>
    private void OnOnToggled(bool on)
    {
        var player = _procedureEditor?.LivePlayer;
        if (player is not null && player)
        {
            if (EventConfiguration is { } configuration) Switch(player, configuration, on);
            else if (EventGroup is not null)
                foreach (var e in EventGroup.Events) Switch(player, e, on);
        }
        UpdateInfo();
    }

    private static void Switch(Player.ProcedurePlayer player, EventConfiguration configuration, bool on) =>
        (on ? player.EnableEventConfiguration(configuration.UID) : player.DisableEventConfiguration(configuration.UID)).Forget("[Inspector]", "Switching the event", userStarted: true);

    private void OnGotoNextStep()
    {
        var player = _procedureEditor?.LivePlayer;
        if (player is null || !player || _currentEventState is null || EventConfiguration?.UID is not { } uid) return;
        // The event must be running with a known step: an index of -1 would otherwise turn into 0
        // below and send the event to its first step.
        if (!_currentEventState.EnabledEventStates.TryGetValue(uid, out var state) || _currentStepIndex < 0) return;
        state.GotoStep(player, _currentStepIndex + 1, PlatformState.Type.PC, ProcedureTransitionType.Next, false).Forget("[Inspector]", "Going to the next step", userStarted: true);
    }

    private void OnFoldoutChanged(bool on)
    {
        RefreshFoldout();
        _onFoldoutToggled?.Invoke(this, on);
    }

    private void RefreshFoldout() => RuntimeInfoFoldout.Refresh(_foldoutToggle, _foldoutOn, _foldoutOff);
}
