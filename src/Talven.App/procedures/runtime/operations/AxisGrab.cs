/*
 * Equips a target for being grabbed along or about one axis, and later animates it to its end
 * pose. The caller sets Grabbable before SetUp, which adds the hand pose, highlighter and
 * interaction helper and, when a grabbable must be held, blocks them until it is.
 * OnGrabbableUpdated lifts or restores that block, and Remove detaches the handler and takes the
 * parts off. Glide and FallbackPress are static and use none of this state, so they also serve
 * where SetUp never ran.
 */
using System.Numerics;
using Talven.Avatars;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Procedures.Player;
using Talven.Xr.Interaction;

namespace Talven.Procedures.Runtime;

/// <summary>
/// The headset side that the transform, move and rotate operations share: the hand poses, the highlight with its
/// arrows, the grab handling, and a must-hold grabbable that gates it all.
/// </summary>
public sealed class AxisGrab
{
    /// <summary>
    /// Kept so that Remove can detach the very delegate that SetUp attached.
    /// </summary>
    private Action<bool, Pointer?>? _grabbableHandler;

    public Highlighter? Highlighter;
    public Highlighter? OwnHighlighter;
    public HighlightSettings? HighlightSettings;
    public XrKit_HandPoseOverrider? HandPoseOverrider;
    public ObjectInteractionHelper? Helper;
    public GrabbableController? Grabbable;
    public bool MustHoldGrabbable;
    public readonly TargetHover Hover = new();

    public void SetUp(ProcedurePlayer player, SceneObject target, Operation operation, HandPose pointerDownPose, Vector3? highlightOffset,
        bool rotateMode, Vector3 axis, bool flipped, Action<Pointer?> started, Action<bool> ended)
    {
        // An unset option counts as false. The gate also needs a Grabbable; without one the part
        // can be grabbed straight away.
        MustHoldGrabbable = operation.MustHoldGrabbable == true;
        if (MustHoldGrabbable && Grabbable)
        {
            _grabbableHandler = (held, _) => OnGrabbableUpdated(held);
            Grabbable!.GrabbableUpdated += _grabbableHandler;
        }
        OwnHighlighter = OperationTargets.BlockOwnHighlighter(target);
        HandPoseOverrider = target.AddComponent<XrKit_HandPoseOverrider>();
        HandPoseOverrider.Setup(HandPose.GrabSuggest, pointerDownPose, new List<HandPose> { HandPose.GrabSuggest }, false);
        HighlightSettings = player.HighlightSettings;
        Highlighter = OperationTargets.AddHighlighter(target, operation, player, highlightOffset);
        if (Highlighter.Options is { } options) options.ShowHighlightSocket = false;
        // The cast gives null for another kind of indicator, and its setup is then skipped.
        Hover.Indicator = Highlighter.SetupHighlightPlacementIndicator(HighlightSettings, true) as InteractivePlacementIndicator;
        Hover.Indicator?.CompleteSetup(rotateMode, target.Transform, axis, flipped);
        Helper = target.GetOrAddComponent<ObjectInteractionHelper>();
        // Comes after the highlighter and indicator because the helper is given the highlighter
        // and the hover callbacks.
        Helper.Setup(player, target, Highlighter, HighlightSettings, constrainScale: true, preventSteal: false, PressOperation.PressInteractionType.Grab,
            started, ended, Hover.Entered, Hover.Exited, null, false);
        Highlighter.EnableRegular(HighlightSettings);
        // No event tells of the state at the start, so a grabbable that is not yet held has to be
        // blocked here; its next update lifts the block.
        if (Grabbable && !Grabbable!.IsGrabbed && MustHoldGrabbable)
        {
            Highlighter.UpdateBlockDrawing(true, true);
            Helper.UpdateNearGrabbablesState(false);
        }
    }

    /// <summary>
    /// Holding the grabbable shows the highlight and lets the part be grabbed; letting go reverses
    /// both. The null checks allow a call before SetUp has made the parts.
    /// </summary>
    public void OnGrabbableUpdated(bool held)
    {
        Highlighter?.UpdateBlockDrawing(!held, true);
        Helper?.UpdateNearGrabbablesState(held);
        if (held) Hover.OnHeld();
    }

    /// <summary>The operation's parts go again; a target that was grabbable itself loses its grabbable machinery.</summary>
    public void Remove(bool destroyGrabbable)
    {
        if (_grabbableHandler is not null && Grabbable) Grabbable!.GrabbableUpdated -= _grabbableHandler;
        _grabbableHandler = null;
        // TransformOperationHandler passes true only when it stopped before SetUp, so no helper,
        // highlighter or hand pose has been added by then.
        if (destroyGrabbable)
        {
            Grabbable?.ForceDestroy();
            return;
        }
        if (Helper) EngineObject.Destroy(Helper);
        if (Highlighter) EngineObject.Destroy(Highlighter);
        if (HandPoseOverrider) EngineObject.Destroy(HandPoseOverrider);
    }

    /// <summary>The part glides to its end pose while the progress actions run from the progress reached to 1.</summary>
    /// <param name="turnAxis">With <paramref name="shortest"/> off, the turn goes about this local axis by
    /// <paramref name="turnDegrees"/>, so a turn past 180 degrees keeps its direction.</param>
    public static async Task Glide(Transform? target, Vector3? toPosition, Quaternion? toRotation, bool shortest, float duration, float reached,
        List<BaseConfigurationActionHandler> progressHandlers, CancellationToken token, Vector3? turnAxis = null, float turnDegrees = 0f)
    {
        // With no target there is nothing to animate, and the progress actions are not updated
        // either.
        if (target is null || target.IsDestroyed) return;
        var fromPosition = target.LocalPosition;
        var fromRotation = target.LocalRotation;
        var endRotation = toRotation ?? fromRotation;
        // A quaternion and its negation are the same orientation; flipping the sign on a negative
        // dot product picks the one nearer the start, for the shorter arc.
        if (shortest && Quaternion.Dot(fromRotation, endRotation) < 0f) endRotation = Quaternion.Negate(endRotation);
        float time = 0f;
        // A zero duration or a cancelled token skips the animation but not the end pose set below,
        // so cancelling means finishing at once.
        while (duration > 0f && time < duration && !token.IsCancellationRequested && !target.IsDestroyed)
        {
            float k = Math.Clamp(time / duration, 0f, 1f);
            // Smoothstep: slow at both ends and exact at 0 and 1. A quarter of the time gives
            // 0.0625 * 2.5 = 0.156 of the way.
            float eased = k * k * (3f - 2f * k);
            if (toPosition is { } p) target.LocalPosition = Vector3.Lerp(fromPosition, p, eased);
            // With an axis given, the angle itself grows, so 270 degrees is at 135 halfway; a
            // blend between the two poses would know nothing of the 270.
            if (toRotation is not null)
                target.LocalRotation = !shortest && turnAxis is { } about
                    ? fromRotation * Quaternion.CreateFromAxisAngle(about, turnDegrees * eased * MathF.PI / 180f)
                    : Quaternion.Slerp(fromRotation, endRotation, eased);
            // Progress follows plain time, not the eased value, and fills only what is left: from
            // 0.4 reached, halfway gives 0.4 + 0.6 * 0.5 = 0.7.
            ProgressActions.Update(progressHandlers, reached + (1f - reached) * k, false);
            await Task.Yield();
            time += Time.DeltaTime;
        }
        // The loop ends before k reaches 1, so the exact end pose is written here.
        if (!target.IsDestroyed)
        {
            if (toPosition is { } p) target.LocalPosition = p;
            if (toRotation is { } r) target.LocalRotation = r;
        }
        // Sent even when the target was destroyed during the glide, so the progress actions still
        // get their final update.
        ProgressActions.Update(progressHandlers, 1f, true);
    }

    /// <summary>The press that stands in for the operation where there is no headset.</summary>
    public static PressOperationHandler FallbackPress(Operation operation, string target, Vector3? highlightOffset, Action finishRequested) =>
        new(new PressOperation
        {
            UID = operation.UID, Target = target, HighlightOffset = highlightOffset,
            GuidanceOverrideSettings = operation.GuidanceOverrideSettings, Context = operation.Context,
        }, finishRequested, null);
}
