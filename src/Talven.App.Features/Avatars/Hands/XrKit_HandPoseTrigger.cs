/*
 * Chooses a pose for each hand from pointer events. OnFocusChanged keeps a candidate list per hand
 * and marks the hand for an update, which LateUpdate resolves into the focus pose of the highest
 * priority. OnPointerDown sets a press pose at once and locks the hand, so focus changes no longer
 * alter what it shows; OnPointerUp lifts the lock by forcing an update. Every pose goes through
 * SetPose, which also raises OnSetPose, and leaving the room returns both hands to Idle.
 */
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.InputToolkit;
using Talven.Xr.Rig;

namespace Talven.Avatars.Hands;

/// <summary>
/// Gives each local avatar hand the pose of what its pointers do: candidates collect per hand as pointers focus
/// configured things, the highest priority decides at the end of the frame, and a press with a pose of its own
/// holds that pose until the hand's next release.
/// </summary>
public class XrKit_HandPoseTrigger : HandPoseTriggerBase, IToolkitPointerHandler, IToolkitFocusChangedHandler, IToolkitFocusHandler
{
    /// <summary>
    /// Done waits for an event, UpdateNeeded is resolved in the next LateUpdate, and Locked holds a
    /// press pose until a release or until the room is left.
    /// </summary>
    public enum FocusChangedUpdate { Done = 0, UpdateNeeded = 1, Locked = 2 }

    /// <summary>
    /// The event is static, so its subscribers outlive any one instance; the registered action
    /// drops them all.
    /// </summary>
    static XrKit_HandPoseTrigger() => StaticResets.Register("Avatars.XrKit_HandPoseTrigger", () => OnSetPose = null);

    public static event Action<HandPose, bool>? OnSetPose;

    private HandSpawnerAndTracker? _handSpawnerAndTracker;
    private IMatchMaker? _matchMaker;
    /// <summary>
    /// One pointer can have several entries, since each focus change that yields a configuration
    /// adds one.
    /// </summary>
    private readonly List<HandPoseConfigurationsData> _leftPointers = new();
    private readonly List<HandPoseConfigurationsData> _rightPointers = new();
    private FocusChangedUpdate _leftFocusChangedUpdate, _rightFocusChangedUpdate;
    /// <summary>
    /// The system the handlers were registered with, so OnDisable unregisters from that same one
    /// even if Instance has changed.
    /// </summary>
    private ToolkitInputSystem? _registeredWith;

    public FocusChangedUpdate LeftState => _leftFocusChangedUpdate;

    public FocusChangedUpdate RightState => _rightFocusChangedUpdate;

    public IReadOnlyList<HandPoseConfigurationsData> LeftCandidates => _leftPointers;

    public IReadOnlyList<HandPoseConfigurationsData> RightCandidates => _rightPointers;

    // After every other late update: the hands' candidates of this frame are all in.
    public override int ExecutionOrder => 1000;

    protected override void OnEnable()
    {
        _registeredWith = ToolkitInputSystem.Instance;
        _registeredWith?.RegisterHandler<IToolkitPointerHandler>(this);
        _registeredWith?.RegisterHandler<IToolkitFocusChangedHandler>(this);
        _registeredWith?.RegisterHandler<IToolkitFocusHandler>(this);
    }

    protected override void OnDisable()
    {
        _registeredWith?.UnregisterHandler<IToolkitPointerHandler>(this);
        _registeredWith?.UnregisterHandler<IToolkitFocusChangedHandler>(this);
        _registeredWith?.UnregisterHandler<IToolkitFocusHandler>(this);
        _registeredWith = null;
    }

    protected override void OnDestroy()
    {
        if (_matchMaker is not null) _matchMaker.EventLeftRoom -= OnLeftRoom;
    }

    public override void Initialize(HandSpawnerAndTrackerBase? hands, IMatchMaker? matchMaker)
    {
        // Any other type of hands leaves this null; SetPose then only raises the event.
        _handSpawnerAndTracker = hands as HandSpawnerAndTracker;
        // Leaves the previous match maker first, so calling Initialize again does not keep a
        // subscription on it.
        if (_matchMaker is not null) _matchMaker.EventLeftRoom -= OnLeftRoom;
        _matchMaker = matchMaker;
        if (_matchMaker is not null) _matchMaker.EventLeftRoom += OnLeftRoom;
    }

    /// <summary>The focused object's own configuration, else the pointer's, else none.</summary>
    public static HandPoseConfiguration? GetHandPoseConfiguration(Pointer? pointer)
    {
        if (pointer is null || !pointer || pointer.Result.CurrentPointerTarget is not { } focused) return null;
        // An object with this component decides alone: if it returns null, the pointer's own
        // configuration is not asked.
        if (focused.GetComponent<XrKit_IObjectHandPoseConfiguration>() is { } own) return own.GetConfiguration(pointer);
        return pointer.SceneObject.GetComponent<XrKit_IPointerHandPoseConfiguration>()?.GetConfiguration();
    }

    public void OnFocusChanged(FocusEventData eventData)
    {
        var pointer = eventData.Pointer;
        var hand = pointer.Controller?.ControllerHandedness ?? Handedness.None;
        // Pointers without a left or right controller take no part.
        if (hand is not (Handedness.Left or Handedness.Right)) return;
        var list = hand == Handedness.Left ? _leftPointers : _rightPointers;
        bool changed;
        if (GetHandPoseConfiguration(pointer) is { } configuration)
        {
            list.Add(new HandPoseConfigurationsData(pointer, configuration));
            changed = true;
        }
        else changed = RemoveEntriesOf(list, pointer);
        // The pointer had no entries, so the hand's pose cannot have changed.
        if (!changed) return;
        if (hand == Handedness.Left) MarkUpdate(ref _leftFocusChangedUpdate, force: false);
        else MarkUpdate(ref _rightFocusChangedUpdate, force: false);
    }

    // Without a closure: focus changes come many times a second.
    private static bool RemoveEntriesOf(List<HandPoseConfigurationsData> list, Pointer pointer)
    {
        int before = list.Count;
        // Runs backwards because RemoveAt shifts only the items after i, which have been checked
        // already.
        for (int i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i].Pointer, pointer)) list.RemoveAt(i);
        return list.Count != before;
    }

    public void OnPointerDown(ToolkitPointerEventData eventData)
    {
        // A pointer's entries are in the list of its hand, so the list that matches tells which
        // hand pressed. A press without a pose of its own changes neither pose nor state.
        if (TryPointerDown(_leftPointers, eventData, out var pose))
        {
            SetLeftPose(pose);
            _leftFocusChangedUpdate = FocusChangedUpdate.Locked;
        }
        else if (TryPointerDown(_rightPointers, eventData, out pose))
        {
            SetRightPose(pose);
            _rightFocusChangedUpdate = FocusChangedUpdate.Locked;
        }
    }

    // The pointer's entry of highest priority with a pose for the action; on a tie the later entry.
    private static bool TryPointerDown(List<HandPoseConfigurationsData> list, ToolkitPointerEventData eventData, out HandPose pose)
    {
        HandPoseConfiguration? best = null;
        foreach (var d in list)
        {
            if (!ReferenceEquals(d.Pointer, eventData.Pointer) || !d.handPoseConfiguration.HasSpecificPointerDownHandPose(eventData.InputAction)) continue;
            if (best is null || d.handPoseConfiguration.priority >= best.priority) best = d.handPoseConfiguration;
        }
        // Idle here only fills the out value; the caller ignores it when the result is false.
        pose = best?.GetPointerDownHandPose(eventData.InputAction) ?? HandPose.Idle;
        return best is not null;
    }

    public void OnPointerUp(ToolkitPointerEventData eventData)
    {
        // Any release of the hand ends the lock, whichever action it was; the new pose follows in
        // LateUpdate.
        if (eventData.Handedness == Handedness.Left) MarkUpdate(ref _leftFocusChangedUpdate, force: true);
        else if (eventData.Handedness == Handedness.Right) MarkUpdate(ref _rightFocusChangedUpdate, force: true);
    }

    private static void MarkUpdate(ref FocusChangedUpdate state, bool force)
    {
        // A locked hand ignores unforced updates, but its candidate list keeps changing, so the
        // release resolves against the current focus.
        if (force || state != FocusChangedUpdate.Locked) state = FocusChangedUpdate.UpdateNeeded;
    }

    protected override void LateUpdate()
    {
        Resolve(_leftPointers, ref _leftFocusChangedUpdate, isLeft: true);
        Resolve(_rightPointers, ref _rightFocusChangedUpdate, isLeft: false);
    }

    private void Resolve(List<HandPoseConfigurationsData> list, ref FocusChangedUpdate state, bool isLeft)
    {
        if (state != FocusChangedUpdate.UpdateNeeded) return;
        state = FocusChangedUpdate.Done;
        // The same tie rule as for a press: with priorities 2, 5 and 5 the third entry wins. An
        // empty list gives Idle.
        HandPoseConfiguration? best = null;
        foreach (var d in list)
            if (best is null || d.handPoseConfiguration.priority >= best.priority) best = d.handPoseConfiguration;
        SetPose(best?.focusStayPose ?? HandPose.Idle, isLeft);
    }

    private void OnLeftRoom()
    {
        // Drops a lock or a pending update, which could otherwise replace Idle in the next
        // LateUpdate. The candidates stay listed and count again at the next update.
        _leftFocusChangedUpdate = FocusChangedUpdate.Done;
        _rightFocusChangedUpdate = FocusChangedUpdate.Done;
        SetLeftPose(HandPose.Idle);
        SetRightPose(HandPose.Idle);
    }

    public void SetLeftPose(HandPose pose) => SetPose(pose, true);

    public void SetRightPose(HandPose pose) => SetPose(pose, false);

    public void SetPose(HandPose pose, bool isLeft)
    {
        // Without an avatar or that hand the pose is not shown, but the event below is still
        // raised.
        if (_handSpawnerAndTracker?.avatar is { } avatar)
            (isLeft ? avatar.LeftHand : avatar.RightHand)?.SetHandPose(pose, false, false);
        OnSetPose?.Invoke(pose, isLeft);
    }

    /// <summary>
    /// This handler and the empty ones below exist only because the input interfaces require them.
    /// </summary>
    public void OnPointerDragged(ToolkitPointerEventData eventData)
    {
    }

    public void OnPointerClicked(ToolkitPointerEventData eventData)
    {
    }

    public void OnBeforeFocusChange(FocusEventData eventData)
    {
    }

    public void OnFocusEnter(FocusEventData eventData)
    {
    }

    public void OnFocusExit(FocusEventData eventData)
    {
    }

    /// <summary>One candidate: the pointer and the configuration it brought.</summary>
    public readonly record struct HandPoseConfigurationsData(Pointer Pointer, HandPoseConfiguration handPoseConfiguration);
}
