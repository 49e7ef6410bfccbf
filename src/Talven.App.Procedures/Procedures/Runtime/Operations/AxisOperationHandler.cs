using System.Numerics;
using Talven.AppState;
using Talven.Avatars;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Procedures.Player;
using Talven.Xr.Interaction;
using Talven.Xr.Interaction.Manipulation;

namespace Talven.Procedures.Runtime;

/// <summary>
/// What the transform, move and rotate operations share: a target kept on one axis, progress actions that follow
/// the motion, the headset grab or the desk's one press, and the glide to the end pose.
/// </summary>
public abstract class AxisOperationHandler : BaseOperationHandler
{
    protected SceneObject? _objectToGrab;
    protected ProcedurePlayer? _procedurePlayer;
    protected float _latestProgress;
    protected bool _destroyGrabbable;
    protected bool _grabbed;
    protected readonly List<BaseConfigurationActionHandler> _progressActionHandlers = new();
    protected PressOperationHandler? _fallbackPressOperationHandler;
    protected XrKit_SimplifiedMoveAxisConstraint? _moveAxisConstraint;
    protected readonly AxisGrab _grab = new();

    protected AxisOperationHandler(Operation operation) : base(operation)
    {
    }

    public PressOperationHandler? FallbackPressOperationHandler => _fallbackPressOperationHandler;

    public InteractivePlacementIndicator? PlacementIndicator => _grab.Hover.Indicator;

    public float LatestProgress => _latestProgress;

    protected abstract string TargetReference { get; }

    protected string[] NetworkKey => new[] { Player?.ProcedureId ?? "", TargetReference };

    protected NetworkRegistry? Registry => NetworkRegistry.For(Player?.NetworkSync?.Client);

    /// <summary>The target with its move constraint recording the start; none (and a finish request) when it is missing.</summary>
    protected SceneObject? FindTarget(ProcedurePlayer player)
    {
        _procedurePlayer = player;
        _objectToGrab = player.ReferenceManager.GetGameObject(TargetReference);
        if (_objectToGrab is null)
        {
            Log.Error("[TransformOperationHandler] Could not find object to grab " + (TargetReference ?? "NULL"));
            RequestFinish(false);
            return null;
        }
        _moveAxisConstraint = _objectToGrab.AddComponent<XrKit_SimplifiedMoveAxisConstraint>();
        _moveAxisConstraint.Setup();
        return _objectToGrab;
    }

    /// <summary>A target that is grabbable itself cannot take the axis constraints: it finishes at once.</summary>
    protected bool RefusesGrabbableTarget(SceneObject target)
    {
        _grab.Grabbable = target.GetComponentInParent<GrabbableController>();
        if (target.GetComponent<GrabbableController>() is null) return false;
        _destroyGrabbable = true;
        Log.Error("[TransformOperationHandler] Target is marked as grabbable. This does not work with the need for constraints of the TransformOperationHandler.");
        RequestFinish(false);
        return true;
    }

    /// <summary>The hand grab on a headset; elsewhere the one press that stands in for the whole motion.</summary>
    protected async Task SetUpInteraction(ProcedurePlayer player, SceneObject target, CancellationToken finishQuickly, HandPose pointerDownPose,
        Vector3? highlightOffset, bool rotateMode, Vector3 axis, bool flipped, Action<Pointer?> started, Action<bool> ended)
    {
        if (OperationTargets.IsVr())
        {
            _grab.SetUp(player, target, Operation, pointerDownPose, highlightOffset, rotateMode, axis, flipped, started, ended);
            GrabbableHighlighter = _grab.OwnHighlighter;
            return;
        }
        _fallbackPressOperationHandler = AxisGrab.FallbackPress(Operation, TargetReference, highlightOffset, OnPressed);
        await _fallbackPressOperationHandler.ExecuteStart(player, finishQuickly, AutoFinish);
        // The press is only cleaned up, never finished: this finish lets the target's own highlighter draw again.
        GrabbableHighlighter = _fallbackPressOperationHandler.GrabbableHighlighter;
    }

    protected virtual void OnPressed()
    {
        _objectToGrab?.GetComponent<ObjectInteractionHelper>()?.ChangedOwner(false, false);
        RequestFinish(true);
    }

    /// <summary>Ready exactly while the held target is far enough along.</summary>
    public virtual void OnProgressUpdated(float progress, bool destinationReached)
    {
        _latestProgress = progress;
        ProgressActions.Update(_progressActionHandlers, progress, false);
        RequestReadyToFinish(destinationReached && _grabbed);
    }

    public void OnGrabbableUpdated(bool held, Pointer? pointer) => _grab.OnGrabbableUpdated(held);

    public override void OnReadyToFinishChanged(bool ready, bool allReady)
    {
        if (_fallbackPressOperationHandler is { } press)
        {
            press.OnReadyToFinishChanged(ready, allReady);
            return;
        }
        if (_grab.Highlighter is not null && _grab.Hover.Indicator is not null) _grab.Highlighter.SetCompletion(ready);
    }

    /// <summary>The glide's seconds: none in quick auto-play, the desk's own without auto-play, else the dead-zone duration.</summary>
    protected float GlideDuration(PlatformState.Type platform, float? deadZoneDuration, float? nonVrCompletionDuration)
    {
        var mode = _procedurePlayer ? _procedurePlayer!.IsAutoPlaying : ProcedurePlayer.AutoPlayMode.Off;
        if (mode == ProcedurePlayer.AutoPlayMode.Quick) return 0f;
        if (mode == ProcedurePlayer.AutoPlayMode.Off && platform != PlatformState.Type.VR) return nonVrCompletionDuration ?? 1f;
        return deadZoneDuration ?? 0.25f;
    }

    /// <summary>Removes what the operation added (<paramref name="removeOwn"/> its own parts), then glides unless only cleaning up.</summary>
    protected async Task FinishAxis(PlatformState.Type platform, bool onlyCleanup, CancellationToken token, bool releaseOwnership, Action removeOwn,
        Func<Task> glide)
    {
        if (releaseOwnership)
        {
            if (_grab.Hover.Indicator is { } indicator) indicator.ShowCircleIndicator = false;
            _grab.Helper?.ChangedOwner(false, false);
        }
        _fallbackPressOperationHandler?.CleanUp(onlyCleanup);
        _grab.Highlighter?.DisableAll(true);
        Log.Info("[TransformOperationHandler] Operation Target Transform Release " + TargetReference);
        removeOwn();
        Registry?.ReleaseTracking(NetworkKey);
        _grab.Remove(_destroyGrabbable);
        if (_moveAxisConstraint) EngineObject.Destroy(_moveAxisConstraint);
        if (!onlyCleanup) await glide();
        Log.Info("[TransformOperationHandler] Operation Target " + TargetReference + " Transform Destroy " + (token.IsCancellationRequested ? "True" : "False"));
        await base.Finish(platform, onlyCleanup, token);
    }
}
