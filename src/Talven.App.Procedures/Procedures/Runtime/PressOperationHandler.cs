/*
 * Turns a user's press on a target object into readiness to finish the operation, and can also
 * apply the same press silently. Start equips the target with highlighting, interaction and
 * animation components, whose callbacks then drive OnManipulationStarted and OnManipulationEnded.
 * A press makes the participant ready at once, or after the PressAndHold routine when a duration
 * is set, and a release withdraws it. When another operation supplies callbacks, these take the
 * place of the readiness requests. CleanUp, which Finish calls first, detaches the handler and
 * removes most of the added components.
 */
using System.Collections;
using System.Numerics;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Platform.InputToolkit;
using Talven.Procedures.Player;
using Talven.Xr.Interaction;
using Talven.Xr.Interaction.Manipulation;
using InteractionType = Talven.Common.Procedures.PressOperation.PressInteractionType;

namespace Talven.Procedures.Runtime;

/// <summary>
/// Runs a press operation: a press (or touch, grab or distance press) on the target, held for a duration when
/// one is set, with the target travelling along its axis while pressed. Also the one-press form of the move,
/// rotate and transform operations on platforms without a headset.
/// </summary>
public class PressOperationHandler : BaseOperationHandler
{
    public new PressOperation Operation;
    private Highlighter? _highlighter;
    private HighlightSettings? _highlightSettings;
    private SceneObject? _objectToPress;
    private Routine? _pressAndHold;
    private ObjectInteractionHelper? _objectInteractionHelper;
    private Talven.Xr.Interaction.Manipulation.FreezeTransformConstraint? _freezeTransformConstraint;
    private XrKit_HandPoseOverrider? _handPoseOverrider;
    private bool _mustHoldGrabbable;
    private GrabbableController? _grabbableController;
    /// <summary>
    /// Kept apart from _grabbableController, which is looked up even when holding is not required
    /// and no subscription is made.
    /// </summary>
    private bool _grabbableSubscribed;
    /// <summary>
    /// When set, a press only calls this: there is no animation, hold or readiness request from
    /// this handler.
    /// </summary>
    private readonly Action? _finishRequestedCallback;
    private readonly Action? _cancelFinishCallback;
    private readonly TargetHover _hover = new();
    private PressAnimationHelper? _pressAnimationHelper;

    public PressOperationHandler(PressOperation operation) : base(operation) => Operation = operation;

    /// <summary>The one-press form of another operation: a press calls <paramref name="finishRequestedCallback"/>, a release the other.</summary>
    public PressOperationHandler(PressOperation operation, Action? finishRequestedCallback, Action? cancelFinishCallback) : base(operation)
    {
        Operation = operation;
        _finishRequestedCallback = finishRequestedCallback;
        _cancelFinishCallback = cancelFinishCallback;
    }

    public Highlighter? Highlighter => _highlighter;

    public ObjectInteractionHelper? InteractionHelper => _objectInteractionHelper;

    /// <summary>
    /// True only while a timed hold is counting; it is false again once the duration is reached,
    /// even if the press goes on.
    /// </summary>
    public bool Holding => _pressAndHold is { IsRunning: true };

    protected override async Task Start(ProcedurePlayer player, CancellationToken finishQuickly)
    {
        await base.Start(player, finishQuickly);
        // A press nobody can make would hold its step for ever.
        _objectToPress = OperationTargets.FindOrFinish(this, player, Operation.Target, nameof(PressOperationHandler));
        // Without a target nothing below is set up, so the fields stay null and CleanUp has to
        // test them.
        if (_objectToPress is null) return;
        var target = _objectToPress;
        // Outside VR the requirement is dropped, so a press counts there without anything being
        // held.
        _mustHoldGrabbable = OperationTargets.IsVr() && Operation.MustHoldGrabbable == true;
        _grabbableController = target.GetComponentInParent<GrabbableController>();
        if (_mustHoldGrabbable && _grabbableController)
        {
            _grabbableController!.GrabbableUpdated += OnGrabbableUpdated;
            _grabbableSubscribed = true;
        }
        GrabbableHighlighter = OperationTargets.BlockOwnHighlighter(target);
        _highlighter = OperationTargets.AddHighlighter(target, Operation, player, Operation.HighlightOffset);
        _highlightSettings = player.HighlightSettings;
        // Tests for null and not for zero, matching OnManipulationStarted, where a duration of 0
        // still takes the hold path.
        if (Operation.Duration is not null)
            _highlighter.SetupHighlightProgressIndicator(_highlightSettings, Operation.ProgressIndicatorOffset ?? Vector3.Zero,
                Operation.ProgressIndicatorHeightOffset ?? 0.2f, ProgressIndicatorIcon.Press, null);
        _hover.Indicator = _highlighter.SetupHighlightPlacementIndicator(_highlightSettings, false) as InteractivePlacementIndicator;

        var type = Operation.PressType ?? InteractionType.PressOrTouch;
        _handPoseOverrider = target.AddComponent<XrKit_HandPoseOverrider>();
        _handPoseOverrider.Setup(Operation.HandPoseType, null, null, type == InteractionType.DistancePress);
        _objectInteractionHelper = target.GetOrAddComponent<ObjectInteractionHelper>();
        // Connects the user's input to this handler: press and release go to the two manipulation
        // methods, hover to _hover.
        _objectInteractionHelper.Setup(player, target, _highlighter, _highlightSettings, constrainScale: true, preventSteal: false, type,
            OnManipulationStarted, OnManipulationEnded, _hover.Entered, _hover.Exited, null, false);
        _freezeTransformConstraint = target.GetOrAddComponent<Talven.Xr.Interaction.Manipulation.FreezeTransformConstraint>();
        _highlighter.EnableRegular(_highlightSettings);
        _pressAnimationHelper = target.GetOrAddComponent<PressAnimationHelper>();
        _pressAnimationHelper.SetAxisAndDistance(Operation.Axis, Operation.Distance, SetPosition);
        // GrabbableUpdated reports later changes, so the state for a grabbable that is not held at
        // the start is set here, with the same values OnGrabbableUpdated uses when it is let go.
        if (_grabbableController && !_grabbableController!.IsGrabbed && _mustHoldGrabbable)
        {
            _highlighter.UpdateBlockDrawing(true, true);
            _objectInteractionHelper.UpdateNearGrabbablesState(false);
        }
    }

    public void OnManipulationStarted(Pointer? pointer)
    {
        // A missing controller counts as not held, so the press is ignored in that case too.
        if (_mustHoldGrabbable && (!_grabbableController || !_grabbableController!.IsGrabbed)) return;
        if (_finishRequestedCallback is { } takeOver)
        {
            takeOver();
            return;
        }
        _pressAnimationHelper?.Press();
        if (Operation.Duration is not { } duration)
        {
            RequestReadyToFinish(true);
            return;
        }
        _highlighter?.UpdateProgressIndicatorDisplay(true, true);
        // Ends an earlier hold first, so a second start without a release cannot leave two
        // routines counting.
        StopHold();
        if (_pressAnimationHelper) _pressAndHold = _pressAnimationHelper!.StartRoutine(PressAndHold(duration));
    }

    public void OnManipulationEnded(bool forced)
    {
        StopHold();
        _highlighter?.UpdateProgressIndicatorDisplay(false, true);
        // Runs for early and late releases alike: a hold cut short never reports ready, and one
        // that had reported it is withdrawn below.
        _pressAnimationHelper?.Release(false);
        if (_cancelFinishCallback is { } cancel) cancel();
        else RequestReadyToFinish(false);
    }

    public void OnGrabbableUpdated(bool held, Pointer? pointer)
    {
        _highlighter?.UpdateBlockDrawing(!held, true);
        _objectInteractionHelper?.UpdateNearGrabbablesState(held);
        // Letting go of the grabbable is treated as a release, so a running hold stops and
        // readiness is withdrawn even if the pointer is still pressing.
        if (!held) OnManipulationEnded(false);
        else _hover.OnHeld();
    }

    /// <summary>Fills the progress indicator while held; a hold past the duration makes this participant ready.</summary>
    private IEnumerator PressAndHold(float duration)
    {
        double start = Time.TimeAsDouble;
        double elapsed = 0;
        while (true)
        {
            // Compares the time measured on the previous pass, so the indicator is drawn full
            // before readiness is requested. With a duration of 1 and passes 0.4 s apart, elapsed
            // reads 0, 0.4, 0.8 and 1.2, the fill 0, 0.4, 0.8 and 1, and the fifth pass requests
            // readiness.
            if (elapsed > duration)
            {
                // Cleared first, so Holding is already false during the request and a StopHold
                // triggered by it does not stop the routine from within.
                _pressAndHold = null;
                RequestReadyToFinish(true);
                yield break;
            }
            elapsed = Time.TimeAsDouble - start;
            // The lower bound on the divisor keeps a duration of 0 from giving 0 / 0, which is NaN
            // and would pass through the clamp.
            _highlighter?.UpdateProgressIndicator(Math.Clamp((float)(elapsed / Math.Max(float.Epsilon, duration)), 0f, 1f));
            yield return null;
        }
    }

    private void StopHold()
    {
        _pressAndHold?.Stop();
        _pressAndHold = null;
    }

    public override void OnReadyToFinishChanged(bool ready, bool allReady)
    {
        base.OnReadyToFinishChanged(ready, allReady);
        // Follows ready and not allReady, so the highlight can show completion while others are
        // still to press.
        _highlighter?.SetCompletion(ready);
    }

    public void SetPosition(Vector3 position)
    {
        // Handed to the animation helper in Start as its way to move the target. The freeze
        // constraint receives the same local position, so the two agree on where the target
        // belongs.
        if (_freezeTransformConstraint) _freezeTransformConstraint!.SetLocalPosition(position);
        if (_objectToPress is { IsDestroyed: false } target) target.Transform.LocalPosition = position;
    }

    public override void CleanUp(bool onlyCleanup)
    {
        _highlighter?.DisableAll(false);
        if (_grabbableSubscribed && _grabbableController) _grabbableController!.GrabbableUpdated -= OnGrabbableUpdated;
        _grabbableSubscribed = false;
        StopHold();
        // Done while the freeze constraint still exists, so a position set through SetPosition
        // during the release reaches it as well. The helper itself is not destroyed here, and
        // GetOrAddComponent can find it again in a later Start.
        if (_pressAnimationHelper) _pressAnimationHelper!.Release(onlyCleanup);
        if (_freezeTransformConstraint) EngineObject.Destroy(_freezeTransformConstraint);
        if (_objectInteractionHelper) EngineObject.Destroy(_objectInteractionHelper);
        if (_highlighter) EngineObject.Destroy(_highlighter);
        if (_handPoseOverrider) EngineObject.Destroy(_handPoseOverrider);
        base.CleanUp(onlyCleanup);
    }

    protected override async Task Finish(PlatformState.Type platform, bool onlyCleanup, CancellationToken token)
    {
        CleanUp(onlyCleanup);
        await base.Finish(platform, onlyCleanup, token);
    }

    public override void SilentExecuteMainBody(ProcedurePlayer player)
    {
        var target = player.ReferenceManager.GetGameObject(Operation.Target, silent: true);
        if (target is null) return;
        // Recorded before the move, so that the record holds the unpressed pose.
        RecordTransform(player, target);
        // Shifts in local space, and only if both values are set: axis (0, -1, 0) with distance
        // 0.02 takes a local y of 0.10 to 0.08.
        if (Operation.Axis is { } axis && Operation.Distance is { } distance) target.Transform.LocalPosition += axis * distance;
    }

    /// <summary>Keeps the pressed pose for undoing the edit, then puts the target back where it was before the silent press.</summary>
    public override void CleanupAfterEdit(ProcedurePlayer player)
    {
        base.CleanupAfterEdit(player);
        var target = player.ReferenceManager.GetGameObject(Operation.Target, silent: true);
        if (target is null) return;
        var record = player.History.GetOperationRecord(Operation, true)!;
        // Has to be created before the revert below, while the target is still in its pressed
        // pose.
        record.StopEditActions.Add(new RevertTransform(target.Transform));
        // Reverts just the newest rollback action; with none recorded the target stays where it
        // is.
        if (record.RollbackActions.Count > 0) record.RollbackActions[^1].Revert(player);
    }
}
