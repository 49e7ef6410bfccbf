/*
 * Lets a participant use a tool on a target, leaving the holding and timing to a UseToolController
 * on the tool. Start finds the tool and gives the controller callbacks that turn its results into
 * readiness or finish requests. Readiness changes are passed back to the controller, and Finish
 * lets it end the operation before the base class finishes. SilentExecuteMainBody skips the
 * controller and puts the tool straight into its end pose.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>Holding a tool long enough in a socket at its target makes the participant ready; the tool then takes its end pose.</summary>
public class UseToolOperationHandler : BaseOperationHandler
{
    private UseToolController? _useToolController;

    public UseToolOperationHandler(UseToolOperation operation) : base(operation) => Operation = operation;

    public new UseToolOperation Operation { get; }

    public UseToolController? Controller => _useToolController;

    protected override async Task Start(ProcedurePlayer player, CancellationToken finishQuickly)
    {
        await base.Start(player, finishQuickly);
        var tool = OperationTargets.FindOrFinish(this, player, Operation.Tool, nameof(UseToolOperationHandler));
        // With no tool the controller stays null, which the later methods test for.
        if (tool is null) return;
        // An existing controller on the tool is reused, which is why the operation is passed to it
        // again in its later calls.
        _useToolController = tool.GetOrAddComponent<UseToolController>();
        _useToolController.SetupOperation(Operation, player, success =>
        {
            // Success makes the participant ready and does not finish the operation; a failure
            // requests the finish with false. The second callback takes the readiness back.
            if (success) RequestReadyToFinish(true);
            else RequestFinish(false);
        }, () => RequestReadyToFinish(false));
    }

    public override void OnReadyToFinishChanged(bool ready, bool allReady)
    {
        base.OnReadyToFinishChanged(ready, allReady);
        if (_useToolController) _useToolController!.OnReadyToFinishChanged(Operation, ready, allReady);
    }

    protected override async Task Finish(PlatformState.Type platform, bool onlyCleanup, CancellationToken token)
    {
        if (_useToolController)
        {
            var transition = Player ? Player!.CurrentTransitionType : ProcedureTransitionType.None;
            // Awaited so that the controller has ended its work before the field is cleared and
            // the base class finishes.
            await _useToolController!.FinishOperation(Operation, onlyCleanup, transition, token);
        }
        _useToolController = null;
        await base.Finish(platform, onlyCleanup, token);
    }

    public override void SilentExecuteMainBody(ProcedurePlayer player)
    {
        var tool = player.ReferenceManager.GetGameObject(Operation.Tool, silent: true);
        var target = player.ReferenceManager.GetGameObject(Operation.Target, silent: true);
        // Both objects are needed for the end pose, so if either is missing nothing is recorded or
        // moved.
        if (tool is null || target is null) return;
        // The rollback entry is built before the tool moves, while its transform still has the old
        // pose.
        player.History.GetOperationRecord(Operation, true)!.RollbackActions.Add(new RevertTransform(tool.Transform));
        player.TransformsChanged = true;
        SetEndPositionAndRotation(tool.Transform, target.Transform, Operation);
    }

    /// <summary>The tool at <c>Position</c> in the target's space, turned by <c>Rotation</c> after the target's own turn.</summary>
    public static void SetEndPositionAndRotation(Transform tool, Transform target, UseToolOperation operation)
    {
        // Without a Position the tool lands on the target's origin, and without a Rotation it
        // takes the target's own rotation. World values are written, so the tool need not be a
        // child of the target.
        tool.Position = target.TransformPoint(operation.Position ?? Vector3.Zero);
        tool.Rotation = target.Rotation * Mathx.FromEuler(operation.Rotation ?? Vector3.Zero);
    }
}
