using System.Numerics;
using Talven.Avatars;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Procedures.Player;
using Talven.Xr.Interaction;
using Talven.Xr.Interaction.Manipulation;

namespace Talven.Procedures.Runtime;

/// <summary>
/// The headset side that the transform, move and rotate operations share: the hand poses, the highlight with its
/// arrows, the grab handling, and a must-hold grabbable that gates it all.
/// </summary>
public sealed class AxisGrab
{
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
        Highlighter.HideHighlightSocket();
        Hover.Indicator = Highlighter.SetupHighlightPlacementIndicator(HighlightSettings, true) as InteractivePlacementIndicator;
        Hover.Indicator?.CompleteSetup(rotateMode, target.Transform, axis, flipped);
        Helper = target.GetOrAddComponent<ObjectInteractionHelper>();
        Helper.Setup(player, target, Highlighter, HighlightSettings, constrainScale: true, preventSteal: false, PressOperation.PressInteractionType.Grab,
            started, ended, Hover.Entered, Hover.Exited, null, false);
        Highlighter.EnableRegular(HighlightSettings);
        if (Grabbable && !Grabbable!.IsGrabbed && MustHoldGrabbable)
        {
            Highlighter.UpdateBlockDrawing(true, true);
            Helper.UpdateNearGrabbablesState(false);
        }
    }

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
        if (destroyGrabbable)
        {
            Grabbable?.ForceDestroy();
            return;
        }
        if (Helper) EngineObject.Destroy(Helper);
        if (Highlighter) EngineObject.Destroy(Highlighter);
        if (HandPoseOverrider) EngineObject.Destroy(HandPoseOverrider);
    }

    /// <summary>
    /// The part glides to its end pose by the animation that <paramref name="start"/> begins (handed the part and its
    /// completion callback), while the progress actions run from the progress reached to 1.
    /// </summary>
    public static async Task Glide(SceneObject? target, Action<SceneObject, Action> start, float duration, float reached,
        List<BaseConfigurationActionHandler> progressHandlers, CancellationToken token)
    {
        if (target is null || target.IsDestroyed) return;
        bool done = false;
        start(target, () => done = true);
        float time = 0f;
        while (!done && !token.IsCancellationRequested)
        {
            time += Time.DeltaTime;
            float k = duration > 0f ? Math.Clamp(time / duration, 0f, 1f) : 1f;
            ProgressActions.Update(progressHandlers, reached + (1f - reached) * k, false);
            await Task.Yield();
        }
        ProgressActions.Update(progressHandlers, 1f, true);
    }

    /// <summary>A once-played, eased end pose of the given length; the rest of the action stays unset.</summary>
    public static TransformConfigurationAction EndPose(Vector3? position, Vector3? rotation, bool shortest, float duration) =>
        new() { Position = position, Rotation = rotation, IsShortestDistanceRotation = shortest, Duration = duration };

    /// <summary>Euler angles in degrees, each brought into 0..360.</summary>
    public static Vector3 PositiveEuler(Quaternion rotation)
    {
        var e = Mathx.ToEuler(rotation);
        static float Wrap(float a) => (a % 360f + 360f) % 360f;
        return new Vector3(Wrap(e.X), Wrap(e.Y), Wrap(e.Z));
    }

    /// <summary>The press that stands in for the operation where there is no headset.</summary>
    public static PressOperationHandler FallbackPress(Operation operation, string target, Vector3? highlightOffset, Action finishRequested) =>
        new(new PressOperation
        {
            UID = operation.UID, Target = target, HighlightOffset = highlightOffset,
            GuidanceOverrideSettings = operation.GuidanceOverrideSettings, Context = operation.Context,
        }, finishRequested, null);
}
