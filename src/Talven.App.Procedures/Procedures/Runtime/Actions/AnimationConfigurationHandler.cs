/*
 * Turns an animation action into a play on its target object. InvokeAction looks up the target and
 * its AnimationReference, then hands the clip to an AnimationController, whose callback settles
 * the task. UpdateProgress steers that controller afterwards and does nothing while there is none.
 * SilentExecute works without a controller: it records a rollback and poses the object directly.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>Plays or stops a clip's frame range on a procedure object through its <see cref="AnimationController"/>.</summary>
public class AnimationConfigurationHandler : BaseConfigurationActionHandler
{
    private const string LogTopic = "[AnimationConfigurationHandler] ";

    public new AnimationConfigurationAction Configuration;
    private AnimationController? _animationController;
    private bool _progressActionFired;

    public AnimationConfigurationHandler(AnimationConfigurationAction configuration) : base(configuration) => Configuration = configuration;

    public AnimationController? Controller => _animationController;

    protected override Task InvokeAction(ProcedurePlayer player)
    {
        var target = player.ReferenceManager.GetGameObject(Configuration.Target);
        if (!target)
        {
            Log.Error(LogTopic + "No target object " + (Configuration.Target ?? "NULL"));
            TaskCompletionSource.TrySetResult(false);
            return Task.CompletedTask;
        }
        var reference = target!.GetComponent<AnimationReference>();
        if (!reference)
        {
            Log.Error(LogTopic + "Failed to find AnimationReference");
            TaskCompletionSource.TrySetResult(false);
            return Task.CompletedTask;
        }
        // An empty name passes, because the controller then takes the animation's default clip;
        // only a given name has to exist here.
        if (!string.IsNullOrEmpty(Configuration.AnimationName) && (!reference!.Animation || reference.Animation![Configuration.AnimationName] is null))
        {
            Log.Error(LogTopic + "Failed to find AnimationName");
            TaskCompletionSource.TrySetResult(false);
            return Task.CompletedTask;
        }
        _animationController = AnimationController.Setup(target, Configuration, player, FinishQuickly, reference!.Animation, UseProgress,
            () => TaskCompletionSource.TrySetResult(true));
        return Task.CompletedTask;
    }

    public override void UpdateProgress(float progress, bool completeInstantly)
    {
        if (!_animationController) return;
        if (Configuration.OnProgressFireValue is not { } fire)
        {
            // Without a fire value the progress itself sets the pose; instant completion ends the
            // play, which also settles the task.
            if (completeInstantly) _animationController!.End(true);
            else _animationController!.UpdateProgress(progress, true);
            return;
        }
        // With a fire value of 0.5, a call at 0.3 does nothing, one at 0.6 starts the timed play,
        // and later calls stop at the flag.
        if (_progressActionFired || progress < fire) return;
        _progressActionFired = true;
        _animationController!.StartLerp();
    }

    public override string? SilentExecute(ProcedurePlayer player, RevertRecord record, float progress)
    {
        var target = player.ReferenceManager.GetGameObject(Configuration.Target, true);
        if (!target) return "Target not valid";
        var reference = target!.GetComponent<AnimationReference>();
        if (!reference) return "No animationReference found";
        var animation = reference!.Animation;
        if (!animation) return "No animation found in AnimationReference";

        // The rollback is recorded before Stop or Sample touches the pose, so it is also there
        // when the clip turns out to be missing.
        record.RollbackActions.Add(new RevertTransformHierarchy(target.Transform));
        player.TransformsChanged = true;
        if (Configuration.Action == AnimationConfigurationAction.ActionType.Stop)
        {
            animation!.Stop();
            return null;
        }
        string? error = AnimationController.PrepareAnimationAndClip(animation, Configuration, out var state);
        if (error is not null) return error;
        AnimationController.GetValidStartAndEndFrame(state!, Configuration, out int last, out int start, out int end);
        float p = Configuration.PlayBackwards == true ? 1f - progress : progress;
        // With frames 10 to 30 of 40, progress 0.25 gives (20 * 0.25 + 10) / 40 = 0.375, or 0.625
        // when played backwards. A last frame of 0 would divide by zero, so it gets 1.
        state!.NormalizedTime = last == 0 ? 1f : Math.Clamp(((end - start) * Math.Clamp(p, 0f, 1f) + start) / last, 0f, 1f);
        animation!.Sample();
        if (p == 1f) animation.Stop();
        return null;
    }
}
