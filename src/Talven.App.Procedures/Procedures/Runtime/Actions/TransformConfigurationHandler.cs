/*
 * Connects a transform action to the TransformController on its target object. InvokeAction sets
 * the controller up, and the controller's completion callback completes this handler's task. When
 * an operation drives the action, UpdateProgress either passes the progress on as a pose or, with
 * a fire value, starts the timed animation once. SilentExecute uses no controller and applies the
 * pose directly through a TransformInfo, after recording a rollback.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>Moves, turns and scales a procedure object through its transform controller.</summary>
public class TransformConfigurationHandler : BaseConfigurationActionHandler
{
    public new TransformConfigurationAction Configuration;
    private TransformController? _transformController;
    private bool _progressActionFired;

    public TransformConfigurationHandler(TransformConfigurationAction configuration) : base(configuration) => Configuration = configuration;

    protected override Task InvokeAction(ProcedurePlayer player)
    {
        var target = player.ReferenceManager.GetGameObject(Configuration.Target);
        var parent = GetParent(player);
        // Without a target, Setup calls the callback at once and returns null, so the action still
        // completes with true and UpdateProgress does nothing.
        _transformController = TransformController.Setup(target, parent, Configuration, player, FinishQuickly, UseProgress,
            () => TaskCompletionSource.TrySetResult(true));
        return Task.CompletedTask;
    }

    /// <summary>None keeps the parent; empty is the procedure's elements parent; else the referenced object.</summary>
    public SceneObject? GetParent(ProcedurePlayer player) => Configuration.Parent switch
    {
        null => null,
        "" => player.ProcedureElementsParent ? player.ProcedureElementsParent!.SceneObject : null,
        var reference => player.ReferenceManager.GetGameObject(reference),
    };

    public override void UpdateProgress(float progress, bool completeInstantly)
    {
        if (!_transformController) return;
        if (Configuration.OnProgressFireValue is not { } fire)
        {
            // Only End calls the completion callback; a plain progress of 1 shows the target pose
            // but does not complete the task.
            if (completeInstantly) _transformController!.End(true);
            else _transformController!.UpdateProgress(progress);
            return;
        }
        if (_progressActionFired || progress < fire) return;
        _progressActionFired = true;
        _transformController!.StartLerp();
    }

    public override string? SilentExecute(ProcedurePlayer player, RevertRecord record, float progress)
    {
        var target = player.ReferenceManager.GetGameObject(Configuration.Target, true);
        if (!target) return "Target not valid";
        // Recorded before TransformInfo is built, because its constructor can already change the
        // parent.
        record.RollbackActions.Add(new RevertTransform(target!.Transform));
        player.TransformsChanged = true;
        var parent = GetParent(player);
        new TransformController.TransformInfo(player, Configuration, parent, target.Transform).LerpTo(progress, false);
        // An unresolved parent is reported only after the pose was applied under the object's
        // existing parent. Null and empty references are not errors here.
        return !string.IsNullOrEmpty(Configuration.Parent) && !parent
            ? "TransformConfigurationAction Parent " + Configuration.Parent + " not valid "
            : null;
    }
}
